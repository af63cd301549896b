using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A column of rock in a <see cref="CaveLayout"/>, standing on <see cref="Base"/> and rising <see cref="Height"/>
/// metres (into the ceiling, if it reaches), thinnest in the middle and flaring where it meets floor and ceiling.
/// </summary>
public sealed class CavePillar
{
    public Vector3 Base { get; set; }

    public float Radius { get; set; } = 1f;

    public float Height { get; set; } = 12f;

    /// <summary>How much wider it grows at its ends, as a fraction of the radius.</summary>
    public float Flare { get; set; } = 0.6f;
}
