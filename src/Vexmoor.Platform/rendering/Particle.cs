using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>One particle as simulated: where it is, how it moves, how far through its life, how big.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;

    /// <summary>0 at birth to 1 at death.</summary>
    public readonly float Progress => Life > 0f ? Math.Clamp(Age / Life, 0f, 1f) : 1f;
}
