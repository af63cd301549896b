namespace Vexmoor.Platform;

public enum NavPathStatus
{
    /// <summary>No path: the start is not on the surface.</summary>
    Invalid,
    /// <summary>The path reaches the destination (its nearest point on the surface).</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}
