using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Shoves loose bodies the capsule walks into, with a force that grows with the player's horizontal speed.</summary>
public sealed class RigidbodyPushModule : PlayerModule
{
    /// <summary>Force per metre per second of horizontal movement.</summary>
    public float PushForce = 10f;

    public override void Initialize()
    {
        var player = Player;
        if (player) player!.CollisionDetected += Player_CollisionDetected;
    }

    protected override void OnDestroyed()
    {
        var player = Player;
        if (player) player!.CollisionDetected -= Player_CollisionDetected;
    }

    public void Player_CollisionDetected(CapsuleHit hit)
    {
        if (!Enabled) return;
        var body = hit.RigidBody;
        if (!body || body!.IsKinematic) return;
        var move = Player!.FinalMovement;
        float speed = new Vector3(move.X, 0f, move.Z).Length();
        var direction = MathX.NormalizedOrZero(hit.MoveDirection);
        body.AddForceAtPosition(direction * speed * PushForce, hit.Point);
    }
}
