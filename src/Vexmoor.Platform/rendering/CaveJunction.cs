using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Where a <see cref="CaveLayout"/> meets its neighbour: a straight passage stub of <see cref="Radius"/> crossing a
/// face of the bounds at <see cref="Floor"/> (a floor point on that face) along <see cref="Axis"/>, with the rock's
/// noise fading out around it. Two layouts that give the same junction (each in its own frame) make the same rock
/// there, so their meshes meet without a seam.
/// </summary>
public sealed class CaveJunction
{
    public Vector3 Floor { get; set; }

    /// <summary>The passage's direction through the face: "x", "y" or "z".</summary>
    public char Axis { get; set; } = 'z';

    public float Radius { get; set; } = 1.6f;

    /// <summary>The stub's length on each side of the face.</summary>
    public float Length { get; set; } = 3f;

    public Vector3 Direction => Axis switch { 'x' => Vector3.UnitX, 'y' => Vector3.UnitY, _ => Vector3.UnitZ };
}
