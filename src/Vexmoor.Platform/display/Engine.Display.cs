namespace Vexmoor.Platform;

public sealed partial class Engine
{
    /// <summary>How the game is shown: window, refresh, brightness, finish. Applied by the attached display device.</summary>
    public DisplaySettings Display { get; } = new();

    /// <summary>Puts the display settings on this device (the desktop's window), applying them at once.</summary>
    public void AttachDisplay(IDisplayDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Display.Attach(device);
    }
}
