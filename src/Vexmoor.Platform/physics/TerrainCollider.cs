/*
 * Turns a heightmap into a triangle mesh in the body's frame and hands it to physics. BuildShapes
 * drops the previous result, then acquires a mesh under a key of data, version and placement, with
 * Build as the maker. The mesh's Bvh is published either way, but triangle shapes are added only
 * when the collider does not stand alone.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Vexmoor.Platform;

/// <summary>
/// Collision for a heightfield: the terrain's surface as triangles facing up, its corner at the object's position.
/// Rebuilt when the data's heights or size change.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? terrainData;
    private int builtVersion = -1;

    public TerrainData? TerrainData
    {
        get => terrainData;
        set
        {
            terrainData = value;
            // Two terrains can carry the same version number, so NeedsRebuild alone could miss a
            // swap.
            ShapeChanged();
        }
    }

    internal override bool NeedsRebuild => terrainData is not null && terrainData.Version != builtVersion;

    internal override bool CanStandAlone => true;

    internal override void BuildShapes(List<RigidBodyShape> shapes, in ShapePlacement placement)
    {
        Collision = null;
        Bvh = null;
        // Build bakes the placement's scale into the vertices, so queries must not scale them
        // again.
        CollisionScale = System.Numerics.Vector3.One;
        var data = terrainData;
        if (data is null) return;
        // Recorded before the size check, so a flat-sided terrain does not keep asking for a
        // rebuild.
        builtVersion = data.Version;
        if (data.Size.X <= 0 || data.Size.Z <= 0) return;
        Collision = World!.AcquireCollisionMesh(new CollisionMeshKey(data, data.Version, placement), Build);
        if (Collision is null) return;
        Bvh = Collision.Bvh;
        if (StandsAlone) return;
        var physicsMesh = Collision.PhysicsMeshAt(CollisionScale);
        for (int i = 0; i < Collision.TriangleCount; i++) shapes.Add(new TriangleShape(physicsMesh, i));
    }

    private static CollisionMesh Build(CollisionMeshKey key)
    {
        var data = (TerrainData)key.Source;
        var placement = new ShapePlacement(key.Translation, key.Rotation, key.Scale);
        int n = data.HeightmapResolution;
        var size = data.Size;
        var verts = new System.Numerics.Vector3[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Dividing by n - 1 puts the last sample on the far edge; TerrainData guarantees n
                // is at least 2.
                var local = new System.Numerics.Vector3(x * size.X / (n - 1), data.GetHeight(x, z), z * size.Z / (n - 1));
                verts[z * n + x] = placement.Apply(local);
            }
        }
        // Two triangles per cell: n = 3 gives 4 cells and 24 indices, the first cell using
        // vertices 0, 1, 3 and 4.
        var indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
        {
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Wound so cross(b − a, c − a) points up: a, c, b and b, c, d.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        }
        return new CollisionMesh(key, verts, indices, null, skipDegenerate: true);
    }

    /// <summary>
    /// The mesh alone would not tell apart two colliders holding the same one, so the body must
    /// match too.
    /// </summary>
    internal override bool Owns(RigidBodyShape shape) =>
        shape is TriangleShape t ? Collision is not null && Collision.Made(t.Mesh) && ReferenceEquals(t.RigidBody, Body) : base.Owns(shape);
}
