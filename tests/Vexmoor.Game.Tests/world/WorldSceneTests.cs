using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

public class WorldSceneTests : IDisposable
{
    public WorldSceneTests() => SlidingPortalDoors.ResetSharedState();

    public void Dispose() => SlidingPortalDoors.ResetSharedState();

    [Fact]
    public void The_world_test_scene_loads_clean()
    {
        using var rig = GameRig.Load("WorldTest");
        rig.StepSeconds(0.5f);
        Assert.Empty(rig.Errors);
        Assert.Empty(rig.Warnings);
    }
}
