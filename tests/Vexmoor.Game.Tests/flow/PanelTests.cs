/*
 * Checks how the inventory, the settings, death and the wake-up act on the guardian, the player
 * and the cameras. The tests open a FlowScene, work the panels by key, button or direct manager
 * call, and compare the panel objects with the manager's flags and the guardian's state. The rule
 * behind several of them is that the guardian stays paused while a panel is open and goes to
 * Patrol when the last one closes, whatever it was doing before.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>The inventory and settings panels on I and Q and the guardian's pause, the wake-up, and the way back to the menu.</summary>
public class PanelTests
{
    [Fact]
    public void I_pressed_in_two_frames_opens_and_closes_the_inventory_pausing_and_resuming_the_guardian()
    {
        using var s = FlowScene.Open();
        var panel = s.Manager.inventoryPanel!;
        s.Press(Key.I);
        Assert.True(panel.ActiveSelf && s.Manager.isInventoryOpen);
        Assert.True(s.Guardian.isPaused);
        // A frame between the two presses keeps them apart, so the second one closes the panel.
        s.Step();
        s.Press(Key.I);
        Assert.False(panel.ActiveSelf || s.Manager.isInventoryOpen);
        Assert.False(s.Guardian.isPaused);
        Assert.Equal(AIState.Patrol, s.Guardian.currentState);
    }

    [Fact]
    public void With_both_panels_open_the_guardian_waits_until_the_second_closes_and_then_patrols_even_if_it_was_chasing()
    {
        using var s = FlowScene.Open();
        // Six units straight ahead puts the player in the guardian's view, so the pause interrupts
        // a real chase.
        s.PutPlayer(s.G.Position + s.G.Forward * 6f + new Vector3(0f, 0.05f, 0f));
        s.StepUntil(() => s.Guardian.currentState == AIState.Chase, 1f, "the guardian sees the player");

        s.Tap(Key.Q);
        s.Tap(Key.I);
        Assert.True(s.Manager.isSettingsOpen && s.Manager.isInventoryOpen && s.Guardian.isPaused);
        s.Tap(Key.I);
        Assert.True(s.Guardian.isPaused, "the settings are still open");
        // A further second would expose a resume that only comes late.
        s.StepSeconds(1f);
        Assert.True(s.Guardian.isPaused);
        s.Manager.CloseSettings();
        Assert.False(s.Guardian.isPaused);
        Assert.Equal(AIState.Patrol, s.Guardian.currentState);
    }

    [Fact]
    public void Closing_a_panel_while_the_player_lies_dead_sets_the_guardian_patrolling_before_the_revive()
    {
        using var s = FlowScene.Open();
        s.Kill();
        s.StepSeconds(2.2f);
        // No panel is open yet, so this pause comes from the death itself.
        Assert.True(s.Guardian.isPaused);
        // Opening and closing a panel ends that pause as well, although the player is still dead.
        s.Tap(Key.I);
        s.Manager.CloseInventory();
        Assert.False(s.Guardian.isPaused);
        Assert.True(s.Player.isDead);
        Assert.Equal(AIState.Patrol, s.Guardian.currentState);
    }

    [Fact]
    public void The_main_menu_button_lasts_until_the_settings_first_close_and_the_settings_still_lead_back_to_the_menu()
    {
        using var s = FlowScene.Open();
        var hudButton = s.Manager.mainMenuButton!;
        Assert.Equal(GameManager.ReturnToMainMenuName, hudButton.Name);
        // The first Q opens the settings and the second closes them; the close is what destroys
        // the HUD's button.
        s.Tap(Key.Q);
        s.Tap(Key.Q);
        Assert.True(hudButton.IsDestroyed, "the HUD's button goes at the first close of the settings");

        s.Tap(Key.Q);
        s.TapWidget(s.Widget<Button>("GameManager/Panels/Settings panel/Window/mainMenuButton"));
        Assert.True(s.Rig.Logged("Returning to Main Menu"));
        Assert.Equal(GameManager.MainMenuScene, s.Engine.ActiveScene.Name);
        // Leaving the scene must also empty the manager's slot, or a later manager would not
        // register.
        Assert.Null(GameManager.Instance);
    }

    [Fact]
    public void Loaded_as_Gameplay_the_wake_up_plays_through_the_animation_camera_before_the_player_wakes()
    {
        using var s = FlowScene.OpenAsGameplay();
        var anim = s.Manager.wakeupAnimator!;
        var hud = s.Manager.mainUIPanel!;
        Assert.False(s.Player.Object.ActiveSelf);
        Assert.False(hud.ActiveSelf);
        Assert.Equal(GameManager.WakeupState, anim.CurrentStateName);
        Assert.Same(anim.Object, Camera.Main!.Object);

        // The player is checked 0.2 s before the animation's length and again 0.1 s after it,
        // which pins the moment of waking between the two.
        s.StepSeconds(s.Manager.wakeupAnimationLength - 0.2f);
        Assert.False(s.Player.Object.ActiveSelf);
        s.StepSeconds(0.3f);
        Assert.True(s.Player.Object.ActiveSelf);
        Assert.True(hud.ActiveSelf);
        Assert.False(s.Manager.animationCamera!.ActiveSelf);
        // The main camera is read one frame after the player wakes.
        s.Step();
        Assert.Same(s.Player.Main.Camera, Camera.Main);
    }
}
