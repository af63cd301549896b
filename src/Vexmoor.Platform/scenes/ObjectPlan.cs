using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A checked object of a scene or template file: everything needed to build it, without touching the file again.
/// Ids are unique within the file the plan belongs to; a template instance's objects carry "instanceId/childId".
/// </summary>
internal sealed class ObjectPlan
{
    public string? Id;
    public string Name = "Object";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentPlan> Components = new();
    public readonly List<ObjectPlan> Children = new();

    /// <summary>For a template's root: what the template file's plan holds, in the compiler's units.</summary>
    public int Weight;

    /// <summary>Levels of the tree from this object down (1 for an object without children).</summary>
    public int Height()
    {
        int h = 0;
        foreach (var c in Children) h = Math.Max(h, c.Height());
        return h + 1;
    }

    /// <summary>Counts this object and its descendants.</summary>
    public int Count()
    {
        int n = 1;
        foreach (var c in Children) n += c.Count();
        return n;
    }

    /// <summary>A deep copy with every id (and every reference to one) renamed.</summary>
    public ObjectPlan Clone(Func<string, string> map)
    {
        var copy = new ObjectPlan
        {
            Id = Id is null ? null : map(Id),
            Name = Name, Tag = Tag, Layer = Layer, Active = Active,
            Position = Position, Rotation = Rotation, Scale = Scale,
        };
        foreach (var c in Components) copy.Components.Add(c.Clone(map));
        foreach (var c in Children) copy.Children.Add(c.Clone(map));
        return copy;
    }

    public IEnumerable<ObjectPlan> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Builds the dormant object tree; field values are applied later by <see cref="Wire"/>.</summary>
    public SceneObject Build(BuildScope scope, List<(Component Component, ComponentPlan Plan)> wiring)
    {
        var obj = new SceneObject(Name) { Tag = Tag, Layer = Layer };
        obj.LocalPosition = Position;
        obj.LocalRotation = Rotation;
        obj.LocalScale = Scale;
        if (!Active) obj.SetActive(false);
        if (Id is not null) scope.Objects[Id] = obj;
        foreach (var cp in Components)
        {
            var component = cp.Create();
            if (!cp.Enabled) component.Enabled = false;
            obj.AddComponent(component);
            wiring.Add((component, cp));
        }
        foreach (var child in Children)
            child.Build(scope, wiring).SetParent(obj, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Applies every field value, once all objects of the build exist (references may point forward).</summary>
    public static void Wire(List<(Component Component, ComponentPlan Plan)> wiring, BuildScope scope)
    {
        foreach (var (component, plan) in wiring)
            foreach (var f in plan.Fields)
                f.Apply(component, scope);
    }

    /// <summary>A complete build: a fresh, wired, dormant tree (what a template spawn uses).</summary>
    public SceneObject BuildWired()
    {
        var scope = new BuildScope();
        var wiring = new List<(Component, ComponentPlan)>();
        var root = Build(scope, wiring);
        Wire(wiring, scope);
        return root;
    }
}
