namespace Vexmoor.Platform;

/// <summary>How many spot lights cast shadows and how fine their shadow maps are.</summary>
public enum ShadowQuality
{
    /// <summary>No shadow maps.</summary>
    Off,
    /// <summary>The nearest bright spot light (the flashlight), a coarse map (384 texels square).</summary>
    Low,
    /// <summary>The two that matter most, 512 texels square each, filtered edges: the default.</summary>
    Medium,
    /// <summary>Four spot lights, 1024 texels square, with softer edges.</summary>
    High,
}
