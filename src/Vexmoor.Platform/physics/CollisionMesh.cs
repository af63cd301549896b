using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>
/// The collision data of one mesh or terrain in one placement: the physics library's triangle mesh, the search tree
/// over it, and the map from its triangles back to the source's numbering. Shared by every collider made from the
/// same source at the same version and scale (a level's hundred copies of a rock hold it once), counted by users.
/// </summary>
internal sealed class CollisionMesh
{
    /// <param name="vertices">The vertices in the body's frame, as given to the triangle mesh.</param>
    /// <param name="indices">Three per triangle, as given to the triangle mesh.</param>
    public CollisionMesh(CollisionMeshKey key, TriangleMesh physicsMesh, JVector[] vertices, int[] indices, int[]? triangleMap)
    {
        Key = key;
        PhysicsMesh = physicsMesh;
        TriangleMap = triangleMap;
        var local = new System.Numerics.Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) local[i] = vertices[i].ToV();
        Bvh = new TriangleBvh(local, indices);
    }

    public CollisionMeshKey Key { get; }

    public TriangleMesh PhysicsMesh { get; }

    public TriangleBvh Bvh { get; }

    /// <summary>Physics triangle → source triangle, when degenerate triangles were left out; null when they match.</summary>
    public int[]? TriangleMap { get; }

    internal int Users;

    public int TriangleCount => PhysicsMesh.Indices.Length;

    public int MapTriangle(int physicsIndex) =>
        physicsIndex < 0 ? -1 : TriangleMap is null ? physicsIndex : TriangleMap[physicsIndex];

    /// <summary>The corners of a physics triangle, in the body's frame.</summary>
    public JTriangle Triangle(int index)
    {
        ref readonly var t = ref PhysicsMesh.Indices[index];
        var v = PhysicsMesh.Vertices;
        return new JTriangle(v[t.IndexA], v[t.IndexB], v[t.IndexC]);
    }
}
