/*
 * Takes one frame's input state from the devices into arrays and fields that each Read overwrites.
 * The static tables list which enum members to query, and the arrays are indexed by the members'
 * numeric values. Read does not poll, so the devices must already have been polled for the frame.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>The keyboard, mouse and gamepad as read at the start of one frame; filled in place, no allocation.</summary>
internal sealed class DeviceSnapshot
{
    public static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    /// <summary>
    /// Highest key value plus one, because Keys is indexed by value: a highest value of 100 needs
    /// 101 slots.
    /// </summary>
    public static readonly int KeySlots = (int)AllKeys.Max() + 1;
    public static readonly MouseButton[] AllMouseButtons = Enum.GetValues<MouseButton>();
    public static readonly GamepadButton[] AllGamepadButtons = Enum.GetValues<GamepadButton>();
    public static readonly GamepadAxis[] AllGamepadAxes = Enum.GetValues<GamepadAxis>();

    public readonly bool[] Keys = new bool[KeySlots];
    /// <summary>
    /// Sized by member count but indexed by value, so the enum's values must run from 0 without
    /// gaps.
    /// </summary>
    public readonly bool[] MouseButtons = new bool[AllMouseButtons.Length];
    public readonly bool[] MouseTaps = new bool[AllMouseButtons.Length];
    public readonly bool[] GamepadButtons = new bool[AllGamepadButtons.Length];
    public readonly float[] GamepadAxes = new float[AllGamepadAxes.Length];
    public Vector2 MouseDelta;
    public float MouseWheel;
    public Vector2 PointerPosition;
    public bool GamepadConnected;

    public void Read(IInputDevices devices)
    {
        foreach (var k in AllKeys) Keys[(int)k] = devices.IsKeyDown(k);
        foreach (var b in AllMouseButtons)
        {
            MouseButtons[(int)b] = devices.IsMouseButtonDown(b);
            // A button that reads as held is not also a tap.
            MouseTaps[(int)b] = !MouseButtons[(int)b] && devices.WasMouseButtonTapped(b);
        }
        GamepadConnected = devices.IsGamepadConnected;
        // Without a gamepad, buttons read released and axes 0, so nothing held at disconnection
        // sticks.
        foreach (var b in AllGamepadButtons) GamepadButtons[(int)b] = GamepadConnected && devices.IsGamepadButtonDown(b);
        foreach (var a in AllGamepadAxes) GamepadAxes[(int)a] = GamepadConnected ? Finite(devices.GetGamepadAxis(a)) : 0f;
        var delta = devices.MouseDelta;
        MouseDelta = new Vector2(Finite(delta.X), Finite(delta.Y));
        MouseWheel = Finite(devices.MouseWheel);
        PointerPosition = devices.PointerPosition;
    }

    // A backend glitch must not poison the smoothed axes with NaN for good.
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
