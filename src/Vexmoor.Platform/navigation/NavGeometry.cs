using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The world triangles a walkable surface is baked from. A triangle's walkable side is the one its normal
/// cross(b − a, c − a) points to; ceilings and the undersides of floors face down and are never walked on.
/// The content hash grows with every triangle added, so equal geometry gives equal keys for the bake cache.
/// </summary>
public sealed class NavGeometry
{
    private readonly List<Vector3> corners = new();
    private readonly bool keepCorners = true;
    private ulong hash = NavHash.Seed;
    private int cornerCount;

    public NavGeometry()
    {
    }

    private NavGeometry(bool keepCorners) => this.keepCorners = keepCorners;

    /// <summary>Geometry that only adds up its hash, for asking the bake cache before keeping a level's triangles.</summary>
    internal static NavGeometry HashOnly() => new(keepCorners: false);

    public int TriangleCount => cornerCount / 3;

    /// <summary>Three corners per triangle.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    internal List<Vector3> CornerList => corners;

    public ulong ContentHash => NavHash.Mix(hash, (ulong)cornerCount);

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        if (keepCorners)
        {
            corners.Add(a);
            corners.Add(b);
            corners.Add(c);
        }
        cornerCount += 3;
        hash = MixPoint(MixPoint(MixPoint(hash, a), b), c);
    }

    /// <summary>Adds an indexed mesh placed by <paramref name="localToWorld"/>.</summary>
    public void AddMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, Matrix4x4 localToWorld)
    {
        if (indices.Count % 3 != 0) throw new ArgumentException($"Index count {indices.Count} is not a multiple of 3.");
        for (int i = 0; i < indices.Count; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            if ((uint)ia >= (uint)vertices.Count || (uint)ib >= (uint)vertices.Count || (uint)ic >= (uint)vertices.Count)
                throw new ArgumentException($"Triangle {i / 3} names a vertex outside the {vertices.Count} given.");
            AddTriangle(Vector3.Transform(vertices[ia], localToWorld), Vector3.Transform(vertices[ib], localToWorld), Vector3.Transform(vertices[ic], localToWorld));
        }
    }

    /// <summary>Adds the six faces of a box, facing out.</summary>
    public void AddBox(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * halfExtents.X, y * halfExtents.Y, z * halfExtents.Z), rotation);
        // Each face as a quad a-b-c-d whose normal cross(b - a, c - a) points out of the box.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { AddTriangle(a, b, c); AddTriangle(a, c, d); }
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // bottom (−Y)
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // −X
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +Z
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // −Z
    }

    public void Clear()
    {
        corners.Clear();
        cornerCount = 0;
        hash = NavHash.Seed;
    }

    private static ulong MixPoint(ulong h, Vector3 p) => NavHash.Mix(NavHash.Mix(NavHash.Mix(h, p.X), p.Y), p.Z);
}
