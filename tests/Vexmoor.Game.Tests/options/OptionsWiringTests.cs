/*
 * Drives the main menu and the FlowTest scene with taps and keys, and checks that the options
 * screen lies over the panel that opened it, so that one Escape closes one layer. It also checks
 * that a value set through GameSettings reaches the stored preferences, the engine and the other
 * controls showing it. Each test loads and disposes its own rig.
 */
using Vexmoor.Platform;
using Xunit;

namespace Vexmoor.Game.Tests;

/// <summary>The options screen as the menu's Options and the in-game settings open it.</summary>
public class OptionsWiringTests
{
    [Fact]
    public void More_options_in_the_menu_opens_the_screen_and_Escape_closes_it_before_the_options_panel()
    {
        using var rig = GameRig.Load(GameManager.MainMenuScene);
        var screen = rig.Find<OptionsScreen>();
        Assert.False(screen.IsOpen);
        rig.Host.Tap(rig.Object("optionsButton").GetComponent<Button>()!);
        var panel = rig.Object("Options panel");
        rig.Host.Tap(rig.Object("moreOptionsButton").GetComponent<Button>()!);
        Assert.True(screen.IsOpen);

        // The first Escape may take only the screen; the panel beneath needs a second one.
        rig.Tap(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(panel.ActiveSelf, "the Escape that closed the screen also closed the options panel under it");
        rig.Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_frame_rate_chosen_on_the_screen_shows_in_the_menus_dropdown_and_is_the_parts_selected_rate()
    {
        using var rig = GameRig.Load(GameManager.MainMenuScene);
        var fps = rig.Find<FPSDropdown>();
        Assert.Equal(30, rig.Engine.Time.TargetFrameRate); // the menu's dropdown applied its first-start rate
        // No frame is stepped after this, so the preference, the target rate and the caption must
        // all follow within the assignment itself.
        GameSettings.For(rig.Engine).Get<ChoiceSetting>("FrameRate").Index = 2;
        Assert.Equal(120, rig.Engine.Prefs.GetInt("SelectedFPS"));
        Assert.Equal(120, rig.Engine.Time.TargetFrameRate);
        Assert.Equal("120 FPS", fps.fpsDropdown!.CaptionText!.Text);
    }

    [Fact]
    public void In_play_the_settings_panel_opens_the_screen_the_player_stays_still_and_Escape_closes_only_the_screen()
    {
        using var rig = GameRig.Load("FlowTest");
        var gm = rig.Find<GameManager>();
        // The player's object may not be active right after loading, so the test waits for it
        // before reading its controls.
        rig.StepUntil(() => rig.Player!.Object.ActiveInHierarchy, 10f, "the player is up");
        var screen = rig.Find<OptionsScreen>();
        gm.OpenSettings();
        rig.Step();
        rig.Host.Tap(rig.Object("moreOptionsButton").GetComponent<Button>()!);
        Assert.True(screen.IsOpen);
        Assert.False(rig.Player!.Controls.controlsEnabled);

        // The sensitivity set on the screen is the one the settings panel's slider and the player use.
        GameSettings.For(rig.Engine).Get<SliderSetting>(GameSettings.SensitivityKey).Value = 9f;
        rig.Step();
        Assert.Equal(9f, rig.Player.sensitivitySlider!.Value, 3);
        Assert.Equal(9f, rig.Engine.Prefs.GetFloat("Sensitivity"), 3);

        // Closing the screen gives the controls back although isSettingsOpen stays true, and the
        // sensitivity of 9 must by then have reached them.
        rig.Tap(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(gm.isSettingsOpen);
        Assert.True(rig.Player.Controls.controlsEnabled);
        Assert.Equal(9f, rig.Player.Controls.mouseSensitivity, 3);
    }
}
