/*
 * These tests drive InputRebinding, which lays key, gamepad and inversion changes over a set of
 * parsed bindings. Most build it directly on the small JSON from File(), and those about storage
 * also pass a PrefsStore whose file sits in a temp folder made by the constructor and deleted by
 * Dispose. One test instead goes through the engine in a HeadlessHost, to show that a changed
 * binding reaches the input readers on the next step.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Input;

public class InputRebindingTests : IDisposable
{
    private static readonly InputAction Jump = new("Jump", InputActionSide.Button);
    private static readonly InputAction Crouch = new("Crouch", InputActionSide.Button);
    private static readonly InputAction Left = new("Horizontal", InputActionSide.Negative);
    private static readonly InputAction Right = new("Horizontal", InputActionSide.Positive);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each test its own
    /// folder and no stored preferences leak from one to another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vexmoor-rebind-" + Guid.NewGuid().ToString("N"));

    public InputRebindingTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so only
        // IOException is swallowed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Parsed anew on each call, so a test can rebind freely. Crouch has three keys on purpose: two
    /// fit the slots and X is left over. Look has only a mouse source, so its sides are actions
    /// without keys.
    /// </summary>
    private static InputBindings File() => InputBindings.Parse("""
        { "axes": [ { "name": "Horizontal", "keys": [ { "negative": "A", "positive": "D" }, { "negative": "LeftArrow", "positive": "RightArrow" } ],
                      "gamepadButtons": [ { "negative": "DPadLeft", "positive": "DPadRight" } ], "gamepadAxes": [ { "axis": "LeftX", "scale": 1 } ] },
                    { "name": "Look", "mouse": [ { "axis": "Y", "scale": -0.1 } ] } ],
          "buttons": [ { "name": "Jump", "keys": [ "Space" ], "gamepadButtons": [ "A" ] },
                       { "name": "Crouch", "keys": [ "LeftControl", "C", "X" ], "mouseButtons": [ "Right" ], "gamepadButtons": [ "B" ] } ] }
        """u8.ToArray(), "input.json");

    private PrefsStore Prefs() => new(Path.Combine(folder, "prefs.json"));

    [Fact]
    public void Every_button_and_each_side_of_every_axis_is_an_action_with_the_files_keys_in_its_slots()
    {
        var r = new InputRebinding(File());
        // Buttons come first, then the axes, both in file order, with the negative side of an axis
        // before the positive.
        Assert.Equal(new[] { "Jump", "Crouch", "Horizontal-", "Horizontal+", "Look-", "Look+" }, r.Actions.Select(a => a.Id));
        Assert.Equal((Key.A, Key.LeftArrow, GamepadButton.DPadLeft), (r.GetKey(Left, 0), r.GetKey(Left, 1), r.GetGamepadButton(Left)));
        Assert.Equal((Key.LeftControl, Key.C), (r.GetKey(Crouch, 0), r.GetKey(Crouch, 1)));
        Assert.True(r.IsDefault);
        // What no slot holds stays as the file has it: a third key, the mouse, the stick.
        var crouch = r.Current.Buttons.Single(b => b.Name == "Crouch");
        Assert.Contains(Key.X, crouch.Keys);
        Assert.Equal(new[] { MouseButton.Right }, crouch.MouseButtons);
        Assert.Single(r.Current.Axes[0].GamepadAxes);
    }

    [Fact]
    public void A_key_another_action_holds_is_swapped_with_the_slots_old_one()
    {
        var r = new InputRebinding(File());
        // D belongs to slot 0 of Horizontal+, so the two trade: Jump gets D and Horizontal+ gets
        // Jump's old Space.
        var result = r.BindKey(Jump, 0, Key.D);
        Assert.True(result.Applied);
        Assert.Equal(Right, result.Swapped);
        Assert.Equal(Key.D, r.GetKey(Jump, 0));
        Assert.Equal(Key.Space, r.GetKey(Right, 0));
        Assert.False(r.HasConflict(Jump, 0));

        // Into an empty slot: the other action is left without that key.
        r.BindKey(Jump, 1, Key.C);
        Assert.Equal(Key.None, r.GetKey(Crouch, 1));

        // Gamepad buttons swap the same way: Crouch takes A from Jump and gives up its B.
        var pad = r.BindGamepadButton(Crouch, GamepadButton.A);
        Assert.Equal(Jump, pad.Swapped);
        Assert.Equal(GamepadButton.B, r.GetGamepadButton(Jump));
    }

    [Fact]
    public void Reserved_keys_and_the_files_extra_keys_are_refused()
    {
        var r = new InputRebinding(File());
        r.Reserve(Key.E, "Input_Use");
        Assert.Equal(RebindResult.Refused("Input_Use"), r.BindKey(Jump, 0, Key.E));
        // X is Crouch's third key and sits in no slot, so there is nothing to swap; the refusal
        // names the action that holds it.
        Assert.Equal("Crouch", r.BindKey(Jump, 0, Key.X).RefusedBy);
        Assert.Equal(Key.Space, r.GetKey(Jump, 0));
    }

    [Fact]
    public void The_input_follows_a_rebinding_at_once_in_both_readers()
    {
        using var host = new HeadlessHost();
        var rebinding = host.Engine.Rebinding;
        rebinding.BindKey(new InputAction("Jump", InputActionSide.Button), 0, Key.J);
        host.Devices.PressKey(Key.J);
        host.Step();
        Assert.True(host.Input.GetButtonDown("Jump"));
        Assert.True(host.Input.Plain.GetButton("Jump"));
        host.Devices.ReleaseKey(Key.J);
        host.Devices.PressKey(Key.Space);
        // J goes up and Space goes down in the same step; Jump reading false shows that the old
        // key no longer drives it.
        host.Step();
        Assert.False(host.Input.GetButton("Jump"));

        rebinding.SetInverted("Mouse Y", true);
        host.Devices.MoveMouse(new System.Numerics.Vector2(0, 10));
        host.Step();
        Assert.Equal(1f, host.Input.GetAxisRaw("Mouse Y"), 3);
    }

    [Fact]
    public void Changes_are_stored_one_key_each_and_read_back_and_a_reset_deletes_them()
    {
        using (var prefs = Prefs())
        {
            var r = new InputRebinding(File(), prefs);
            r.BindKey(Jump, 0, Key.D);
            r.BindGamepadButton(Left, null);
            r.SetInverted("Look", true);
            // Slot 0 is stored as Key1. The swap changed two actions, so both are written, an
            // emptied slot is written as None, and the untouched slot 1 of Jump gets no entry.
            Assert.Equal("D", prefs.GetString("Input.Jump.Key1"));
            Assert.Equal("Space", prefs.GetString("Input.Horizontal+.Key1"));
            Assert.Equal("None", prefs.GetString("Input.Horizontal-.Pad"));
            Assert.False(prefs.HasKey("Input.Jump.Key2"));
        }
        // A second store on the same path knows only what the first one left in the file.
        using (var prefs = Prefs())
        {
            var r = new InputRebinding(File(), prefs);
            Assert.Equal(Key.D, r.GetKey(Jump, 0));
            Assert.Equal(Key.Space, r.GetKey(Right, 0));
            Assert.Null(r.GetGamepadButton(Left));
            Assert.True(r.IsInverted("Look"));
            r.ResetToDefaults();
            Assert.True(r.IsDefault);
            Assert.DoesNotContain(new[] { "Input.Jump.Key1", "Input.Horizontal+.Key1", "Input.Horizontal-.Pad", "Input.Look.Inverted" }, prefs.HasKey);
        }
    }

    [Fact]
    public void A_stored_name_that_is_no_key_keeps_the_files_binding_and_says_so()
    {
        using var host = new HeadlessHost();
        using var prefs = Prefs();
        prefs.SetString("Input.Jump.Key1", "Spacebar");
        // Enum parsing in .NET accepts digits as a value, so a numeric string needs its own case:
        // it must be turned down like an unknown name, leaving C in place.
        prefs.SetString("Input.Crouch.Key2", "7");
        var r = new InputRebinding(File(), prefs);
        Assert.Equal(Key.Space, r.GetKey(Jump, 0));
        Assert.Equal(Key.C, r.GetKey(Crouch, 1));
        Assert.Contains(host.LogTexts(LogLevel.Warning), t => t.Contains("Input.Jump.Key1 holds 'Spacebar'"));
    }
}
