using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// The game manager of the Gameplay scene: checkpoints, death and revive, the in-game panels and the wake-up.
/// Only its entry points exist yet, so the guardian can hand a kill over; the flow subsystem fills them in.
/// </summary>
public class GameManager : ScriptComponent
{
    public static GameManager? Instance { get; private set; }

    protected override void OnCreated()
    {
        if (!Instance) Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Called by the guardian at the kill.</summary>
    public virtual void OnPlayerDeath() { }

    /// <summary>Moves the guardian to its saved checkpoint; called by the guardian two seconds after a kill.</summary>
    public virtual void TeleporteEnemy() { }
}
