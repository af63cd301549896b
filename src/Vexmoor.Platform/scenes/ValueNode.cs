using System.Collections;

namespace Vexmoor.Platform;

/// <summary>
/// A checked value of a file, ready to be created on every build. Mutable values (lists, curves, nested data)
/// are created afresh each time, so two built copies never share them; references resolve against the build.
/// </summary>
internal abstract class ValueNode
{
    public abstract object? Create(BuildScope? scope);

    public virtual void AssignTo(object target, MemberAccessor member, BuildScope? scope) => member.Set(target, Create(scope));

    /// <summary>The same value with its object ids renamed (a template's ids placed under an instance id).</summary>
    public virtual ValueNode Remap(Func<string, string> map) => this;
}

/// <summary>An immutable value: a number, string, enum, vector, or a shared asset.</summary>
internal sealed class ConstantNode(object? value) : ValueNode
{
    public static readonly ConstantNode Null = new(null);
    public override object? Create(BuildScope? scope) => value;
}

/// <summary>A value made by a registered converter; reference-type results are converted again per build.</summary>
internal sealed class ConverterNode(Func<System.Text.Json.JsonElement, object?> convert, System.Text.Json.JsonElement element) : ValueNode
{
    public override object? Create(BuildScope? scope) => convert(element);
}

internal sealed class CurveNode(Keyframe[] keys, bool loop) : ValueNode
{
    public override object? Create(BuildScope? scope) => new Curve(keys) { Loop = loop };
}

internal sealed class ArrayNode(Type elementType, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildScope? scope)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Create(scope), i);
        return array;
    }

    public override ValueNode Remap(Func<string, string> map) => new ArrayNode(elementType, items.Select(n => n.Remap(map)).ToArray());
}

internal sealed class ListNode(Type listType, ValueNode[] items) : ValueNode
{
    public override object? Create(BuildScope? scope)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Create(scope));
        return list;
    }

    public override void AssignTo(object target, MemberAccessor member, BuildScope? scope)
    {
        if (member.CanSet || member.Get(target) is not IList existing)
        {
            member.Set(target, Create(scope));
            return;
        }
        // A get-only list: refill the list it holds.
        existing.Clear();
        foreach (var item in items) existing.Add(item.Create(scope));
    }

    public override ValueNode Remap(Func<string, string> map) => new ListNode(listType, items.Select(n => n.Remap(map)).ToArray());
}

/// <summary>{"ref": id} to a SceneObject field.</summary>
internal sealed class ObjectRefNode(string id) : ValueNode
{
    public string Id => id;

    public override object? Create(BuildScope? scope) =>
        scope is not null && scope.Objects.TryGetValue(id, out var o) ? o : throw new InvalidOperationException($"no object with id '{id}'");

    public override ValueNode Remap(Func<string, string> map) => new ObjectRefNode(map(id));
}

/// <summary>{"ref": id} to a component-typed field: the first component of the field's type on that object.</summary>
internal sealed class ComponentRefNode(string id, Type componentType) : ValueNode
{
    public override object? Create(BuildScope? scope)
    {
        if (scope is null || !scope.Objects.TryGetValue(id, out var o)) throw new InvalidOperationException($"no object with id '{id}'");
        foreach (var c in o.Components)
            if (componentType.IsInstanceOfType(c)) return c;
        throw new InvalidOperationException($"object '{id}' has no {componentType.Name} component");
    }

    public override ValueNode Remap(Func<string, string> map) => new ComponentRefNode(map(id), componentType);
}

/// <summary>
/// A nested data object ("MainSettings": {"walkSpeed": 3}). Written onto the instance the field already holds,
/// so the defaults of fields the file leaves out stay; a new instance is made only when the field is empty.
/// </summary>
internal sealed class NestedNode(Type type, FieldAssignment[] fields) : ValueNode
{
    public override object? Create(BuildScope? scope)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var f in fields) f.Apply(instance, scope);
        return instance;
    }

    public override void AssignTo(object target, MemberAccessor member, BuildScope? scope)
    {
        var existing = member.Get(target);
        if (existing is null)
        {
            member.Set(target, Create(scope));
            return;
        }
        // Writing into a loaded asset would change it for every object that names its file.
        if (AssetStore.IsSharedAsset(existing, out var path))
            throw new InvalidOperationException($"'{path}' is a shared asset; its fields cannot be changed here (give this object a data asset of its own)");
        // A struct comes back boxed: fill the box, then store it back.
        foreach (var f in fields) f.Apply(existing, scope);
        if (type.IsValueType || member.CanSet) member.Set(target, existing);
    }

    public override ValueNode Remap(Func<string, string> map) => new NestedNode(type, fields.Select(f => f.Remap(map)).ToArray());
}

/// <summary>A scene event's calls; bound onto the event the field already holds, keeping listeners added in code.</summary>
internal sealed class SceneEventNode(Type eventType, SceneCall[] calls) : ValueNode
{
    public override object? Create(BuildScope? scope)
    {
        var e = Activator.CreateInstance(eventType)!;
        ((IPersistentCalls)e).SetPersistent(calls.Select(c => c.Bind(scope)).ToArray());
        return e;
    }

    public override void AssignTo(object target, MemberAccessor member, BuildScope? scope)
    {
        if (member.Get(target) is IPersistentCalls existing)
            existing.SetPersistent(calls.Select(c => c.Bind(scope)).ToArray());
        else member.Set(target, Create(scope));
    }

    public override ValueNode Remap(Func<string, string> map) => new SceneEventNode(eventType, calls.Select(c => c.Remap(map)).ToArray());
}
