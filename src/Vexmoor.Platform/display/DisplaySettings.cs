namespace Vexmoor.Platform;

/// <summary>
/// How the game is shown, for the whole run (<see cref="Engine.Display"/>): fullscreen or a window of a size, waiting
/// for the display's refresh, and the film grain and vignette of the picture's finish (its brightness, shadows and
/// render scale are <see cref="GraphicsOptions"/>). The game's options set them; the attached
/// <see cref="IDisplayDevice"/> applies each change at once.
/// </summary>
public sealed class DisplaySettings
{
    public static readonly DisplaySize DefaultWindowSize = new(1280, 720);

    private IDisplayDevice? device;
    private bool fullscreen, vsync = true, filmGrain = true, vignette = true;
    private DisplaySize windowSize = DefaultWindowSize;

    /// <summary>Borderless fullscreen on the current monitor; otherwise a window of <see cref="WindowSize"/>.</summary>
    public bool Fullscreen { get => fullscreen; set => Set(ref fullscreen, value); }

    /// <summary>The window's size while not fullscreen; sizes under 320×240 are raised to it.</summary>
    public DisplaySize WindowSize
    {
        get => windowSize;
        set => Set(ref windowSize, new DisplaySize(Math.Max(320, value.Width), Math.Max(240, value.Height)));
    }

    public bool VSync { get => vsync; set => Set(ref vsync, value); }

    public bool FilmGrain { get => filmGrain; set => Set(ref filmGrain, value); }

    public bool Vignette { get => vignette; set => Set(ref vignette, value); }

    /// <summary>The window sizes the attached display offers (a common list while none is attached).</summary>
    public IReadOnlyList<DisplaySize> WindowSizes => device?.WindowSizes ?? CommonSizes;

    public static readonly IReadOnlyList<DisplaySize> CommonSizes =
        [new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160)];

    public IDisplayDevice? Device => device;

    /// <summary>Raised after a value changed (and the device applied it).</summary>
    public event Action? Changed;

    internal void Attach(IDisplayDevice display)
    {
        device = display;
        display.Apply(this);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        device?.Apply(this);
        Changed?.Invoke();
    }
}
