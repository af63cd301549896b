namespace Vexmoor.Platform;

public sealed partial class HeadlessHost
{
    public AudioSystem Audio => Engine.Audio;

    /// <summary>Keeps everything the mixer plays from now on, for checking what was heard.</summary>
    public RecordingAudioSink RecordAudio()
    {
        var sink = new RecordingAudioSink();
        Engine.Audio.AttachSink(sink);
        return sink;
    }
}
