namespace Vexmoor.Game;

public sealed class SprintSettings : Settings
{
    public bool allowSprint = true;
    public float speedMultiplier = 2f;

    public SprintSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public SprintSettings() : base(null) { }

    public bool AllowSprint => allowSprint;
    public float SpeedMultiplier => speedMultiplier;
}
