namespace Vexmoor.Game;

/// <summary>Which input crouches: the hold button, the toggle button, or either.</summary>
public enum CrouchToggleOption : byte
{
    CrouchHoldOnly = 0,
    CrouchToggleOnly = 1,
    Both = 2,
}
