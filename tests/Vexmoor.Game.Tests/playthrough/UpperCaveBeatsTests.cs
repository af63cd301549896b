using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>The upper cave's beats, from the lift lever to the thanks panel, played by input alone.</summary>
public class UpperCaveBeatsTests
{
    // Seconds before the lever is pulled and after the arrival: the guardian comes up in another state each time.
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(11f, 2f)]
    [InlineData(29f, 1f)]
    public void From_the_lift_lever_through_the_upper_cave_to_the_thanks_panel_and_back_to_the_menu(float before, float after)
    {
        using var run = Playthrough.Open("Gameplay");
        run.WakeUp();
        var rig = run.Rig;

        // Fixture for starting mid-level: the player put in the lift room, carrying the iron key the
        // generator room's shelf would have given. From here on every step is input.
        var ironKey = rig.Engine.Assets.Load<ItemObject>("items/IronKey.json");
        Assert.True(rig.Find<Inventory>().AddItem(ironKey, 1));
        run.Player.TeleportTo(rig.Object("Lift Room").Position + new Vector3(0f, 0.05f, 6f), true);
        run.StandsUp();
        run.Pilot.Wait(before);

        // The end of the lower cave: the lever pulled, the lift's delay, the arrival above.
        var lever = rig.Object("Lift lever handle");
        run.Pilot.WalkTo(Playthrough.Flat(lever.Position), within: 0.8f);
        run.Pilot.Use(lever);
        var arrival = rig.Object("Arrival from the lift").Position;
        run.Pilot.WaitUntil(() => Vector3.Distance(run.Player.Object.Position, arrival) < 1f, 4f, "the lift brings the player up");
        run.StandsUp();
        run.Pilot.Wait(after);

        new LevelBeats(run).UpperCave();
    }

    [Fact]
    public void The_guardians_upper_points_stand_on_the_ground_the_lift_arrives_on_not_in_pockets_behind_the_rock()
    {
        using var rig = GameRig.Load("Gameplay");
        var surface = rig.Engine.Navigation.Surface!;
        var guardian = rig.Find<VexmoorGuardianAI>();
        Assert.True(surface.FindNearest(rig.Object("Arrival from the lift").Position, 1f, out var arrival));
        int region = surface.RegionOf(arrival.Cell);
        // The guardian is warped to one and walks between them: the ground nearest each, in any region, must be the arrival's.
        Assert.All(guardian.upperCavePatrolPoints, p =>
        {
            Assert.True(surface.FindNearest(p.Position, 2f, out var near), $"no ground by {p.Name}");
            Assert.True(surface.RegionOf(near.Cell) == region, $"{p.Name} at {p.Position} is nearest to ground cut off from the arrival's, at {near.Position}");
        });
    }
}
