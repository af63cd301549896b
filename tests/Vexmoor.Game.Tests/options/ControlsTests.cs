/*
 * Drives the bindings list as a player would, by clicking slots and pressing keys or pad buttons,
 * then checks the same change in the engine's rebinding, the row's text, the notice and the stored
 * preferences. OpenControls loads the options scene with the controls tab showing, and Rebind does
 * one click and key press. The later tests load play and menu scenes and feed raw gamepad or mouse
 * input through the rig's devices. Device input takes effect on a step, so each press or move is
 * followed by stepping before anything is checked.
 */
using System.Numerics;
using Vexmoor.Platform;
using Xunit;

namespace Vexmoor.Game.Tests;

/// <summary>The controls tab: rebinding through the bindings list, its conflicts and reset, and the gamepad in play.</summary>
public class ControlsTests
{
    /// <summary>
    /// An action is named by its input and a side. A plain button uses Button, while moving right
    /// is the positive half of the Horizontal axis.
    /// </summary>
    private static readonly InputAction Jump = new("Jump", InputActionSide.Button);
    private static readonly InputAction Right = new("Horizontal", InputActionSide.Positive);

    /// <summary>
    /// The step after ShowControls gives the tab a frame before its rows are used. The caller
    /// disposes the rig.
    /// </summary>
    private static (GameRig Rig, BindingList List) OpenControls()
    {
        var rig = GameRig.Load("OptionsTest");
        var screen = rig.Find<OptionsScreen>();
        screen.ShowControls();
        rig.Step();
        return (rig, rig.Find<BindingList>());
    }

    /// <summary>Clicks a slot of an action's row, then presses a key for one frame.</summary>
    private static void Rebind(GameRig rig, BindingList list, InputAction action, int slot, Key key)
    {
        rig.Host.Tap(list.RowOf(action)!.SlotButton(slot)!);
        // Without a capture in progress the key below would go to the game as ordinary input, and
        // the test would fail later for a less obvious reason.
        Assert.True(list.IsCapturingAny);
        rig.Tap(key);
    }

    [Fact]
    public void A_key_pressed_after_clicking_a_slot_becomes_the_binding_and_drives_the_player()
    {
        var (rig, list) = OpenControls();
        using var _ = rig;
        Rebind(rig, list, Jump, 0, Key.J);
        Assert.False(list.IsCapturingAny);
        Assert.Equal(Key.J, rig.Engine.Rebinding.GetKey(Jump, 0));
        Assert.Equal("J", list.RowOf(Jump)!.SlotText(0));
        // Slots count from 0 but the stored keys count from 1, so slot 0 is kept under Key1.
        Assert.Equal("J", rig.Engine.Prefs.GetString("Input.Jump.Key1"));

        // The screen is closed so that the keys below reach the player and not the menu.
        rig.Find<OptionsScreen>().Close();
        var player = rig.Player!;
        // Lets the player settle on the floor, so that the height read next is a resting one.
        rig.StepSeconds(0.5f);
        float ground = player.Object.Position.Y;
        rig.Tap(Key.Space);
        rig.StepSeconds(0.2f);
        // The old key must have lost its jump. At 0.2 s a jump would still show as a height
        // difference at two decimals.
        Assert.Equal(ground, player.Object.Position.Y, 2);
        rig.Tap(Key.J);
        rig.StepSeconds(0.15f);
        Assert.True(player.Object.Position.Y > ground + 0.1f, "the rebound key does not jump");
    }

