namespace Vexmoor.Platform;

/// <summary>A scene built by code once it is active (tests, tools, sandboxes).</summary>
public sealed class CodeSceneSource : SceneSource
{
    private readonly Action<Scene> build;

    public CodeSceneSource(string name, Action<Scene> build) : base(name) => this.build = build;

    public override void Activate(Scene scene, List<SceneObject> roots) => build(scene);
}
