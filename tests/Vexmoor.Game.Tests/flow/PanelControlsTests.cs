/*
 * Plays the flow scene with keys and a simulated mouse to check how panels are left and what an
 * open panel does to the cursor, the view and movement. Each test opens a fresh FlowScene, sends
 * input through it or its Devices, steps frames and reads the manager, the guardian and the lock
 * mode that was applied. Input takes effect on stepped frames, so a step usually stands between an
 * action and its check.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>The desktop's way out of panels: Escape, and the cursor and view while a panel is open.</summary>
public class PanelControlsTests
{
    [Fact]
    public void Escape_opens_the_settings_as_Q_does_and_closes_them_again()
    {
        using var s = FlowScene.Open();
        s.Tap(Key.Escape);
        Assert.True(s.Manager.isSettingsOpen && s.Manager.settingsPanel!.ActiveSelf);
        Assert.True(s.Guardian.isPaused);
        s.Tap(Key.Escape);
        Assert.False(s.Manager.isSettingsOpen || s.Manager.settingsPanel!.ActiveSelf);
        Assert.False(s.Guardian.isPaused);
    }

    [Fact]
    public void Escape_closes_the_topmost_open_panel_first_the_rating_prompt_then_in_the_reverse_order_of_opening()
    {
        using var s = FlowScene.Open();
        var console = s.At("Console");
        // The opening order is inventory, console, settings, rating prompt; the four Escapes below
        // must undo it from the end.
        s.Tap(Key.I);
        console.SetActive(true);
        // This frame gives the console's opening a place of its own between the inventory and the
        // settings.
        s.Step();
        s.Tap(Key.Q);
        s.Engine.RatingPrompt.Show();

        s.Tap(Key.Escape);
        Assert.False(s.Engine.RatingPrompt.IsShowing);
        // Escape dismisses the prompt without counting as an answer.
        Assert.Null(s.Engine.RatingPrompt.FinalAnswer);
        Assert.True(s.Manager.isSettingsOpen);
        s.Tap(Key.Escape);
        Assert.False(s.Manager.isSettingsOpen);
        Assert.True(console.ActiveSelf && s.Manager.isInventoryOpen);
        s.Tap(Key.Escape);
        Assert.False(console.ActiveSelf, "the console leaves through its own Leave button");
        Assert.True(s.Manager.isInventoryOpen);
        s.Tap(Key.Escape);
        Assert.False(s.Manager.isInventoryOpen);
        Assert.False(s.Guardian.isPaused);
    }

    [Fact]
    public void While_a_panel_is_open_the_cursor_is_free_the_view_still_and_a_mouse_click_reaches_its_buttons()
    {
        using var s = FlowScene.Open();
        s.Step(2);
        Assert.Equal(CursorLockMode.Locked, s.Rig.Devices.AppliedLockMode);

        s.Tap(Key.Q);
        s.Step();
        Assert.Equal(CursorLockMode.Free, s.Rig.Devices.AppliedLockMode);
        Assert.True(s.Rig.Devices.AppliedCursorVisible);
        float yaw = s.Player.LookAngles.X;
        var feet = s.Player.Object.Position;
        s.Rig.Devices.SetMouseDelta(new Vector2(40f, 0f));
        s.Rig.Hold(Key.W);
        s.Step(10);
        // Mouse and key are let go before the checks, so they cannot turn or move the player once
        // the panel closes.
        s.Rig.Devices.SetMouseDelta(Vector2.Zero);
        s.Rig.Release(Key.W);
        Assert.Equal(yaw, s.Player.LookAngles.X, 3);
        Assert.True(Vector3.Distance(feet, s.Player.Object.Position) < 0.01f, "the player stands still");

        // The mouse, not a finger: press and release over the settings' Resume button.
        var resume = s.Widget<UiRect>("GameManager/Panels/Settings panel/Window/resumeButton");
        // The layout is brought up to date first, because the click is aimed with the button's
        // screen bounds.
        s.Rig.Engine.Ui.Layout();
        s.Rig.Devices.PointerPosition = resume.ScreenBounds.Center;
        s.Rig.Devices.PressMouseButton(MouseButton.Left);
        // A frame between press and release lets the interface see them as two events.
        s.Step();
        s.Rig.Devices.ReleaseMouseButton(MouseButton.Left);
        s.Step(2);
        Assert.False(s.Manager.isSettingsOpen);
        Assert.Equal(CursorLockMode.Locked, s.Rig.Devices.AppliedLockMode);
        // The same mouse movement that did nothing under the panel must now turn the view, which
        // shows that the panel was what held it still.
        s.Rig.Devices.SetMouseDelta(new Vector2(40f, 0f));
        s.Step(5);
        Assert.NotEqual(yaw, s.Player.LookAngles.X);
    }

    [Fact]
    public void While_the_player_lies_dead_the_death_panel_frees_the_cursor_and_Escape_leaves_it_up()
    {
        using var s = FlowScene.Open();
        s.Kill();
        // The death panel is expected only some time after the kill, hence the 2.2 s.
        s.StepSeconds(2.2f);
        Assert.True(s.DeathPanel.ActiveSelf);
        Assert.Equal(CursorLockMode.Free, s.Rig.Devices.AppliedLockMode);
        s.Tap(Key.Escape);
        Assert.True(s.DeathPanel.ActiveSelf);
        Assert.True(s.Manager.isSettingsOpen, "Escape acts as Q over the death panel");
    }
}
