using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>
/// The game from the main menu into the level by input alone, beat by beat as far as the level goes, and the
/// guardian's catch with the revive at the last checkpoint.
/// </summary>
public class PlaythroughTests
{
    [Fact]
    public void From_the_menu_through_the_load_and_the_wake_up_into_the_level_beat_by_beat()
    {
        using var run = Playthrough.FromMainMenu();
        run.Play();
        run.WakeUp();
        var beats = new LevelBeats(run);

        beats.AwakeningHollow();
        beats.DrawerAndFirstKey();
        beats.FirstTunnels();
    }

    [Fact]
    public void The_guardian_catches_the_player_who_is_revived_at_the_last_checkpoint()
    {
        using var run = Playthrough.Open("FlowTest");
        var rig = run.Rig;
        var pilot = run.Pilot;
        run.StandsUp();
        pilot.WalkTo(Playthrough.Flat(rig.Object("Checkpoint 1").Position) + new Vector3(0f, 0f, 1.5f));
        run.AssertLogged("Player checkpoint saved with rotation: (0.00, 0.02, 8.60) | (0.00, 0.00, 0.00, 1.00)");
        run.AssertLogged("Enemy checkpoint saved: (0.00, 0.00, 36.00)");

        // Between the two volumes, where the guardian's patrol comes into view of the player.
        var (player, guardian) = run.CaughtAndRevived(lookout: new Vector3(0f, 0f, 14.5f));

        var marker = run.LastCheckpoint!;
        Assert.Equal("Checkpoint 1 player marker", marker.Name);
        Assert.True(Vector3.Distance(marker.Position, player) < 0.1f, $"revived at {player}, the checkpoint is at {marker.Position}");
        var guardianMarker = rig.Object("Checkpoint 1 guardian marker").Position;
        Assert.True(Vector3.Distance(guardianMarker, guardian) < 0.3f, $"the guardian at {guardian}, its checkpoint at {guardianMarker}");
        // The revived player walks on.
        pilot.WalkTo(marker.Position + new Vector3(0f, 0f, -3f));
    }
}
