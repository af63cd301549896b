using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>Walking, air steering, and the jump, sprint and crouch records.</summary>
public sealed class MovementSettings : Settings
{
    public bool allowMouseMove = true;

    /// <summary>Walking input, air steering, jumping and input-driven crouching.</summary>
    public bool allowMovement = true;

    /// <summary>Walking speed in m/s.</summary>
    public float speed = 3.5f;

    /// <summary>Blend rate (1/s) of the input while an axis is pushed, of the walk and sprint multipliers and of the slope factor.</summary>
    public float acceleration = 8f;

    /// <summary>Blend rate (1/s) of the input while no axis is pushed, and of the crouch multiplier.</summary>
    public float deceleration = 8f;

    /// <summary>Speed factor by slope steepness as a fraction of the slope limit.</summary>
    public Curve slopeSpeedMultiplierCurve = new(new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public bool airControl = true;
    public float airAccelerate = 10f;
    public bool smartStrafing = true;
    public bool verticalStrafing = true;
    public bool horizontalStrafing = true;

    /// <summary>m/s² per axis unit of the two plain air pushes.</summary>
    public float strafingSpeed = 1f;
    public JumpSettings jumpSettings;
    public SprintSettings sprintSettings;
    public CrouchSettings crouchSettings;

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public MovementSettings() : this(null) { }

    public MovementSettings(Player? player) : base(player)
    {
        jumpSettings = player == null ? new JumpSettings() : new JumpSettings(player);
        sprintSettings = player == null ? new SprintSettings() : new SprintSettings(player);
        crouchSettings = player == null ? new CrouchSettings() : new CrouchSettings(player);
    }

    public bool AllowMouseMove => allowMouseMove;
    public bool AllowMovement => allowMovement;
    public float Speed => speed;
    public float Acceleration => acceleration;
    public float Deceleration => deceleration;
    public Curve SlopeSpeedMultiplierCurve => slopeSpeedMultiplierCurve;
    public bool AirControl => airControl;
    public float AirAccelerate => airAccelerate;
    public bool SmartStrafing => smartStrafing;
    public bool VerticalStrafing => verticalStrafing;
    public bool HorizontalStrafing => horizontalStrafing;
    public float StrafingSpeed => strafingSpeed;
    public JumpSettings Jump { get => jumpSettings; set => jumpSettings = value; }
    public SprintSettings Sprint { get => sprintSettings; set => sprintSettings = value; }
    public CrouchSettings Crouch { get => crouchSettings; set => crouchSettings = value; }
}
