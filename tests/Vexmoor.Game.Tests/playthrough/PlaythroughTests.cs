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
        beats.GreatCavern();
        beats.Shrine();
        beats.GeneratorRoom();
        beats.SealedGate();
        beats.LiftLever();
        beats.UpperCave();
    }

    [Fact]
    public void The_guardian_catches_the_player_who_is_revived_at_the_last_checkpoint()
    {
        using var run = Playthrough.FromMainMenu();
        var rig = run.Rig;
        run.Play();
        run.WakeUp();
        var beats = new LevelBeats(run);
        beats.AwakeningHollow();
        beats.DrawerAndFirstKey();
        beats.FirstTunnels();

        // Into the great cavern, straight at the guardian.
        var (player, guardian) = run.CaughtAndRevived();

        var marker = run.LastCheckpoint!;
        Assert.Equal("Checkpoint 1", marker.Name);
        Assert.True(Vector3.Distance(marker.Position, player) < 0.1f, $"revived at {player}, the checkpoint is at {marker.Position}");
        var guardianMarker = rig.Object("Patrol point lower 1").Position;
        Assert.True(Vector3.Distance(guardianMarker, guardian) < 0.3f, $"the guardian at {guardian}, its checkpoint at {guardianMarker}");
        // Seconds later, untouched, the player still stands there: nothing of the fatal walk carries over.
        var standing = Playthrough.Flat(run.Player.Object.Position - player).Length();
        Assert.True(standing < 0.05f, $"the revived player slid {standing:0.00} m");
        // The revived player walks on, back towards the hollow's door.
        run.Pilot.WalkTo(new Vector3(0f, 0f, 10.5f));
    }
}
