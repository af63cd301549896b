namespace Vexmoor.Platform;

/// <summary>Distance attenuation curve of a positional sound.</summary>
public enum AudioRollOff
{
    /// <summary>Inverse distance: full volume within the minimum distance, min/d beyond it, held past the maximum.</summary>
    Logarithmic,
    /// <summary>Full volume at the minimum distance falling linearly to silence at the maximum.</summary>
    Linear,
}
