namespace Vexmoor.Platform;

/// <summary>How positional a sound is and how it fades with distance.</summary>
public struct SpatialSettings
{
    /// <summary>0 = flat (no spatialisation), 1 = fully positional.</summary>
    public float Blend;
    public AudioRollOff RollOff;
    public float MinDistance;
    public float MaxDistance;

    public SpatialSettings()
    {
        Blend = 1f;
        RollOff = AudioRollOff.Logarithmic;
        MinDistance = 1f;
        MaxDistance = 500f;
    }

    public SpatialSettings(float blend, AudioRollOff rollOff = AudioRollOff.Logarithmic, float minDistance = 1f, float maxDistance = 500f)
    {
        Blend = blend;
        RollOff = rollOff;
        MinDistance = minDistance;
        MaxDistance = maxDistance;
    }
}
