using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class InteractionSceneTests
{
    [Fact]
    public void The_interaction_scene_loads_cleanly()
    {
        using var rig = GameRig.Load("InteractionTest");
        rig.StepSeconds(0.5f);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }
}
