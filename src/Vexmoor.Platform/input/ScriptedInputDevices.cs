using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Input devices driven by code, for headless runs. Held keys and buttons, axes and touches stay as set until
/// changed; <see cref="MoveMouse"/> and <see cref="Scroll"/> queue motion that is reported in the next frame only.
/// </summary>
public sealed class ScriptedInputDevices : IInputDevices
{
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<MouseButton> mouseButtons = new();
    private readonly HashSet<MouseButton> queuedTaps = new(), frameTaps = new();
    private readonly HashSet<GamepadButton> gamepadButtons = new();
    private readonly float[] gamepadAxes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly List<TouchContact> touches = new();
    private Vector2 heldDelta, queuedDelta, frameDelta;
    private float queuedWheel, frameWheel;

    public void PressKey(Key key) => keys.Add(key);
    public void ReleaseKey(Key key) => keys.Remove(key);
    public void PressMouseButton(MouseButton button) => mouseButtons.Add(button);
    public void ReleaseMouseButton(MouseButton button) => mouseButtons.Remove(button);

    /// <summary>A press and release between two frames (a touchpad tap), reported in the next frame only.</summary>
    public void TapMouseButton(MouseButton button) => queuedTaps.Add(button);
    public void PressGamepadButton(GamepadButton button) => gamepadButtons.Add(button);
    public void ReleaseGamepadButton(GamepadButton button) => gamepadButtons.Remove(button);

    /// <summary>Releases every key and button, centres the axes, lifts every finger and stops mouse motion.</summary>
    public void ReleaseAll()
    {
        keys.Clear();
        mouseButtons.Clear();
        gamepadButtons.Clear();
        Array.Clear(gamepadAxes);
        touches.Clear();
        queuedTaps.Clear();
        heldDelta = queuedDelta = Vector2.Zero;
        queuedWheel = 0;
    }

    public bool GamepadConnected { get; set; } = true;
    public void SetGamepadAxis(GamepadAxis axis, float value) => gamepadAxes[(int)axis] = value;

    /// <summary>A mouse motion reported in every frame until changed (a steady drag).</summary>
    public void SetMouseDelta(Vector2 delta) => heldDelta = delta;

    /// <summary>Motion reported in the next frame only, added to any steady motion.</summary>
    public void MoveMouse(Vector2 delta) => queuedDelta += delta;

    /// <summary>Wheel steps reported in the next frame only.</summary>
    public void Scroll(float steps) => queuedWheel += steps;

    public Vector2 PointerPosition { get; set; }

    public void BeginTouch(int id, Vector2 position)
    {
        if (Find(id) >= 0) throw new InvalidOperationException($"Touch {id} is already down.");
        touches.Add(new TouchContact(id, position));
    }

    public void MoveTouch(int id, Vector2 position) => touches[IndexOf(id)] = new TouchContact(id, position);
    public void EndTouch(int id) => touches.RemoveAt(IndexOf(id));

    /// <summary>The cursor state the input service last applied, and how often it applied one.</summary>
    public CursorLockMode AppliedLockMode { get; private set; }
    public bool AppliedCursorVisible { get; private set; } = true;
    public int CursorApplyCount { get; private set; }

    void IInputDevices.Poll()
    {
        frameDelta = heldDelta + queuedDelta;
        frameWheel = queuedWheel;
        queuedDelta = Vector2.Zero;
        queuedWheel = 0;
        frameTaps.Clear();
        frameTaps.UnionWith(queuedTaps);
        queuedTaps.Clear();
    }

    public bool IsKeyDown(Key key) => keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => mouseButtons.Contains(button);
    public bool WasMouseButtonTapped(MouseButton button) => frameTaps.Contains(button);
    public Vector2 MouseDelta => frameDelta;
    public float MouseWheel => frameWheel;
    public int TouchCount => touches.Count;
    public TouchContact GetTouch(int index) => touches[index];
    public bool IsGamepadConnected => GamepadConnected;
    public float GetGamepadAxis(GamepadAxis axis) => GamepadConnected ? gamepadAxes[(int)axis] : 0f;
    public bool IsGamepadButtonDown(GamepadButton button) => GamepadConnected && gamepadButtons.Contains(button);

    void IInputDevices.ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        AppliedLockMode = lockMode;
        AppliedCursorVisible = visible;
        CursorApplyCount++;
    }

    private int IndexOf(int id)
    {
        var i = Find(id);
        return i >= 0 ? i : throw new InvalidOperationException($"Touch {id} is not down.");
    }

    private int Find(int id)
    {
        for (var i = 0; i < touches.Count; i++) if (touches[i].Id == id) return i;
        return -1;
    }
}
