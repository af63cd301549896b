/*
 * Checks the camera sway and the landing dip that BobModule adds to a player's view. Rig builds a
 * player with the module attached; the tests then hold or tap keys, step frames and read the
 * module's state and the camera. Sway is measured as the camera's offset from Placement, the
 * height the player itself gives it, so that height must be subtracted first.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class BobModuleTests
{
    private const float Dt = PlayerRig.Dt;

    private static PlayerRig Rig(out BobModule bob, Action<BobModule>? configure = null, Vector3? feet = null)
    {
        // A lambda cannot capture an out parameter, so the module is kept in a local and copied
        // out after the rig is made.
        BobModule? module = null;
        var rig = PlayerRig.Create(make: () => new ProbePlayer(), feet: feet, addModules: o =>
        {
            module = o.AddComponent<BobModule>();
            configure?.Invoke(module);
        });
        bob = module!;
        return rig;
    }

    // Where the player itself puts the camera this frame.
    private static Vector3 Placement(PlayerRig rig) => Vector3.UnitY * rig.Player.CurrentCameraHeight;

    [Fact]
    public void TheDefaultFlatCurvesSwayNothingWhateverTheSpeed()
    {
        using var rig = Rig(out var bob);
        rig.Settle();
        rig.Hold(Key.W, Key.LeftShift);
        rig.StepSeconds(1.5f);
        Assert.Equal(1f, bob.normalizedSpeed, 2);
        // The bob clock has advanced, so the still camera comes from the flat curves and not from
        // a module that never ran.
        Assert.True(bob.bobTime > 3f);
        Assert.Equal(Placement(rig), rig.Camera.Object.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0.5f)] // walking: half the sprint speed
    [InlineData(true, 1f)]
    public void TheSwayScalesItsAmplitudeAndRateWithTheSpeedAsAFractionOfSprinting(bool sprint, float fraction)
    {
        using var rig = Rig(out var bob, b =>
        {
            b.BobX = Curve.Constant(1f);
            b.BobY = Curve.Constant(-0.5f);
        });
        rig.Settle();
        rig.StepSeconds(1f); // the grounded factor settles at 1
        rig.Hold(Key.W);
        if (sprint) rig.Hold(Key.LeftShift);
        rig.StepSeconds(2f);
        Assert.Equal(fraction, bob.normalizedSpeed, 2);
        // Taken once the speed is steady, so the next second measures the rate alone: 3 when
        // sprinting, 1.5 when walking.
        float t0 = bob.bobTime;
        rig.StepSeconds(1f);
        Assert.Equal(3f * fraction, bob.bobTime - t0, 1); // BobSpeed 3 per second at full speed

        // Along the camera's own right and up axes: 0.1 × curve × fraction.
        var offset = rig.Camera.Object.LocalPosition - Placement(rig);
        // Constant curves make the offset independent of bobTime. Sprinting gives 0.1 right and
        // 0.05 down, walking half of each.
        Assert.Equal(0.1f * fraction, offset.X, 3);
        Assert.Equal(-0.05f * fraction, offset.Y, 3);
        Assert.Equal(0f, offset.Z, 4);
    }

    [Fact]
    public void TheSwayFadesOutInTheAirAndBackOnTheGroundAtTenPerSecond()
    {
        using var rig = Rig(out var bob);
        rig.Settle();
        rig.StepSeconds(2f);
        Assert.Equal(1f, bob.bobGlobalMult, 4);
        rig.Tap(Key.Space);
        int airborne = 0, grounded = 0;
        float before = bob.bobGlobalMult;
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            // Read after the step, so the module must have used the grounded state of this same
            // frame.
            float target = rig.Player.IsGrounded ? 1f : 0f;
            if (rig.Player.IsGrounded) grounded++; else airborne++;
            // Each frame closes a sixth (10 × 1/60) of the gap to the target.
            Assert.Equal(before + (target - before) * 10f * Dt, bob.bobGlobalMult, 5);
            before = bob.bobGlobalMult;
        }
        Assert.True(airborne > 10 && grounded > 10, $"{airborne} airborne and {grounded} grounded frames");
    }

    /// <summary>
    /// The two speeds sit on either side of the limit: exactly 1 must not dip, so the comparison is
    /// strict.
    /// </summary>
    [Theory]
    [InlineData(1.00f, false)]
    [InlineData(1.01f, true)]
    public void OnlyALandingFasterThanOneMetrePerSecondDipsTheView(float impact, bool dips)
    {
        using var rig = Rig(out var bob, feet: new Vector3(0, 0.4f, 0));
        ((ProbePlayer)rig.Player).ImpactSpeed = impact;
        float deepest = 0f;
        // The player starts 0.4 above the ground and drops. The loop stops on the landing frame
        // itself, so the first pass of the next loop reads the dip before another frame changes
        // it.
        for (int i = 0; i < 60 && !rig.Player.JustLanded; i++) rig.Step();
        Assert.True(rig.Player.JustLanded);
        for (int i = 0; i < 60; i++)
        {
            deepest = MathF.Max(deepest, bob.curLandingBobY);
            if (dips && i == 0)
            {
                // The dip is pitch about the camera's right axis, downwards.
                Assert.True(bob.curLandingBobY > 0.4f);
                Assert.Equal(-MathF.Sin(bob.curLandingBobY * MathX.Deg2Rad), rig.Camera.Object.Forward.Y, 5);
                // The target is set to 5° and has already eased back for one frame: 5 - 10 / 60 ≈
                // 4.83. At 10° per second it is gone after 0.5 s.
                Assert.Equal(5f - 2f * 5f * Dt, bob.targetLandingBobY, 4);
            }
            rig.Step();
        }
        Assert.Equal(dips, deepest > 0.5f);
        Assert.Equal(0f, bob.targetLandingBobY); // back from 5° within 0.5 s
        Assert.True(bob.curLandingBobY < 0.2f, $"dip {bob.curLandingBobY} after a second");
    }
}
