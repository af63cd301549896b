using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Turns static colliders (no rigid body, not triggers) into bake triangles: boxes as their six faces, meshes and
/// terrains as their triangles, spheres and capsules as the boxes around them. Moving bodies and the character
/// controller are not part of the level and are left out.
/// </summary>
internal static class NavColliderGeometry
{
    public static bool TryAdd(Component component, NavGeometry geometry)
    {
        if (component is not Collider collider || collider.IsTrigger || collider.AttachedRigidBody is not null || collider is CharacterController)
            return false;
        var obj = collider.Object;
        switch (collider)
        {
            case BoxCollider box:
                var scale = Vector3.Abs(obj.LossyScale);
                geometry.AddBox(obj.TransformPoint(box.Center), box.Size * scale * 0.5f, obj.Rotation);
                return true;
            case MeshCollider { SharedMesh: { } mesh }:
                AddMesh(geometry, mesh, obj.LocalToWorldMatrix, Mirrored(obj.LossyScale));
                return true;
            case TerrainCollider { TerrainData: { } data }:
                AddTerrain(geometry, data, obj.LocalToWorldMatrix);
                return true;
            case SphereCollider or CapsuleCollider:
                var b = collider.IsInPhysics ? collider.Bounds : default;
                if (b.Size == Vector3.Zero) return false;
                geometry.AddBox(b.Center, b.Extents, Quaternion.Identity);
                return true;
        }
        return false;
    }

    private static bool Mirrored(Vector3 s) => s.X * s.Y * s.Z < 0f;

    private static void AddMesh(NavGeometry geometry, Mesh mesh, Matrix4x4 toWorld, bool mirrored)
    {
        var v = mesh.Vertices;
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var idx = mesh.GetIndexSpan(sub);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = Vector3.Transform(v[idx[i]], toWorld);
                var b = Vector3.Transform(v[idx[i + 1]], toWorld);
                var c = Vector3.Transform(v[idx[i + 2]], toWorld);
                if (mirrored) geometry.AddTriangle(a, c, b);
                else geometry.AddTriangle(a, b, c);
            }
        }
    }

    private static void AddTerrain(NavGeometry geometry, TerrainData data, Matrix4x4 toWorld)
    {
        int n = data.HeightmapResolution;
        var size = data.Size;
        if (n < 2 || size.X <= 0 || size.Z <= 0) return;
        Vector3 P(int x, int z) => Vector3.Transform(new Vector3(x * size.X / (n - 1), data.GetHeight(x, z), z * size.Z / (n - 1)), toWorld);
        for (int z = 0; z < n - 1; z++)
        {
            for (int x = 0; x < n - 1; x++)
            {
                // Wound to face up, as the terrain collider does.
                Vector3 a = P(x, z), b = P(x + 1, z), c = P(x, z + 1), d = P(x + 1, z + 1);
                geometry.AddTriangle(a, c, b);
                geometry.AddTriangle(b, c, d);
            }
        }
    }
}
