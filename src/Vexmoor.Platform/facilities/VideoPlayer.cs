namespace Vexmoor.Platform;

/// <summary>
/// Plays a <see cref="VideoClip"/> onto a render texture at the clip's frame rate, counted in game time, with the
/// clip's sound on an audio source (so it goes through the mixer, positional if the source is). When the picture
/// reaches its end it raises <see cref="EndReached"/>: a looping player starts over, any other stops on the last frame.
/// Optionally it shows the picture on a mesh renderer, through a copy of that renderer's material of its own.
/// </summary>
public sealed class VideoPlayer : Component
{
    private VideoClip? clip;
    private RenderTexture? target;
    private byte[] frame = Array.Empty<byte>();
    private double time;
    private int shownFrame = -1;
    private Material? ownMaterial;
    private bool soundWarned;

    /// <summary>The clip played; changing it stops the player.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
            // Made now, so whatever shows the texture can be given it before playback starts.
            if (value is not null && target is null) target = new RenderTexture(value.Width, value.Height, value.Name);
        }
    }

    /// <summary>Where the frames go; made at the clip's frame size on first play when not set.</summary>
    public RenderTexture? TargetTexture
    {
        get => target;
        set
        {
            target = value;
            shownFrame = -1;
        }
    }

    /// <summary>A surface showing the picture: its first material is replaced by a copy showing <see cref="TargetTexture"/>.</summary>
    public MeshRenderer? TargetRenderer { get; set; }

    /// <summary>Plays the clip's sound; unset, the audio source on this object (if any).</summary>
    public AudioSource? AudioOutput { get; set; }

    /// <summary>Start over at the end instead of stopping.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Start playing as soon as the player comes to life.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackTime => time;

    /// <summary>The frame on the texture, or -1 before the first.</summary>
    public int Frame => shownFrame;

    /// <summary>Raised when the picture reaches its end (every time round for a looping player).</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Plays the clip from its start; nothing when it is already playing or there is no clip.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (clip is null)
        {
            Log.Warning($"VideoPlayer on '{Name}': Play ignored, no clip is set.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"VideoPlayer on '{Name}': Play ignored, the player is disabled or its object inactive.");
            return;
        }
        time = 0;
        IsPlaying = true;
        ShowFrame(0);
        StartSound();
    }

    /// <summary>Stops the picture and its sound and goes back to the start.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        time = 0;
        var output = Output;
        if (output && clip?.Sound is { } sound && ReferenceEquals(output!.Clip, sound)) output.Stop();
    }

    protected override void OnCreated()
    {
        if (TargetRenderer) OwnMaterial(TargetRenderer!);
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnUpdate()
    {
        if (!IsPlaying || clip is null) return;
        time += Engine.Time.DeltaTime;
        if (time >= clip.Length)
        {
            if (IsLooping)
            {
                time %= clip.Length;
                ShowFrame(clip.FrameAt(time));
                StartSound();
            }
            else
            {
                ShowFrame(clip.FrameCount - 1);
                IsPlaying = false;
                time = clip.Length;
            }
            EndReached?.Invoke(this);
            return;
        }
        ShowFrame(clip.FrameAt(time));
    }

    private AudioSource? Output => AudioOutput ? AudioOutput : Object.GetComponent<AudioSource>();

    private void StartSound()
    {
        if (clip?.Sound is not { } sound) return;
        var output = Output;
        if (!output)
        {
            if (!soundWarned) Log.Warning($"VideoPlayer on '{Name}': clip '{clip.Name}' has a sound but there is no audio source to play it.");
            soundWarned = true;
            return;
        }
        output!.Loop = false;
        output.Clip = sound;
        output.Play();
    }

    private void ShowFrame(int index)
    {
        var c = clip!;
        target ??= new RenderTexture(c.Width, c.Height, c.Name);
        if (index == shownFrame && frame.Length == target.Width * target.Height * 4) return;
        if (frame.Length != target.Width * target.Height * 4) frame = new byte[target.Width * target.Height * 4];
        c.CopyFrame(index, frame, target.Width, target.Height);
        target.WritePixels(frame);
        shownFrame = index;
        ShowOnRenderer();
    }

    private void ShowOnRenderer()
    {
        if (TargetRenderer) OwnMaterial(TargetRenderer!).MainTexture = target;
    }

    // A copy, so a material shared with other surfaces (a file's) does not start showing the video too.
    private Material OwnMaterial(MeshRenderer r)
    {
        if (ownMaterial is null || !ReferenceEquals(r.Material, ownMaterial))
        {
            ownMaterial = r.Material is { } shared ? new Material(shared) : new Material("Video", Material.UnlitShader);
            r.Material = ownMaterial;
        }
        return ownMaterial;
    }
}
