using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using RMouse = Raylib_cs.MouseButton;
using RPadButton = Raylib_cs.GamepadButton;
using RPadAxis = Raylib_cs.GamepadAxis;

namespace Vexmoor.Desktop;

/// <summary>
/// The window's keyboard, mouse, first gamepad and touch screen, read from raylib once per frame for the engine's
/// input service. A key pressed and released between two frames (a quick tap at a low frame rate) still counts as
/// held for one frame, so no press is lost; a mouse button pressed and released between two frames (a touchpad tap)
/// is reported as tapped, from the X server's own events where there is one. Desktop windows have no touch screen; <see cref="MouseAsTouch"/> makes the
/// left mouse button a finger, to try the on-screen controls with a mouse (the interface already takes mouse clicks
/// as presses).
/// </summary>
public sealed class RaylibInputDevices : IInputDevices, IDisposable
{
    private const int Gamepad = 0;
    private const int MaxTouches = 10;

    private static readonly RKey[] KeyMap = BuildKeyMap();
    private static readonly Key[] FromRaylib = BuildReverseMap();
    private static readonly RMouse[] MouseMap = { RMouse.Left, RMouse.Right, RMouse.Middle, RMouse.Side, RMouse.Extra };
    private static readonly RPadButton[] PadButtonMap =
    {
        RPadButton.RightFaceDown, RPadButton.RightFaceRight, RPadButton.RightFaceLeft, RPadButton.RightFaceUp,
        RPadButton.LeftTrigger1, RPadButton.RightTrigger1,
        RPadButton.MiddleLeft, RPadButton.MiddleRight, RPadButton.Middle,
        RPadButton.LeftThumb, RPadButton.RightThumb,
        RPadButton.LeftFaceUp, RPadButton.LeftFaceDown, RPadButton.LeftFaceLeft, RPadButton.LeftFaceRight,
    };

    private readonly TouchContact[] touches = new TouchContact[MaxTouches];
    private readonly bool[] tapped = new bool[KeyMap.Length];
    private readonly X11ButtonTaps? buttonTaps = X11ButtonTaps.TryOpen(MouseMap.Length);
    private readonly bool[] buttonsHeld = new bool[MouseMap.Length];
    private bool polledOnce;
    private int touchCount;
    private bool gamepad;
    private CursorLockMode appliedLock = CursorLockMode.Free;

    public bool MouseAsTouch { get; set; }

    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public int TouchCount => touchCount;

    public bool IsGamepadConnected => gamepad;

    public void Poll()
    {
        // raylib gathered this frame's events at the end of the previous frame; these read them.
        Array.Clear(tapped);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((uint)k < (uint)FromRaylib.Length && FromRaylib[k] != Key.None) tapped[(int)FromRaylib[k]] = true;
        }
        // The first reading measures from the window's corner, not a motion of the mouse.
        MouseDelta = polledOnce ? Raylib.GetMouseDelta() : Vector2.Zero;
        polledOnce = true;
        MouseWheel = Raylib.GetMouseWheelMove();
        PointerPosition = Raylib.GetMousePosition();
        gamepad = Raylib.IsGamepadAvailable(Gamepad);
        if (buttonTaps is not null)
        {
            for (int b = 0; b < MouseMap.Length; b++) buttonsHeld[b] = Raylib.IsMouseButtonDown(MouseMap[b]);
            // Clicks elsewhere on the screen are not ours: the window must have the focus and, with a free cursor, the pointer.
            bool ours = Raylib.IsWindowFocused() && (appliedLock == CursorLockMode.Locked
                || (PointerPosition.X >= 0 && PointerPosition.Y >= 0 && PointerPosition.X < Raylib.GetScreenWidth() && PointerPosition.Y < Raylib.GetScreenHeight()));
            buttonTaps.Poll(buttonsHeld, ours);
        }

        touchCount = 0;
        if (MouseAsTouch)
        {
            // A tap is a finger down for this one frame.
            if (appliedLock == CursorLockMode.Free && (Raylib.IsMouseButtonDown(RMouse.Left) || WasMouseButtonTapped(MouseButton.Left)))
                touches[touchCount++] = new TouchContact(0, PointerPosition);
            return;
        }
        // GLFW windows mirror the mouse into raylib's touch point 0; only a real touch screen reports more.
        int n = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        if (n <= 1) return;
        for (int i = 0; i < n; i++) touches[touchCount++] = new TouchContact(Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
    }

    public bool IsKeyDown(Key key)
    {
        int k = (int)key;
        return (uint)k < (uint)KeyMap.Length && KeyMap[k] != RKey.Null && (tapped[k] || Raylib.IsKeyDown(KeyMap[k]));
    }

    /// <summary>Whether the key went down since the previous poll (for the window's own keys: fullscreen, screenshot).</summary>
    public bool WasPressed(Key key) => (uint)(int)key < (uint)tapped.Length && tapped[(int)key];

