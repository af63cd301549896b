namespace Vexmoor.Desktop;

/// <summary>The stages of a desktop frame the frame profile times.</summary>
public enum FramePass
{
    Simulation,
    Shadows,
    Offscreen,
    Opaque,
    Sky,
    Transparent,
    Sprites,
    Interface,
    Present,
}
