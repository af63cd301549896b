using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// A level scene file loaded under another name with a <see cref="ChaseWalk"/> added: the player walks a route of the
/// level's objects with the guardian chasing, for frame figures of the level in play ("GameplayChase").
/// </summary>
public sealed class ChaseSceneSource : SceneSource
{
    private readonly Engine engine;
    private readonly FileSceneSource file;
    private readonly string[] route;

    public ChaseSceneSource(Engine engine, string name, string contentPath, string[] route) : base(name)
    {
        this.engine = engine;
        file = new FileSceneSource(engine, name, contentPath);
        this.route = route;
    }

    public override string? Path => file.Path;

    public override IEnumerator<float> Prepare(List<SceneObject> roots) => file.Prepare(roots);

    public override void Activate(Scene scene, List<SceneObject> roots)
    {
        file.Activate(scene, roots);
        var walk = scene.CreateObject("Chase walk").AddComponent<ChaseWalk>();
        walk.route = route;
    }
}
