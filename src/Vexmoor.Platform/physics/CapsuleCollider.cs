using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Vexmoor.Platform;

/// <summary>A capsule of total <see cref="Height"/> (ends included) and <see cref="Radius"/> along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), $"Capsule radius must not be negative: {value}.");
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height, ends included; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), $"Capsule height must not be negative: {value}.");
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>The capsule's axis: 0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), $"Capsule direction is 0 (X), 1 (Y) or 2 (Z); {value} given.");
            direction = value;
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
        float axisScale = direction switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        float radialScale = direction switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = ShapePlacement.Positive(radius * radialScale);
        float length = MathF.Max(0f, height * axisScale - 2f * r);
        // The physics capsule runs along its local Y; turn it onto the chosen axis.
        var turn = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        shapes.Add(placement.Place(new CapsuleShape(r, length), center, turn));
    }
}
