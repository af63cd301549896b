using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The game's input: named axes and buttons from <see cref="InputBindings"/>, keys, mouse, touches, and the
/// on-screen touch controls fed in through the virtual methods, which count as the same names and keys.
/// <see cref="Plain"/> answers the same queries without the touch controls. The engine calls <see cref="Update"/>
/// once at the start of every frame; everything read during the frame refers to that poll.
/// </summary>
public sealed class InputService : InputReader
{
    public const int MaxTouches = 16;

    private readonly IInputDevices devices;
    private readonly DeviceSnapshot snapshot = new();
    private readonly VirtualControls virtualControls;
    private readonly HashSet<string> reportedVirtualAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedVirtualButtons = new(StringComparer.Ordinal);

    private readonly Touch[] touches = new Touch[MaxTouches * 2];
    private readonly Touch[] lastTouches = new Touch[MaxTouches];
    private int touchCount, lastTouchCount;

    public InputService(IInputDevices devices, InputBindings bindings)
        : base(new InputChannel(bindings ?? throw new ArgumentNullException(nameof(bindings)), nameof(InputService)),
               new CursorControl(devices ?? throw new ArgumentNullException(nameof(devices))))
    {
        this.devices = devices;
        Bindings = bindings;
        var channel = Channel;
        virtualControls = new VirtualControls(channel.AxisCount, channel.ButtonCount);
        Plain = new PlainInput(new InputChannel(bindings, nameof(PlainInput)), Cursor);
    }

    /// <summary>Keyboard, mouse and gamepad without the touch controls, polled together with this service.</summary>
    public PlainInput Plain { get; }

    /// <summary>The sources of the named axes and buttons now (the file's, or a player's rebinding of them).</summary>
    public InputBindings Bindings { get; private set; }

    /// <summary>
    /// Puts new sources on the same names, for this service and <see cref="Plain"/>, from the next poll on. The
    /// bindings must list the same axes and buttons in the same order (see <see cref="InputRebinding"/>).
    /// </summary>
    public void SetBindings(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        Channel.Rebind(bindings);
        Plain.Channel.Rebind(bindings);
        Bindings = bindings;
    }

    /// <summary>
    /// Makes a gamepad button hold a key down, here and in <see cref="Plain"/>, for what the game reads as a key: in
    /// play, while the cursor is locked (X for E, using things), or in menus, while it is free (B for Escape, back);
    /// <see cref="Key.None"/> undoes it.
    /// </summary>
    public void SetGamepadKey(GamepadButton button, Key key, bool inMenus = false)
    {
        Channel.SetGamepadKey(button, key, inMenus);
        Plain.Channel.SetGamepadKey(button, key, inMenus);
    }

    /// <summary>Turns a named axis upside down (inverted look), here and in <see cref="Plain"/>; false for an unknown name.</summary>
    public bool SetAxisInverted(string axisName, bool inverted)
    {
        if (!Channel.TryAxisIndex(axisName, out var i)) return false;
        Channel.SetInverted(i, inverted);
        Plain.Channel.SetInverted(i, inverted);
        return true;
    }

    /// <summary>Polls the devices and computes this frame's edges, axes and touches. Does not allocate.</summary>
    public void Update(float deltaTime)
    {
        devices.Poll();
        snapshot.Read(devices);
        Plain.Channel.InPlay = Channel.InPlay = Cursor.LockMode == CursorLockMode.Locked;
        Plain.Channel.Step(snapshot, null, deltaTime);
        Channel.Step(snapshot, virtualControls, deltaTime);
        virtualControls.EndFrame();
        TrackTouches();
    }


    /// <summary>Touches of this frame, including those lifted since the last frame (phase Ended).</summary>
    public int TouchCount => touchCount;
    public Touch GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    // The touch-control layer. Values persist until changed; presses are read at the next Update.

    /// <summary>Sets an axis value from an on-screen control (joystick, look pad); it stays until set again.</summary>
    public void SetVirtualAxis(string axisName, float value)
    {
        if (Channel.TryAxisIndex(axisName, out var i)) virtualControls.Axes[i] = float.IsFinite(value) ? value : 0f;
        else if (reportedVirtualAxes.Add(axisName ?? "")) ReportVirtual("axis", axisName);
    }

    public void PressVirtualButton(string buttonName)
    {
        if (!Channel.TryButtonIndex(buttonName, out var i)) { ReportUnknownButton(buttonName); return; }
        virtualControls.ButtonsHeld[i] = true;
        virtualControls.ButtonsTapped[i] = true;
    }

    public void ReleaseVirtualButton(string buttonName)
    {
        if (Channel.TryButtonIndex(buttonName, out var i)) virtualControls.ButtonsHeld[i] = false;
        else ReportUnknownButton(buttonName);
    }

    /// <summary>A press that is released at once: the button is down for one frame.</summary>
    public void TapVirtualButton(string buttonName)
    {
        PressVirtualButton(buttonName);
        ReleaseVirtualButton(buttonName);
    }

    public void PressVirtualKey(Key key)
    {
        if (!ValidKey(key)) return;
        virtualControls.KeysHeld[(int)key] = true;
        virtualControls.KeysTapped[(int)key] = true;
    }

    public void ReleaseVirtualKey(Key key)
    {
        if (ValidKey(key)) virtualControls.KeysHeld[(int)key] = false;
    }

    /// <summary>A key press that is released at once, as an on-screen button that stands for a key ("E", "F").</summary>
    public void TapVirtualKey(Key key)
    {
        PressVirtualKey(key);
        ReleaseVirtualKey(key);
    }

    /// <summary>Centres every virtual axis and releases every virtual button and key (controls hidden, scene change).</summary>
    public void ClearVirtualControls() => virtualControls.Clear();

    private static bool ValidKey(Key key) => key > Key.None && (int)key < DeviceSnapshot.KeySlots;

    private void ReportUnknownButton(string? name)
    {
        if (reportedVirtualButtons.Add(name ?? "")) ReportVirtual("button", name);
    }

    private static void ReportVirtual(string kind, string? name) =>
        Log.Warning($"Touch control for input {kind} '{name}' is ignored: no such {kind} is bound.");

    private void TrackTouches()
    {
        var count = 0;
        var now = Math.Min(devices.TouchCount, MaxTouches);
        for (var i = 0; i < now; i++)
        {
            var contact = devices.GetTouch(i);
            var phase = TouchPhase.Began;
            var delta = Vector2.Zero;
            for (var j = 0; j < lastTouchCount; j++)
            {
                if (lastTouches[j].Id != contact.Id) continue;
                delta = contact.Position - lastTouches[j].Position;
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            }
            touches[count++] = new Touch(contact.Id, contact.Position, delta, phase);
        }
        for (var j = 0; j < lastTouchCount; j++)
        {
            var gone = true;
            for (var i = 0; i < now && gone; i++) gone = touches[i].Id != lastTouches[j].Id;
            if (gone) touches[count++] = lastTouches[j] with { Delta = Vector2.Zero, Phase = TouchPhase.Ended };
        }
        touchCount = count;
        lastTouchCount = now;
        Array.Copy(touches, lastTouches, now);
    }
}
