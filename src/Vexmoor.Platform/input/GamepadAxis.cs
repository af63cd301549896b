namespace Vexmoor.Platform;

/// <summary>
/// Gamepad axes as devices report them: sticks in [-1, 1] with +X right and +Y down (pushed towards the player),
/// triggers in [0, 1].
/// </summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
