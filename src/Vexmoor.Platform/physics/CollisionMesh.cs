using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>
/// The collision data of one mesh or terrain: its triangles (degenerate ones left out), the search tree over them,
/// and the map from its triangles back to the source's numbering. Shared by every collider made from the same source
/// at the same version (counted by users): in the mesh's own space for static colliders, each applying its scale as
/// it reads (a level's hundred rocks of one mesh, each of its own size, hold it once), or placed in the carrying
/// body's frame for colliders on bodies. The physics library's triangle mesh, which only triangle shapes need, is
/// made per scale when the first shape is.
/// </summary>
internal sealed class CollisionMesh
{
    private readonly bool skipDegenerate;
    private readonly List<(Vector3 Scale, TriangleMesh Mesh)> physicsMeshes = new(1);

    /// <param name="vertices">The vertices, kept (not copied).</param>
    /// <param name="indices">Three per triangle, kept (not copied).</param>
    /// <param name="skipDegenerate">Whether the physics library's mesh may drop degenerate triangles itself (terrain).</param>
    public CollisionMesh(CollisionMeshKey key, Vector3[] vertices, int[] indices, int[]? triangleMap, bool skipDegenerate = false)
    {
        Key = key;
        Vertices = vertices;
        Indices = indices;
        TriangleMap = triangleMap;
        this.skipDegenerate = skipDegenerate;
        Bvh = new TriangleBvh(vertices, indices);
    }

    public CollisionMeshKey Key { get; }

    public Vector3[] Vertices { get; }

    public int[] Indices { get; }

    public TriangleBvh Bvh { get; }

    /// <summary>Physics triangle → source triangle, when degenerate triangles were left out; null when they match.</summary>
    public int[]? TriangleMap { get; }

    internal int Users;

    public int TriangleCount => Indices.Length / 3;

    public int MapTriangle(int physicsIndex) =>
        physicsIndex < 0 ? -1 : TriangleMap is null ? physicsIndex : TriangleMap[physicsIndex];

    /// <summary>The corners of a physics triangle at a scale, in the body's frame.</summary>
    public JTriangle Triangle(int index, Vector3 scale)
    {
        int k = index * 3;
        return new JTriangle(
            TriangleBvh.Place(Vertices[Indices[k]], scale).ToJ(),
            TriangleBvh.Place(Vertices[Indices[k + 1]], scale).ToJ(),
            TriangleBvh.Place(Vertices[Indices[k + 2]], scale).ToJ());
    }

    /// <summary>The physics library's mesh of these triangles at a scale, made on first use.</summary>
    public TriangleMesh PhysicsMeshAt(Vector3 scale)
    {
        foreach (var (s, m) in physicsMeshes)
            if (s == scale) return m;
        var verts = new JVector[Vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = TriangleBvh.Place(Vertices[i], scale).ToJ();
        var mesh = new TriangleMesh(verts, Indices, skipDegenerate);
        physicsMeshes.Add((scale, mesh));
        return mesh;
    }

    /// <summary>Whether a triangle shape's mesh is one made by <see cref="PhysicsMeshAt"/>.</summary>
    public bool Made(TriangleMesh mesh)
    {
        foreach (var (_, m) in physicsMeshes)
            if (ReferenceEquals(m, mesh)) return true;
        return false;
    }
}
