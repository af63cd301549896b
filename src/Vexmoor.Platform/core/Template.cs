namespace Vexmoor.Platform;

/// <summary>
/// A recipe for an object tree (a prefab): each spawn builds a fresh, dormant copy that the engine then places in a scene.
/// Templates come from template files or from code.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new dormant object tree; nothing of it runs until it joins a scene.</summary>
    public SceneObject Build() => build();

    public override string ToString() => Name;
}
