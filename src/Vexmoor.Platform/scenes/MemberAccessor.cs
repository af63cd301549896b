using System.Collections.Concurrent;
using System.Reflection;

namespace Vexmoor.Platform;

/// <summary>
/// A public instance field or property a file may set, by its C# name. Read-only members can still receive
/// nested data written onto the instance they hold.
/// </summary>
internal sealed class MemberAccessor
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberAccessor>> Cache = new();

    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private MemberAccessor(FieldInfo f)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
        CanSet = !f.IsInitOnly && !f.IsLiteral;
        Storage = f;
    }

    private MemberAccessor(PropertyInfo p)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
        CanSet = p.SetMethod is { IsPublic: true };
        Storage = PassThroughStorage.Of(p);
    }

    public string Name { get; }
    public Type Type { get; }
    public bool CanSet { get; }

    /// <summary>
    /// Where the value lives: the field, or for a property that only passes one through, that field (or the last
    /// property of the chain). Two keys with the same storage are one value under two names.
    /// </summary>
    public MemberInfo Storage { get; }

    /// <summary>The key of the public field that holds this member's value, if there is one.</summary>
    public string? FieldKey(Type owner) =>
        Storage is FieldInfo f && Find(owner, f.Name) is { } byField && PassThroughStorage.Same(byField.Storage, f) ? f.Name : null;

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public static MemberAccessor? Find(Type type, string name) => Of(type).GetValueOrDefault(name);

    /// <summary>A member whose name differs only in case, for "did you mean" hints.</summary>
    public static string? Suggest(Type type, string name) =>
        Of(type).Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));

    private static Dictionary<string, MemberAccessor> Of(Type type) => Cache.GetOrAdd(type, Scan);

    private static Dictionary<string, MemberAccessor> Scan(Type type)
    {
        var map = new Dictionary<string, MemberAccessor>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with 'new' resolves to the derived one.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(ScriptComponent); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
                map.TryAdd(f.Name, new MemberAccessor(f));
            foreach (var p in t.GetProperties(flags))
                if (p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
                    map.TryAdd(p.Name, new MemberAccessor(p));
        }
        return map;
    }
}
