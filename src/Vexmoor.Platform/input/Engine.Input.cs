namespace Vexmoor.Platform;

public sealed partial class Engine
{
    public const string InputBindingsFile = "input.json";

    private InputService? input;
    private IInputDevices inputDevices = new ScriptedInputDevices();
    private InputBindings? inputBindings;
    private InputBindingsException? inputBindingsFailure;
    private InputRebinding? rebinding;

    /// <summary>
    /// The game's input over the attached devices (idle scripted devices until a backend attaches its own),
    /// with the bindings of content/input.json. Created on first use.
    /// </summary>
    public InputService Input => input ??= CreateInput();

    /// <summary>
    /// The player's keys and gamepad buttons for the named inputs, kept in <see cref="Prefs"/>. Made on first use (the
    /// game's settings make it before the first frame); from then on the input follows each change.
    /// </summary>
    public InputRebinding Rebinding => rebinding ??= CreateRebinding();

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

    private InputService CreateInput()
    {
        var service = new InputService(inputDevices, ReadInputBindings());
        rebinding?.ApplyTo(service);
        return service;
    }

    private InputRebinding CreateRebinding()
    {
        var made = new InputRebinding(ReadInputBindings(), Prefs);
        made.Changed += () => { if (input is not null) made.ApplyTo(input); };
        if (input is not null) made.ApplyTo(input);
        return made;
    }

    // Real time, so that menus shown while the game is paused (time scale 0) still get smoothed axes.
    partial void PollInputCore() => Input.Update(Time.UnscaledDeltaTime);

    /// <summary>The bindings file, read once; a missing or bad one leaves no named axes or buttons.</summary>
    private InputBindings ReadInputBindings()
    {
        if (inputBindings is not null) return inputBindings;
        try
        {
            inputBindings = InputBindings.Load(Content, InputBindingsFile);
        }
        catch (InputBindingsException e)
        {
            inputBindings = new InputBindings([], []);
            inputBindingsFailure = e;
            ReportSettingsFailure(e, "no named axes or buttons are bound");
        }
        return inputBindings;
    }
}
