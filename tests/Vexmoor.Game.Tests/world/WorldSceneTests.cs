using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

/// <summary>The world test scene played through as the desktop tour does: its station keys, E to use, W to walk.</summary>
public class WorldSceneTests : IDisposable
{
    public WorldSceneTests() => SlidingPortalDoors.ResetSharedState();

    public void Dispose() => SlidingPortalDoors.ResetSharedState();

    private static void Go(GameRig rig, Key station)
    {
        rig.Tap(station);
        rig.StepSeconds(0.3f);   // the ray's next tick finds what the station looks at
    }

    private static void Use(GameRig rig)
    {
        rig.Tap(Key.E);
        rig.StepSeconds(0.45f);   // the ray's cooldown
    }

    private static int Count(Inventory inventory, string item) =>
        Enumerable.Range(0, inventory.maxSlots).Select(inventory.GetSlot)
            .Where(s => s is not null && s.item.ItemName == item).Sum(s => s!.quantity);

    [Fact]
    public void The_world_test_scene_loads_clean()
    {
        using var rig = GameRig.Load("WorldTest");
        rig.StepSeconds(0.5f);
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void The_tour_plays_through_every_door_lock_and_puzzle()
    {
        using var rig = GameRig.Load("WorldTest");
        var inventory = rig.Find<Inventory>();
        var middle = rig.Object("Middle drawer").GetComponent<DrawerInteraction>()!;
        var bottom = rig.Object("Bottom drawer").GetComponent<DrawerInteraction>()!;
        var doorLock = rig.Object("Door").GetComponent<DoorLock>()!;
        var door = rig.Object("Door").GetComponent<Door>()!;
        var gateLock = rig.Object("Gate").GetComponent<DoorLock>()!;
        var gate = rig.Object("Gate").GetComponent<Door>()!;
        var crank = rig.Find<GearPuzzleController>();
        var seal = rig.Find<DoorTriggerLock>();
        var lockLabel = doorLock.messageDisplay!;
        var hint = rig.Find<BoxColliderItemActivator>().messageText!;
        var player = rig.Player!;
        rig.StepSeconds(0.5f);

        // Room 1: the key in the middle drawer, the fuse in the bottom one, then the door.
        Go(rig, Key.Digit1);
        Use(rig);
        Assert.True(middle.IsOpen);
        rig.StepSeconds(0.3f);
        Go(rig, Key.Digit2);
        Use(rig);
        Assert.Equal(1, Count(inventory, "Item_BrassKey_Name"));
        Go(rig, Key.Digit1);
        Use(rig);
        Assert.False(middle.IsOpen);
        rig.StepSeconds(0.3f);
        Go(rig, Key.Digit3);
        Use(rig);
        Assert.True(bottom.IsOpen);
        rig.StepSeconds(0.3f);
        Go(rig, Key.B);
        Use(rig);
        Assert.Equal(1, Count(inventory, "Item_Fuse_Name"));
        Go(rig, Key.Digit4);
        Use(rig);
        Assert.False(doorLock.isLocked);
        Assert.True(door.IsOpen, "the lock heard the use first, so the door swings at once");
        Assert.Equal(1, Count(inventory, "Item_BrassKey_Name"));

        // Room 2: the gate refuses, the lever and the crank open it.
        Go(rig, Key.Digit5);
        Use(rig);
        Go(rig, Key.Digit8);
        Use(rig);
        Assert.Equal("The door is locked.", lockLabel.Text);
        Assert.True(lockLabel.Object.ActiveSelf);
        Go(rig, Key.Digit6);
        Use(rig);
        Assert.Equal(1, gateLock.CurrentLeverActivations);
        Go(rig, Key.Digit7);
        Use(rig);
        Assert.True(crank.IsInteracting);
        Assert.False(player.Controls.ControlsEnabled);
        rig.StepSeconds(10f);
        Assert.True(crank.PuzzleCompleted);
        Assert.False(gateLock.isLocked);
        Assert.True(player.Controls.ControlsEnabled);
        Go(rig, Key.Digit8);
        Use(rig);
        Assert.True(gate.IsOpen);
        rig.StepSeconds(1.6f);

        // Room 3: a shard, then the sliding doors by their switch; the console hears it.
        Go(rig, Key.Digit9);
        Use(rig);
        Go(rig, Key.J);
        Use(rig);
        Assert.Equal(DoorState.Open, SlidingPortalDoors.CurrentState);
        Assert.True(rig.Logged("Console received door state update: Open"));
        rig.StepSeconds(1.5f);

        // Through them: the volume beyond closes them behind the player and seals the gate again.
        Go(rig, Key.V);
        rig.Hold(Key.W);
        rig.StepUntil(() => player.Object.Position.Z > 16.6f, 6f, "the player walking through the sliding doors");
        rig.Release(Key.W);
        Assert.Equal(DoorState.Closed, SlidingPortalDoors.CurrentState);
        Assert.True(gateLock.isLocked);
        Assert.False(seal.Object.ActiveSelf);

        // Room 4: the iron key, the last shard, the fuse box, the lift.
        Go(rig, Key.O);
        Use(rig);
        Assert.Equal("The door is locked.", lockLabel.Text);
        Go(rig, Key.L);
        Use(rig);
        Go(rig, Key.N);
        Use(rig);
        Assert.Equal(3, Count(inventory, "Item_CrystalShard_Name"));
        Go(rig, Key.M);
        rig.StepSeconds(0.5f);
        Assert.True(hint.Object.ActiveSelf && hint.Alpha > 0.2f, "the fuse box's hint pulses while aimed at");
        Use(rig);
        Assert.True(rig.Object("Powered").ActiveSelf);
        Assert.Equal(0, Count(inventory, "Item_Fuse_Name"));
        Go(rig, Key.O);
        Use(rig);
        rig.StepSeconds(2f);
        Assert.True(player.Object.Position.Z > 30f, "the lift lever took the player to the shrine");

        // The shrine: three sockets, the light and the way back.
        foreach (var socket in new[] { Key.U, Key.H, Key.T })
        {
            Go(rig, socket);
            Use(rig);
        }
        Assert.Equal(0, Count(inventory, "Item_CrystalShard_Name"));
        Assert.True(rig.Logged("PuzzleActivateScript: Puzzle complete! All requirements are activated."));
        Assert.True(rig.Object("Shrine light").ActiveSelf);
        rig.StepSeconds(0.5f);
        Go(rig, Key.Y);
        Use(rig);
        rig.StepSeconds(2f);
        Assert.InRange(player.Object.Position.Z, 17f, 20f);
        Assert.Empty(rig.Errors);
    }
}
