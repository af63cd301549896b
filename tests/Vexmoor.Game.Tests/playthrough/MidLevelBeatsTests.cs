using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>The middle of the level played by input alone: the generator room, the sealed gate and the lift lever.</summary>
public class MidLevelBeatsTests : IDisposable
{
    // The sliding doors' one state lives for the whole process: each run starts from the state a game starts with.
    public MidLevelBeatsTests() => SlidingPortalDoors.ResetSharedState();

    public void Dispose() => SlidingPortalDoors.ResetSharedState();

    // The guardian's patrol draws from the engine's random numbers: a few seeds give it other rounds to be kept clear of.
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(22)]
    [InlineData(33)]
    public void From_beyond_the_shrines_bridge_through_the_generator_room_and_the_sealed_gate_up_the_lift(int seed)
    {
        using var run = Playthrough.Open("Gameplay");
        if (seed != 0) run.Rig.Engine.Random.Reseed(seed);
        run.WakeUp();
        StartBeyondTheBridge(run);
        var beats = new LevelBeats(run);

        beats.GeneratorRoom();
        beats.SealedGate();
        beats.LiftLever();
        Assert.Empty(run.Rig.Warnings);
    }

    [Fact]
    public void The_lift_lever_will_not_move_for_a_player_without_the_iron_key()
    {
        using var run = Playthrough.Open("Gameplay");
        run.WakeUp();
        // A fixture for starting mid-level: at the second checkpoint, the iron key left behind on its shelf.
        run.Player.TeleportTo(run.Rig.Object("Checkpoint 2").Position + new Vector3(0f, 0.05f, 0.6f), resetVelocity: true);
        run.StandsUp();
        var handle = run.Rig.Object("Lift lever handle");
        var message = run.Manager.Object.FindChild("HUD/Message")!.GetComponent<TextLabel>()!;
        var before = run.Player.Object.Position;

        run.Sneak(handle, within: 1.6f);
        run.Pilot.Use(handle);
        run.Pilot.WaitUntil(() => message.Object.ActiveInHierarchy && message.Text == WorldText.Translate("DoorLocked"), 1f, "the lever's locked phrase");
        run.AssertLogged("Lever is locked. Interaction cancelled.");
        run.Pilot.Wait(handle.GetComponent<LeverTeleport>()!.teleportDelay + 1f);
        Assert.True(run.Player.Object.Position.Y < before.Y + 1f, "still in the lower cave");
        Assert.False(run.Rig.Find<VexmoorGuardianAI>().isPaused);
    }

    /// <summary>
    /// A fixture for starting mid-level, not play: the player is put where the shrine's bridge lands on its far side,
    /// facing the generator room, carrying what the earlier beats leave (the brass key kept by its door; the three
    /// shards spent in the altar's sockets).
    /// </summary>
    private static void StartBeyondTheBridge(Playthrough run)
    {
        var rig = run.Rig;
        var shrine = rig.Object("Shrine").Position;
        run.Player.TeleportTo(shrine + new Vector3(0f, 0.05f, 16.5f), resetVelocity: true);
        run.Player.TargetLookAngles = run.Player.LookAngles = Vector2.Zero;
        rig.Find<Inventory>().AddItem(rig.Engine.Assets.Load<ItemObject>("items/BrassKey.json"), 1);
        run.StandsUp();
    }
}
