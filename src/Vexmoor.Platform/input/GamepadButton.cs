namespace Vexmoor.Platform;

/// <summary>Gamepad buttons by position: A is the bottom face button, Y the top one.</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}
