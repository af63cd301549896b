using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The drawn surface of a <see cref="TerrainData"/>, matching its collider triangle for triangle: corner at the
/// origin, extending along +x and +z, faces up. Each grid cell goes to the sub-mesh of the texture layer that
/// dominates its alphamap cell (the layer footsteps hear), so a renderer gives one material per layer.
/// </summary>
public static class TerrainMesh
{
    public static Mesh Build(TerrainData data, string name = "Terrain")
    {
        ArgumentNullException.ThrowIfNull(data);
        int n = data.HeightmapResolution;
        var size = data.Size;
        float dx = size.X / (n - 1), dz = size.Z / (n - 1);
        var verts = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var colors = new Color[n * n];
        float highest = MathF.Max(1e-3f, MaxSample(data));
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            int i = z * n + x;
            verts[i] = new Vector3(x * dx, data.GetHeight(x, z), z * dz);
            uvs[i] = new Vector2(verts[i].X, verts[i].Z) * 0.5f;
            // Hollows a little darker: water and shadow gather there.
            float shade = 0.78f + 0.22f * data.GetHeightSample(x, z) / highest;
            colors[i] = new Color(shade, shade, shade);
        }
        int layers = Math.Max(1, data.AlphamapLayers);
        var lists = new List<int>[layers];
        for (int l = 0; l < layers; l++) lists[l] = new List<int>();
        for (int z = 0; z < n - 1; z++)
        for (int x = 0; x < n - 1; x++)
        {
            int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
            var list = lists[LayerAt(data, (x + 0.5f) / (n - 1), (z + 0.5f) / (n - 1))];
            // Wound as the terrain collider's: cross(b − a, c − a) up.
            list.Add(a); list.Add(c); list.Add(b);
            list.Add(b); list.Add(c); list.Add(d);
        }
        var mesh = new Mesh(name) { Vertices = verts, UV = uvs, Colors = colors, SubMeshCount = layers };
        for (int l = 0; l < layers; l++) mesh.SetIndices(lists[l].ToArray(), l);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The first layer weighing at least half in the alphamap cell at (u, v), else layer 0.</summary>
    private static int LayerAt(TerrainData data, float u, float v)
    {
        if (data.AlphamapLayers == 0) return 0;
        int column = Math.Min((int)(u * data.AlphamapWidth), data.AlphamapWidth - 1);
        int row = Math.Min((int)(v * data.AlphamapHeight), data.AlphamapHeight - 1);
        for (int l = 0; l < data.AlphamapLayers; l++)
            if (data.GetAlphamapWeight(column, row, l) >= 0.5f) return l;
        return 0;
    }

    private static float MaxSample(TerrainData data)
    {
        float max = 0f;
        int n = data.HeightmapResolution;
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++) max = MathF.Max(max, data.GetHeightSample(x, z));
        return max;
    }
}
