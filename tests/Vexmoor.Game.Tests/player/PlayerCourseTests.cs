/*
 * Plays the whole scripted course in one run and checks it afterwards. The walk script moves the
 * player; the loop only steps the host, watches the name of the current phase and records
 * extremes, flags and start values. Most checks come after the loop, because they depend on phases
 * being complete. The phase names are plain strings that must match the script's own, otherwise
 * the matching record is never made.
 */
using System.Numerics;
using Vexmoor.TestScenes;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

/// <summary>The desktop's player test course, walked headless by its own script.</summary>
public class PlayerCourseTests
{
    [Fact]
    public void TheScriptedWalkClimbsCrouchesJumpsRidesPushesCarriesClimbsTheLadderAndHearsEachFloor()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        // The scenes must be registered before one can be loaded by name.
        TestSceneCatalog.Register(host.Engine);
        host.LoadScene(PlayerTestScene.WalkName);
        var player = host.Engine.FindObjectOfType<Player>()!;
        var walk = host.Engine.FindObjectOfType<PlayerTestWalk>()!;
        var hud = host.Engine.FindObjectOfType<PlayerTestHud>()!;
        var ladder = player.GetComponent<LadderModule>()!;
        var pickUp = player.GetComponent<PickUpModule>()!;
        var heavy = host.Engine.FindObject("Heavy crate")!;
        var light = host.Engine.FindObject("Light crate")!;
        var platform = host.Engine.FindObject("Moving platform")!;
        host.Step(); // set-up: the slider gets the stored sensitivity

        // The minimum starts at 2 and the maxima at 0, so a phase that never runs leaves values
        // that fail the checks below.
        float highestBeforeLadder = 0f, rideStartX = 0f, rideEndX = 0f, rideYaw = 0f, platformYaw = 0f, lowestHeight = 2f, highest = 0f;
        float? rampZ = null, rampSlope = null;
        bool rode = false, carried = false, climbedDown = false, atLadder = false;
        string phase = "";
        // Capped at 7200 frames so that a walk that gets stuck ends the test, which then names the
        // phase it stopped in.
        for (int frame = 0; frame < 120 * 60 && !walk.Finished; frame++)
        {
            host.Step();
            var pos = player.Object.Position;
            if (walk.Phase != phase)
            {
                // phase still holds the previous name here, so the ramp is measured on the first
                // frame after its phase has ended, when the player has had the whole phase to
                // stall.
                if (phase == "into the ramp") (rampZ, rampSlope) = (pos.Z, player.CurrentSlopeSpeedMultiplier);
                if (phase == "riding")
                    (rideYaw, platformYaw) = (player.LookAngles.X - rideYaw, MathX.DeltaAngle(platformYaw, Rotations.ToEuler(platform.Rotation).Y));
                phase = walk.Phase;
            }
            highest = MathF.Max(highest, pos.Y);
            // Set before the next line and never cleared, so the climb and everything after it
            // stay out of the height reached by jumping and stepping.
            if (walk.Phase == "climbing the ladder") atLadder = true;
            if (!atLadder) highestBeforeLadder = MathF.Max(highestBeforeLadder, pos.Y);
            if (walk.Phase == "crouching under the beam") lowestHeight = MathF.Min(lowestHeight, player.CurrentHeight);
            if (walk.Phase == "riding")
            {
                // Only the first frame of the ride sets the start values; rode keeps later frames
                // from overwriting them.
                if (!rode) (rideStartX, rideYaw, platformYaw) = (pos.X, player.LookAngles.X, Rotations.ToEuler(platform.Rotation).Y);
                rode = true;
                rideEndX = pos.X;
                Assert.True(player.IsGrounded || player.OldIsGrounded);
            }
            // Compares with the light crate's own body, so holding something else would not count.
            if (walk.Phase == "carrying the crate" && pickUp.target == light.GetComponent<RigidBody>()) carried = true;
            if (walk.Phase == "climbing down" && ladder.OnLadder && player.Velocity.Y < -2.5f) climbedDown = true;
        }

        Assert.True(walk.Finished, $"the walk stopped in phase '{walk.Phase}' at {player.Object.Position}");
        Assert.Empty(host.LogTexts(LogLevel.Error));
        Assert.Empty(host.LogTexts(LogLevel.Warning));
        Assert.Equal(5f, player.Controls.MouseSensitivity);
        Assert.InRange(highestBeforeLadder, 0.95f, 1.2f); // up the steps onto the 1 m ledge, never higher
        Assert.True(lowestHeight < 1.0f, "crouched to pass the beam");
        Assert.True(MathF.Abs(rideEndX - rideStartX) > 1f, $"carried by the platform from x {rideStartX} to {rideEndX}");
        Assert.InRange(platformYaw, 70f, 90f); // 20°/s for 4 s
        // Compared to the whole degree, since view and platform are read on the same frames.
        Assert.Equal(platformYaw, rideYaw, 0); // the view turned with it
        // Stalled at the foot of the 45° ramp: the slope factor fell to nothing.
        Assert.True(rampSlope < 0.1f, $"slope factor {rampSlope}");
        // Both ramp values stay null if the phase never ended. The slope check then fails by
        // itself, as a comparison with null is false.
        Assert.InRange(rampZ!.Value, 31f, 34f);

        Assert.True(heavy.Position.X > PlayerTestScene.HeavyCrateStart.X + 1f, $"the heavy crate was pushed to {heavy.Position}");
        Assert.True(carried, "carried the light crate");
        Assert.False(pickUp.target);
        // Measured on the ground plane, so a crate that only ended higher or lower does not count
        // as moved.
        Assert.True(Vector2.Distance(new Vector2(light.Position.X, light.Position.Z), new Vector2(PlayerTestScene.LightCrateStart.X, PlayerTestScene.LightCrateStart.Z)) > 2f,
            $"the light crate was put down elsewhere: {light.Position}");
        // The upper bound leaves room for a small rise over the ledge but fails if the player is
        // thrown up from the ladder.
        Assert.InRange(highest, PlayerTestScene.LedgeHeight - 0.1f, PlayerTestScene.LedgeHeight + 0.6f);
        Assert.True(climbedDown, "climbed down the ladder after walking off its top");

        // Footsteps followed the floors in course order.
        var order = hud.Surfaces.Where((s, i) => i == 0 || hud.Surfaces[i - 1] != s).ToList();
        // Repeats in a row are collapsed first, so the number of steps on a floor does not matter.
        // Only the first six changes are fixed; whatever follows is free.
        Assert.Equal(new[] { "Rock", "Wood", "Rock", "Metal", "Wood", "Metal" }, order.Take(6));
        Assert.Contains(host.LogTexts(LogLevel.Info), t => t.StartsWith("Footstep footstep_metal_", StringComparison.Ordinal));
    }
}
