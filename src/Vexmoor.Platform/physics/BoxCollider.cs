/*
 * Holds a box's size and centre, reports each change through ShapeChanged, and builds the matching
 * physics shape with the object's scale applied.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vexmoor.Platform;

/// <summary>A box of <see cref="Size"/> centred at <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set
        {
            // Written as a negated test so that NaN is refused too, since comparisons with it are
            // false; zero is accepted, and BuildShapes passes each scaled side through Positive.
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0)) throw new ArgumentOutOfRangeException(nameof(value), $"Box size must not be negative: {value}.");
            size = value;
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
        var s = size * placement.AbsScale;
        var box = new BoxShape(ShapePlacement.Positive(s.X), ShapePlacement.Positive(s.Y), ShapePlacement.Positive(s.Z));
        shapes.Add(placement.Place(box, center, Quaternion.Identity));
    }
}
