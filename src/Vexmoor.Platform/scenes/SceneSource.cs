namespace Vexmoor.Platform;

/// <summary>
/// Where a scene comes from. <see cref="Prepare"/> builds its objects dormant, a step at a time, reporting progress
/// in [0, 1]; <see cref="Activate"/> puts them into the new scene once it replaces the old one.
/// </summary>
public abstract class SceneSource
{
    protected SceneSource(string name) => Name = name;

    public string Name { get; }

    /// <summary>Content path of the file behind it, if any.</summary>
    public virtual string? Path => null;

    public virtual IEnumerator<float> Prepare(List<SceneObject> roots)
    {
        yield return 1f;
    }

    public virtual void Activate(Scene scene, List<SceneObject> roots)
    {
        foreach (var root in roots) scene.Add(root);
    }
}
