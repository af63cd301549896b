using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>One contact of a character controller's move.</summary>
public readonly struct CapsuleHit
{
    public CapsuleHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }

    /// <summary>The collider touched.</summary>
    public Collider Collider { get; }

    /// <summary>The rigid body the touched collider belongs to, if any.</summary>
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public SceneObject? Object => Collider?.Object;

    /// <summary>Contact point on the touched surface, world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal, pointing away from the surface towards the capsule.</summary>
    public Vector3 Normal { get; }

    /// <summary>Unit direction of the part of the move that made the contact (horizontal for side contacts, down for ground).</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the capsule had travelled in that part of the move when it made the contact.</summary>
    public float MoveLength { get; }

    public override string ToString() => $"{Collider} at {Point}, normal {Normal}";
}
