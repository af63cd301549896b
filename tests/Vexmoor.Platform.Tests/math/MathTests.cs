/*
 * Pins down the conventions that scene code relies on: angles in degrees, +Z forward, +Y up, and
 * the order in which Euler angles combine. It also covers curve evaluation and how SceneObject
 * placement reacts to a new parent. Expected values are worked out by hand and compared within
 * small tolerances.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public class MathTests
{
    [Fact]
    public void Yaw_of_plus_90_turns_forward_to_plus_x_and_pitch_down_is_positive_x()
    {
        var yaw = Rotations.Euler(0, 90, 0);
        AssertVec(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, yaw));
        var pitchUp = Rotations.Euler(-30, 0, 0);
        // A pitch of -30° lifts forward to Y = sin 30° = 0.5, just above the limit.
        Assert.True(Vector3.Transform(Vector3.UnitZ, pitchUp).Y > 0.49f);
    }

    [Fact]
    public void Euler_composes_y_x_z_with_z_applied_first()
    {
        var q = Rotations.Euler(20, 40, 60);
        // In a System.Numerics quaternion product the right-hand factor acts first, so Z is
        // applied, then X, then Y.
        var manual = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(20, Vector3.UnitX) * Rotations.AngleAxis(60, Vector3.UnitZ);
        Assert.True(Rotations.Angle(q, manual) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 0)]
    [InlineData(0, 270, -90)]
    [InlineData(80, 5, 12)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // Compares rotations, not angles, because different angles can describe one rotation: a
        // yaw of 270° may come back as -90°.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Look_rotation_and_angle_axis_agree()
    {
        var dir = Vector3.Normalize(new Vector3(1, 1, 1));
        var q = Rotations.LookRotation(dir);
        AssertVec(dir, Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        // The axis has length 2 on purpose: it must be normalised on the way in, so 73° about unit
        // Z comes out.
        Rotations.ToAngleAxis(Rotations.AngleAxis(73, new Vector3(0, 0, 2)), out var deg, out var axis);
        Assert.Equal(73f, deg, 2);
        AssertVec(Vector3.UnitZ, axis);
    }

    [Fact]
    public void Slerp_takes_the_short_path()
    {
        // From 350° to 30° the short way is 40° through zero, with its middle at 10°. The long way
        // would give 190°.
        var mid = Rotations.Slerp(Rotations.Euler(0, 350, 0), Rotations.Euler(0, 30, 0), 0.5f);
        Assert.Equal(10f, Rotations.ToEuler(mid).Y, 1);
    }

    [Fact]
    public void Curve_is_hermite_between_keys_and_clamps_or_loops_outside()
    {
        var c = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, c.Evaluate(0.25f), 4); // smoothstep with flat tangents: 3t²−2t³
        Assert.Equal(0f, c.Evaluate(-3f));
        Assert.Equal(1f, c.Evaluate(5f));

        // Runs from value 2 at time 0 to value 6 at time 2, a slope of 2, so time 0.5 gives 3.
        var line = Curve.Linear(0, 2, 2, 6);
        Assert.Equal(3f, line.Evaluate(0.5f), 4);

        // Tangents shape the segment: slope 4 out of the first key makes it overshoot early.
        var steep = new Curve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, 0, 0));
        // The out tangent adds 4 × 0.140625 to the smoothstep's 0.15625, about 0.72 in total.
        Assert.True(steep.Evaluate(0.25f) > 0.5f);

        var loop = new Curve(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1)) { Loop = true };
        // The keys span 2, so time 2.5 wraps to 0.5.
        Assert.Equal(0.5f, loop.Evaluate(2.5f), 4);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_world_placement()
    {
        var parent = new SceneObject("p") { LocalPosition = new Vector3(5, 0, 0), LocalRotation = Rotations.Euler(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new SceneObject("c") { LocalPosition = new Vector3(1, 2, 3) };
        child.SetParent(parent, keepWorldPlacement: true);
        AssertVec(new Vector3(1, 2, 3), child.Position);
        // The parent's scale of 2 is cancelled by a local scale of 0.5, which keeps the world
        // size.
        AssertVec(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        var other = new SceneObject("o") { LocalPosition = new Vector3(0, 0, 1) };
        other.SetParent(parent, keepWorldPlacement: false);
        AssertVec(new Vector3(0, 0, 1), other.LocalPosition);
        AssertVec(new Vector3(7, 0, 0), other.Position); // +Z local under a +90° yaw is +X, scaled by 2
        AssertVec(new Vector3(1, 0, 0), other.Forward);
    }

    private static void AssertVec(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }
}