    public bool IsMouseButtonDown(MouseButton button)
    {
        int b = (int)button;
        return (uint)b < (uint)MouseMap.Length && Raylib.IsMouseButtonDown(MouseMap[b]);
    }

    public bool WasMouseButtonTapped(MouseButton button) => buttonTaps is not null && buttonTaps.WasTapped((int)button);

    public void Dispose() => buttonTaps?.Dispose();

    public TouchContact GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public float GetGamepadAxis(GamepadAxis axis)
    {
        if (!gamepad) return 0f;
        return axis switch
        {
            GamepadAxis.LeftX => Raylib.GetGamepadAxisMovement(Gamepad, RPadAxis.LeftX),
            GamepadAxis.LeftY => Raylib.GetGamepadAxisMovement(Gamepad, RPadAxis.LeftY),
            GamepadAxis.RightX => Raylib.GetGamepadAxisMovement(Gamepad, RPadAxis.RightX),
            GamepadAxis.RightY => Raylib.GetGamepadAxisMovement(Gamepad, RPadAxis.RightY),
            // Triggers come as −1 released … 1 pulled.
            GamepadAxis.LeftTrigger => (Raylib.GetGamepadAxisMovement(Gamepad, RPadAxis.LeftTrigger) + 1f) * 0.5f,
            GamepadAxis.RightTrigger => (Raylib.GetGamepadAxisMovement(Gamepad, RPadAxis.RightTrigger) + 1f) * 0.5f,
            _ => 0f,
        };
    }

    public bool IsGamepadButtonDown(GamepadButton button)
    {
        int b = (int)button;
        return gamepad && (uint)b < (uint)PadButtonMap.Length && Raylib.IsGamepadButtonDown(Gamepad, PadButtonMap[b]);
    }

    /// <summary>Locked: the pointer is captured and hidden, only its motion is reported. Free: it shows unless asked not to.</summary>
    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        if (lockMode == CursorLockMode.Locked)
        {
            if (appliedLock != CursorLockMode.Locked) Raylib.DisableCursor();
        }
        else
        {
            if (appliedLock == CursorLockMode.Locked) Raylib.EnableCursor();
            if (visible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
        appliedLock = lockMode;
    }

    private static Key[] BuildReverseMap()
    {
        var reverse = new Key[512];
        for (int k = 0; k < KeyMap.Length; k++)
            if (KeyMap[k] != RKey.Null && (int)KeyMap[k] < reverse.Length) reverse[(int)KeyMap[k]] = (Key)k;
        return reverse;
    }

    private static RKey[] BuildKeyMap()
    {
        var map = new RKey[(int)Enum.GetValues<Key>().Max() + 1];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RKey.A + i;
        for (int i = 0; i < 10; i++)
        {
            map[(int)Key.Digit0 + i] = RKey.Zero + i;
            map[(int)Key.Keypad0 + i] = RKey.Kp0 + i;
        }
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RKey.F1 + i;
        (Key, RKey)[] named =
        {
            (Key.UpArrow, RKey.Up), (Key.DownArrow, RKey.Down), (Key.LeftArrow, RKey.Left), (Key.RightArrow, RKey.Right),
            (Key.Space, RKey.Space), (Key.Enter, RKey.Enter), (Key.Escape, RKey.Escape), (Key.Tab, RKey.Tab),
            (Key.Backspace, RKey.Backspace), (Key.Delete, RKey.Delete), (Key.Insert, RKey.Insert), (Key.Home, RKey.Home),
            (Key.End, RKey.End), (Key.PageUp, RKey.PageUp), (Key.PageDown, RKey.PageDown),
            (Key.LeftShift, RKey.LeftShift), (Key.RightShift, RKey.RightShift), (Key.LeftControl, RKey.LeftControl),
            (Key.RightControl, RKey.RightControl), (Key.LeftAlt, RKey.LeftAlt), (Key.RightAlt, RKey.RightAlt),
            (Key.CapsLock, RKey.CapsLock), (Key.Minus, RKey.Minus), (Key.Equals, RKey.Equal),
            (Key.LeftBracket, RKey.LeftBracket), (Key.RightBracket, RKey.RightBracket), (Key.Backslash, RKey.Backslash),
            (Key.Semicolon, RKey.Semicolon), (Key.Apostrophe, RKey.Apostrophe), (Key.Comma, RKey.Comma),
            (Key.Period, RKey.Period), (Key.Slash, RKey.Slash), (Key.BackQuote, RKey.Grave),
            (Key.KeypadEnter, RKey.KpEnter), (Key.KeypadPlus, RKey.KpAdd), (Key.KeypadMinus, RKey.KpSubtract),
            (Key.KeypadMultiply, RKey.KpMultiply), (Key.KeypadDivide, RKey.KpDivide), (Key.KeypadPeriod, RKey.KpDecimal),
        };
        foreach (var (key, rk) in named) map[(int)key] = rk;
        return map;
    }
}
