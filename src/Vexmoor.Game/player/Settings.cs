namespace Vexmoor.Game;

/// <summary>Base of the player's settings records: each knows the player it belongs to.</summary>
public abstract class Settings
{
    protected Settings(Player? player) => Player = player;

    /// <summary>The owning player, fixed when the record is made.</summary>
    public Player? Player { get; }
}
