namespace Vexmoor.Game;

public sealed class CrouchSettings : Settings
{
    public bool allowCrouch = true;

    /// <summary>Crouching in mid-air, lifting the body so the camera stays put.</summary>
    public bool allowCrouchJump;
    public CrouchToggleOption crouchToggle = CrouchToggleOption.CrouchHoldOnly;
    public float crouchHeight = 0.8f;
    public float crouchCameraHeight = 0.6f;

    /// <summary>Blend rate (1/s) of capsule and camera height.</summary>
    public float crouchingSpeed = 7.5f;

    /// <summary>Walking speed factor while crouched.</summary>
    public float speedMultiplier = 0.75f;

    public CrouchSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public CrouchSettings() : base(null) { }

    public bool AllowCrouch => allowCrouch;
    public bool AllowCrouchJump => allowCrouchJump;
    public CrouchToggleOption CrouchToggle => crouchToggle;
    public float CrouchHeight => crouchHeight;
    public float CrouchCameraHeight => crouchCameraHeight;
    public float CrouchingSpeed => crouchingSpeed;
    public float SpeedMultiplier => speedMultiplier;
}
