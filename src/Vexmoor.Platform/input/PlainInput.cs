using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Named axes and buttons, keys and mouse from the keyboard, mouse and gamepad only: the on-screen touch controls
/// are not seen here. The input service owns one (<see cref="InputService.Plain"/>) and steps it every frame.
/// </summary>
public sealed class PlainInput : InputReader
{
    private readonly IInputDevices? devices;
    private readonly DeviceSnapshot? snapshot;

    /// <summary>Stand-alone plain input that polls the devices itself in <see cref="Update"/>.</summary>
    public PlainInput(IInputDevices devices, InputBindings bindings)
        : base(new InputChannel(bindings ?? throw new ArgumentNullException(nameof(bindings)), nameof(PlainInput)),
               new CursorControl(devices ?? throw new ArgumentNullException(nameof(devices))))
    {
        this.devices = devices;
        snapshot = new DeviceSnapshot();
    }

    internal PlainInput(InputChannel channel, CursorControl cursor) : base(channel, cursor) { }

    /// <summary>Polls the devices and moves the frame on. Only for stand-alone plain input; an owned one is stepped by its service.</summary>
    public void Update(float deltaTime)
    {
        if (devices is null || snapshot is null)
            throw new InvalidOperationException("This plain input is stepped by its input service.");
        devices.Poll();
        snapshot.Read(devices);
        Channel.Step(snapshot, null, deltaTime);
    }

}
