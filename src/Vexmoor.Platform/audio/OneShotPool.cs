using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Objects of their own for one-off sounds, used again rather than made and destroyed each time: a footstep costs
/// no allocation once the pool holds as many as play at once. What game code sees is unchanged: each use is a live
/// object of its name in the scene (under its parent), with a fresh <see cref="AudioSource"/>, until the time given
/// to <see cref="ReturnAfter"/>; then it leaves its scene and every search and reads as destroyed, as a destroyed
/// one would. Reach it as <c>engine.OneShots</c>. A source belongs to its user only until it is returned.
/// </summary>
public sealed class OneShotPool : IObjectPool
{
    /// <summary>Idle objects kept; a return beyond that destroys the object.</summary>
    public const int MostKept = 32;

    private readonly Engine engine;
    // The longest idle first: a stale reference is the last to come back to life.
    private readonly Queue<AudioSource> idle = new(MostKept);

    internal OneShotPool(Engine engine) => this.engine = engine;

    /// <summary>Objects waiting to be used again.</summary>
    public int IdleCount => idle.Count;

    /// <summary>
    /// Makes idle objects until <paramref name="count"/> wait (at most <see cref="MostKept"/>), and room for as many
    /// children under <paramref name="under"/> when they will follow it: a user that knows how many of its sounds
    /// overlap has all that made while its scene starts rather than at its first sounds.
    /// </summary>
    public void Reserve(int count, SceneObject? under = null)
    {
        if (under is not null && !under.IsDestroyed) under.EnsureChildRoom(Math.Min(count, MostKept));
        while (idle.Count < Math.Min(count, MostKept))
        {
            var obj = new SceneObject("AudioClip");
            var source = obj.AddComponent<AudioSource>();
            source.PlayOnStart = false;
            // Dormant and reading as destroyed, as a returned one is.
            obj.IsDestroyed = true;
            source.IsDestroyed = true;
            idle.Enqueue(source);
        }
    }

    /// <summary>
    /// A source with the settings of a new one (<see cref="AudioSource.PlayOnStart"/> off) on a live object named
    /// <paramref name="name"/>: a root of the active scene, or placed at <paramref name="parent"/> and following it.
    /// </summary>
    public AudioSource Rent(string name, SceneObject? parent = null)
    {
        Scene scene;
        if (parent is null) scene = engine.ActiveScene;
        else if (parent.IsDestroyed || parent.Scene is null) throw new InvalidOperationException($"A sound cannot follow '{parent.Name}': it is destroyed or in no scene.");
        else scene = parent.Scene;

        if (!idle.TryDequeue(out var source))
        {
            var made = new SceneObject(name);
            source = made.AddComponent<AudioSource>();
            source.PlayOnStart = false;
            scene.Add(made, parent);
            return source;
        }
        var obj = source.Object;
        Lifecycle.Revive(obj);
        obj.Name = name;
        obj.Tag = "Untagged";
        obj.Layer = 0;
        obj.LocalPosition = Vector3.Zero;
        obj.LocalRotation = Quaternion.Identity;
        obj.LocalScale = Vector3.One;
        source.ResetForReuse();
        scene.Add(obj, parent);
        return source;
    }

    /// <summary>
    /// Ends the use of <paramref name="source"/> after <paramref name="delay"/> game seconds, when a destroy of its
    /// object would: silenced, out of its scene, reading as destroyed, then kept for a later <see cref="Rent"/>.
    /// </summary>
    public void ReturnAfter(AudioSource source, float delay)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed || source.Object.IsDestroyed) return;
        engine.Retire(source.Object, delay, this);
    }

    // Only what Rent made, left as it was: one enabled source on an active object without children.
    bool IObjectPool.Accepts(SceneObject obj) =>
        idle.Count < MostKept && obj.ActiveSelf && obj.ChildCount == 0 && obj.Components.Count == 1
        && obj.Components[0] is AudioSource { Enabled: true };

    void IObjectPool.Retired(SceneObject obj) => idle.Enqueue((AudioSource)obj.Components[0]);
}
