namespace Vexmoor.Game;

public sealed class JumpSettings : Settings
{
    public bool allowJump = true;

    /// <summary>False: each jump needs a fresh press. True: holding the button jumps at every chance.</summary>
    public bool autoJump;

    /// <summary>Upward velocity in m/s added on the jump frame.</summary>
    public float power = 3f;

    public JumpSettings(Player player) : base(player) { }

    /// <summary>For loaders that find no record to fill in; such a record belongs to no player.</summary>
    public JumpSettings() : base(null) { }

    public bool AllowJump => allowJump;
    public bool AutoJump => autoJump;
    public float Power => power;
}
