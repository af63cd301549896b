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
        CollisionScale = Vector3.One;
        var mesh = sharedMesh;
        if (mesh is null) return;
        builtVersion = mesh.Version;
        try
        {
            Collision = Acquire(mesh, placement);
        }
        catch (Exception e)
        {
            Log.Error($"MeshCollider on '{Object.Name}': mesh '{mesh.Name}' cannot be used for collision: {e.Message}");
            return;
        }
        if (Collision is null) return;
        Bvh = Collision.Bvh;
        if (StandsAlone) return;
        var physicsMesh = Collision.PhysicsMeshAt(CollisionScale);
        for (int i = 0; i < Collision.TriangleCount; i++) shapes.Add(new TriangleShape(physicsMesh, i));
    }

    /// <summary>
    /// The mesh's data in its own space when only a positive scale places it (static colliders) and that scale leaves
    /// out the same degenerate triangles; otherwise placed in the body's frame.
    /// </summary>
    private CollisionMesh? Acquire(Mesh mesh, in ShapePlacement placement)
    {
        var world = World!;
        var scale = placement.Scale;
        // A mirrored copy keeps data of its own: its tree would be built in the mirrored order, and sweeps that touch
        // two triangles at once at the same distance would report the other one.
        if (placement.Translation == Vector3.Zero && placement.Rotation == Quaternion.Identity && scale.X > 0f && scale.Y > 0f && scale.Z > 0f)
        {
            var shared = world.AcquireCollisionMesh(CollisionMeshKey.InMeshSpace(mesh, mesh.Version), Build);
            if (shared is not null)
            {
                if (KeepsSameTriangles(mesh, shared, placement))
                {
                    CollisionScale = scale;
                    return shared;
                }
                world.ReleaseCollisionMesh(shared);
            }
        }
        return world.AcquireCollisionMesh(new CollisionMeshKey(mesh, mesh.Version, placement), Build);
    }

    /// <summary>The mesh's triangles placed by the key (or left in mesh space), degenerate ones left out; null when none are left.</summary>
    private static CollisionMesh? Build(CollisionMeshKey key)
    {
        var mesh = (Mesh)key.Source;
        var placement = new ShapePlacement(key.Translation, key.Rotation, key.Scale);
        var source = mesh.Vertices;
        var verts = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++) verts[i] = key.MeshSpace ? source[i] : placement.Apply(source[i]);
        bool mirrored = key.Mirrored;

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
                if (IsDegenerate(verts[a].ToJ(), verts[b].ToJ(), verts[c].ToJ()))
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
        return new CollisionMesh(key, verts, indices.ToArray(), map?.ToArray());
    }

    /// <summary>Whether the triangles degenerate at this placement are exactly those the shared data left out.</summary>
    private static bool KeepsSameTriangles(Mesh mesh, CollisionMesh data, in ShapePlacement placement)
    {
        var v = mesh.Vertices;
        var map = data.TriangleMap;
        int kept = 0, triangle = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var list = mesh.GetIndexSpan(s);
            for (int i = 0; i + 2 < list.Length; i += 3, triangle++)
            {
                bool degenerate = IsDegenerate(placement.Apply(v[list[i]]).ToJ(), placement.Apply(v[list[i + 1]]).ToJ(), placement.Apply(v[list[i + 2]]).ToJ());
                bool included = map is null || (kept < map.Length && map[kept] == triangle);
                if (degenerate == included) return false;
                if (included) kept++;
            }
        }
        return true;
    }

    internal static bool IsDegenerate(JVector a, JVector b, JVector c)
    {
        var n = JVector.Cross(b - a, c - a);
        return n.LengthSquared() < 1e-14f;
    }

    internal override int TriangleIndexOf(RigidBodyShape shape)
    {
        if (shape is not TriangleShape t || Collision is null || !Collision.Made(t.Mesh)) return -1;
        return MapTriangle(t.Index);
    }

    internal override int MapTriangle(int physicsIndex) => Collision is null ? -1 : Collision.MapTriangle(physicsIndex);

    // Colliders made from one source share its physics meshes; the body tells them apart.
    internal override bool Owns(RigidBodyShape shape) =>
        shape is TriangleShape t ? Collision is not null && Collision.Made(t.Mesh) && ReferenceEquals(t.RigidBody, Body) : base.Owns(shape);
}