    [Fact]
    public void A_key_another_action_had_is_swapped_and_the_notice_says_which()
    {
        var (rig, list) = OpenControls();
        using var _ = rig;
        // D belongs to moving right and Jump holds Space, so binding D to Jump trades the two:
        // Jump gets D and Move right gets Space.
        Rebind(rig, list, Jump, 0, Key.D);
        var rebinding = rig.Engine.Rebinding;
        Assert.Equal(Key.D, rebinding.GetKey(Jump, 0));
        Assert.Equal(Key.Space, rebinding.GetKey(Right, 0));
        Assert.Equal("Space", list.RowOf(Right)!.SlotText(0));
        Assert.Equal("D moved here from Move right; Move right now uses Space.", list.notice!.Text);

        // A key the game reads for itself is refused and said to be.
        Rebind(rig, list, Jump, 0, Key.E);
        // A refused key leaves the slot as it was, so the D from the swap above is still there.
        Assert.Equal(Key.D, rebinding.GetKey(Jump, 0));
        Assert.Equal("E is kept for using things.", list.notice.Text);
    }

    [Fact]
    public void Escape_cancels_a_wait_backspace_empties_the_slot_and_reset_brings_the_files_keys_back()
    {
        var (rig, list) = OpenControls();
        using var _ = rig;
        var screen = rig.Find<OptionsScreen>();
        Rebind(rig, list, Jump, 0, Key.Escape);
        Assert.Equal(Key.Space, rig.Engine.Rebinding.GetKey(Jump, 0));
        Assert.True(screen.IsOpen, "the Escape that cancels the wait also closed the screen");

        // Backspace is not bound as a key during a wait: it stores Key.None, which the row shows
        // as a dash.
        Rebind(rig, list, Jump, 0, Key.Backspace);
        Assert.Equal(Key.None, rig.Engine.Rebinding.GetKey(Jump, 0));
        Assert.Equal("—", list.RowOf(Jump)!.SlotText(0));

        rig.Host.Tap(rig.Object("Reset bindings").GetComponent<Button>()!);
        Assert.Equal(Key.Space, rig.Engine.Rebinding.GetKey(Jump, 0));
        Assert.True(rig.Engine.Rebinding.IsDefault);
        // Reset removes the stored entry instead of writing the default into it, so the binding
        // comes from the file again.
        Assert.False(rig.Engine.Prefs.HasKey("Input.Jump.Key1"));
        Assert.Equal("Space", list.RowOf(Jump)!.SlotText(0));
    }

    [Fact]
    public void A_gamepad_button_is_bound_in_the_gamepad_slot()
    {
        var (rig, list) = OpenControls();
        using var _ = rig;
        rig.Host.Tap(list.RowOf(Jump)!.SlotButton(BindingList.GamepadSlot)!);
        // The press needs a step to be seen by the waiting slot, and the release needs another so
        // the button is not left held.
        rig.Devices.PressGamepadButton(GamepadButton.B);
        rig.Step();
        rig.Devices.ReleaseGamepadButton(GamepadButton.B);
        rig.Step();
        var crouch = new InputAction("Crouch", InputActionSide.Button);
        Assert.Equal(GamepadButton.B, rig.Engine.Rebinding.GetGamepadButton(Jump));
        // Crouch had B and Jump had A, so pad buttons swap between actions just as keys do.
        Assert.Equal(GamepadButton.A, rig.Engine.Rebinding.GetGamepadButton(crouch));
        Assert.Equal("B", list.RowOf(Jump)!.SlotText(BindingList.GamepadSlot));
        Assert.Equal("A", list.RowOf(crouch)!.SlotText(BindingList.GamepadSlot));
    }

    [Fact]
    public void The_gamepad_sticks_move_and_turn_the_player()
    {
        using var rig = GameRig.Load("PlayerTest");
        var player = rig.Player!;
        rig.StepSeconds(0.5f);
        var start = player.Object.Position;
        float yaw = player.LookAngles.X;

        rig.Devices.SetGamepadAxis(GamepadAxis.LeftY, -1f); // pushed away from the player: forward
        rig.StepSeconds(1f);
        rig.Devices.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        var moved = player.Object.Position - start;
        // Turns the yaw into a direction on the ground: 0° gives (0, 0, 1) and 90° gives (1, 0,
        // 0). The yaw was read before the stick moved, so the dot product measures metres
        // travelled along the starting view.
        var forward = Vector3.Normalize(new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0f, MathF.Cos(yaw * MathX.Deg2Rad)));
        Assert.True(Vector3.Dot(moved, forward) > 1f, $"moved {moved} along {forward}");

