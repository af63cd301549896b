using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>The six planes of a camera's view volume, for skipping what it cannot see. Tests are conservative.</summary>
public readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <summary>From a view-projection matrix (row vectors, OpenGL depth); the planes are in that matrix's input space.</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    public static Frustum Of(Camera camera) => new(camera.ViewProjection);

    public bool Intersects(in Bounds b) =>
        Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);

    public bool IntersectsSphere(Vector3 center, float radius) =>
        Distance(left, center) >= -radius && Distance(right, center) >= -radius && Distance(bottom, center) >= -radius &&
        Distance(top, center) >= -radius && Distance(near, center) >= -radius && Distance(far, center) >= -radius;

    /// <summary>
    /// −1 when the box [min, max] is outside (no box within it <see cref="Intersects"/>), 1 when it is inside every
    /// plane (every box within it intersects), 0 otherwise.
    /// </summary>
    internal int Classify(Vector3 min, Vector3 max)
    {
        int side = 1;
        Classify(left, min, max, ref side);
        Classify(right, min, max, ref side);
        Classify(bottom, min, max, ref side);
        Classify(top, min, max, ref side);
        Classify(near, min, max, ref side);
        Classify(far, min, max, ref side);
        return side;
    }

    private static void Classify(Vector4 p, Vector3 min, Vector3 max, ref int side)
    {
        if (side < 0) return;
        // The corner furthest along the normal (as Intersects takes it) and the one furthest against it.
        var ahead = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        if (Distance(p, ahead) < 0f)
        {
            side = -1;
            return;
        }
        var behind = new Vector3(p.X >= 0 ? min.X : max.X, p.Y >= 0 ? min.Y : max.Y, p.Z >= 0 ? min.Z : max.Z);
        if (Distance(p, behind) < 0f) side = 0;
    }

    private static bool Inside(Vector4 p, in Bounds b)
    {
        // The box corner furthest along the plane normal decides.
        var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
        return Distance(p, v) >= 0f;
    }

    private static float Distance(Vector4 p, Vector3 v) => p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W;

    private static Vector4 Normalize(Vector4 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 1e-12f ? p / len : p;
    }
}
