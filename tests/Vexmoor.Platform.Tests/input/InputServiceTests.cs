/*
 * These tests check how InputService turns raw device state into buttons, axes, touches and cursor
 * state. The usual path is to change the ScriptedInputDevices, call Frame so that the service
 * samples them, then read the result; edges and smoothed values depend on how many frames have
 * run. Virtual controls are set on the service itself, and input.Plain gives the view without
 * them. The shared bindings and the fixed time step make the expected numbers exact enough to work
 * out by hand.
 */
using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Input;

public class InputServiceTests : IDisposable
{
    /// <summary>
    /// With this step, a sensitivity of 4 moves a smoothed axis by 0.2 per frame and a gravity of 2
    /// by 0.1.
    /// </summary>
    private const float Dt = 0.05f;

    // Distinct rates so that a mix-up of gravity and sensitivity shows.
    private static readonly InputBindings Bindings = InputBindings.Parse("""
        {
          "axes": [
            { "name": "Horizontal", "gravity": 2, "sensitivity": 4, "deadZone": 0.2, "snap": true,
              "keys": [ { "negative": "A", "positive": "D" }, { "negative": "LeftArrow", "positive": "RightArrow" } ],
              "gamepadAxes": [ { "axis": "LeftX", "scale": 1 } ] },
            { "name": "Vertical", "gravity": 2, "sensitivity": 4, "deadZone": 0.2,
              "keys": [ { "negative": "S", "positive": "W" } ],
              "gamepadAxes": [ { "axis": "LeftY", "scale": -1 } ] },
            { "name": "Slow", "gravity": 2, "sensitivity": 4, "snap": false,
              "keys": [ { "negative": "J", "positive": "L" } ] },
            { "name": "Mouse X", "mouse": [ { "axis": "X", "scale": 0.1 } ] },
            { "name": "Mouse Y", "mouse": [ { "axis": "Y", "scale": -0.1 } ] }
          ],
          "buttons": [
            { "name": "Jump", "keys": [ "Space" ], "gamepadButtons": [ "A" ] },
            { "name": "Pick Up", "mouseButtons": [ "Left" ] }
          ]
        }
        """u8.ToArray(), "test bindings");

    private readonly ScriptedInputDevices devices = new();
    private readonly InputService input;
    /// <summary>
    /// Field initializers run before the constructor body, so the log is already being captured
    /// when the service is created.
    /// </summary>
    private readonly CapturedLog log = new();

    public InputServiceTests() => input = new InputService(devices, Bindings);

    public void Dispose() => log.Dispose();

