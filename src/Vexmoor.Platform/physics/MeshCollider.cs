using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>
/// A collider made of a mesh's triangles (all sub-meshes). Hits report the triangle index in the mesh's global
/// numbering, so a triangle maps to its sub-mesh by index ranges. Triangles are one-sided for rays: keep the
/// winding so that front faces look into the open space.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    private int builtVersion = -1;
    private TriangleMesh? physicsMesh;
    private int[]? triangleMap;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            ShapeChanged();
        }
    }

    internal override bool NeedsRebuild => sharedMesh is not null && sharedMesh.Version != builtVersion;

    internal override void BuildShapes(List<RigidBodyShape> shapes, in ShapePlacement placement)
    {
        physicsMesh = null;
        triangleMap = null;
        Bvh = null;
        var mesh = sharedMesh;
        if (mesh is null) return;
        builtVersion = mesh.Version;
        var source = mesh.Vertices;
        var verts = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++) verts[i] = placement.Apply(source[i]).ToJ();
        bool mirrored = placement.Scale.X * placement.Scale.Y * placement.Scale.Z < 0f;

        var indices = new List<int>(mesh.TriangleCount * 3);
        List<int>? map = null;
        int triangle = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var list = mesh.GetIndexSpan(s);
            for (int i = 0; i + 2 < list.Length; i += 3, triangle++)
            {
                int a = list[i], b = list[i + 1], c = list[i + 2];
                if (mirrored) (b, c) = (c, b);
                if (IsDegenerate(verts[a], verts[b], verts[c]))
                {
                    // Skipped triangles shift the physics numbering; keep a map back to the mesh's numbering.
                    if (map is null)
                    {
                        map = new List<int>(mesh.TriangleCount);
                        for (int k = 0; k < triangle; k++) map.Add(k);
                    }
                    continue;
                }
                indices.Add(a);
                indices.Add(b);
                indices.Add(c);
                map?.Add(triangle);
            }
        }
        if (indices.Count == 0) return;
        var indexArray = indices.ToArray();
        try
        {
            physicsMesh = new TriangleMesh(verts, indexArray, false);
        }
        catch (Exception e)
        {
            Log.Error($"MeshCollider on '{Object.Name}': mesh '{mesh.Name}' cannot be used for collision: {e.Message}");
            return;
        }
        triangleMap = map?.ToArray();
        var local = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) local[i] = verts[i].ToV();
        Bvh = new TriangleBvh(local, indexArray);
        foreach (var shape in TriangleShape.CreateAllShapes(physicsMesh)) shapes.Add(shape);
    }

    internal static bool IsDegenerate(JVector a, JVector b, JVector c)
    {
        var n = JVector.Cross(b - a, c - a);
        return n.LengthSquared() < 1e-14f;
    }

    internal override int TriangleIndexOf(RigidBodyShape shape)
    {
        if (shape is not TriangleShape t || !ReferenceEquals(t.Mesh, physicsMesh)) return -1;
        return MapTriangle(t.Index);
    }

    internal override int MapTriangle(int physicsIndex) =>
        physicsIndex < 0 ? -1 : triangleMap is null ? physicsIndex : triangleMap[physicsIndex];

    internal override bool Owns(RigidBodyShape shape) =>
        shape is TriangleShape t ? ReferenceEquals(t.Mesh, physicsMesh) : base.Owns(shape);
}
