namespace Vexmoor.Platform;

/// <summary>
/// The engine's audio: the mixer, the sink it feeds, the sound library, the active listener and the
/// sources with voices. Once a frame (after destroys, before rendering) it moves every voice to where its
/// source is relative to the listener, then mixes as much audio as the frame's time needs.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioListener> listeners = new();
    private readonly List<AudioSource> sounding;

    public AudioSystem(ContentPaths content, int bufferFrames = AudioMixer.DefaultBufferFrames)
    {
        Mixer = new AudioMixer(bufferFrames);
        // A sounding source holds a voice at least: never more of them than voices.
        sounding = new List<AudioSource>(Mixer.MaxVoices);
        Sounds = new SoundLibrary(content);
    }

    public AudioMixer Mixer { get; }

    /// <summary>Clips by content path ("sounds/door_slam"), rendered or decoded once.</summary>
    public SoundLibrary Sounds { get; }

    /// <summary>Where mixed audio goes; a null sink until a backend (or a test) attaches one.</summary>
    public IAudioSink Sink { get; private set; } = new NullAudioSink();

    /// <summary>The listener positional sounds are heard from: the last one enabled that is still enabled.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Sources currently holding voices.</summary>
    public int SoundingSources => sounding.Count;

    /// <summary>
    /// Raised when a source starts a clip (<see cref="AudioSource.Play"/> or a one-shot) and the mixer gave it a voice:
    /// what closed captions listen to. Handlers run inside the caller's frame step and must not throw.
    /// </summary>
    public event Action<AudioSource, SoundClip>? SoundStarted;

    internal void ReportStarted(AudioSource source, SoundClip clip)
    {
        if (SoundStarted is not { } handlers) return;
        try { handlers(source, clip); }
        catch (Exception e) { Log.Error($"A sound-started listener failed on '{source.Name}' ({clip.Name}): {e.Message}"); }
    }

    public void AttachSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        Sink = sink;
    }

    /// <summary>The listener's pose now; the world origin facing +Z when there is no listener.</summary>
    public ListenerPose ListenerPose => Listener is { } l ? new ListenerPose(l.Object.Position, l.Object.Rotation) : ListenerPose.Origin;

    /// <summary>Step 7 of the frame: voices follow their sources, then <paramref name="seconds"/> of audio is mixed.</summary>
    public void Update(double seconds)
    {
        var pose = ListenerPose;
        for (int i = sounding.Count - 1; i >= 0; i--)
        {
            var source = sounding[i];
            if (!source.UpdateVoices(pose))
            {
                sounding.RemoveAt(i);
                source.Registered = false;
            }
        }
        Mixer.Pump(Sink, seconds);
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal void AddSounding(AudioSource source)
    {
        if (source.Registered) return;
        source.Registered = true;
        sounding.Add(source);
    }
}
