using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Vexmoor.Platform;

/// <summary>
/// Makes its object a simulated body: dynamic (moved by gravity, forces and contacts; its pose is written back to the
/// object after each physics step) or kinematic (moved by the game, through <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/>, which move it over the next step and report the velocity it moves at). The colliders
/// of the object and of its children without a body of their own move with it. Setting the object's position or
/// rotation directly teleports the body.
/// </summary>
public sealed class RigidBody : Component
{
    private bool isKinematic;
    private float mass = 1f;
    private bool useGravity = true;
    private float friction = 0.2f;
    private float restitution;
    private float linearDamping;
    private float angularDamping = 0.005f;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal JRigidBody? Body;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = new();
    internal int BodyIndex = -1;
    internal int SyncedVersion;
    internal bool HasMovePosition, HasMoveRotation, MovedLastStep, WasActive;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    // Triangle shapes of static meshes made around this body, and the box they were made for.
    internal List<HeldTriangle> Held = new();
    internal List<HeldTriangle> HeldSpare = new();
    internal Jitter2.LinearMath.JBoundingBox HeldBox;
    internal int HeldVersion = -1;

    /// <summary>Kinematic bodies are moved by the game and push dynamic ones; forces and contacts do not move them.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body is not null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) Body.Velocity = JVector.Zero;
                else UpdateMass();
            }
        }
    }

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Mass must be above zero: {value}.");
            mass = value;
            UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Friction must not be negative: {value}.");
            friction = value;
            if (Body is not null) Body.Friction = value;
        }
    }

    /// <summary>Bounciness, 0 (none) to 1.</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), $"Restitution is 0 to 1: {value}.");
            restitution = value;
            if (Body is not null) Body.Restitution = value;
        }
    }

    /// <summary>Fraction of the linear velocity lost per solver step (0 to 1; default 0, so free fall is exact).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), $"Damping is 0 to 1: {value}.");
            linearDamping = value;
            if (Body is not null) Body.Damping = (linearDamping, angularDamping);
        }
    }

    /// <summary>Fraction of the angular velocity lost per solver step (0 to 1; default 0.005, which settles tumbling bodies).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), $"Damping is 0 to 1: {value}.");
            angularDamping = value;
            if (Body is not null) Body.Damping = (linearDamping, angularDamping);
        }
    }

    /// <summary>Linear velocity in m/s. For a kinematic body: the velocity of its last physics move.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? Body.Velocity.ToV() : velocity;
        set
        {
            velocity = value;
            if (Body is not null) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in rad/s about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity.ToV() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's position as the physics sees it.</summary>
    public Vector3 Position => Body is not null ? Body.Position.ToV() : Object.Position;

    public Quaternion Rotation => Body is not null ? Body.Orientation.ToQ() : Object.Rotation;

    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Velocity of the body's material at a world point: linear velocity plus the part due to its spin.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || isKinematic) return;
        var impulse = ToImpulse(force, mode);
        Body.ApplyImpulse(impulse.ToJ());
    }

    /// <summary>A force applied at a world point, so it also spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || isKinematic) return;
        var impulse = ToImpulse(force, mode);
        Body.ApplyImpulse(impulse.ToJ(), position.ToJ());
    }

    /// <summary>A torque in newton-metres acting over one physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Body is null || isKinematic) return;
        // As an angular impulse over the step: the solver clears a set torque after each of its sub-steps,
        // so one set here would act on only part of the step.
        var impulse = (torque * Time.FixedDeltaTime).ToJ();
        var inverseInertia = Body.Data.InverseInertiaWorld;
        Body.AngularVelocity += Jitter2.LinearMath.JVector.Transform(impulse, inverseInertia);
        Body.SetActivationState(true);
    }

    /// <summary>A kinematic body moves there during the next physics step; a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is null || !isKinematic)
        {
            Object.Position = position;
            return;
        }
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>A kinematic body turns to this rotation during the next physics step; a dynamic one is set to it.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body is null || !isKinematic)
        {
            Object.Rotation = rotation;
            return;
        }
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    private Vector3 ToImpulse(Vector3 force, ForceMode mode)
    {
        float step = Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => force * step,
            ForceMode.Acceleration => force * (step * mass),
            ForceMode.Impulse => force,
            _ => force * mass,
        };
    }

    protected override void OnEnabled() => Engine.Physics.Register(this);

    protected override void OnDisabled() => World?.Unregister(this);

    protected override void OnDestroyed() => World?.Unregister(this);

    /// <summary>Called when the physics body is made, to hand over the settings kept while there was none.</summary>
    internal void Configure(JRigidBody body)
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.Friction = friction;
        body.Restitution = restitution;
        body.Damping = (linearDamping, angularDamping);
        body.Velocity = velocity.ToJ();
        body.AngularVelocity = angularVelocity.ToJ();
    }

    /// <summary>Keeps the velocities when the physics body goes away, so a re-enabled body carries on.</summary>
    internal void Release()
    {
        if (Body is null) return;
        velocity = Body.Velocity.ToV();
        angularVelocity = Body.AngularVelocity.ToV();
    }

    internal void UpdateMass()
    {
        if (Body is null) return;
        bool solid = false;
        foreach (var c in Colliders)
        {
            if (c is not MeshCollider and not TerrainCollider && c.Shapes.Count > 0) solid = true;
        }
        try
        {
            if (solid) Body.SetMassInertia(mass);
            else Body.SetMassInertia(JSymmetricMatrix.Identity * mass, mass, false);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Body.SetMassInertia(JSymmetricMatrix.Identity * mass, mass, false);
        }
    }
}
