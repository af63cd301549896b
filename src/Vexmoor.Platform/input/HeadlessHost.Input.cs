namespace Vexmoor.Platform;

public sealed partial class HeadlessHost
{
    /// <summary>The scripted keyboard, mouse, gamepad and touch screen the engine's input reads.</summary>
    public ScriptedInputDevices Devices => Engine.InputDevices as ScriptedInputDevices
        ?? throw new InvalidOperationException("The engine's input devices were replaced by non-scripted ones.");

    /// <summary>The engine's input service, for the touch-control layer and cursor state.</summary>
    public InputService Input => Engine.Input;
}
