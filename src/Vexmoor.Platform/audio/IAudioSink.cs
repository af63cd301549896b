namespace Vexmoor.Platform;

/// <summary>Where mixed audio goes: a sound device on the desktop, a null or recording sink headless.</summary>
public interface IAudioSink
{
    /// <summary>One mixed buffer: interleaved stereo at <see cref="AudioMixer.SampleRate"/>. Valid only during the call.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);

    /// <summary>
    /// How many buffers to mix now, given how many the elapsed game time asks for. Headless sinks follow
    /// game time (deterministic); a device sink answers with what its device has consumed.
    /// </summary>
    int BuffersToMix(int byGameTime) => byGameTime;
}
