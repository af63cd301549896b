/*
 * Tests the player's motion on the ground and in the air: input blending, the slope factor, falls,
 * teleports, outside forces, air steering and the extra collision sweeps. Each test builds a
 * PlayerRig, often with a box added to the world, and compares the player's velocities after a
 * number of frames with values worked out from the rates and the frame time Dt. Tests of ground
 * motion settle first, while those of falling start high up or walk off an edge. ProbePlayer opens
 * one inherited method to a direct call.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlayerMovementTests
{
    private const float Dt = PlayerRig.Dt;

    [Fact]
    public void WithoutInputTheBlendedInputShrinksByTheDecelerationFactorEachFrame()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        rig.Hold(Key.W);
        rig.StepSeconds(1f);
        rig.Release(Key.W);
        // The share left after each frame, 1 - 8 / 60 = 0.867 at 60 frames a second. The clamp
        // keeps it from going below zero on long frames.
        float factor = 1f - Math.Clamp(8f * Dt, 0f, 1f);
        float before = rig.Player.NormalizedDesiredMovement.Z;
        Assert.True(before > 0.9f);
        for (int i = 0; i < 5; i++)
        {
            rig.Step();
            float now = rig.Player.NormalizedDesiredMovement.Z;
            Assert.Equal(before * factor, now, 4);
            before = now;
        }
    }

    [Fact]
    public void DiagonalInputIsWalkedAtLengthOne()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        rig.Hold(Key.W, Key.D);
        rig.StepSeconds(2f);
        // Two full axes would give a length of 1.41 if the input were not normalised.
        Assert.Equal(1f, rig.Player.NormalizedDesiredMovement.Length(), 3);
        Assert.Equal(3.5f, rig.Player.PlanarVelocity.Length(), 1);
    }

    [Fact]
    public void WithMovementNotAllowedTheHeldStickStillBlendsAtTheAccelerationRate()
    {
        // A full blend in one frame at the acceleration rate tells it apart from the slow deceleration.
        using var rig = PlayerRig.Create(configure: p => { p.Movement.acceleration = 60f; p.Movement.deceleration = 1f; });
        rig.Settle();
        rig.Hold(Key.W);
        rig.StepSeconds(0.5f);
        Assert.True(rig.Player.NormalizedDesiredMovement.Z > 0.9f);
        // The target becomes zero while W stays down. At a rate of 60 one frame covers 60 / 60 =
        // all of the distance; at the deceleration rate of 1 it would cover a sixtieth and leave
        // the input near 1.
        rig.Player.Movement.allowMovement = false;
        rig.Step();
        Assert.Equal(Vector3.Zero, rig.Player.NormalizedDesiredMovement);
    }

    [Fact]
    public void TheSlopeFactorRampsUpFromZeroInTheFirstGroundedFrames()
    {
        // Not settled on purpose: settling would use up the very frames in which the factor rises.
        using var rig = PlayerRig.Create(feet: Vector3.Zero);
        rig.Hold(Key.W);
        var seen = new List<(float Slope, float Speed)>();
        for (int i = 0; i < 8; i++)
        {
            rig.Step();
            // The factor is zero until the first grounded frame, so the list starts there.
            if (rig.Player.CurrentSlopeSpeedMultiplier > 0f) seen.Add((rig.Player.CurrentSlopeSpeedMultiplier, rig.Player.DesiredMovement.Length()));
        }
        // The share per frame is 8 / 60 = 0.133. From zero the factor goes to 0.133, then to 0.133
        // + 0.867 × 0.133 = 0.249.
        float k = 8f * Dt;
        Assert.Equal(k, seen[0].Slope, 4);
        Assert.Equal(k + (1f - k) * k, seen[1].Slope, 4);
        Assert.True(seen[0].Speed < 3.5f * 0.2f, "the first grounded frame walks slowly even with full input");
    }

    [Fact]
    public void WalkingIntoARampAtTheSlopeLimitDrivesTheSlopeFactorToZero()
    {
        // A 45° ramp (the capsule's slope limit) rising along +z from z = 1.
        using var rig = PlayerRig.Create(world: h =>
            h.AddBox("Ramp", new Vector3(0, 0, 3), new Vector3(4, 0.2f, 6), Rotations.Euler(-45, 0, 0)));
        rig.Settle();
        rig.Hold(Key.W);
        // Keeps the lowest value of the whole run, as the factor may rise again once the player
        // slides back off the ramp.
        float lowest = 1f;
        for (int i = 0; i < 240; i++)
        {
            rig.Step();
            lowest = MathF.Min(lowest, rig.Player.CurrentSlopeSpeedMultiplier);
        }
        Assert.True(lowest < 0.05f, $"slope factor only fell to {lowest}");
        Assert.True(rig.Object.Position.Y < 1f);
    }

    [Fact]
    public void WalkingOffALedgeStartsTheFallAtTwiceGravityTimesTheFrameTime()
    {
        // Standing on a raised block, walking off its +z edge onto the floor 2 m below.
        using var rig = PlayerRig.Create(world: h => h.AddBox("Ledge", new Vector3(0, 1f, 0), new Vector3(3, 2, 3)), feet: new Vector3(0, 2.1f, 0));
        rig.Settle();
        var p = rig.Player;
        var g = rig.Host.Physics.Gravity.Y;
        Vector3? firstAirborne = null;
        // Catches the movement of the first airborne frame before it is applied; the null check
        // keeps later frames from replacing it.
        p.BeforeFinalMovement += v => { if (p.JustAired && firstAirborne is null) firstAirborne = v; };
        rig.Hold(Key.W);
        for (int i = 0; i < 120 && firstAirborne is null; i++) rig.Step();
        Assert.NotNull(firstAirborne);
        // About -0.33 m/s at 60 frames a second: the fall starts afresh and carries over no
        // downward speed from the ground.
        Assert.Equal(2f * g * Dt, firstAirborne!.Value.Y, 4);
        Assert.False(p.Jumped);
    }

    [Fact]
    public void TeleportMovesThePlayerAndResetsTheCarriedVelocityOnlyWhenAsked()
    {
        using var rig = PlayerRig.Create(feet: new Vector3(0, 10f, 0));
        var p = rig.Player;
        rig.Step(20);
        var falling = p.FinalMovement;
        Assert.True(falling.Y < -2f);

        var target = new Vector3(5, 12, 5);
        p.TeleportTo(target, false);
        Assert.Equal(target, rig.Object.Position);
        Assert.Equal(falling, p.FinalMovement);
        rig.Step();
        Assert.True(p.FinalMovement.Y < falling.Y, "keeps falling with its velocity from the new place");
        // The player has dropped from the new height by at least nine tenths of what the old speed
        // covers in a frame.
        Assert.True(rig.Object.Position.Y < 12f + falling.Y * Dt * 0.9f);

        var look = p.LookAngles;
        p.TeleportTo(new Vector3(-5, 12, -5), true);
        Assert.Equal(Vector3.Zero, p.FinalMovement);
        Assert.Equal(Vector3.Zero, p.KinematicMovement);
        Assert.Equal(look, p.LookAngles);
        // The reset clears the carried movement but not OldVelocity or the look angles, so code
        // that reads OldVelocity still sees the speed from before the teleport.
        Assert.NotEqual(Vector3.Zero, p.OldVelocity);
    }

    [Fact]
    public void WithControlsDisabledThePlayerStopsAndCannotJumpOrSprint()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        rig.Hold(Key.W, Key.LeftShift);
        rig.StepSeconds(1f);
        Assert.True(rig.Player.IsSprinting);
        rig.Player.Controls.ControlsEnabled = false;
        // Added to W and Shift, which are still held, so each of the three inputs is shown to have
        // no effect.
        rig.Hold(Key.Space);
        rig.StepSeconds(2f);
        Assert.False(rig.Player.IsSprinting);
        Assert.False(rig.Player.Jumped);
        Assert.True(rig.Player.IsGrounded);
        Assert.True(rig.Player.PlanarVelocity.Length() < 0.01f);
    }

    [Fact]
    public void AnImpulseInTheAirChangesTheVelocityOnceAndAForceByForceTimesTheFrameTime()
    {
        // Without a floor no landing can disturb the sideways speed.
        using var rig = PlayerRig.Create(feet: new Vector3(0, 20f, 0), floor: false);
        var p = rig.Player;
        rig.Step(3);
        float vx = p.FinalMovement.X;
        p.AddImpulse(new Vector3(2, 0, 0));
        rig.Step();
        Assert.Equal(vx + 2f, p.FinalMovement.X, 3);
        rig.Step();
        // Unchanged a frame later, so the impulse was used up and is not added again.
        Assert.Equal(vx + 2f, p.FinalMovement.X, 3);
        p.AddForce(new Vector3(6, 0, 0));
        rig.Step();
        // A force of 6 over one frame adds 6 / 60 = 0.1 m/s.
        Assert.Equal(vx + 2f + 6f * Dt, p.FinalMovement.X, 3);
    }

    [Fact]
    public void AStandingJumpGetsNoSmartStrafingButThePlainStrafesStillPush()
    {
        using var rig = PlayerRig.Create(configure: p => p.Movement.strafingSpeed = 3f);
        rig.Settle();
        rig.Tap(Key.Space);
        Assert.False(rig.Player.IsGrounded);
        // Pressed after take-off, so the jump itself carries no sideways speed and x shows what
        // this one frame in the air adds.
        rig.Hold(Key.D);
        rig.Step();
        // A1-A7 from a standing jump: only the plain sideways strafe adds to x.
        Assert.Equal(3f * Dt, rig.Player.FinalMovement.X, 3);
    }

    [Fact]
    public void AirAccelerateSteersAcrossTheMotionButNeverAlongOrBehind()
    {
        var p = new ProbePlayer();
        using var rig = PlayerRig.Create(make: () => p);
        rig.Step();
        var forward = rig.Object.Forward;
        var right = rig.Object.Right;
        // A wish along the motion, from rest or against the motion gives nothing. The one square
        // to it gives the wish times the acceleration, here 10 to the right.
        Assert.Equal(Vector3.Zero, p.Air(forward, forward * 3f, 10f));
        Assert.Equal(Vector3.Zero, p.Air(right, Vector3.Zero, 10f));
        Assert.Equal(Vector3.Zero, p.Air(right, -forward * 3f, 10f));
        var across = p.Air(right, forward * 3f, 10f);
        Assert.Equal(right * 10f, across);
    }

    /// <summary>
    /// AirAccelerate is not public, so a derived player passes the call on.
    /// </summary>
    private sealed class ProbePlayer : Player
    {
        public Vector3 Air(Vector3 wish, Vector3 velocity, float accelerate) => AirAccelerate(wish, velocity, accelerate);
    }

    /// <summary>
    /// The touch needs both the switch and at least one pass, so turning off either must leave the
    /// wall unnoticed.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, false)]
    public void SweepPassesTouchAWallJustOutOfReachOfTheFinalMove(bool enabled, int passes, bool touched)
    {
        // A wall 5 mm beyond the skin to the +x side: only the +x sweep reaches it.
        using var rig = PlayerRig.Create(configure: p =>
        {
            p.Collisions.continuousCollisionDetection = enabled;
            p.Collisions.continuousCollisionDetectionPasses = passes;
        }, world: h => h.AddBox("Wall", new Vector3(0.35f + 0.04f + 0.005f + 0.5f, 1f, 0f), new Vector3(1, 2, 4)));
        rig.Settle();
        var wall = new List<CapsuleHit>();
        // Listens after settling and keeps hits on the wall alone, as the floor is touched as
        // well.
        rig.Player.CollisionDetected += h => { if (h.Collider.Object.Name == "Wall") wall.Add(h); };
        var start = rig.Object.Position;
        rig.Step(5);
        Assert.Equal(touched, wall.Count > 0);
        Assert.Equal(start.X, rig.Object.Position.X, 3); // every sweep is undone
    }
}
