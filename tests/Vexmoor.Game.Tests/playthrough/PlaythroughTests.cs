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
    public void From_the_menu_through_the_load_into_the_level_beat_by_beat()
    {
        using var run = Playthrough.FromMainMenu();
        var rig = run.Rig;
        var pilot = run.Pilot;

        run.Play();
        run.StandsUp();

        // 1. The awakening hollow: the flashlight, the note on the crate, the skeleton.
        var flashlight = rig.Find<FlashlightController>();
        bool wasOn = flashlight.isFlashlightOn;
        pilot.Press(Key.F);
        Assert.NotEqual(wasOn, flashlight.isFlashlightOn);
        if (!flashlight.isFlashlightOn) pilot.Press(Key.F);
        Assert.True(flashlight.flashlight!.ActiveInHierarchy, "the flashlight shines");

        var note = rig.Object("Note on the crate");
        var paper = note.GetComponent<PaperInteraction>()!;
        pilot.WalkTo(note, within: 1.4f);
        pilot.Use(note);
        Assert.True(paper.panel!.ActiveInHierarchy, "the note is open");
        pilot.Tap(paper.CloseButton!);
        Assert.False(paper.panel.ActiveInHierarchy, "the note is closed");

        var skeleton = rig.Object("Skeleton");
        pilot.WalkTo(skeleton, within: 1.5f);
        pilot.Use(skeleton);

        // 2. The drawer and the first key: the exit door is locked; the key lies in the cabinet's middle drawer.
        var door = rig.Object("Door");
        var doorLock = door.GetComponent<DoorLock>()!;
        pilot.WalkTo(door, within: 1.6f);
        pilot.Use(door);
        Assert.True(doorLock.isLocked);

        var drawer = rig.Object("Middle drawer");
        pilot.WalkTo(drawer, within: 1.3f);
        pilot.Use(drawer);
        pilot.WaitUntil(() => drawer.GetComponent<DrawerInteraction>()!.IsOpen, 1f, "the middle drawer opens");
        // The brass key is taken into the inventory, which comes with the game manager's HUD: the level has none yet.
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
