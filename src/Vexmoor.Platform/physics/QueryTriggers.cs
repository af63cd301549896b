namespace Vexmoor.Platform;

/// <summary>Whether a physics query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/> (off unless the physics settings say otherwise).</summary>
    UseGlobal,
    Ignore,
    Collide,
}
