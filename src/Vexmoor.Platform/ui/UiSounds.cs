namespace Vexmoor.Platform;

/// <summary>
/// The interface's click sound for the widgets under this object (put it on a canvas): every click of a button,
/// toggle, dropdown or dropdown option plays <see cref="ClickSound"/>, or the widget's own
/// <see cref="Selectable.ClickSound"/>, flat, through an audio source of this object in the "Interface" group (the player's interface volume).
/// </summary>
public sealed class UiSounds : Component
{
    private AudioSource? source;
    private Action<Selectable?>? handler;

    public SoundClip? ClickSound { get; set; }

    /// <summary>0..1, scaling the source's volume for clicks.</summary>
    public float Volume { get; set; } = 1f;

    public AudioGroup Group { get; set; } = AudioGroup.Interface;

    protected override void OnEnabled()
    {
        source = GetComponent<AudioSource>() ?? Object.AddComponent(new AudioSource { PlayOnStart = false }) as AudioSource;
        handler ??= Play;
        Engine.Ui.Clicked += handler;
    }

    protected override void OnDisabled()
    {
        if (handler is not null) Engine.Ui.Clicked -= handler;
    }

    private void Play(Selectable? widget)
    {
        if (widget is not null && !widget.Object.IsChildOf(Object)) return;
        var clip = widget?.ClickSound ?? ClickSound;
        if (clip is null || source is null || source.IsDestroyed) return;
        source.OutputGroup = Group;
        source.SpatialBlend = 0f;
        source.PlayOneShot(clip, Volume);
    }
}
