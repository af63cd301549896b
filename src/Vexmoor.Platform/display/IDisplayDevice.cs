namespace Vexmoor.Platform;

/// <summary>
/// The window and the picture's finish as the engine sees them: the desktop implements it on its window library and
/// attaches it with <see cref="Engine.AttachDisplay"/>; headless runs keep the settings unapplied or record them
/// (<see cref="RecordingDisplayDevice"/>).
/// </summary>
public interface IDisplayDevice
{
    /// <summary>Window sizes this screen can show, smallest first.</summary>
    IReadOnlyList<DisplaySize> WindowSizes { get; }

    /// <summary>Puts the settings into effect; called when attached and after every change.</summary>
    void Apply(DisplaySettings settings);
}
