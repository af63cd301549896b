namespace Vexmoor.Platform;

/// <summary>
/// A named axis. Its digital sources (key and gamepad-button pairs) give -1, 0 or 1; the smoothed value of
/// those moves towards it at <see cref="Sensitivity"/> units per second and back to 0 at <see cref="Gravity"/>,
/// dropping to 0 first when the direction reverses if <see cref="Snap"/> is set. Analog sources (gamepad axes
/// with <see cref="DeadZone"/>, mouse motion) are scaled and used as they are. The axis reads the source of
/// largest magnitude.
/// </summary>
public sealed class AxisBinding
{
    public required string Name { get; init; }
    public float Gravity { get; init; } = 3f;
    public float Sensitivity { get; init; } = 3f;
    public float DeadZone { get; init; } = 0.001f;
    public bool Snap { get; init; } = true;

    /// <summary>Key pairs; <see cref="Key.None"/> leaves one side unbound.</summary>
    public IReadOnlyList<(Key Negative, Key Positive)> Keys { get; init; } = [];
    public IReadOnlyList<(GamepadButton? Negative, GamepadButton? Positive)> GamepadButtons { get; init; } = [];
    public IReadOnlyList<(GamepadAxis Axis, float Scale)> GamepadAxes { get; init; } = [];

    /// <summary>Mouse motion in pixels (or wheel steps) times the scale; the Y motion is +down, so look axes use a negative scale.</summary>
    public IReadOnlyList<(MouseAxis Axis, float Scale)> Mouse { get; init; } = [];
}
