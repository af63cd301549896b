namespace Vexmoor.Platform;

/// <summary>A set of physics layers as a 32-bit mask; converts to and from int.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; set; }

    public readonly bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers of the running engine.</summary>
    public static int GetMask(params string[] layerNames) => Engine.Current.Physics.Layers.GetMask(layerNames);

    public static int NameToLayer(string name) => Engine.Current.Physics.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Engine.Current.Physics.Layers.LayerToName(layer);

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;

    public override readonly int GetHashCode() => Value;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
