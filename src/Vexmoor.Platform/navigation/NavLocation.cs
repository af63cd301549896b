using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>A point on a walkable surface: the cell it lies in (which tells the storey apart) and its position.</summary>
public readonly record struct NavLocation(int Cell, Vector3 Position)
{
    public static readonly NavLocation None = new(-1, default);

    public bool IsValid => Cell >= 0;
}
