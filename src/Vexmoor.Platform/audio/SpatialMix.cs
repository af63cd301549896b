namespace Vexmoor.Platform;

/// <summary>Per-ear gains a positional sound gets from its place relative to the listener.</summary>
public readonly record struct SpatialMix(float Left, float Right)
{
    /// <summary>Not positional: both ears at full gain.</summary>
    public static SpatialMix Flat => new(1f, 1f);
}
