namespace Vexmoor.Game;

/// <summary>Input names, the master input switch, cursor locking and look sensitivity.</summary>
public sealed class ControlSettings : Settings
{
    public bool controlsEnabled = true;
    public bool rawInput = true;
    public bool mouseLocked = true;
    public string mouseXAxis = "Mouse X";
    public string mouseYAxis = "Mouse Y";

    /// <summary>Degrees per axis unit; copied from the sensitivity slider every frame.</summary>
    public float mouseSensitivity = 1f;
    public float mouseSensitivityXMultiplier = 1f;
    public float mouseSensitivityYMultiplier = 1f;

    /// <summary>Look smoothing, used clamped to 0..1.</summary>
    public float mouseSmoothing;
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string jumpButton = "Jump";
    public string sprintButton = "Sprint";
    public string crouchButton = "Crouch";
    public string crouchToggleButton = "Crouch Toggle";

    public ControlSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public ControlSettings() : base(null) { }

    /// <summary>Other components clear it to lock the player in place and set it to give control back.</summary>
    public bool ControlsEnabled { get => controlsEnabled; set => controlsEnabled = value; }
    public bool RawInput => rawInput;
    public bool MouseLocked => mouseLocked;
    public string MouseXAxis => mouseXAxis;
    public string MouseYAxis => mouseYAxis;
    public float MouseSensitivity { get => mouseSensitivity; set => mouseSensitivity = value; }
    public float MouseSensitivityXMultiplier => mouseSensitivityXMultiplier;
    public float MouseSensitivityYMultiplier => mouseSensitivityYMultiplier;
    public float MouseSmoothing => mouseSmoothing;
    public string HorizontalAxis => horizontalAxis;
    public string VerticalAxis => verticalAxis;
    public string JumpButton => jumpButton;
    public string SprintButton => sprintButton;
    public string CrouchButton => crouchButton;
    public string CrouchToggleButton => crouchToggleButton;
}
