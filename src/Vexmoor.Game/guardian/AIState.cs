namespace Vexmoor.Game;

/// <summary>What the guardian is doing; see <see cref="VexmoorGuardianAI"/>.</summary>
public enum AIState
{
    /// <summary>Standing at a reached patrol point while the idle wait runs.</summary>
    Idle = 0,

    /// <summary>Walking to the current random patrol point.</summary>
    Patrol = 1,

    /// <summary>Running after the player.</summary>
    Chase = 2,

    /// <summary>The kill has happened; the agent is held stopped.</summary>
    Attacking = 3,

    /// <summary>Walking through the search points near where the player was last seen.</summary>
    SmartPatrol = 4,

    /// <summary>The path is cleared every frame; entered only when another component sets it.</summary>
    Waiting = 5,
}
