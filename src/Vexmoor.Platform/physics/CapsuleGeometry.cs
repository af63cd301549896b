using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Exact closest points and sweeps of a capsule (a segment with a radius; a sphere when the segment is a point)
/// against a triangle. Much cheaper than the general support-map iteration on the level's triangle meshes.
/// </summary>
internal static class CapsuleGeometry
{
    public enum SweepKind { Miss, Hit, StartsInside }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points of segments p1q1 and p2q2; returns the squared distance between them.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Closest points of segment pq and triangle abc; returns the squared distance (0 where the segment pierces it).</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        var pq = q - p;
        if (pq.LengthSquared() > 1e-12f)
        {
            var n = Vector3.Cross(b - a, c - a);
            float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
            if ((dp <= 0f && dq >= 0f || dp >= 0f && dq <= 0f) && dp != dq)
            {
                var x = p + pq * (dp / (dp - dq));
                if (InsideTriangle(x, a, b, c, n))
                {
                    onSegment = onTriangle = x;
                    return 0f;
                }
            }
        }
        onTriangle = ClosestPointOnTriangle(p, a, b, c);
        onSegment = p;
        float best = Vector3.DistanceSquared(p, onTriangle);
        if (pq.LengthSquared() <= 1e-12f) return best;
        var tq = ClosestPointOnTriangle(q, a, b, c);
        float d = Vector3.DistanceSquared(q, tq);
        if (d < best)
        {
            best = d;
            onSegment = q;
            onTriangle = tq;
        }
        Edge(p, q, a, b, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, b, c, ref best, ref onSegment, ref onTriangle);
        Edge(p, q, c, a, ref best, ref onSegment, ref onTriangle);
        return best;
    }

    private static void Edge(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        float d = ClosestSegmentSegment(p, q, e0, e1, out var s, out var t);
        if (d < best)
        {
            best = d;
            onSegment = s;
            onTriangle = t;
        }
    }

    private static bool InsideTriangle(Vector3 x, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0f &&
        Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0f;

    /// <summary>
    /// A cheap test on the triangle's plane alone: false when the capsule stays more than its radius from the plane
    /// over the first <paramref name="maxDistance"/> of the move (so it cannot touch the triangle either).
    /// </summary>
    public static bool MayReachPlane(Vector3 p, Vector3 q, float radius, Vector3 dir, float maxDistance, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return false;
        n /= len;
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        float near, speed;
        if (dp >= radius && dq >= radius)
        {
            near = MathF.Min(dp, dq) - radius;
            speed = -Vector3.Dot(dir, n);
        }
        else if (dp <= -radius && dq <= -radius)
        {
            near = -MathF.Max(dp, dq) - radius;
            speed = Vector3.Dot(dir, n);
        }
        else return true;
        return speed > 1e-7f && near <= speed * maxDistance;
    }

    /// <summary>
    /// Where the capsule meets the triangle moving along the unit direction. The distance between a translating convex
    /// shape and a fixed one is convex in the distance travelled, so Newton steps on it never pass the contact.
    /// For <see cref="SweepKind.StartsInside"/>, <paramref name="normal"/> points from the triangle to the capsule and
    /// <paramref name="distance"/> is how deep the capsule starts.
    /// </summary>
    public static SweepKind Sweep(Vector3 p, Vector3 q, float radius, Vector3 dir, float maxDistance,
        Vector3 a, Vector3 b, Vector3 c, out float distance, out Vector3 normal, out Vector3 point)
    {
        float t = 0f;
        distance = 0f;
        normal = Vector3.Zero;
        point = Vector3.Zero;
        for (int i = 0; i < 32; i++)
        {
            var offset = dir * t;
            float sq = SegmentTriangle(p + offset, q + offset, a, b, c, out var onSegment, out var onTriangle);
            float d = MathF.Sqrt(sq);
            Vector3 sep;
            if (d > 1e-7f) sep = (onSegment - onTriangle) / d;
            else
            {
                // Touching or pierced: push out along the face, towards the side the capsule's middle is on.
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                var mid = (p + q) * 0.5f + offset;
                sep = Vector3.Dot(mid - a, n) >= 0f ? n : -n;
            }
            if (i == 0 && d < radius)
            {
                distance = radius - d;
                normal = sep;
                point = onTriangle;
                return SweepKind.StartsInside;
            }
            // Moving along or away: the gap has reached its least and stays open.
            float approach = -Vector3.Dot(dir, sep);
            if (approach <= 1e-7f) return SweepKind.Miss;
            float gap = d - radius;
            if (gap <= 1e-5f)
            {
                distance = t;
                normal = sep;
                point = onTriangle;
                return SweepKind.Hit;
            }
            t += gap / approach;
            if (t > maxDistance) return SweepKind.Miss;
            distance = t;
            normal = sep;
            point = onTriangle;
        }
        // Still short of the contact after many steps (a long grazing approach): stopping here errs on the safe side.
        return SweepKind.Hit;
    }
}