        rig.Devices.SetGamepadAxis(GamepadAxis.RightX, 1f);
        rig.StepSeconds(0.5f);
        rig.Devices.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Assert.True(player.LookAngles.X > yaw + 20f, $"turned from {yaw} to {player.LookAngles.X}");
    }

    [Fact]
    public void Invert_look_turns_the_view_down_for_an_upward_mouse_move()
    {
        using var rig = GameRig.Load("PlayerTest");
        var player = rig.Player!;
        rig.StepSeconds(0.3f);
        GameSettings.For(rig.Engine).Get<ToggleSetting>("InvertLook").Value = true;
        float pitch = player.LookAngles.Y;
        rig.Devices.MoveMouse(new Vector2(0f, -40f)); // up the screen
        rig.Step(2);
        // A higher LookAngles.Y looks further up, so with the look inverted an upward mouse move
        // has to lower it by more than a degree.
        Assert.True(player.LookAngles.Y < pitch - 1f, $"pitch went from {pitch} to {player.LookAngles.Y}");
    }

    [Fact]
    public void The_pads_X_uses_what_the_player_looks_at_and_cannot_be_bound_to_an_action()
    {
        using var rig = GameRig.Load("InteractionTest");
        // Puts the player within reach of the radio. The waits around the aiming let the player
        // settle and the looked-at object register before the button goes down.
        rig.Player!.TeleportTo(new Vector3(2.6f, 0.05f, 1.4f), resetVelocity: true);
        rig.StepSeconds(0.3f);
        rig.AimAt(rig.Object("Radio"));
        rig.StepSeconds(0.5f);
        rig.Host.ClearLog();
        rig.Devices.PressGamepadButton(GamepadButton.X);
        rig.Step();
        // The pad's X shows up as a press of E. GetKeyDown holds for the frame of the press, so it
        // is checked after exactly one step.
        Assert.True(rig.Engine.Input.GetKeyDown(Key.E));
        rig.Devices.ReleaseGamepadButton(GamepadButton.X);
        rig.StepSeconds(0.5f);
        Assert.True(rig.Find<InteractableAudio>().audioSource!.IsPlaying, "the radio did not start");

        // X stands in for E, the key kept for using things, so binding it is refused with the term
        // for that use.
        var refused = rig.Engine.Rebinding.BindGamepadButton(Jump, GamepadButton.X);
        Assert.Equal(RebindResult.Refused("Input_Use"), refused);
    }

    [Fact]
    public void In_menus_the_pads_B_goes_back_and_in_play_it_crouches()
    {
        using var rig = GameRig.Load(GameManager.MainMenuScene);
        // Two panels are opened, one over the other, so that a single B can be seen to close the
        // upper one and leave the lower one up.
        rig.Host.Tap(rig.Object("optionsButton").GetComponent<Button>()!);
        rig.Host.Tap(rig.Object("moreOptionsButton").GetComponent<Button>()!);
        var screen = rig.Find<OptionsScreen>();
        Assert.True(screen.IsOpen);
        rig.Devices.PressGamepadButton(GamepadButton.B);
        rig.Step();
        rig.Devices.ReleaseGamepadButton(GamepadButton.B);
        rig.Step();
        Assert.False(screen.IsOpen);
        Assert.True(rig.Object("Options panel").ActiveSelf, "one press of B closed two panels");

        using var play = GameRig.Load("PlayerTest");
        play.StepSeconds(0.3f);
        play.Devices.PressGamepadButton(GamepadButton.B);
        play.Step();
        // In play B must not also count as Escape, or crouching would act as the menu's back key.
        Assert.False(play.Engine.Input.GetKey(Key.Escape));
        play.StepSeconds(0.5f);
        // B has not been released since the press, so this checks crouching with the button held.
        Assert.True(play.Player!.IsCrouching);
    }
}
