namespace Vexmoor.Platform;

public sealed partial class Engine
{
    public const string InputBindingsFile = "input.json";

    private InputService? input;
    private IInputDevices inputDevices = new ScriptedInputDevices();

    /// <summary>
    /// The game's input over the attached devices (idle scripted devices until a backend attaches its own),
    /// with the bindings of content/input.json. Created on first use.
    /// </summary>
    public InputService Input => input ??= new InputService(inputDevices, LoadInputBindings());

    /// <summary>Keyboard, mouse and gamepad without the touch controls.</summary>
    public PlainInput PlainInput => Input.Plain;

    public IInputDevices InputDevices => inputDevices;

    /// <summary>Puts the input service on these devices; the desktop calls it with its window's devices before the first frame.</summary>
    public void AttachInputDevices(IInputDevices devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        inputDevices = devices;
        input = null;
    }

    // Real time, so that menus shown while the game is paused (time scale 0) still get smoothed axes.
    partial void PollInputCore() => Input.Update(Time.UnscaledDeltaTime);

    /// <exception cref="InputBindingsException">The bindings file is not valid.</exception>
    private InputBindings LoadInputBindings()
    {
        var path = Content.Resolve(InputBindingsFile);
        if (File.Exists(path)) return InputBindings.Load(path);
        Log.Warning($"No input bindings file at {path}; no named axes or buttons are bound.");
        return new InputBindings([], []);
    }
}
