using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The input hardware as the engine sees it: the desktop backend implements it on its window library,
/// tests on <see cref="ScriptedInputDevices"/>. Only one reader (the <see cref="InputService"/>) polls it per frame.
/// </summary>
public interface IInputDevices
{
    /// <summary>Called once at the start of every frame, before anything is read; per-frame values refer to this frame from then on.</summary>
    void Poll();

    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>
    /// Whether the button went down and up again since the previous poll (a touchpad tap delivers both at once), so
    /// that <see cref="IsMouseButtonDown"/> never showed it held. Devices that cannot tell answer false.
    /// </summary>
    bool WasMouseButtonTapped(MouseButton button) => false;

    /// <summary>Pointer motion since the previous frame, in pixels, +Y down.</summary>
    Vector2 MouseDelta { get; }

    /// <summary>Wheel steps since the previous frame, positive away from the user.</summary>
    float MouseWheel { get; }

    /// <summary>Pointer position in window pixels from the top-left corner.</summary>
    Vector2 PointerPosition { get; }

    int TouchCount { get; }
    TouchContact GetTouch(int index);

    /// <summary>Whether the first gamepad is connected; the other gamepad queries read it.</summary>
    bool IsGamepadConnected { get; }
    float GetGamepadAxis(GamepadAxis axis);
    bool IsGamepadButtonDown(GamepadButton button);

    /// <summary>Puts the cursor into the given state; called when the state changes.</summary>
    void ApplyCursor(CursorLockMode lockMode, bool visible);
}
