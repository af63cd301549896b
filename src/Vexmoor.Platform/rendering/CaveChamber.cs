using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A chamber of a <see cref="CaveLayout"/>: a rounded hollow of about <see cref="Size"/> (width, height, depth) whose
/// flat floor is centred on <see cref="Floor"/>, turned by <see cref="Yaw"/> degrees about y; or, as a
/// <see cref="Box"/>, a steep-sided rift of that size (a chasm, a shaft, a cut passage).
/// </summary>
public sealed class CaveChamber
{
    /// <summary>The middle of the floor.</summary>
    public Vector3 Floor { get; set; }

    public Vector3 Size { get; set; } = new(10f, 5f, 10f);

    public float Yaw { get; set; }

    /// <summary>Without a floor the hollow is rounded below as well (a pit, the bottom of a shaft).</summary>
    public bool HasFloor { get; set; } = true;

    /// <summary>Upright walls and a flat top instead of a dome.</summary>
    public bool Box { get; set; }
}
