using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A passage of a <see cref="CaveLayout"/>: a tube along <see cref="Path"/>, the points of its floor, with a flat
/// floor about 1.7 × radius wide and headroom of about 1.55 × radius. <see cref="Radii"/>, when given, sets the radius
/// at each point (a mouth flaring into a chamber). Without a floor the tube is round all the way (chimneys, shafts).
/// </summary>
public sealed class CavePassage
{
    public List<Vector3> Path { get; } = new();

    public float Radius { get; set; } = 1.6f;

    /// <summary>One radius per path point, or empty for <see cref="Radius"/> throughout.</summary>
    public List<float> Radii { get; } = new();

    public bool HasFloor { get; set; } = true;

    /// <summary>How high the tube's centre line sits above the floor, as a fraction of the radius.</summary>
    public const float CentreHeight = 0.55f;

    public float RadiusAt(int point) => Radii.Count == Path.Count ? Radii[point] : Radius;
}
