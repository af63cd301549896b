using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A patch of the second floor material (mud, gravel) in a <see cref="CaveLayout"/>: walkable floor within
/// <see cref="Radius"/> of <see cref="Center"/> (measured across the ground, with a ragged edge) goes to sub-mesh 2.
/// </summary>
public sealed class CavePatch
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 3f;
}
