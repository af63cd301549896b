using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>
/// Drives a character controller every frame as a first-person player would: walking velocity, a downward push of
/// the step offset while grounded (so it follows the ground down), gravity in the air, optional jump.
/// Records every contact the controller reports.
/// </summary>
internal sealed class Walker : ScriptComponent, ICapsuleHitReceiver
{
    public Vector3 Velocity;
    public float VerticalSpeed;
    public float JumpSpeed;
    public readonly List<CapsuleHit> Hits = new();
    public CollisionFlags LastFlags;
    public CollisionFlags AllFlags;

    public CharacterController Controller => GetComponent<CharacterController>()!;

    protected override void OnUpdate()
    {
        var cc = Controller;
        float dt = Time.DeltaTime;
        var motion = Velocity * dt;
        if (JumpSpeed > 0 && cc.IsGrounded)
        {
            VerticalSpeed = JumpSpeed;
            JumpSpeed = 0;
        }
        if (cc.IsGrounded && VerticalSpeed <= 0)
        {
            VerticalSpeed = 0;
            motion.Y -= cc.StepOffset;
        }
        else
        {
            VerticalSpeed += -9.81f * dt;
            motion.Y += VerticalSpeed * dt;
        }
        LastFlags = cc.Move(motion);
        AllFlags |= LastFlags;
        if ((LastFlags & CollisionFlags.Above) != 0 && VerticalSpeed > 0) VerticalSpeed = 0;
    }

    public void OnCapsuleHit(CapsuleHit hit) => Hits.Add(hit);
}
