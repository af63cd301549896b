using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The drawn surface of a <see cref="TerrainData"/>, matching its collider triangle for triangle: corner at the
/// origin, extending along +x and +z, faces up. Each triangle goes to the sub-mesh of the texture layer that
/// dominates the alphamap where it lies (the layer footsteps hear), so a renderer gives one material per layer.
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
            // Wound as the terrain collider's: cross(b − a, c − a) up. Each triangle takes the layer at its own
            // centre, so borders between layers run along the diagonals rather than in whole-cell steps.
            float u = x / (float)(n - 1), v = z / (float)(n - 1), cell = 1f / (n - 1);
            var first = lists[LayerAt(data, u + cell / 3f, v + cell / 3f)];
            first.Add(a); first.Add(c); first.Add(b);
            var second = lists[LayerAt(data, u + cell * 2f / 3f, v + cell * 2f / 3f)];
            second.Add(b); second.Add(c); second.Add(d);
        }
        var mesh = new Mesh(name) { Vertices = verts, UV = uvs, Colors = colors, SubMeshCount = layers };
        for (int l = 0; l < layers; l++) mesh.SetIndices(lists[l].ToArray(), l);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The first layer weighing at least half at (u, v), weights blended between alphamap cell centres; else layer 0.</summary>
    private static int LayerAt(TerrainData data, float u, float v)
    {
        int layers = data.AlphamapLayers;
        if (layers == 0) return 0;
        int w = data.AlphamapWidth, h = data.AlphamapHeight;
        float fx = Math.Clamp(u * w - 0.5f, 0f, w - 1), fy = Math.Clamp(v * h - 0.5f, 0f, h - 1);
        int x0 = Math.Min((int)fx, Math.Max(0, w - 2)), y0 = Math.Min((int)fy, Math.Max(0, h - 2));
        int x1 = Math.Min(x0 + 1, w - 1), y1 = Math.Min(y0 + 1, h - 1);
        float tx = fx - x0, ty = fy - y0;
        for (int l = 0; l < layers; l++)
        {
            float top = MathX.Lerp(data.GetAlphamapWeight(x0, y0, l), data.GetAlphamapWeight(x1, y0, l), tx);
            float bottom = MathX.Lerp(data.GetAlphamapWeight(x0, y1, l), data.GetAlphamapWeight(x1, y1, l), tx);
            if (MathX.Lerp(top, bottom, ty) >= 0.5f) return l;
        }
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
