using System.Numerics;
using Vexmoor.TestScenes;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>The measured run of the level: laps of the great cavern with the guardian on the player's heels the whole way.</summary>
public class ChaseWalkTests
{
    [Fact]
    public void The_player_laps_the_great_cavern_with_the_guardian_chasing_close_behind_and_nothing_logged()
    {
        using var rig = GameRig.Load(ChaseRoute.SceneName);
        var walk = rig.Find<ChaseWalk>();
        var guardian = rig.Find<VexmoorGuardianAI>();
        rig.StepSeconds(1f);
        float farthest = 0f;
        rig.StepUntil(() =>
        {
            Assert.Equal(AIState.Chase, guardian.currentState);
            farthest = MathF.Max(farthest, Vector3.Distance(guardian.Object.Position, rig.Player!.Object.Position));
            return walk.Laps >= 1;
        }, 40f, "a lap of the cavern");

        Assert.InRange(farthest, 1f, 16f);
        var p = rig.Player!.Object.Position;
        Assert.InRange(p.Z, 40f, 90f);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }
}
