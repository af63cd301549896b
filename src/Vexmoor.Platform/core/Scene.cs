namespace Vexmoor.Platform;

/// <summary>A loaded scene: a name and its root objects. Searches cover every live scene of the engine.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Content path of the file it was loaded from, if any.</summary>
    public string? SourcePath { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Creates an empty object in this scene (under <paramref name="parent"/> when given).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Add(new SceneObject(name), parent);

    /// <summary>
    /// Brings a dormant object tree into the scene under <paramref name="parent"/> (keeping its local placement);
    /// its hooks start running if it is active.
    /// </summary>
    public SceneObject Add(SceneObject obj, SceneObject? parent = null)
    {
        if (obj.Scene is not null) throw new InvalidOperationException($"'{obj.Name}' is already in scene '{obj.Scene.Name}'.");
        if (obj.IsDestroyed) throw new InvalidOperationException($"'{obj.Name}' was destroyed.");
        if (parent is not null)
        {
            if (parent.Scene != this) throw new InvalidOperationException($"Parent '{parent.Name}' is not in scene '{Name}'.");
            obj.SetParent(parent, keepWorldPlacement: false);
            return obj;
        }
        obj.SetSceneRecursive(this);
        roots.Add(obj);
        if (obj.ActiveInHierarchy) Engine.Lifecycle.Activated(obj);
        return obj;
    }

    internal void Attach(SceneObject obj) => obj.SetSceneRecursive(this);

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    /// <summary>The first active component of the type in any live scene, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.FindObjectsOfType<T>(includeInactive);

    /// <summary>The first active object with this name in any live scene, or null.</summary>
    public SceneObject? Find(string name) => Engine.FindObject(name);

    public override string ToString() => Name;
}
