using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// An object of the scene: name, tag, physics layer, active flag, a transform in a hierarchy, and components.
/// An object outside any scene (being built, or a template) is dormant: none of its hooks run until it joins one.
/// </summary>
public sealed partial class SceneObject
{
    private readonly List<Component> components = new();
    private readonly List<SceneObject> children = new();
    private SceneObject? parent;
    private bool activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The object's tag; the player's object carries "Player".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this object lives in, or null while dormant or once destroyed.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    // Its destroy has begun (hooks running); a second destroy is ignored.
    internal bool Destroying;

    /// <summary>Set by the destroy request; the object goes at the end of the frame.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (parent is null ? Scene is not null : parent.ActiveInHierarchy);

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    /// <summary>Objects marked so are moved to the engine's persistent scene and outlive scene loads.</summary>
    public void KeepAcrossSceneLoads() => Scene?.Engine.KeepAcrossSceneLoads(this);

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent is not null) o = o.parent;
            return o;
        }
    }

    // ---- activation ----

    /// <summary>Activates or deactivates the object; hooks of its subtree run now.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive == isActive || Scene is null) return;
        if (isActive) Scene.Engine.Lifecycle.Activated(this);
        else Scene.Engine.Lifecycle.Deactivated(this);
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves the object under a new parent (null: a root of its scene). With <paramref name="keepWorldPlacement"/>
    /// its world position, rotation and scale are kept; otherwise its local values are.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (newParent == parent || IsDestroyed) return;
        if (newParent is not null && newParent.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{Name}' under destroyed object '{newParent.Name}'.");
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = ActiveInHierarchy;

        if (parent is not null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);

        parent = newParent;
        var newScene = newParent is null ? Scene : newParent.Scene;
        if (newParent is not null) newParent.children.Add(this);
        else newScene?.AddRoot(this);

        if (newScene != Scene)
        {
            if (Scene is not null && newScene is not null) MoveToScene(newScene);
            else if (newScene is not null) newScene.Attach(this);
        }

        if (keepWorldPlacement)
        {
            SetWorldPlacement(worldPos, worldRot, worldScale);
        }
        else MarkTransformChanged();

        bool isActive = ActiveInHierarchy;
        if (Scene is not null && wasActive != isActive)
        {
            if (isActive) Scene.Engine.Lifecycle.Activated(this);
            else Scene.Engine.Lifecycle.Deactivated(this);
        }
    }

    private void MoveToScene(Scene target)
    {
        Scene = target;
        foreach (var c in children) c.MoveToScene(target);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        bool joining = Scene is null && scene is not null;
        Scene = scene;
        // Searches see a joining object's components at once, even before their created hooks run.
        if (joining)
            foreach (var c in components) scene!.Engine.Lifecycle.Track(c);
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent is not null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = null;
    }

    // Room for this many more children, so adding them later grows nothing.
    internal void EnsureChildRoom(int extra) => children.EnsureCapacity(children.Count + extra);

    public int SiblingIndex => parent is null ? Scene?.RootIndexOf(this) ?? 0 : parent.children.IndexOf(this);

    /// <summary>A descendant by name, or by a path of names separated by '/'.</summary>
    public SceneObject? FindChild(string pathOrName)
    {
        if (pathOrName.Contains('/'))
        {
            var o = this;
            foreach (var part in pathOrName.Split('/'))
            {
                o = o.children.FirstOrDefault(c => c.Name == part);
                if (o is null) return null;
            }
            return o;
        }
        foreach (var c in children)
        {
            if (c.Name == pathOrName) return c;
        }
        foreach (var c in children)
        {
            var found = c.FindChild(pathOrName);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (by the scene loader, for instance).</summary>
    public Component AddComponent(Component component)
    {
        if (component.Object is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Object.Name}'.");
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        component.Object = this;
        components.Add(component);
        if (Scene is not null) Scene.Engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentRecord(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Every live component of the type, appended to <paramref name="results"/> (no allocation when it is reused).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Delivers a message to every live component of this object that answers it (implements <typeparamref name="TReceiver"/>),
    /// in component order. Returns how many received it.
    /// </summary>
    public int Send<TReceiver>(Action<TReceiver> message) where TReceiver : class
    {
        int delivered = 0;
        // Index loop: a receiver may add components; those added now do not receive this message.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is TReceiver r && !components[i].IsDestroyed)
            {
                message(r);
                delivered++;
            }
        }
        return delivered;
    }

    public override string ToString() => Name;

    // Destroyed objects compare as absent.
    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);

    public static implicit operator bool(SceneObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is SceneObject o && this == o;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
