using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Gives a loose rigid body the capsule on this object walks into a velocity along the walking direction.</summary>
public class PushPhysics : ScriptComponent, ICapsuleHitReceiver
{
    private float pushPower = 2f;

    public void OnCapsuleHit(CapsuleHit hit)
    {
        var body = hit.RigidBody;
        if (!body || body!.IsKinematic) return;
        var direction = hit.MoveDirection;
        // Pressing down onto the body (landing on a crate) moves nothing.
        if (direction.Y < -0.3f) return;
        body.Velocity = new System.Numerics.Vector3(direction.X, 0f, direction.Z) * pushPower;
    }
}
