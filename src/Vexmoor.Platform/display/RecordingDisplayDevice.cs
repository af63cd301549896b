namespace Vexmoor.Platform;

/// <summary>A display for headless runs that remembers what it was told to show.</summary>
public sealed class RecordingDisplayDevice : IDisplayDevice
{
    public IReadOnlyList<DisplaySize> WindowSizes { get; init; } = [new(1280, 720), new(1600, 900), new(1920, 1080)];

    /// <summary>How many times settings were applied.</summary>
    public int Applied { get; private set; }

    public bool Fullscreen { get; private set; }
    public DisplaySize WindowSize { get; private set; }
    public bool VSync { get; private set; }
    public bool FilmGrain { get; private set; }
    public bool Vignette { get; private set; }

    public void Apply(DisplaySettings settings)
    {
        Applied++;
        Fullscreen = settings.Fullscreen;
        WindowSize = settings.WindowSize;
        VSync = settings.VSync;
        FilmGrain = settings.FilmGrain;
        Vignette = settings.Vignette;
    }
}
