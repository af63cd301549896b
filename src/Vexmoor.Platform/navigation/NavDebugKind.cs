namespace Vexmoor.Platform;

public enum NavDebugKind
{
    /// <summary>An edge of the walkable surface (a wall, a drop or the end of the baked area).</summary>
    SurfaceEdge,
    /// <summary>A leg of an agent's current path.</summary>
    Path,
}
