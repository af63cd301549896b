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

    internal override bool CanStandAlone => true;

    internal override void BuildShapes(List<RigidBodyShape> shapes, in ShapePlacement placement)
    {
        Collision = null;
        Bvh = null;
        var mesh = sharedMesh;
        if (mesh is null) return;
        builtVersion = mesh.Version;
        var key = new CollisionMeshKey(mesh, mesh.Version, placement);
        try
        {
            Collision = World!.AcquireCollisionMesh(key, Build);
        }
        catch (Exception e)
        {
            Log.Error($"MeshCollider on '{Object.Name}': mesh '{mesh.Name}' cannot be used for collision: {e.Message}");
            return;
        }
        if (Collision is null) return;
        Bvh = Collision.Bvh;
        if (StandsAlone) return;
        for (int i = 0; i < Collision.TriangleCount; i++) shapes.Add(new TriangleShape(Collision.PhysicsMesh, i));
    }

    /// <summary>The mesh's triangles placed in the body's frame, degenerate ones left out; null when none are left.</summary>
    private static CollisionMesh? Build(CollisionMeshKey key)
    {
        var mesh = (Mesh)key.Source;
        var placement = new ShapePlacement(key.Translation, key.Rotation, key.Scale);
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
        if (indices.Count == 0) return null;
        var indexArray = indices.ToArray();
        return new CollisionMesh(key, new TriangleMesh(verts, indexArray, false), verts, indexArray, map?.ToArray());
    }

    internal static bool IsDegenerate(JVector a, JVector b, JVector c)
    {
        var n = JVector.Cross(b - a, c - a);
        return n.LengthSquared() < 1e-14f;
    }

    internal override int TriangleIndexOf(RigidBodyShape shape)
    {
        if (shape is not TriangleShape t || Collision is null || !ReferenceEquals(t.Mesh, Collision.PhysicsMesh)) return -1;
        return MapTriangle(t.Index);
    }

    internal override int MapTriangle(int physicsIndex) => Collision is null ? -1 : Collision.MapTriangle(physicsIndex);

    // Colliders share a physics mesh only when made from one source in one placement; the body tells them apart.
    internal override bool Owns(RigidBodyShape shape) =>
        shape is TriangleShape t ? Collision is not null && ReferenceEquals(t.Mesh, Collision.PhysicsMesh) && ReferenceEquals(t.RigidBody, Body) : base.Owns(shape);
}
