using System.Reflection;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// The names content files may use: component types, data-asset types, value converters and layer names.
/// Registration happens in code only; a name read from a file is looked up here and never handed to reflection,
/// so a file can create nothing the game did not list.
/// </summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> dataTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<JsonElement, object?>> converters = new();

    /// <summary>Starts with the engine's own public components (lights, colliders, audio sources...) and data types (conversations).</summary>
    public TypeRegistry()
    {
        RegisterComponentsFrom(typeof(Component).Assembly);
        RegisterData<Conversation>();
    }

    /// <summary>
    /// Maps a layer name of a file to its number (-1 when unknown). The physics layer table fills it;
    /// without it only "Default" (0) and plain numbers are understood.
    /// </summary>
    public Func<string, int>? LayerResolver { get; set; }

    public void RegisterComponent<T>(string? name = null) where T : Component, new() => AddComponentType(name ?? typeof(T).Name, typeof(T));

    /// <summary>Registers every public, concrete component type with a public parameterless constructor of the assembly.</summary>
    public void RegisterComponentsFrom(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (!t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
                AddComponentType(t.Name, t);
        }
    }

    /// <summary>A plain class loadable as a data asset ({"type": name, "fields": {...}}).</summary>
    public void RegisterData<T>(string? name = null) where T : class, new()
    {
        name ??= typeof(T).Name;
        if (dataTypes.TryGetValue(name, out var existing) && existing != typeof(T))
            throw new InvalidOperationException($"Data type name '{name}' is already taken by {existing.FullName}.");
        dataTypes[name] = typeof(T);
    }

    /// <summary>
    /// Reads values of a type the loader does not know (a colour, say). The converter throws
    /// <see cref="FormatException"/> with a short reason for a bad value; the loader adds file and place.
    /// </summary>
    public void RegisterConverter<T>(Func<JsonElement, T> convert) => converters[typeof(T)] = e => convert(e);

    public bool TryGetComponentType(string name, out Type type) => components.TryGetValue(name, out type!);

    public bool TryGetDataType(string name, out Type type) => dataTypes.TryGetValue(name, out type!);

    public bool IsDataType(Type type) => dataTypes.ContainsValue(type);

    internal bool TryGetConverter(Type type, out Func<JsonElement, object?> convert) => converters.TryGetValue(type, out convert!);

    internal IEnumerable<string> ComponentNames => components.Keys;

    internal IEnumerable<string> DataTypeNames => dataTypes.Keys;

    /// <summary>The layer number of a name or -1.</summary>
    public int ResolveLayer(string name)
    {
        if (LayerResolver is { } resolve) return resolve(name);
        return name == "Default" ? 0 : -1;
    }

    private void AddComponentType(string name, Type type)
    {
        if (components.TryGetValue(name, out var existing) && existing != type)
            throw new InvalidOperationException($"Component name '{name}' is already taken by {existing.FullName}.");
        components[name] = type;
    }
}
