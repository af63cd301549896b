/*
 * Drives the main menu headless: its panels, scene loads followed on the progress bar, Escape and
 * Quit. Menu loads the menu scene and hands back the rig with its MenuManager, and the calling
 * test disposes the rig. A load advances only as frames are stepped, so the tests read the bar and
 * the active scene between steps. A scene must be registered with the engine before it is asked
 * for, and the failing load relies on a name that never was.
 */
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>The main menu: its panels, Play with the loading bar following the load, a failed load, Escape and Quit.</summary>
public class MenuTests
{
    /// <summary>A scene whose preparation holds at a given fraction for a while, so the bar can be read mid-way.</summary>
    private sealed class SlowScene(string name, float holdAt, int frames) : SceneSource(name)
    {
        /// <summary>
        /// Yields the same fraction for the given number of frames and adds no roots; the
        /// preparation is over when the loop ends.
        /// </summary>
        public override IEnumerator<float> Prepare(List<SceneObject> roots)
        {
            for (int i = 0; i < frames; i++) yield return holdAt;
        }
    }

    private static (GameRig Rig, MenuManager Menu) Menu()
    {
        var rig = GameRig.Load(GameManager.MainMenuScene);
        return (rig, rig.Find<MenuManager>());
    }

    /// <summary>
    /// The bar is progress / 0.9, capped at 1: 0.45 / 0.9 = 0.5, while 0.95 / 0.9 would be about
    /// 1.06 and shows as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 1f)]
    public void The_bar_shows_the_progress_over_nine_tenths(float progress, float bar) =>
        Assert.Equal(bar, MenuManager.BarValue(progress), 4);

    [Fact]
    public void A_load_held_at_0_45_shows_half_a_bar_and_the_finished_preparation_a_full_one()
    {
        var (rig, menu) = Menu();
        // Declared with using, the underscore is a real variable and not a discard, so the rig is
        // disposed even when an assertion throws.
        using var _ = rig;
        // The source holds at 0.5 of its own preparation. By BarValue's rule, half a bar stands
        // for a load progress of 0.45.
        rig.Engine.Scenes.Register(new SlowScene("Slow", 0.5f, 30));
        menu.LoadSceneAsync("Slow");
        Assert.True(menu.loadPanel!.ActiveSelf);
        Assert.True(rig.Logged("ActivatePanel"));
        // Ten frames fall well inside the thirty for which the source holds.
        rig.Step(10);
        Assert.Equal(0.5f, menu.progressSlider!.Value, 3);
        rig.StepUntil(() => menu.progressSlider.Value >= 1f, 2f, "the bar fills once the preparation is done");
        // A full bar does not mean the switch has happened: the menu must still be the active
        // scene at this point.
        Assert.Equal(GameManager.MainMenuScene, rig.Engine.ActiveScene.Name);
        rig.StepUntil(() => rig.Engine.ActiveScene.Name == "Slow", 1f, "the scene activates 0.2 s after the full bar");
    }

    [Fact]
    public void Play_shows_the_loading_panel_whose_bar_rises_with_the_load_of_Gameplay_and_the_wake_up_follows()
    {
        var (rig, menu) = Menu();
        using var _ = rig;
        rig.Engine.Scenes.Register(new FileSceneSource(rig.Engine, GameManager.GameplayScene, FlowScene.Path));
        rig.Host.Tap(rig.Object("playButton").GetComponent<Button>()!);
        Assert.True(menu.loadPanel!.ActiveSelf);

        var bar = menu.progressSlider!;
        var values = new List<float>();
        // The bar is read before each step, so the last value is the one shown just before the
        // scene changed. The limit of 600 samples ends a load that hangs, and the scene check
        // below then fails.
        while (rig.Engine.ActiveScene.Name == GameManager.MainMenuScene && values.Count < 600)
        {
            values.Add(bar.Value);
            rig.Step();
        }
        Assert.Equal(GameManager.GameplayScene, rig.Engine.ActiveScene.Name);
        // At least one reading must lie mid-way, so a bar that jumps from empty to full does not
        // pass.
        Assert.Contains(values, v => v > 0.2f && v < 0.8f);
        Assert.Equal(1f, values[^1]);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1], "the bar never goes back");
        var gm = rig.Find<GameManager>();
        Assert.False(gm.player!.ActiveSelf, "the player sleeps through the wake-up");
        Assert.Equal(GameManager.WakeupState, gm.wakeupAnimator!.CurrentStateName);
    }

    [Fact]
    public void A_load_that_fails_takes_the_loading_panel_down_again()
    {
        var (rig, menu) = Menu();
        using var _ = rig;
        menu.LoadSceneAsync("NoSuchScene");
        rig.Step(3);
        Assert.False(menu.loadPanel!.ActiveSelf);
        Assert.Contains(rig.Errors, e => e.Contains("NoSuchScene", StringComparison.Ordinal));
        Assert.Equal(GameManager.MainMenuScene, rig.Engine.ActiveScene.Name);
    }

    [Fact]
    public void The_panels_toggle_on_their_own_and_twice_is_back_to_the_start()
    {
        var (rig, menu) = Menu();
        using var _ = rig;
        Assert.False(menu.creditsPanel!.ActiveSelf);
        menu.OnCreditsButtonClicked();
        menu.OnOptionsButtonClicked();
        Assert.True(menu.creditsPanel.ActiveSelf && menu.optionsPanel!.ActiveSelf);
        menu.OnCreditsButtonClicked();
        Assert.False(menu.creditsPanel.ActiveSelf);
        Assert.True(menu.optionsPanel.ActiveSelf);
        // Closing twice tells a close from a toggle, which would open the panel again on the
        // second call.
        menu.CloseOptionsPanel();
        menu.CloseOptionsPanel();
        Assert.False(menu.optionsPanel.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_menu_panel_opened_last_and_Quit_asks_the_program_to_end()
    {
        var (rig, menu) = Menu();
        using var _ = rig;
        Assert.Equal(CursorLockMode.Free, rig.Engine.Input.CursorLockState);
        // Difficulty opens first and credits second, so the first Escape must take credits and
        // leave difficulty up.
        rig.Host.Tap(rig.Object("difficultyButton").GetComponent<Button>()!);
        rig.Host.Tap(rig.Object("creditsButton").GetComponent<Button>()!);
        rig.Tap(Key.Escape);
        Assert.False(menu.creditsPanel!.ActiveSelf);
        Assert.True(menu.difficultyPanel!.ActiveSelf);
        rig.Tap(Key.Escape);
        Assert.False(menu.difficultyPanel.ActiveSelf);

        Assert.False(rig.Engine.QuitRequested);
        rig.Host.Tap(rig.Object("quitButton").GetComponent<Button>()!);
        Assert.True(rig.Engine.QuitRequested);
    }
}
