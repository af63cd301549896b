/*
 * Drives the console's screens and the demo's ending, mostly in the shared flow scene. The screen
 * tests call the button handlers directly and compare the names of the active panels, while
 * another opens the console with the interact key and clicks a real widget. The ending is tried
 * behind its locked door, then after the lever has been pulled, then a second time. A small built
 * scene covers the ending with its references missing.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>The console's screens moved between by its buttons, and the demo end behind its locked door.</summary>
public class ConsoleAndDemoEndTests
{
    /// <summary>
    /// Returns the names of the panels that are switched on, in the order of this list. Comparing
    /// the whole array with a single name therefore also proves that the other screens are off.
    /// Every panel must be assigned, or the filter throws.
    /// </summary>
    private static string[] Shown(ConsoleManager c) =>
        new (string Name, SceneObject? Panel)[]
        {
            ("menu", c.menuPanel), ("launch", c.launchPanel), ("instructions", c.instructionsPanel), ("info", c.infoPanel),
            ("code", c.codePanel), ("quessel", c.infoQuesselPanel), ("vexmoor", c.infoVexmoorPanel), ("ostrel", c.infoOstrelPanel),
        }.Where(p => p.Panel!.ActiveSelf).Select(p => p.Name).ToArray();

    [Fact]
    public void The_buttons_move_between_the_screens_one_at_a_time()
    {
        using var s = FlowScene.Open();
        var c = s.Rig.Find<ConsoleManager>();
        // The steps form one continuous walk, so each press starts from the screen the previous
        // one left and the order cannot be changed freely. Both kinds of back button are covered:
        // from a topic page, one returns to the info screen and the other goes straight to the
        // menu.
        var steps = new (Action Press, string Shown)[]
        {
            (c.OnLaunchButton, "launch"), (c.OnYesButton, "code"), (c.OnBackLaunchButton, "launch"), (c.OnBackButton, "menu"),
            (c.OnInstructionsButton, "instructions"), (c.OnBackButton, "menu"),
            (c.OnInfoButton, "info"), (c.OnInfoQuesselButton, "quessel"), (c.OnBackInfoButton, "info"),
            (c.OnInfoVexmoorButton, "vexmoor"), (c.OnBackInfoButton, "info"), (c.OnInfoOstrelButton, "ostrel"), (c.OnBackButton, "menu"),
        };
        Assert.Equal(new[] { "menu" }, Shown(c));
        foreach (var (press, shown) in steps)
        {
            press();
            Assert.Equal(new[] { shown }, Shown(c));
        }
        // The console is switched on first so that the check after leaving sees a real change.
        c.console!.SetActive(true);
        c.OnLeaveButton();
        Assert.False(c.console.ActiveSelf);
    }

    [Fact]
    public void Back_from_the_code_screen_returns_to_the_menu_with_every_sub_screen_hidden_also_ones_left_open()
    {
        using var s = FlowScene.Open();
        var c = s.Rig.Find<ConsoleManager>();
        c.OnLaunchButton();
        c.OnYesButton();
        // Switched on directly, with no button, so two screens are open at once: the code screen
        // and this one. Back has to clear both.
        c.infoOstrelPanel!.SetActive(true);
        c.OnBackButton();
        Assert.Equal(new[] { "menu" }, Shown(c));
    }

    [Fact]
    public void The_console_opens_when_used_and_its_screens_take_the_mouse()
    {
        using var s = FlowScene.Open();
        var terminal = s.At("Terminal");
        s.PutPlayer(new Vector3(0.8f, 0.05f, 14f), yaw: 90f);
        s.Rig.AimAt(terminal);
        s.StepSeconds(0.3f);
        s.Tap(Key.E);
        var console = s.At("Console");
        Assert.True(console.ActiveSelf);
        // The cursor mode is read from the devices after one more frame, once the opened console
        // has had a chance to apply it.
        s.Step();
        Assert.Equal(CursorLockMode.Free, s.Rig.Devices.AppliedLockMode);
        s.TapWidget(s.Widget<Button>("Console/Window/Menu screen/consoleLaunch"));
        Assert.True(s.Rig.Find<ConsoleManager>().launchPanel!.ActiveSelf);
    }

    [Fact]
    public void The_way_out_does_nothing_while_its_door_is_locked_and_ends_the_demo_once_after_the_lever()
    {
        using var s = FlowScene.Open();
        s.Guardian.PauseAI();
        var end = s.Rig.Find<DemoEndInteractor>();
        var ambience = AmbienceManager.Instance!;
        var ambienceBefore = ambience.CurrentAmbience?.ID;

        // While the lock holds, the attempt must not set the activated flag either, or the later
        // attempt after the lever would be refused.
        end.Object.Send<IInteractable>(i => i.Interaction());
        Assert.False(end.hasActivated);
        Assert.False(end.thanksPanel!.ActiveSelf);
        Assert.Equal(ambienceBefore, ambience.CurrentAmbience?.ID);

        // The lever, used through the player's own interaction ray.
        var lever = s.At("Lever");
        s.PutPlayer(new Vector3(1.4f, 0.05f, 35.5f), yaw: 90f);
        s.Rig.AimAt(lever);
        s.StepSeconds(0.3f);
        s.Tap(Key.E);
        Assert.False(end.doorLock!.isLocked);

        end.Object.Send<IInteractable>(i => i.Interaction());
        Assert.True(end.hasActivated);
        Assert.True(end.thanksPanel.ActiveSelf);
        Assert.Equal("ending", ambience.CurrentAmbience?.ID);

        // Hiding the panel by hand makes a second run visible, because running again would switch
        // it back on.
        end.thanksPanel.SetActive(false);
        end.Object.Send<IInteractable>(i => i.Interaction());
        Assert.False(end.thanksPanel.ActiveSelf, "it runs once");
    }

    [Fact]
    public void Without_an_ambience_manager_or_a_thanks_panel_it_warns_and_still_counts_as_done_and_with_no_lock_it_never_runs()
    {
        DemoEndInteractor end = null!, unlocked = null!;
        using var rig = GameRig.Build(scene =>
        {
            var door = scene.CreateObject("Door").AddComponent<DoorLock>();
            door.isLocked = false;
            end = scene.CreateObject("Way out").AddComponent<DemoEndInteractor>();
            end.doorLock = door;
            end.musicID = "ending";
            // Its lock is left unset, and a missing lock counts as not open: the interaction ends
            // with the flag still false.
            unlocked = scene.CreateObject("Way out without a lock").AddComponent<DemoEndInteractor>();
        });
        end.Interaction();
        unlocked.Interaction();
        // The list is compared whole and in order, so it also shows that the object without a lock
        // added no warning of its own.
        Assert.Equal(new[] { "AmbienceManager instance not found!", "Thanks panel reference not set!" }, rig.Warnings);
        Assert.True(end.hasActivated);
        Assert.False(unlocked.hasActivated);
    }
}
