/*
 * Pins down the player's state at three stages: default settings straight after construction,
 * values taken over from the scene during set-up, and flags and events while frames run. The
 * defaults and threshold tests use a bare player with no engine, while the others step a
 * PlayerRig. The last test covers the layer mask helper on its own.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlayerStateTests
{
    [Fact]
    public void NewPlayerHasTheDocumentedDefaults()
    {
        // Never added to a scene, so what is checked below comes from construction alone and not
        // from set-up.
        var p = new Player();
        // The settings groups refer back to the player that owns them, and construction alone must
        // establish that link.
        Assert.Same(p, p.Main.Player);
        Assert.Same(p, p.Movement.Jump.Player);
        Assert.Same(p, p.Movement.Crouch.Player);

        Assert.Null(p.Main.Camera);
        Assert.Equal((1.7f, 1.5f), (p.Main.Height, p.Main.CameraHeight));

        Assert.False(p.CameraExtras.EnableCameraPitchOffset);
        var pitch = p.CameraExtras.PitchOffsetCurve;
        Assert.Equal(new[] { new Keyframe(-90f, 0.2f, 0f, 0f), new Keyframe(0f, 0f, 0f, 0f) }, pitch.Keys);
        Assert.Equal(0.2f, pitch.Evaluate(-90f), 5);
        // Halfway between the keys (-90, 0.2) and (0, 0), with flat tangents at both ends, the
        // curve gives the mean, 0.1.
        Assert.Equal(0.1f, pitch.Evaluate(-45f), 5);
        // Past the last key the curve holds that key's value instead of extrapolating.
        Assert.Equal(0f, pitch.Evaluate(10f), 5);

        var c = p.Controls;
        Assert.True(c.ControlsEnabled && c.RawInput && c.MouseLocked);
        Assert.Equal(("Mouse X", "Mouse Y", "Horizontal", "Vertical"), (c.MouseXAxis, c.MouseYAxis, c.HorizontalAxis, c.VerticalAxis));
        Assert.Equal(("Jump", "Sprint", "Crouch", "Crouch Toggle"), (c.JumpButton, c.SprintButton, c.CrouchButton, c.CrouchToggleButton));
        Assert.Equal((1f, 1f, 1f, 0f), (c.MouseSensitivity, c.MouseSensitivityXMultiplier, c.MouseSensitivityYMultiplier, c.MouseSmoothing));

        var col = p.Collisions;
        Assert.True(col.EnableOverlapRecovery && col.ContinuousCollisionDetection);
        Assert.Equal((0.01f, 1), (col.ContinuousCollisionDetectionStrength, col.ContinuousCollisionDetectionPasses));

        var m = p.Movement;
        Assert.True(m.AllowMouseMove && m.AllowMovement && m.AirControl && m.SmartStrafing && m.VerticalStrafing && m.HorizontalStrafing);
        Assert.Equal((3.5f, 8f, 8f, 10f, 1f), (m.Speed, m.Acceleration, m.Deceleration, m.AirAccelerate, m.StrafingSpeed));
        var slope = m.SlopeSpeedMultiplierCurve;
        Assert.Equal(new[] { new Keyframe(0.5f, 1f, 0f, 0f), new Keyframe(1f, 0f, 0f, 0f) }, slope.Keys);
        // Inputs below the first key at 0.5 hold its value 1; from there the multiplier falls to 0
        // at 1, passing 0.5 at the midpoint 0.75.
        Assert.Equal(1f, slope.Evaluate(0f));
        Assert.Equal(1f, slope.Evaluate(0.5f));
        Assert.Equal(0.5f, slope.Evaluate(0.75f), 5);
        Assert.Equal(0f, slope.Evaluate(1f));

        Assert.True(m.Jump.AllowJump);
        Assert.False(m.Jump.AutoJump);
        Assert.Equal(3f, m.Jump.Power);
        Assert.True(m.Sprint.AllowSprint);
        Assert.Equal(2f, m.Sprint.SpeedMultiplier);
        var cr = m.Crouch;
        Assert.True(cr.AllowCrouch);
        Assert.False(cr.AllowCrouchJump);
        Assert.Equal(CrouchToggleOption.CrouchHoldOnly, cr.CrouchToggle);
        Assert.Equal((0.8f, 0.6f, 7.5f, 0.75f), (cr.CrouchHeight, cr.CrouchCameraHeight, cr.CrouchingSpeed, cr.SpeedMultiplier));
        // Fixes the numeric values too, so reordering or inserting enum members fails here.
        Assert.Equal(new byte[] { 0, 1, 2 }, new[] { CrouchToggleOption.CrouchHoldOnly, CrouchToggleOption.CrouchToggleOnly, CrouchToggleOption.Both }.Select(o => (byte)o));

        var f = p.Footstep;
        Assert.Null(f.Asset);
        Assert.True(f.Is3D);
        Assert.Equal((1f, -1f), (f.GlobalVolume, f.Range));

        Assert.False(p.isDead);
        Assert.False(p.CrouchToggled);
        Assert.Equal(0.001f, p.MovementDetectionThreshold);
        Assert.Equal(Vector3.Zero, p.FinalMovement);
        Assert.Equal(0f, p.CurrentSlopeSpeedMultiplier);
        Assert.Empty(p.CollidingColliders);
    }

    [Fact]
    public void SetUpTakesHeightsCapsuleAndLookFromTheScenePose()
    {
        using var rig = PlayerRig.Create(configure: p =>
        {
            p.Object.Rotation = Rotations.Euler(0, 30, 0);
            p.Main.height = 1.9f;
            p.Collisions.enableOverlapRecovery = false;
        });
        // Turned after Create but before the first Step, which is when set-up reads the pose.
        rig.Camera.Object.LocalRotation = Rotations.Euler(-20, 0, 0);
        rig.Step();
        var p = rig.Player;
        Assert.Same(rig.Capsule, p.CapsuleController);
        Assert.False(rig.Capsule.EnableOverlapRecovery);
        // The height comes from the player's own setting, not from the 1.7 that the rig gave the
        // capsule.
        Assert.Equal(1.9f, p.CurrentHeight, 3);
        Assert.Equal(30f, p.LookAngles.X, 3);
        // The sign flips: a camera pitched by -20 about X reads as a look angle of +20, whereas
        // yaw is taken over as it is.
        Assert.Equal(20f, p.LookAngles.Y, 3);
        // With current and target look equal, the view has nothing to catch up on at the start.
        Assert.Equal(p.LookAngles, p.TargetLookAngles);
    }

    private sealed class ExposedPlayer : Player
    {
        /// <summary>
        /// Opens the protected setter, so the threshold can be tested without input or physics.
        /// </summary>
        public void SetDesired(Vector3 v) => DesiredMovement = v;
    }

    [Theory]
    [InlineData(0.03f, false)] // square 0.0009 is below the plain threshold 0.001
    [InlineData(0.04f, true)]
    public void WantsToMoveComparesTheSquaredLengthWithThePlainThreshold(float length, bool expected)
    {
        // For 0.04 the square is 0.0016, just above 0.001. Comparing the plain length would let
        // 0.03 through as well, so the first case tells the two apart.
        var p = new ExposedPlayer();
        p.SetDesired(new Vector3(0, 0, length));
        Assert.Equal(expected, p.WantsToMove);
    }

    [Fact]
    public void BeforeFinalMovementHandlersSeeTheSameArgumentAndTheLastWriterWins()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        var seen = new List<Vector3>();
        // Handlers run in subscription order, and both write FinalMovement, so the second one's
        // (0, 0, 2) is what remains.
        rig.Player.BeforeFinalMovement += v => { seen.Add(v); rig.Player.FinalMovement = new Vector3(1, 0, 0); };
        rig.Player.BeforeFinalMovement += v => { seen.Add(v); rig.Player.FinalMovement = new Vector3(0, 0, 2); };
        Vector3 used = default;
        rig.Player.AfterFinalMovement += v => used = v;
        float z0 = rig.Object.Position.Z;
        rig.Step();
        Assert.Equal(2, seen.Count);
        // The first handler had already overwritten FinalMovement, yet the second still receives
        // the value from before either write.
        Assert.Equal(seen[0], seen[1]);
        Assert.Equal(new Vector3(0, 0, 2), used);
        // The surviving value is a velocity: 2 m/s over one frame of 1/60 s moves the player about
        // 0.033 m.
        Assert.Equal(2f * PlayerRig.Dt, rig.Object.Position.Z - z0, 3);
    }

    [Fact]
    public void JustLandedAndJustAiredAreNeverBothTrue()
    {
        // Starts 1 m up with jump held, so the three seconds include a fall and a landing; the
        // flags are checked after each frame.
        using var rig = PlayerRig.Create(feet: new Vector3(0, 1f, 0));
        rig.Hold(Key.Space);
        for (int i = 0; i < 180; i++)
        {
            rig.Step();
            Assert.False(rig.Player.JustLanded && rig.Player.JustAired);
        }
    }

    /// <summary>
    /// Mask 0b1010 has bits 1 and 3 set, so layer 1 is in and layer 2 is not. Mask -1 has every bit
    /// set, and layer 31 tests the sign bit, where a check for a positive result would fail.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 1, true)]
    [InlineData(0b1010, 2, false)]
    [InlineData(-1, 31, true)]
    public void ContainsTestsOneBitOfAMask(int mask, int layer, bool expected) =>
        Assert.Equal(expected, Extensions.Contains(mask, layer));
}
