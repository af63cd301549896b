using Vexmoor.TestScenes;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

/// <summary>The desktop's player test course, walked headless by its own script.</summary>
public class PlayerCourseTests
{
    [Fact]
    public void TheScriptedWalkClimbsCrouchesJumpsRidesAndHearsEachFloor()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        TestSceneCatalog.Register(host.Engine);
        host.LoadScene(PlayerTestScene.WalkName);
        var player = host.Engine.FindObjectOfType<Player>()!;
        var walk = host.Engine.FindObjectOfType<PlayerTestWalk>()!;
        var hud = host.Engine.FindObjectOfType<PlayerTestHud>()!;
        host.Step(); // set-up: the slider gets the stored sensitivity

        float highest = 0f, rideStartX = 0f, rideEndX = 0f, lowestHeight = 2f;
        bool rode = false;
        for (int frame = 0; frame < 60 * 60 && !walk.Finished; frame++)
        {
            host.Step();
            highest = MathF.Max(highest, player.Object.Position.Y);
            if (walk.Phase == "crouching under the beam") lowestHeight = MathF.Min(lowestHeight, player.CurrentHeight);
            if (walk.Phase == "riding")
            {
                if (!rode) rideStartX = player.Object.Position.X;
                rode = true;
                rideEndX = player.Object.Position.X;
                Assert.True(player.IsGrounded || player.OldIsGrounded);
            }
        }

        Assert.True(walk.Finished, $"the walk stopped in phase '{walk.Phase}' at {player.Object.Position}");
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Equal(5f, player.Controls.MouseSensitivity);
        Assert.InRange(highest, 0.95f, 1.2f); // up the steps onto the 1 m ledge, never higher
        Assert.True(lowestHeight < 1.0f, "crouched to pass the beam");
        Assert.True(MathF.Abs(rideEndX - rideStartX) > 1f, $"carried by the platform from x {rideStartX} to {rideEndX}");
        // Stalled at the foot of the 45° ramp: the slope factor fell to nothing.
        Assert.True(player.CurrentSlopeSpeedMultiplier < 0.1f, $"slope factor {player.CurrentSlopeSpeedMultiplier}");
        Assert.InRange(player.Object.Position.Z, 31f, 34f);

        // Footsteps followed the floors in course order.
        var order = hud.Surfaces.Where((s, i) => i == 0 || hud.Surfaces[i - 1] != s).ToList();
        Assert.Equal(new[] { "Rock", "Wood", "Rock", "Metal", "Wood", "Metal" }, order.Take(6));
        Assert.Contains(host.LogTexts(LogLevel.Info), t => t.StartsWith("Footstep footstep_metal_", StringComparison.Ordinal));
    }
}
