namespace Vexmoor.Platform;

/// <summary>How a clip curve passes through its keys when the file gives no tangents.</summary>
public enum ClipInterpolation
{
    /// <summary>Smooth through the keys (slopes from the neighbours), flat at the ends unless the clip loops seamlessly.</summary>
    Smooth,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}
