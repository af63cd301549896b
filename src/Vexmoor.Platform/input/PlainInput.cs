using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Named axes and buttons, keys and mouse from the keyboard, mouse and gamepad only: the on-screen touch controls
/// are not seen here. The input service owns one (<see cref="InputService.Plain"/>) and steps it every frame.
/// </summary>
public sealed class PlainInput
{
    private readonly InputChannel channel;
    private readonly CursorControl cursor;
    private readonly IInputDevices? devices;
    private readonly DeviceSnapshot? snapshot;

    /// <summary>Stand-alone plain input that polls the devices itself in <see cref="Update"/>.</summary>
    public PlainInput(IInputDevices devices, InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(devices);
        ArgumentNullException.ThrowIfNull(bindings);
        this.devices = devices;
        snapshot = new DeviceSnapshot();
        channel = new InputChannel(bindings, nameof(PlainInput));
        cursor = new CursorControl(devices);
    }

    internal PlainInput(InputChannel channel, CursorControl cursor)
    {
        this.channel = channel;
        this.cursor = cursor;
    }

    internal InputChannel Channel => channel;

    /// <summary>Polls the devices and moves the frame on. Only for stand-alone plain input; an owned one is stepped by its service.</summary>
    public void Update(float deltaTime)
    {
        if (devices is null || snapshot is null)
            throw new InvalidOperationException("This plain input is stepped by its input service.");
        devices.Poll();
        snapshot.Read(devices);
        channel.Step(snapshot, null, deltaTime);
    }

    public float GetAxis(string axisName) => channel.GetAxis(axisName);
    public float GetAxisRaw(string axisName) => channel.GetAxisRaw(axisName);
    public bool GetButton(string buttonName) => channel.GetButton(buttonName);
    public bool GetButtonDown(string buttonName) => channel.GetButtonDown(buttonName);
    public bool GetButtonUp(string buttonName) => channel.GetButtonUp(buttonName);
    public bool GetKey(Key key) => channel.GetKey(key);
    public bool GetKeyDown(Key key) => channel.GetKeyDown(key);
    public bool GetKeyUp(Key key) => channel.GetKeyUp(key);
    public bool GetMouseButton(MouseButton button) => channel.GetMouseButton(button);
    public bool GetMouseButtonDown(MouseButton button) => channel.GetMouseButtonDown(button);
    public bool GetMouseButtonUp(MouseButton button) => channel.GetMouseButtonUp(button);
    public Vector2 MouseDelta => channel.MouseDelta;
    public float MouseWheel => channel.MouseWheel;
    public Vector2 PointerPosition => channel.PointerPosition;
    public bool IsGamepadConnected => channel.GamepadConnected;

    public CursorLockMode CursorLockState { get => cursor.LockMode; set => cursor.LockMode = value; }
    public bool CursorVisible { get => cursor.Visible; set => cursor.Visible = value; }
}