    /// <summary>
    /// Device state stays as scripted between updates, so several frames in a row stand for a
    /// control being held.
    /// </summary>
    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) input.Update(Dt);
    }

    /// <summary>
    /// Comparing all three states together also catches a wrong edge beside a right held state.
    /// </summary>
    private (bool Held, bool Down, bool Up) Jump() =>
        (input.GetButton("Jump"), input.GetButtonDown("Jump"), input.GetButtonUp("Jump"));

    [Fact]
    public void Button_and_key_edges_last_exactly_one_frame()
    {
        Frame();
        devices.PressKey(Key.Space);
        Frame();
        Assert.Equal((true, true, false), Jump());
        Assert.True(input.GetKeyDown(Key.Space));
        Frame();
        Assert.Equal((true, false, false), Jump());
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.True(input.GetKey(Key.Space));
        devices.ReleaseKey(Key.Space);
        Frame();
        Assert.Equal((false, false, true), Jump());
        Assert.True(input.GetKeyUp(Key.Space));
        Frame();
        Assert.Equal((false, false, false), Jump());
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_button_held_through_two_sources_goes_up_only_when_both_are_released()
    {
        devices.PressKey(Key.Space);
        devices.PressGamepadButton(GamepadButton.A);
        Frame();
        // Gamepad A still holds Jump, so letting go of Space must give neither an up edge now nor
        // a second down edge.
        devices.ReleaseKey(Key.Space);
        Frame();
        Assert.Equal((true, false, false), Jump());
        devices.ReleaseGamepadButton(GamepadButton.A);
        Frame();
        Assert.Equal((false, false, true), Jump());
    }

    [Fact]
    public void Mouse_button_edges_drive_named_buttons()
    {
        devices.PressMouseButton(MouseButton.Left);
        Frame();
        Assert.True(input.GetButtonDown("Pick Up"));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Frame();
        Assert.False(input.GetButtonDown("Pick Up"));
        devices.ReleaseMouseButton(MouseButton.Left);
        Frame();
        Assert.True(input.GetButtonUp("Pick Up"));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void Smoothed_axis_rises_at_sensitivity_falls_at_gravity_and_snaps_on_reversal()
    {
        var seen = new List<(float Raw, float Smooth)>();
        // Raw and smoothed are taken in the same frame, since raw jumps to its target at once
        // while the smoothed value lags behind.
        void Record() => seen.Add((input.GetAxisRaw("Horizontal"), input.GetAxis("Horizontal")));

        devices.PressKey(Key.D);
        for (var i = 0; i < 6; i++) { Frame(); Record(); }       // +0.2 per frame up to 1
        devices.ReleaseKey(Key.D);
        for (var i = 0; i < 2; i++) { Frame(); Record(); }       // -0.1 per frame
        // The axis stands at 0.8 here. Snap drops it to 0 before the step of 0.2 towards -1,
        // giving -0.2; without snap it would read 0.6.
        devices.PressKey(Key.A);
        Frame(); Record();                                        // snap to 0, then -0.2

        var expected = new (float, float)[]
        {
            (1, 0.2f), (1, 0.4f), (1, 0.6f), (1, 0.8f), (1, 1f), (1, 1f),
            (0, 0.9f), (0, 0.8f),
            (-1, -0.2f),
        };
        // The loop below runs over the expected values only, so a surplus or missing frame has to
        // be caught here.
        Assert.Equal(expected.Length, seen.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, seen[i].Raw);
            // Repeated float steps gather rounding error, hence four decimals instead of an exact
            // match.
            Assert.Equal(expected[i].Item2, seen[i].Smooth, 4);
        }
    }

    [Fact]
    public void Without_snap_a_reversal_passes_through_zero_at_sensitivity()
    {
        devices.PressKey(Key.L);
        // Five frames of 0.2 bring the axis just to its limit of 1.
        Frame(5);
        Assert.Equal(1f, input.GetAxis("Slow"), 4);
        devices.ReleaseKey(Key.L);
        devices.PressKey(Key.J);
        Frame();
        // One step of sensitivity gives 1 - 0.2 = 0.8. Falling at gravity would give 0.9, and
        // snapping would give -0.2.
        Assert.Equal(0.8f, input.GetAxis("Slow"), 4);
    }

    /// <summary>
    /// Diagonals stay at 1 on both axes and are not scaled to unit length. Opposite keys cancel to
    /// 0, even when they come from different pairs of the axis, as A and RightArrow do.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W, Key.D }, 1f, 1f)]
    [InlineData(new[] { Key.S, Key.A }, -1f, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.RightArrow, Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.LeftArrow }, -1f, 0f)]
    public void Raw_axes_are_independent_so_diagonals_read_full_on_both(Key[] held, float horizontal, float vertical)
    {
        foreach (var k in held) devices.PressKey(k);
        Frame();
        Assert.Equal((horizontal, vertical), (input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical")));
    }

    /// <summary>
    /// Beyond the dead zone of 0.2 the rest of the travel is stretched over the full range: (0.6 -
    /// 0.2) / (1 - 0.2) = 0.5. A push of 0.15 lies inside and reads 0, and a full push still
    /// reaches -1 with its sign kept.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void Gamepad_sticks_use_a_rescaled_dead_zone(float stick, float axis)
    {
        devices.SetGamepadAxis(GamepadAxis.LeftX, stick);
        devices.SetGamepadAxis(GamepadAxis.LeftY, -stick); // pushed away from the player reads as +Vertical
        Frame();
        Assert.Equal(axis, input.GetAxisRaw("Horizontal"), 4);
        // The smoothed reading has its full value after a single frame, so the stick bypasses
        // sensitivity and gravity.
        Assert.Equal(axis, input.GetAxis("Horizontal"), 4);
        Assert.Equal(axis, input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void The_stronger_of_stick_and_keys_wins()
    {
        devices.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        devices.PressKey(Key.A);
        Frame();
        // Strength is compared by magnitude, separately for each reading. Raw keys give -1 against
        // the stick's 0.5 and win, while the smoothed keys lose, so the two readings point
        // opposite ways in this frame.
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 4); // the keys' smoothed -0.2 is weaker than the stick
    }

    [Fact]
    public void Mouse_axes_scale_this_frames_motion_with_y_up_positive()
    {
        devices.MoveMouse(new Vector2(30, -20));
        Frame();
        // 30 * 0.1 = 3 and -20 * -0.1 = 2; the negative scale is what makes upward motion
        // positive. MouseDelta keeps the unscaled motion.
        Assert.Equal(3f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(2f, input.GetAxisRaw("Mouse Y"), 4);
        Assert.Equal(new Vector2(30, -20), input.MouseDelta);
        // Motion counts for one frame only, so a frame without a move reads 0 and does not repeat
        // the last delta.
        Frame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Virtual_controls_count_for_the_service_and_not_for_plain_input()
    {
        var plain = input.Plain;
        input.SetVirtualAxis("Horizontal", 0.7f);
        input.PressVirtualButton("Jump");
        input.PressVirtualKey(Key.W);
        input.TapVirtualKey(Key.E);
        Frame();

        Assert.Equal(0.7f, input.GetAxisRaw("Horizontal"), 4);
        // A virtual axis skips smoothing as the stick does; a key would have reached only 0.2 by
        // now.
        Assert.Equal(0.7f, input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));       // the virtual W drives the axis bound to it
        Assert.Equal((true, true, false), Jump());
        Assert.True(input.GetKeyDown(Key.E));

        // Plain input stays idle in the very frame in which the service sees these controls.
        Assert.Equal(0f, plain.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, plain.GetAxisRaw("Vertical"));
        Assert.False(plain.GetButton("Jump"));
        Assert.False(plain.GetKeyDown(Key.E));

        Frame();
        Assert.Equal((true, false, false), Jump());             // held until released
        Assert.False(input.GetKey(Key.E));                      // the tap lasted one frame
        Assert.True(input.GetKeyUp(Key.E));
        Assert.Equal(0.7f, input.GetAxis("Horizontal"), 4);     // axis values stay until changed

        input.ReleaseVirtualButton("Jump");
        // This takes back the 0.7 on Horizontal, which would otherwise persist. Jump still gets
        // its up edge in the next frame.
        input.ClearVirtualControls();
        Frame();
        Assert.Equal((false, false, true), Jump());
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Device_input_reaches_both_the_service_and_plain_input()
    {
        devices.PressKey(Key.Space);
        devices.PressKey(Key.D);
        Frame();
        Assert.True(input.Plain.GetButtonDown("Jump"));
        Assert.Equal(1f, input.Plain.GetAxisRaw("Horizontal"));
        // Plain input smooths at the same rate: one frame at sensitivity 4 gives 0.2.
        Assert.Equal(0.2f, input.Plain.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void A_virtual_tap_between_frames_is_not_lost()
    {
        // The tap is made before any update, so it must wait for the next frame, be held for just
        // that one and give its up edge in the one after.
        input.TapVirtualButton("Jump");
        Frame();
        Assert.Equal((true, true, false), Jump());
        Frame();
        Assert.Equal((false, false, true), Jump());
    }

    [Fact]
    public void Unknown_names_read_as_idle_and_are_reported_once()
    {
        Frame();
        Assert.False(input.GetButton("Jmup"));
        Assert.False(input.GetButtonDown("Jmup"));
        Assert.Equal(0f, input.GetAxis("Horizontl"));
        input.SetVirtualAxis("Nope", 1f);
        input.SetVirtualAxis("Nope", 1f);

        // Three reads of unknown names give two errors, because 'Jmup' is asked for twice but
        // reported once. Setting an unknown virtual axis is only a warning, again one for two
        // calls.
        Assert.Equal(2, log.Errors.Count());
        Assert.Contains(log.Errors, l => l.Text.Contains("'Jmup'"));
        Assert.Single(log.Warnings, l => l.Text.Contains("'Nope'"));
    }

    [Fact]
    public void Cursor_changes_are_applied_once_and_shared_with_plain_input()
    {
        input.CursorLockState = CursorLockMode.Locked;
        input.CursorVisible = false;
        input.CursorVisible = false;
        // Three assignments reach the device twice, since repeating the same visibility is not
        // passed on. No frame is needed: cursor changes apply at once.
        Assert.Equal((CursorLockMode.Locked, false, 2), (devices.AppliedLockMode, devices.AppliedCursorVisible, devices.CursorApplyCount));
        Assert.Equal(CursorLockMode.Locked, input.Plain.CursorLockState);

        // The state is shared both ways, so a change made through plain input shows on the service
        // too.
        input.Plain.CursorLockState = CursorLockMode.Free;
        Assert.Equal((CursorLockMode.Free, CursorLockMode.Free), (input.CursorLockState, devices.AppliedLockMode));
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_and_ended()
    {
        var phases = new List<string>();
        // One string per frame with the touches in index order, so the final comparison checks
        // order as well as phase.
        void Record() => phases.Add(string.Join(",", Enumerable.Range(0, input.TouchCount).Select(i => $"{input.GetTouch(i).Id}:{input.GetTouch(i).Phase}")));

        devices.BeginTouch(7, new Vector2(10, 10));
        Frame(); Record();
        devices.MoveTouch(7, new Vector2(14, 13));
        devices.BeginTouch(8, new Vector2(50, 50));
        Frame(); Record();
        // The delta is the move since the previous frame: (14 - 10, 13 - 10).
        Assert.Equal(new Vector2(4, 3), input.GetTouch(0).Delta);
        Frame(); Record();
        devices.EndTouch(7);
        Frame(); Record();
        // An ended touch stays for one more frame at its last position and is listed after the
        // live ones, which is why touch 7 is now at index 1.
        Assert.Equal(new Vector2(14, 13), input.GetTouch(1).Position);
        Frame(); Record();

        Assert.Equal(new[]
        {
            "7:Began",
            "7:Moved,8:Began",
            "7:Stationary,8:Stationary",
            "8:Stationary,7:Ended",
            "8:Stationary",
        }, phases);
    }

    [Fact]
    public void A_disconnected_gamepad_reads_as_idle()
    {
        devices.PressGamepadButton(GamepadButton.A);
        devices.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        // The button and the stick stay set in the scripted devices, so the idle readings can come
        // only from the connection state.
        devices.GamepadConnected = false;
        Frame();
        Assert.False(input.GetButton("Jump"));
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.False(input.IsGamepadConnected);
    }
}
