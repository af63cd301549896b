/*
 * Gives physics one sphere made from a radius and a centre: each setter stores its value before
 * calling ShapeChanged, and BuildShapes reads both.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vexmoor.Platform;

/// <summary>A sphere of <see cref="Radius"/> at <see cref="Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            // Negating the comparison also refuses NaN; zero passes and Positive raises it when
            // building.
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), $"Sphere radius must not be negative: {value}.");
            radius = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> shapes, in ShapePlacement placement)
    {
        var s = placement.AbsScale;
        // Radius 0.5 at scale (1, -3, 2) gives 1.5.
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        shapes.Add(placement.Place(new SphereShape(ShapePlacement.Positive(r)), center, Quaternion.Identity));
    }
}
