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
    private TriangleMesh? physicsMesh;

    public TerrainData? TerrainData
    {
        get => terrainData;
        set
        {
            terrainData = value;
            ShapeChanged();
        }
    }

    internal override bool NeedsRebuild => terrainData is not null && terrainData.Version != builtVersion;

    internal override void BuildShapes(List<RigidBodyShape> shapes, in ShapePlacement placement)
    {
        physicsMesh = null;
        Bvh = null;
        var data = terrainData;
        if (data is null) return;
        builtVersion = data.Version;
        int n = data.HeightmapResolution;
        var size = data.Size;
        if (size.X <= 0 || size.Z <= 0) return;
        var verts = new JVector[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                var local = new System.Numerics.Vector3(x * size.X / (n - 1), data.GetHeight(x, z), z * size.Z / (n - 1));
                verts[z * n + x] = placement.Apply(local).ToJ();
            }
        }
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
        physicsMesh = new TriangleMesh(verts, indices, true);
        var bodyFrame = new System.Numerics.Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) bodyFrame[i] = verts[i].ToV();
        Bvh = new TriangleBvh(bodyFrame, indices);
        foreach (var shape in TriangleShape.CreateAllShapes(physicsMesh)) shapes.Add(shape);
    }

    internal override bool Owns(RigidBodyShape shape) =>
        shape is TriangleShape t ? ReferenceEquals(t.Mesh, physicsMesh) : base.Owns(shape);
}
