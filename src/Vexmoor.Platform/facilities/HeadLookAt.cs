using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Turns a head towards a follow target on top of the animated pose, within yaw and pitch limits, at a limited turning
/// speed; with no target it turns back to the pose the animation gives. It runs in the after-frame hook and first asks the
/// <see cref="Animator"/> above the head to pose for this frame (<see cref="Animator.PoseForThisFrame"/>), so the turn is
/// always added after the animation, whichever of the two hooks the engine calls first.
/// The head faces along its local +Z; yaw turns about its local up, pitch about its local right (negative looks up).
/// </summary>
public sealed class HeadLookAt : Component
{
    /// <summary>What the head looks at; none: the head follows the animation alone.</summary>
    public SceneObject? followTarget;

    /// <summary>The head object; unset: the descendant named "Head" (or this object).</summary>
    public SceneObject? head;

    /// <summary>Largest turn left or right from the animated pose, degrees.</summary>
    public float maxYaw = 70f;

    /// <summary>Largest turn up or down from the animated pose, degrees.</summary>
    public float maxPitch = 40f;

    /// <summary>Degrees per second the look turns by.</summary>
    public float turnSpeed = 200f;

    private Animator? animator;
    private SceneObject? boundHead;
    private Quaternion basePose = Quaternion.Identity;
    private Quaternion written;
    private bool hasWritten;

    /// <summary>The turn applied in the last frame, degrees.</summary>
    public float CurrentYaw { get; private set; }

    public float CurrentPitch { get; private set; }

    protected override void OnLateUpdate()
    {
        var h = ResolveHead();
        if (h is null) return;
        animator ??= h.GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>();
        animator?.PoseForThisFrame();

        // The pose to add to: this frame's animation, or, if nothing re-posed the head, the one used last frame.
        var local = h.LocalRotation;
        if (!hasWritten || local != written) basePose = local;

        float wantYaw = 0f, wantPitch = 0f;
        if (followTarget is not null && followTarget.ActiveInHierarchy)
        {
            var parentRot = h.Parent?.Rotation ?? Quaternion.Identity;
            var baseWorld = parentRot * basePose;
            var d = Vector3.Transform(followTarget.Position - h.Position, Quaternion.Inverse(baseWorld));
            if (d.LengthSquared() > 1e-8f)
            {
                wantYaw = Math.Clamp(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, -maxYaw, maxYaw);
                wantPitch = Math.Clamp(-MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg, -maxPitch, maxPitch);
            }
        }
        float step = MathF.Max(0f, turnSpeed) * Time.DeltaTime;
        CurrentYaw = MathX.MoveTowards(CurrentYaw, wantYaw, step);
        CurrentPitch = MathX.MoveTowards(CurrentPitch, wantPitch, step);

        written = Quaternion.Normalize(basePose * Rotations.Euler(CurrentPitch, CurrentYaw, 0f));
        h.LocalRotation = written;
        written = h.LocalRotation;
        hasWritten = true;
    }

    private SceneObject? ResolveHead()
    {
        // `??` would not see a destroyed head as absent; the == overloads do.
        var h = head != null ? head : boundHead != null ? boundHead : Object.FindChild("Head") ?? Object;
        if (!ReferenceEquals(h, boundHead))
        {
            boundHead = h;
            hasWritten = false;
            animator = null;
        }
        return h is null || h.IsDestroyed ? null : h;
    }
}
