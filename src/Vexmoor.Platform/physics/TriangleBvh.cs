using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A compact bounding-volume tree over one collider's triangles, in the frame of the body carrying them. Capsule and
/// sphere queries on level meshes walk this instead of the physics world's tree, whose one-node-per-triangle layout
/// costs a cache miss at nearly every step.
/// <para>
/// Every walk takes a per-axis scale applied to the stored corners and boxes as they are read, so one tree in a
/// mesh's own space serves its copies at every size. <see cref="Place"/> gives the same bits as placing the corners
/// before building, and scaling is monotonic, so the scaled boxes are the boxes of the scaled corners.
/// </para>
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min, Max;
        // Count > 0: a leaf of triangles [Start, Start + Count). Count == 0: children at this index + 1 and at Start.
        public int Start, Count;
    }

    private struct Triangle
    {
        public Vector3 A, B, C;
        public int Id;
    }

    private readonly Node[] nodes;
    private readonly Triangle[] triangles;
    private int[] stack = new int[64];
    private int nodeCount;

    /// <param name="vertices">Vertices in the body's frame.</param>
    /// <param name="indices">Three per triangle; triangle i keeps the id i.</param>
    public TriangleBvh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        int n = indices.Length / 3;
        triangles = new Triangle[n];
        var centroids = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var t = new Triangle { A = vertices[indices[3 * i]], B = vertices[indices[3 * i + 1]], C = vertices[indices[3 * i + 2]], Id = i };
            triangles[i] = t;
            centroids[i] = (t.A + t.B + t.C) / 3f;
        }
        nodes = new Node[Math.Max(1, 2 * n / LeafSize + 2) * 2];
        if (n > 0) Build(0, n, centroids);
    }

    public int TriangleCount => triangles.Length;

    /// <summary>The box around every triangle at a scale (zero when there are none).</summary>
    public void Box(Vector3 scale, out Vector3 min, out Vector3 max)
    {
        if (nodeCount == 0)
        {
            min = max = Vector3.Zero;
            return;
        }
        ScaledBox(in nodes[0], scale, out min, out max);
    }

    /// <summary>A stored point at a scale: the same bits as <see cref="ShapePlacement.Apply"/> of a scale-only placement (−0 comes out as +0).</summary>
    public static Vector3 Place(Vector3 v, Vector3 scale) => v * scale + Vector3.Zero;

    private static void ScaledBox(in Node node, Vector3 scale, out Vector3 min, out Vector3 max)
    {
        var a = Place(node.Min, scale);
        var b = Place(node.Max, scale);
        // Min and max again: a scale that mirrors an axis swaps its ends.
        min = Vector3.Min(a, b);
        max = Vector3.Max(a, b);
    }

    private int Build(int start, int count, Vector3[] centroids)
    {
        int index = nodeCount++;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue), cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            ref var t = ref triangles[i];
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
            cmin = Vector3.Min(cmin, centroids[i]);
            cmax = Vector3.Max(cmax, centroids[i]);
        }
        nodes[index].Min = min;
        nodes[index].Max = max;
        if (count <= LeafSize)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        // Split at the middle of the widest spread of centres; fall back to halves when that leaves a side empty.
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float split = Axis(cmin, axis) + Axis(extent, axis) * 0.5f;
        int lo = start, hi = start + count - 1;
        while (lo <= hi)
        {
            if (Axis(centroids[lo], axis) < split) lo++;
            else
            {
                (triangles[lo], triangles[hi]) = (triangles[hi], triangles[lo]);
                (centroids[lo], centroids[hi]) = (centroids[hi], centroids[lo]);
                hi--;
            }
        }
        int left = lo - start;
        if (left == 0 || left == count) left = count / 2;
        Build(start, left, centroids);
        int right = Build(start + left, count - left, centroids);
        nodes[index].Start = right;
        nodes[index].Count = 0;
        return index;
    }

    /// <summary>Visits, depth first, every triangle in the boxes the visitor enters, at a scale.</summary>
    public void Visit<T>(ref T visitor, Vector3 scale) where T : struct, IBvhVisitor
    {
        if (nodeCount == 0) return;
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref readonly var node = ref nodes[index];
            ScaledBox(in node, scale, out var min, out var max);
            if (!visitor.Enters(min, max)) continue;
            if (node.Count == 0)
            {
                if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[top++] = node.Start;
                stack[top++] = index + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref readonly var t = ref triangles[i];
                visitor.Triangle(t.Id, Place(t.A, scale), Place(t.B, scale), Place(t.C, scale));
            }
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// The first triangle a capsule meets (all in the body's frame); see <see cref="ShapeCaster.Sweep"/>. A hit the
    /// capsule started inside has distance 0 and reports how deep it started in <paramref name="depth"/>.
    /// </summary>
    public bool Sweep(Vector3 a, Vector3 b, float radius, Vector3 dir, float maxDistance, bool blockInside, Vector3 scale,
        ref float best, out int id, out Vector3 point, out Vector3 normal, out float depth)
    {
        id = -1;
        point = normal = default;
        depth = 0f;
        if (nodeCount == 0) return false;
        var ext = new Vector3(radius);
        var bmin = Vector3.Min(a, b) - ext;
        var bmax = Vector3.Max(a, b) + ext;
        var center = (bmin + bmax) * 0.5f;
        var half = (bmax - bmin) * 0.5f;
        var motion = dir * maxDistance;
        var inv = new Vector3(Inverse(motion.X), Inverse(motion.Y), Inverse(motion.Z));
        bool found = false;
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref readonly var node = ref nodes[index];
            ScaledBox(in node, scale, out var nodeMin, out var nodeMax);
            if (!Enters(center, half, motion, inv, nodeMin, nodeMax, out float enter) || enter * maxDistance > best) continue;
            if (node.Count == 0)
            {
                if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[top++] = node.Start;
                stack[top++] = index + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref readonly var t = ref triangles[i];
                Vector3 ta = Place(t.A, scale), tb = Place(t.B, scale), tc = Place(t.C, scale);
                if (!CapsuleGeometry.MayReachPlane(a, b, radius, dir, best, ta, tb, tc)) continue;
                var kind = CapsuleGeometry.Sweep(a, b, radius, dir, best, ta, tb, tc, out float distance, out var n, out var p);
                if (kind == CapsuleGeometry.SweepKind.Miss) continue;
                float inside = 0f;
                if (kind == CapsuleGeometry.SweepKind.StartsInside)
                {
                    if (!blockInside || Vector3.Dot(dir, n) >= -1e-5f) continue;
                    inside = distance;
                    distance = 0f;
                }
                if (distance > best || (found && distance == best)) continue;
                best = distance;
                id = t.Id;
                point = p;
                normal = n;
                depth = inside;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Triangles the capsule overlaps: their ids, and the way out (from the triangle to the capsule) with the depth.</summary>
    public int Overlap(Vector3 a, Vector3 b, float radius, Vector3 scale, List<(int Id, Vector3 Normal, float Depth)>? contacts, bool firstOnly)
    {
        if (nodeCount == 0) return 0;
        var ext = new Vector3(radius);
        var bmin = Vector3.Min(a, b) - ext;
        var bmax = Vector3.Max(a, b) + ext;
        int count = 0;
        int top = 0;
        stack[top++] = 0;
        float r2 = radius * radius;
        while (top > 0)
        {
            int index = stack[--top];
            ref readonly var node = ref nodes[index];
            ScaledBox(in node, scale, out var lo, out var hi);
            if (lo.X > bmax.X || hi.X < bmin.X || lo.Y > bmax.Y || hi.Y < bmin.Y || lo.Z > bmax.Z || hi.Z < bmin.Z) continue;
            if (node.Count == 0)
            {
                if (top + 2 > stack.Length) Array.Resize(ref stack, stack.Length * 2);
                stack[top++] = node.Start;
                stack[top++] = index + 1;
                continue;
            }
            for (int i = node.Start; i < node.Start + node.Count; i++)
            {
                ref readonly var t = ref triangles[i];
                Vector3 ta = Place(t.A, scale), tb = Place(t.B, scale), tc = Place(t.C, scale);
                if (!CapsuleGeometry.MayReachPlane(a, b, radius, Vector3.UnitY, 0f, ta, tb, tc)) continue;
                float sq = CapsuleGeometry.SegmentTriangle(a, b, ta, tb, tc, out var onSegment, out var onTriangle);
                if (sq >= r2) continue;
                count++;
                if (contacts is not null)
                {
                    float d = MathF.Sqrt(sq);
                    Vector3 n;
                    if (d > 1e-7f) n = (onSegment - onTriangle) / d;
                    else
                    {
                        n = Vector3.Normalize(Vector3.Cross(tb - ta, tc - ta));
                        if (Vector3.Dot((a + b) * 0.5f - ta, n) < 0f) n = -n;
                    }
                    contacts.Add((t.Id, n, radius - d));
                }
                if (firstOnly) return count;
            }
        }
        return count;
    }

    internal static float Inverse(float v) => MathF.Abs(v) > 1e-12f ? 1f / v : float.PositiveInfinity;

    /// <summary>Whether a box (centre, half size) moving by <paramref name="motion"/> meets [min, max]; <paramref name="enter"/> in 0..1.</summary>
    internal static bool Enters(Vector3 center, Vector3 half, Vector3 motion, Vector3 inv, Vector3 min, Vector3 max, out float enter)
    {
        var lo = min - half - center;
        var hi = max + half - center;
        enter = 0f;
        float t0 = 0f, t1 = 1f;
        if (!Slab(lo.X, hi.X, motion.X, inv.X, ref t0, ref t1)) return false;
        if (!Slab(lo.Y, hi.Y, motion.Y, inv.Y, ref t0, ref t1)) return false;
        if (!Slab(lo.Z, hi.Z, motion.Z, inv.Z, ref t0, ref t1)) return false;
        enter = t0;
        return true;
    }

    private static bool Slab(float lo, float hi, float m, float inv, ref float t0, ref float t1)
    {
        if (float.IsInfinity(inv)) return lo <= 0f && hi >= 0f;
        float a = lo * inv, b = hi * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
