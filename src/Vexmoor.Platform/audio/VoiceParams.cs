namespace Vexmoor.Platform;

/// <summary>How a voice starts. Use <see cref="Default"/> (or <c>new()</c>) as the base: <c>default</c> has volume 0.</summary>
public struct VoiceParams
{
    public float Volume;
    /// <summary>Playback rate: 0.5 plays an octave down and twice as long. Clamped to 0..<see cref="AudioMixer.MaxPitch"/>.</summary>
    public float Pitch;
    /// <summary>-1 left .. 1 right; balance law, so the centre keeps both channels at full gain.</summary>
    public float Pan;
    public bool Loop;
    public AudioGroup Group;
    /// <summary>Where in the clip to start, seconds.</summary>
    public float StartTime;
    public SpatialMix Spatial;

    public VoiceParams()
    {
        Volume = 1f;
        Pitch = 1f;
        Spatial = SpatialMix.Flat;
    }

    public static VoiceParams Default => new();
}
