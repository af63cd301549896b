using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// The attached input devices with keys a script holds down on top, for a walk that must reach what reads plain
/// input (the keyboard, not the touch controls): the ladder's move axes, the pick-up button. Everything else is
/// the devices underneath.
/// </summary>
public sealed class KeyOverlayDevices : IInputDevices
{
    // Sized at the start, so the first key the walk holds makes no garbage mid-walk.
    private readonly HashSet<Key> held = new(4);

    public KeyOverlayDevices(IInputDevices inner)
    {
        Inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    public IInputDevices Inner { get; }

    public void Press(Key key) => held.Add(key);

    public void Release(Key key) => held.Remove(key);

    public void ReleaseAll() => held.Clear();

    public void Poll() => Inner.Poll();

    public bool IsKeyDown(Key key) => held.Contains(key) || Inner.IsKeyDown(key);
    public bool IsMouseButtonDown(MouseButton button) => Inner.IsMouseButtonDown(button);
    public Vector2 MouseDelta => Inner.MouseDelta;
    public float MouseWheel => Inner.MouseWheel;
    public Vector2 PointerPosition => Inner.PointerPosition;
    public int TouchCount => Inner.TouchCount;
    public TouchContact GetTouch(int index) => Inner.GetTouch(index);
    public bool IsGamepadConnected => Inner.IsGamepadConnected;
    public float GetGamepadAxis(GamepadAxis axis) => Inner.GetGamepadAxis(axis);
    public bool IsGamepadButtonDown(GamepadButton button) => Inner.IsGamepadButtonDown(button);
    public void ApplyCursor(CursorLockMode lockMode, bool visible) => Inner.ApplyCursor(lockMode, visible);
}
