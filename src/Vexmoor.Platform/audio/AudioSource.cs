namespace Vexmoor.Platform;

/// <summary>
/// Plays clips from its object: one main voice (<see cref="Play"/>, <see cref="Clip"/>, <see cref="Loop"/>)
/// and any number of one-shots layered over it (<see cref="PlayOneShot"/>). Positional by
/// <see cref="SpatialBlend"/>; the engine moves its voices with the object every frame. Disabling or
/// destroying the source (or deactivating its object) silences every voice.
/// </summary>
public sealed class AudioSource : Component, IVolumeTarget
{
    private SoundClip? clip;
    private float volume = 1f, pitch = 1f;
    private bool loop;
    private int voice;
    private readonly List<(int Handle, float Scale)> oneShots = new(4);
    private AudioSystem? system;

    internal bool Registered;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the main voice.</summary>
    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            StopMain();
        }
    }

    /// <summary>0..1; scales one-shots too.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (voice != 0) Mixer.SetVolume(voice, volume);
            for (int i = 0; i < oneShots.Count; i++) Mixer.SetVolume(oneShots[i].Handle, volume * oneShots[i].Scale);
        }
    }

    /// <summary>Playback rate (1 = as recorded); applies to one-shots too.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, AudioMixer.MaxPitch);
            if (voice != 0) Mixer.SetPitch(voice, pitch);
            for (int i = 0; i < oneShots.Count; i++) Mixer.SetPitch(oneShots[i].Handle, pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != 0) Mixer.SetLoop(voice, value);
        }
    }

    /// <summary>Play the clip when the source becomes active and enabled (joining the scene, or re-enabled).</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>0 = flat, 1 = fully positional.</summary>
    public float SpatialBlend { get; set; }

    public AudioRollOff RollOff { get; set; } = AudioRollOff.Logarithmic;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Volume group; None goes straight to the master.</summary>
    public AudioGroup OutputGroup { get; set; }

    /// <summary>True while the main voice or any one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (voice != 0 && Mixer.IsPlaying(voice)) return true;
            for (int i = 0; i < oneShots.Count; i++)
                if (Mixer.IsPlaying(oneShots[i].Handle)) return true;
            return false;
        }
    }

    /// <summary>Position of the main voice in its clip, seconds (0 when it is not playing); setting it seeks.</summary>
    public float PlaybackTime
    {
        get => voice != 0 ? Mixer.GetTime(voice) : 0f;
        set { if (voice != 0) Mixer.SetTime(voice, value); }
    }

    internal SpatialSettings Spatial => new(SpatialBlend, RollOff, MinDistance, MaxDistance);

    // Kept from the first use, so a source being torn down (no scene any more) still reaches its own engine.
    private AudioSystem Audio => system ??= Engine.Audio;
    private AudioMixer Mixer => Audio.Mixer;

    /// <summary>Plays <see cref="Clip"/> from its start, cutting the main voice if it was playing; one-shots go on.</summary>
    public void Play()
    {
        StopMain();
        if (clip is null || !CanSound("Play")) return;
        voice = Mixer.Play(clip, Params(volume, loop));
        if (voice == 0) return;
        Audio.AddSounding(this);
        Audio.ReportStarted(this, clip);
    }

    /// <summary>Plays a clip once over whatever the source plays, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanSound("PlayOneShot")) return;
        float scale = Math.Max(0f, volumeScale);
        int handle = Mixer.Play(oneShot, Params(volume * scale, false));
        if (handle == 0) return;
        oneShots.Add((handle, scale));
        Audio.AddSounding(this);
        Audio.ReportStarted(this, oneShot);
    }

    /// <summary>Silences the main voice and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (oneShots.Count == 0) return;
        var mixer = Mixer;
        for (int i = 0; i < oneShots.Count; i++) mixer.Stop(oneShots[i].Handle);
        oneShots.Clear();
    }

    /// <summary>Silent, with every setting as a new source has it but <see cref="PlayOnStart"/> off: a pooled source before its next use.</summary>
    internal void ResetForReuse()
    {
        Stop();
        clip = null;
        volume = 1f;
        pitch = 1f;
        loop = false;
        PlayOnStart = false;
        SpatialBlend = 0f;
        RollOff = AudioRollOff.Logarithmic;
        MinDistance = 1f;
        MaxDistance = 500f;
        OutputGroup = default;
    }

    protected override void OnEnabled()
    {
        if (PlayOnStart && clip is not null) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed() => Stop();

    /// <summary>Once a frame: place the voices for this listener pose; false once nothing is sounding.</summary>
    internal bool UpdateVoices(in ListenerPose listener)
    {
        var mixer = Mixer;
        if (voice != 0 && !mixer.IsPlaying(voice)) voice = 0;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!mixer.IsPlaying(oneShots[i].Handle)) oneShots.RemoveAt(i);
        if (voice == 0 && oneShots.Count == 0) return false;

        var mix = SpatialMixFor(listener);
        if (voice != 0) mixer.SetSpatial(voice, mix);
        for (int i = 0; i < oneShots.Count; i++) mixer.SetSpatial(oneShots[i].Handle, mix);
        return true;
    }

    private SpatialMix SpatialMixFor(in ListenerPose listener) =>
        SpatialBlend > 0f && Object is not null ? Spatializer.Compute(listener, Object.Position, Spatial) : SpatialMix.Flat;

    private VoiceParams Params(float gain, bool looping)
    {
        var p = VoiceParams.Default;
        p.Volume = gain;
        p.Pitch = pitch;
        p.Loop = looping;
        p.Group = OutputGroup;
        p.Spatial = SpatialMixFor(Audio.ListenerPose);
        return p;
    }

    private bool CanSound(string operation)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"AudioSource on '{Name}': {operation} ignored, the source is disabled or its object inactive.");
        return false;
    }

    private void StopMain()
    {
        if (voice == 0) return;
        Mixer.Stop(voice);
        voice = 0;
    }
}
