namespace Vexmoor.Platform;

/// <summary>
/// A playable sound: interleaved float samples (-1..1), mono or stereo. Clips loaded from files or
/// rendered from recipes are at <see cref="AudioMixer.SampleRate"/>; the mixer also plays other
/// rates by adjusting its resampling step.
/// </summary>
public sealed class SoundClip
{
    // Shared with the mixer to keep its inner loop on a plain array.
    internal readonly float[] Data;

    public SoundClip(string name, int channels, int sampleRate, float[] interleavedSamples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleavedSamples);
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (interleavedSamples.Length % channels != 0)
            throw new ArgumentException($"{interleavedSamples.Length} samples do not divide into {channels} channels.", nameof(interleavedSamples));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        Data = interleavedSamples;
        Frames = interleavedSamples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Interleaved samples, left first for stereo.</summary>
    public ReadOnlySpan<float> Samples => Data;

    public float GetSample(int frame, int channel) => Data[frame * Channels + channel];

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
