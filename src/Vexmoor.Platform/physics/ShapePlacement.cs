using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>Where a collider's shapes sit in the frame of the physics body that carries them, and at what scale.</summary>
internal readonly struct ShapePlacement
{
    public ShapePlacement(Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        Translation = translation;
        Rotation = rotation;
        Scale = scale;
    }

    public static ShapePlacement Scaled(Vector3 scale) => new(Vector3.Zero, Quaternion.Identity, scale);

    public Vector3 Translation { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }

    public Vector3 AbsScale => Vector3.Abs(Scale);

    /// <summary>A point of the collider's object frame in the body frame.</summary>
    public Vector3 Apply(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);

    /// <summary>A shape built around the origin, moved to <paramref name="localCenter"/> (object frame, unscaled) and turned by <paramref name="localRotation"/>.</summary>
    public RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, Quaternion localRotation)
    {
        var t = Apply(localCenter);
        var r = Quaternion.Normalize(Rotation * localRotation);
        bool moved = t.LengthSquared() > 1e-14f;
        bool turned = MathF.Abs(MathF.Abs(r.W) - 1f) > 1e-7f;
        if (!moved && !turned) return shape;
        var m = JMatrix.CreateFromQuaternion(r.ToJ());
        return new TransformedShape(shape, t.ToJ(), m);
    }

    /// <summary>A size guarded against zero, which the physics shapes refuse.</summary>
    public static float Positive(float v) => MathF.Max(v, 1e-4f);
}
