/*
 * Tests jumping, sprinting and crouching on a simulated player: take-off and landing events,
 * refused and repeated jumps, the blend between standing and crouched heights, and the hold and
 * toggle buttons. Each test builds a PlayerRig, settles it on the floor where it needs ground,
 * then presses keys and steps frames. Keys given to Hold stay down until Release, and Tap runs a
 * frame itself, so the asserts that follow a tap see the state of the press frame. The comparer at
 * the end is shared with the look tests.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlayerJumpCrouchTests
{
    private const float Dt = PlayerRig.Dt;

    /// <summary>
    /// The take-off frame sets the upward speed and JustAired, while OnAired is raised one frame
    /// later, so a listener hears of the jump after the movement has begun. The landing speed must
    /// pass -2 because a jump that leaves at 3 m/s comes down at nearly the same speed.
    /// </summary>
    [Fact]
    public void AJumpLeavesTheGroundWithThePowerAndAirsNextFrame()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        var p = rig.Player;
        int aired = 0, landed = 0;
        p.OnAired += () => aired++;
        Vector3 impact = default;
        p.OnLanded += v => { landed++; impact = v; };
        rig.Tap(Key.Space);
        Assert.Equal(3f, p.FinalMovement.Y, 3);
        Assert.False(p.IsGrounded);
        Assert.True(p.JustAired);
        Assert.Equal(0, aired);
        rig.Step();
        Assert.Equal(1, aired);
        rig.StepSeconds(1f);
        Assert.Equal(1, landed);
        Assert.True(impact.Y < -2f, $"impact {impact}");
    }

    /// <summary>
    /// The underside of the box is at 1.84 m, which is the 1.7 m capsule plus 0.04 of skin and the
    /// 0.1 gap. Jumped records the attempt, so it must not be read as proof that the player left
    /// the ground.
    /// </summary>
    [Fact]
    public void AJumpUnderALowCeilingIsRefusedButJumpedIsSet()
    {
        // Ceiling 0.1 m above the head: less than half a radius (0.175 m).
        using var rig = PlayerRig.Create(world: h => h.AddBox("Ceiling", new Vector3(0, 1.7f + 0.04f + 0.1f + 0.5f, 0), new Vector3(4, 1, 4)));
        rig.Settle();
        var p = rig.Player;
        rig.Tap(Key.Space);
        Assert.True(p.Jumped);
        Assert.True(p.IsGrounded);
        Assert.True(p.FinalMovement.Y <= 0f);
        rig.Step();
        Assert.False(p.Jumped); // cleared by the next grounded movement step
    }

    [Fact]
    public void AJumpPressedInTheAirIsNotKeptForTheLanding()
    {
        using var rig = PlayerRig.Create(feet: new Vector3(0, 1.5f, 0));
        rig.Step(5);
        Assert.False(rig.Player.IsGrounded);
        // The fall takes about 0.55 s and a hop about 0.61 s, so a press kept for the landing
        // would still have the player in the air at the check, some 1.1 s after the start.
        rig.Tap(Key.Space);
        rig.StepSeconds(1f);
        Assert.True(rig.Player.IsGrounded);
        Assert.True(rig.Object.Position.Y < 0.1f);
    }

    [Fact]
    public void HoldingJumpWithAutoJumpJumpsAgainAfterEachLanding()
    {
        using var rig = PlayerRig.Create(configure: p => p.Movement.Jump.autoJump = true);
        rig.Settle();
        int jumps = 0;
        rig.Player.OnAired += () => jumps++;
        rig.Hold(Key.Space);
        rig.StepSeconds(3f);
        // A hop of about 0.61 s fits into 3 s nearly five times.
        Assert.InRange(jumps, 4, 6); // each hop lasts about 2 × 3 / 9.81 s
        rig.Release(Key.Space);
        // A jump under way at the release may still end in this second, so the count is taken
        // after it.
        rig.StepSeconds(1f);
        int after = jumps;
        rig.StepSeconds(1f);
        Assert.Equal(after, jumps);
    }

    [Fact]
    public void WithoutAutoJumpHoldingTheButtonJumpsOnce()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        int jumps = 0;
        rig.Player.OnAired += () => jumps++;
        rig.Hold(Key.Space);
        rig.StepSeconds(3f);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void SprintingRaisesTheSpeedButCrouchingWins()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        rig.Hold(Key.W, Key.LeftShift);
        rig.StepSeconds(2f);
        Assert.Equal(7f, rig.Player.PlanarVelocity.Length(), 1);
        Assert.Equal(7f, rig.Player.TargetSpeed);
        // W and Shift are still down here, so crouch and sprint compete.
        rig.Hold(Key.C);
        rig.StepSeconds(2f);
        Assert.True(rig.Player.IsCrouching);
        // The target is exactly 2.625; the measured speed blends towards it and is compared to one
        // decimal.
        Assert.Equal(3.5f * 0.75f, rig.Player.PlanarVelocity.Length(), 1);
        Assert.Equal(3.5f * 0.75f, rig.Player.TargetSpeed);
    }

    [Fact]
    public void CrouchingBlendsCapsuleAndCameraTowardsTheCrouchedHeights()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        var p = rig.Player;
        rig.Hold(Key.C);
        rig.Step();
        // The share of the remaining distance covered in one frame, 7.5 / 60 = 0.125 at 60 frames
        // a second. The height goes from 1.7 to 1.5875 and the camera from 1.5 to 1.3875.
        float t = 7.5f * Dt;
        Assert.Equal(1.7f + (0.8f - 1.7f) * t, p.CurrentHeight, 4);
        Assert.Equal(1.5f + (0.6f - 1.5f) * t, p.CurrentCameraHeight, 4);
        rig.StepSeconds(1.5f);
        Assert.Equal(0.8f, rig.Capsule.Height, 2);
        // The centre is at half the height, which keeps the bottom of the capsule at the feet as
        // it shrinks.
        Assert.Equal(new Vector3(0, 0.4f, 0), rig.Capsule.Center, new Vec3Comparer(0.01f));
        Assert.Equal(0.6f, rig.Camera.Object.LocalPosition.Y, 2);
    }

    [Fact]
    public void CrouchedUnderABeamThePlayerStaysCrouchedUntilClearOfIt()
    {
        // A beam 1.2 m up over z in [2, 4]: too low to stand under (1.7 m), high enough to crouch under (0.8 m).
        using var rig = PlayerRig.Create(world: h => h.AddBox("Beam", new Vector3(0, 1.2f + 0.25f, 3f), new Vector3(4, 0.5f, 2)));
        rig.Settle();
        var p = rig.Player;
        rig.Hold(Key.C);
        rig.StepSeconds(1f);
        rig.Hold(Key.W);
        for (int i = 0; i < 300 && rig.Object.Position.Z < 3f; i++) rig.Step();
        rig.Release(Key.C);
        rig.StepSeconds(0.3f);
        // Makes sure the player is still under the beam; past it, standing up would be right and
        // the next asserts would mean nothing.
        Assert.True(rig.Object.Position.Z < 4.2f);
        Assert.True(p.IsCrouching);
        Assert.True(p.CurrentHeight < 1.0f);
        // W is still held, so the player walks on, crouched, until clear of the beam.
        for (int i = 0; i < 300 && rig.Object.Position.Z < 4.6f; i++) rig.Step();
        rig.StepSeconds(1f);
        Assert.False(p.IsCrouching);
        Assert.True(p.CurrentHeight > 1.6f);
    }

    [Fact]
    public void ACrouchingPlayerWhoWalksOffALedgeGrowsBackWhileFalling()
    {
        using var rig = PlayerRig.Create(world: h => h.AddBox("Ledge", new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3)), feet: new Vector3(0, 3.1f, 0));
        rig.Settle();
        rig.Hold(Key.C);
        rig.StepSeconds(1f);
        Assert.True(rig.Player.CurrentHeight < 0.9f);
        rig.Hold(Key.W);
        // Ends on the first airborne frame. C is still down there, so losing the ground is what
        // ends the crouch, and the height then grows back over the following frames.
        for (int i = 0; i < 120 && rig.Player.IsGrounded; i++) rig.Step();
        Assert.False(rig.Player.IsGrounded);
        Assert.False(rig.Player.IsCrouching);
        rig.StepSeconds(0.3f);
        Assert.True(rig.Player.CurrentHeight > 1.3f);
    }

    /// <summary>
    /// Z is the toggle button. With CrouchHoldOnly its press is ignored; with the other two it
    /// flips the state although ControlsEnabled is false, and the crouch itself follows.
    /// </summary>
    [Theory]
    [InlineData(CrouchToggleOption.CrouchHoldOnly, false)]
    [InlineData(CrouchToggleOption.CrouchToggleOnly, true)]
    [InlineData(CrouchToggleOption.Both, true)]
    public void TheToggleButtonFlipsTheToggleEvenWithControlsDisabled(CrouchToggleOption option, bool flips)
    {
        using var rig = PlayerRig.Create(configure: p => p.Movement.Crouch.crouchToggle = option);
        rig.Settle();
        rig.Player.Controls.ControlsEnabled = false;
        rig.Tap(Key.Z);
        Assert.Equal(flips, rig.Player.CrouchToggled);
        rig.Step(3);
        Assert.Equal(flips, rig.Player.IsCrouching);
        Assert.Equal(flips, rig.Player.CurrentHeight < 1.6f);
    }

    [Fact]
    public void WithBothOnOneButtonOnlyTheToggleCounts()
    {
        using var rig = PlayerRig.Create(configure: p =>
        {
            p.Movement.Crouch.crouchToggle = CrouchToggleOption.Both;
            p.Controls.crouchButton = "Crouch Toggle";
        });
        rig.Settle();
        // The tap lets go of the button, so the crouch in the next frame can come from the toggle
        // alone.
        rig.Tap(Key.Z);
        Assert.True(rig.Player.CrouchToggled);
        rig.Step();
        Assert.True(rig.Player.IsCrouching);
        rig.Hold(Key.Z); // toggles off; then held, it would crouch as a hold button if the names differed
        rig.Step(4);
        Assert.False(rig.Player.CrouchToggled);
        Assert.False(rig.Player.IsCrouching);
    }

    [Fact]
    public void CollisionLayersFollowTheLayerCollisionSettingsOfThePlayersLayer()
    {
        using var rig = PlayerRig.Create();
        rig.Step();
        var layers = rig.Host.Physics.Layers;
        int player = layers.NameToLayer("Player");
        int mask = rig.Player.CollisionLayers;
        for (int i = 0; i < 32; i++) Assert.Equal(layers.DoLayersCollide(player, i), Extensions.Contains(mask, i));
        // Two fixed layers with opposite answers, so the loop above cannot pass on a table that
        // says the same for each layer.
        Assert.False(Extensions.Contains(mask, layers.NameToLayer("Item")));
        Assert.True(Extensions.Contains(mask, 0));
    }
}

/// <summary>
/// Treats vectors no further apart than the tolerance as equal. Such vectors must also share a hash
/// code, hence the constant 0.
/// </summary>
internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
