/*
 * Puts a GameManager into small scenes that lack a guardian, a player controller, the panels or
 * the menu button, and checks what it logs and what it still does. Each test fills its scene in
 * the callback given to GameRig.Build, using Manager to attach the component to a new object, then
 * calls the manager or steps frames and reads the rig's collected log lines, warnings and errors.
 * References the manager needs are assigned in the callback, or afterwards where one test compares
 * the state before and after. Many checks quote message text literally, so rewording a message in
 * the game breaks them.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>The manager with parts of its scene missing, in small scenes built in code: what it logs and what it still does.</summary>
public class GameManagerFixtureTests
{
    private static GameManager Manager(Scene scene, string name = "Manager")
    {
        var obj = scene.CreateObject(name);
        return obj.AddComponent<GameManager>();
    }

    [Fact]
    public void The_first_live_manager_registers_a_second_stays_unregistered_and_a_destroyed_one_gives_up_the_slot()
    {
        GameManager? first = null, second = null;
        using var rig = GameRig.Build(scene =>
        {
            // Creation order decides the outcome: the first manager must hold Instance when the
            // second one comes up.
            first = Manager(scene, "First");
            second = Manager(scene, "Second");
        });
        Assert.Same(first, GameManager.Instance);
        Assert.True(second!.Object.ActiveSelf && !second.IsDestroyed, "the second is left alone");

        // The third manager is created only after the destroy and a stepped frame, so it meets an
        // empty slot; created before that it would be a latecomer like the second.
        rig.Engine.Destroy(first!.Object);
        rig.Step();
        Assert.Null(GameManager.Instance);
        var third = Manager(rig.Scene, "Third");
        Assert.Same(third, GameManager.Instance);
    }

    [Fact]
    public void Without_a_guardian_its_steps_are_skipped_and_a_guardian_without_its_brain_is_still_moved()
    {
        GameManager gm = null!;
        SceneObject statue = null!;
        using var rig = GameRig.Build(scene =>
        {
            gm = Manager(scene);
            gm.player = scene.CreateObject("Player stand-in");
            statue = scene.CreateObject("Statue");
        });
        // With enemy still null, both calls must get through without throwing and without any line
        // that starts with "Enemy".
        gm.TeleporteEnemy();
        gm.Revive();
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Text.StartsWith("Enemy", StringComparison.Ordinal));

        gm.enemy = statue;
        gm.SaveEnemyCheckpoint(new Vector3(3f, 0f, 4f), Quaternion.Identity);
        // Moving the statue to the origin after the save means that only the teleport can bring it
        // to (3, 0, 4).
        statue.Position = Vector3.Zero;
        gm.TeleporteEnemy();
        Assert.Equal(new Vector3(3f, 0f, 4f), statue.Position);
        Assert.True(rig.Logged("Enemy teleported to checkpoint: (3.00, 0.00, 4.00) with rotation: (0.00, 0.00, 0.00, 1.00)"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_player_object_without_its_controller_is_placed_directly_and_logged_as_the_fallback()
    {
        GameManager gm = null!;
        using var rig = GameRig.Build(scene =>
        {
            gm = Manager(scene);
            gm.player = scene.CreateObject("Mannequin");
        });
        gm.SavePlayerCheckpoint(new Vector3(2f, 0f, 1f), Quaternion.Identity);
        gm.Revive();
        Assert.Equal(new Vector3(2f, 0f, 1f), gm.player!.Position);
        Assert.True(rig.Logged("Player revived at checkpoint (fallback): (2.00, 0.00, 1.00) with rotation: (0.00, 0.00, 0.00, 1.00)"));
    }

    [Fact]
    public void Missing_panels_are_errors_on_opening_and_nothing_on_closing_and_the_death_cycle_runs_without_its_panel()
    {
        GameManager gm = null!;
        using var rig = GameRig.Build(scene => gm = Manager(scene));
        gm.OpenInventory();
        gm.OpenSettings();
        gm.CloseInventory();
        gm.CloseSettings();
        // The whole error list is compared, in order: one entry for each opening, so an error from
        // either closing call would fail here too.
        Assert.Equal(new[] { "Inventory panel is not assigned!", "Settings panel is not assigned!" }, rig.Errors);
        Assert.False(gm.isInventoryOpen || gm.isSettingsOpen);

        // The cycle gets 3.1 s to reach its popup line, and the error count must still be the two
        // from the openings above.
        gm.OnPlayerDeath();
        rig.StepSeconds(3.1f);
        Assert.True(rig.Logged("OnPlayerDeath") && rig.Logged("ShowingPopup"));
        Assert.Equal(2, rig.Errors.Count());
    }

    [Fact]
    public void The_wake_up_with_nothing_assigned_warns_for_each_part_and_still_ends()
    {
        // The gameplay scene name is what sets off the wake-up here. The animator warning is
        // already there after Build, while the other two are looked for only after 3.1 s.
        using var rig = GameRig.Build(scene => Manager(scene), sceneName: GameManager.GameplayScene);
        Assert.Contains("Wakeup Animator is not assigned.", rig.Warnings);
        rig.StepSeconds(3.1f);
        Assert.Contains("Animation camera is not assigned.", rig.Warnings);
        Assert.Contains("Player object is not assigned.", rig.Warnings);
    }

    /// <summary>
    /// The rows go from no object, to an object without a Button, to a complete one; null means
    /// that no warning naming the button may appear.
    /// </summary>
    [Theory]
    [InlineData(false, false, "ReturnToMainMenu button not found in the scene.")]
    [InlineData(true, false, "ReturnToMainMenu GameObject does not have a Button component.")]
    [InlineData(true, true, null)]
    public void The_main_menu_button_is_looked_up_by_name_before_the_first_frame(bool named, bool withButton, string? warning)
    {
        GameManager gm = null!;
        using var rig = GameRig.Build(scene =>
        {
            gm = Manager(scene);
            if (!named) return;
            var b = scene.CreateObject(GameManager.ReturnToMainMenuName);
            if (withButton) b.AddComponent<Button>();
        });
        rig.Step();
        if (warning is null)
        {
            Assert.DoesNotContain(rig.Warnings, w => w.Contains("ReturnToMainMenu", StringComparison.Ordinal));
            Assert.True(gm.mainMenuButton);
        }
        else Assert.Contains(warning, rig.Warnings);
    }
}
