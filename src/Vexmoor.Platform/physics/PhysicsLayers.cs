namespace Vexmoor.Platform;

/// <summary>
/// The 32 physics layers: their names and which pairs collide. Colliders, casts and the character controller
/// read this; every pair collides unless told otherwise. Layers 0, 1, 2, 4 and 5 are built in and keep their names.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Names the engine itself relies on, by layer.</summary>
    internal static readonly (int Layer, string Name)[] BuiltIn =
    {
        (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI"),
    };

    private readonly string[] names = new string[Count];
    private readonly int[] collisionMasks = new int[Count];

    public PhysicsLayers()
    {
        Array.Fill(names, "");
        Array.Fill(collisionMasks, ~0);
        foreach (var (layer, name) in BuiltIn) names[layer] = name;
    }

    /// <summary>Changes whenever a name or a collision pair changes.</summary>
    public int Version { get; private set; }

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>The layer with this name, or −1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public void SetName(int layer, string name)
    {
        CheckLayer(layer);
        name ??= "";
        foreach (var (builtIn, builtInName) in BuiltIn)
        {
            if (builtIn == layer && name != builtInName)
                throw new ArgumentException($"Layer {layer} is built in as \"{builtInName}\" and cannot be renamed to \"{name}\".", nameof(name));
        }
        if (name.Length > 0)
        {
            int existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
                throw new ArgumentException($"Layer name \"{name}\" is already used by layer {existing}.", nameof(name));
        }
        names[layer] = name;
        Version++;
    }

    public bool DoLayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (collisionMasks[a] & (1 << b)) != 0;
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !DoLayersCollide(a, b);

    /// <summary>Makes the pair (in both orders) ignore each other, or collide again.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            collisionMasks[a] &= ~(1 << b);
            collisionMasks[b] &= ~(1 << a);
        }
        else
        {
            collisionMasks[a] |= 1 << b;
            collisionMasks[b] |= 1 << a;
        }
        Version++;
    }

    /// <summary>Bit i set for every layer i that collides with <paramref name="layer"/>.</summary>
    public int GetCollisionMask(int layer)
    {
        CheckLayer(layer);
        return collisionMasks[layer];
    }

    /// <summary>The mask of the named layers; an unknown name is an error.</summary>
    public int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No physics layer is named \"{name}\".", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    internal static void CheckLayer(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"Physics layers are 0 to 31; {layer} given.");
    }
}
