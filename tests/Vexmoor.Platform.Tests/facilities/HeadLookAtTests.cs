using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class HeadLookAtTests
{
    /// <summary>A creature facing +Z whose animator nods its head (pitch 0 → 10° → 0 each second); the look-at added first.</summary>
    private static (HeadlessHost Host, HeadLookAt Look, SceneObject Head, SceneObject Target) Rig(bool animated = true)
    {
        var host = new HeadlessHost();
        HeadLookAt look = null!;
        SceneObject head = null!, target = null!;
        host.LoadScene("look", s =>
        {
            var creature = s.CreateObject("Creature");
            head = s.CreateObject("Head", s.CreateObject("Body", creature));
            head.LocalPosition = new Vector3(0f, 1.7f, 0f);
            look = creature.AddComponent<HeadLookAt>();   // before the animator: its hook runs first
            if (animated)
            {
                var nod = new AnimationClip("Nod", 1f, loop: true).Add("Head", ClipProperty.EulerX, ClipInterpolation.Linear, (0f, 0f), (0.5f, 10f), (1f, 0f));
                creature.AddComponent<Animator>().Controller = new AnimatorController("Nod").AddState("Nod", nod);
            }
            target = s.CreateObject("Target");
        });
        return (host, look, head, target);
    }

    private static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;

    [Fact]
    public void Turns_smoothly_to_a_target_within_reach_on_top_of_the_animation()
    {
        var (host, look, head, target) = Rig();
        using var _ = host;
        target.Position = new Vector3(3f, 1.7f, 3f);      // 45° to the right, level with the head
        look.followTarget = target;
        host.Step(1, 0.05f);
        Assert.Equal(10f, look.CurrentYaw, 2);            // 200°/s × 0.05 s: turning, not snapped
        host.Step(20, 0.05f);
        Assert.Equal(45f, look.CurrentYaw, 1);
        Assert.Equal(45f, YawOf(head.Forward), 1);
        // The animation still plays under the look: at 1.5 s the nod is 10° down and the look lifts it back to the target.
        host.Step(9, 0.05f);
        Assert.True(look.CurrentPitch < -5f);
        Assert.True(MathX.Angle(head.Forward, target.Position - head.Position) < 1f);
    }

    [Fact]
    public void Holds_at_its_limits_and_returns_to_the_pose_without_a_target()
    {
        var (host, look, head, target) = Rig(animated: false);
        using var _ = host;
        look.maxYaw = 60f;
        look.maxPitch = 20f;
        target.Position = new Vector3(-2f, 6f, -1f);     // behind on the left and high up
        look.followTarget = target;
        host.Step(40, 0.05f);
        Assert.Equal(-60f, look.CurrentYaw, 2);
        Assert.Equal(-20f, look.CurrentPitch, 2);         // negative pitch looks up
        Assert.True(head.Forward.Y > 0.3f);

        look.followTarget = null;
        host.Step(40, 0.05f);
        Assert.Equal(0f, look.CurrentYaw, 3);
        Assert.True(Rotations.Angle(head.LocalRotation, Quaternion.Identity) < 0.01f);
    }
}
