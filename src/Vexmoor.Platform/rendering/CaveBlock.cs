using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Solid rock put back into the open space of a <see cref="CaveLayout"/>: a box of <see cref="Size"/> around
/// <see cref="Center"/>, turned by <see cref="Yaw"/> degrees. Its sides are as rough as the walls; its top keeps to
/// the floor's small bumps, so a block against a wall makes a ledge to stand on.
/// </summary>
public sealed class CaveBlock
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = new(2f, 2f, 2f);

    public float Yaw { get; set; }
}
