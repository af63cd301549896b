using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The queries every input answers: named axes and buttons, keys, mouse and cursor, read from one channel.
/// <see cref="InputService"/> and <see cref="PlainInput"/> differ only in what feeds their channel.
/// </summary>
public abstract class InputReader
{
    private readonly InputChannel channel;
    private readonly CursorControl cursor;

    private protected InputReader(InputChannel channel, CursorControl cursor)
    {
        this.channel = channel;
        this.cursor = cursor;
    }

    internal InputChannel Channel => channel;
    private protected CursorControl Cursor => cursor;

    public float GetAxis(string axisName) => channel.GetAxis(axisName);
    public float GetAxisRaw(string axisName) => channel.GetAxisRaw(axisName);
    public bool GetButton(string buttonName) => channel.GetButton(buttonName);
    public bool GetButtonDown(string buttonName) => channel.GetButtonDown(buttonName);
    public bool GetButtonUp(string buttonName) => channel.GetButtonUp(buttonName);

    /// <summary>Whether the named axis reads upside down (see <see cref="InputService.SetAxisInverted"/>).</summary>
    public bool IsAxisInverted(string axisName) => channel.TryAxisIndex(axisName, out var i) && channel.IsInverted(i);
    public bool GetKey(Key key) => channel.GetKey(key);
    public bool GetKeyDown(Key key) => channel.GetKeyDown(key);
    public bool GetKeyUp(Key key) => channel.GetKeyUp(key);
    public bool GetMouseButton(MouseButton button) => channel.GetMouseButton(button);
    public bool GetMouseButtonDown(MouseButton button) => channel.GetMouseButtonDown(button);
    public bool GetMouseButtonUp(MouseButton button) => channel.GetMouseButtonUp(button);

    /// <summary>Pressed and released since the last frame without ever reading as held: a click of its own.</summary>
    public bool GetMouseButtonTapped(MouseButton button) => channel.GetMouseButtonTapped(button);

    /// <summary>A gamepad button that went down this frame (for the interface's focus; the game reads named buttons).</summary>
    public bool GetGamepadButtonDown(GamepadButton button) => channel.GetGamepadButtonDown(button);

    /// <summary>The first key that went down this frame, for "press a key" prompts (rebinding).</summary>
    public bool TryGetKeyDown(out Key key) => channel.TryGetKeyDown(out key);

    /// <summary>The first gamepad button that went down this frame.</summary>
    public bool TryGetGamepadButtonDown(out GamepadButton button) => channel.TryGetGamepadButtonDown(out button);

    public Vector2 MouseDelta => channel.MouseDelta;
    public float MouseWheel => channel.MouseWheel;
    public Vector2 PointerPosition => channel.PointerPosition;
    public bool IsGamepadConnected => channel.GamepadConnected;

    /// <summary>Cursor state; the devices apply a change when it is made.</summary>
    public CursorLockMode CursorLockState { get => cursor.LockMode; set => cursor.LockMode = value; }
    public bool CursorVisible { get => cursor.Visible; set => cursor.Visible = value; }
}
