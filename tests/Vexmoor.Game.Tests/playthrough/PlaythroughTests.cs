using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>
/// The game from the main menu into the level by input alone, as far as the level goes, and the guardian's catch
/// with the revive at the last checkpoint.
/// </summary>
public class PlaythroughTests
{
    [Fact]
    public void From_the_menu_through_the_load_and_the_wake_up_into_the_level()
    {
        using var run = Playthrough.FromMainMenu();
        var rig = run.Rig;
        var pilot = run.Pilot;

        run.Play();
        run.WakeUp();

        // The first checkpoint saves where the player and the guardian come back to.
        pilot.WalkTo(Playthrough.Flat(rig.Object("Checkpoint 1").Position) + new Vector3(0f, 0f, 1.5f));
        run.AssertLogged("Player checkpoint saved with rotation: (0.00, 0.02, 8.60) | (0.00, 0.00, 0.00, 1.00)");
        run.AssertLogged("Enemy checkpoint saved: (0.00, 0.00, 36.00)");

        // The console's screen opens over the view and takes the mouse; its buttons lead on and back, Leave closes it.
        var terminal = rig.Object("Terminal");
        pilot.WalkTo(terminal, within: 1.6f);
        pilot.Use(terminal);
        var console = rig.Find<ConsoleManager>();
        pilot.WaitUntil(() => console.Object.ActiveInHierarchy, 0.5f, "the console's screen");
        pilot.Click(rig.Object("consoleInfo").GetComponent<Button>()!);
        Assert.True(rig.Object("Information screen").ActiveInHierarchy);
        pilot.Click(rig.Object("consoleInfoBack").GetComponent<Button>()!);
        Assert.True(rig.Object("Menu screen").ActiveInHierarchy);
        pilot.Click(rig.Object("consoleLeave").GetComponent<Button>()!);
        Assert.False(console.Object.ActiveInHierarchy);
        pilot.Wait(0.1f);
        Assert.Equal(CursorLockMode.Locked, rig.Engine.Input.CursorLockState);
        // Beyond, the guardian keeps the corridor before the door in view: the catch is the death test's.
    }

    [Fact]
    public void The_guardian_catches_the_player_who_is_revived_at_the_last_checkpoint()
    {
        using var run = Playthrough.FromMainMenu();
        var rig = run.Rig;
        var pilot = run.Pilot;
        run.Play();
        run.WakeUp();
        var marker = rig.Object("Checkpoint 1 player marker").Position;
        pilot.WalkTo(Playthrough.Flat(rig.Object("Checkpoint 1").Position) + new Vector3(0f, 0f, 1.5f));

        var at = run.CaughtAndRevived();

        Assert.True(Vector3.Distance(marker, at) < 0.1f, $"revived at {at}, the checkpoint is at {marker}");
        var guardian = rig.Find<VexmoorGuardianAI>();
        Assert.True(Vector3.Distance(rig.Object("Checkpoint 1 guardian marker").Position, guardian.Object.Position) < 1.5f, $"guardian at {guardian.Object.Position}");
        // The revived player walks on.
        pilot.WalkTo(marker + new Vector3(0f, 0f, -3f));
    }
}
