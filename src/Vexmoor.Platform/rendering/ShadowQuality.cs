namespace Vexmoor.Platform;

/// <summary>How many spot lights cast shadows and how fine their shadow maps are.</summary>
public enum ShadowQuality
{
    /// <summary>No shadow maps.</summary>
    Off,
    /// <summary>The nearest bright spot light (the flashlight), a coarse map.</summary>
    Low,
    /// <summary>Two spot lights, finer maps, filtered edges.</summary>
    Medium,
    /// <summary>Four spot lights, with softer edges.</summary>
    High,
}
