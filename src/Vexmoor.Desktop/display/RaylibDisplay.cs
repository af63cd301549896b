using Vexmoor.Platform;
using ConfigFlags = Raylib_cs.ConfigFlags;
using Raylib = Raylib_cs.Raylib;

namespace Vexmoor.Desktop;

/// <summary>
/// The player's display settings on the raylib window: borderless fullscreen, the window's size, vertical sync, and
/// the vignette and film grain of the renderer's finish. Choices given on the command line win over the stored ones
/// when the window opens (and are not stored); every later change of the settings is applied as it comes.
/// </summary>
internal sealed class RaylibDisplay : IDisplayDevice
{
    private readonly PostEffect post;
    private readonly float vignette, grain;
    private DesktopOptions? startOptions;

    public RaylibDisplay(PostEffect post, DesktopOptions options)
    {
        this.post = post;
        vignette = post.Vignette;
        grain = post.Grain;
        startOptions = options;
    }

    /// <summary>The usual sizes that fit on the window's monitor (the smallest always).</summary>
    public IReadOnlyList<DisplaySize> WindowSizes
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            var fits = DisplaySettings.CommonSizes.Where(s => w <= 0 || (s.Width <= w && s.Height <= h)).ToList();
            if (fits.Count == 0) fits.Add(DisplaySettings.CommonSizes[0]);
            return fits;
        }
    }

    public void Apply(DisplaySettings settings)
    {
        bool fullscreen = settings.Fullscreen, vsync = settings.VSync;
        var size = settings.WindowSize;
        if (startOptions is { } o)
        {
            if (o.WindowModeGiven) fullscreen = o.Fullscreen;
            if (o.SizeGiven) size = new DisplaySize(o.Width, o.Height);
            if (o.VSyncGiven) vsync = o.VSync;
            startOptions = null;
        }

        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullscreen && !borderless && (Raylib.GetScreenWidth() != size.Width || Raylib.GetScreenHeight() != size.Height))
            Raylib.SetWindowSize(size.Width, size.Height);
        if (fullscreen != borderless) Raylib.ToggleBorderlessWindowed();
        if (!fullscreen && borderless) Raylib.SetWindowSize(size.Width, size.Height);

        if (vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        post.Vignette = settings.Vignette ? vignette : 0f;
        post.Grain = settings.FilmGrain ? grain : 0f;
    }
}
