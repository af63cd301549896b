namespace Vexmoor.Platform;

/// <summary>Discards everything; counts what passed through.</summary>
public sealed class NullAudioSink : IAudioSink
{
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / 2;
}
