using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Grabs a light, simulated body under the view and carries it <see cref="MaxPickupDistance"/> ahead of the camera.
/// The body stays free: every frame its velocity is set towards the hold point and its spin towards a target
/// orientation, and the physics does the rest. The button is read from plain input directly, so grabbing and
/// dropping work while the player's controls are disabled.
/// </summary>
public sealed class PickUpModule : PlayerModule
{
    // 0.9 × π / 180: turns 0.9 of the angle in degrees into radians.
    private const float AngularGain = 0.015707962f;

    public float MaxPickupDistance = 2f;
    public float MaxPickupMass = 5f;
    public float MoveForce = 5f;
    public string PickUpButton = "Pick Up";

    /// <summary>The body being held.</summary>
    public RigidBody? target;
    public Quaternion originalRotation = new(0f, 0f, 0f, 0f);

    public override void AfterUpdate()
    {
        var camera = Camera;
        if (!camera) return;
        var view = camera!.Object;

        if (Engine.Input.Plain.GetButtonDown(PickUpButton))
        {
            if (target) target = null;
            else TryGrab(view);
        }
        if (!target) return;
        var body = target!;

        var q = view.Rotation * Quaternion.Inverse(originalRotation) * Quaternion.Inverse(body.Rotation);
        Rotations.ToAngleAxis(q, out float angle, out var axis);
        if (float.IsInfinity(axis.X)) return;
        if (angle > 180f) angle -= 360f;
        var spin = MathX.NormalizedOrZero(axis) * angle * AngularGain * MoveForce;
        // A small residual turn stops rather than drifting on.
        if (spin.LengthSquared() <= 0.05f) spin = Vector3.Zero;
        body.AngularVelocity = spin;

        var hold = view.Position + view.Forward * MaxPickupDistance;
        body.Velocity = (hold - body.Position) * MoveForce;
    }

    private void TryGrab(SceneObject view)
    {
        if (!Engine.Physics.Raycast(view.Position, view.Forward, out var hit, MaxPickupDistance)) return;
        var body = hit.Collider ? hit.Collider.AttachedRigidBody : null;
        if (!body || body!.IsKinematic || body.Mass > MaxPickupMass) return;
        target = body;
        originalRotation = body.Rotation;
    }
}
