using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// The drawn surface of a <see cref="TerrainData"/>, on its collider's triangles' planes: corner at the origin,
/// extending along +x and +z, faces up. Each triangle goes to the sub-mesh of the texture layer that dominates the
/// alphamap where it lies (the layer footsteps hear), so a renderer gives one material per layer; cells a border
/// between layers crosses are cut finer, so the border follows the paint rather than the heightmap's cells.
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
        var normals = PlainNormals(verts, n);
        var more = new Built(verts, uvs, colors, normals);
        float cell = 1f / (n - 1);
        for (int z = 0; z < n - 1; z++)
        for (int x = 0; x < n - 1; x++)
        {
            int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
            float u = x * cell, v = z * cell;
            // Wound as the terrain collider's: cross(b − a, c − a) up. Each triangle takes the layer at its own
            // centre, so borders between layers run along the diagonals rather than in whole-cell steps.
            int first = LayerAt(data, u + cell / 3f, v + cell / 3f), second = LayerAt(data, u + cell * 2f / 3f, v + cell * 2f / 3f);
            if (first == second && first == LayerAt(data, u, v) && first == LayerAt(data, u + cell, v)
                && first == LayerAt(data, u, v + cell) && first == LayerAt(data, u + cell, v + cell))
            {
                lists[first].AddRange([a, c, b, b, c, d]);
                continue;
            }
            Subdivide(data, more, lists, a, b, c, d, u, v, cell);
        }
        var mesh = new Mesh(name) { Vertices = more.Vertices.ToArray(), UV = more.Uvs.ToArray(), Colors = more.Colors.ToArray(), SubMeshCount = layers };
        for (int l = 0; l < layers; l++) mesh.SetIndices(lists[l].ToArray(), l);
        mesh.Normals = more.Normals.ToArray();
        return mesh;
    }

    // Cells a layer border crosses are cut this many times each way, so the border follows the paint in steps of an
    // eighth of a cell instead of whole triangles (the shaft's floor: 6.3k triangles uncut, 26.5k so; at three cuts the
    // border's teeth showed).
    private const int BorderCuts = 4;

    private sealed class Built(Vector3[] vertices, Vector2[] uvs, Color[] colors, Vector3[] normals)
    {
        public readonly List<Vector3> Vertices = [.. vertices];
        public readonly List<Vector2> Uvs = [.. uvs];
        public readonly List<Color> Colors = [.. colors];
        public readonly List<Vector3> Normals = [.. normals];
    }

    // A border cell as BorderCuts² small cells, each split along the same diagonal as the collider's: every small
    // triangle lies in one of the cell's two collider triangles, on its plane, so the drawn floor stays where the
    // feet stand. Normals and shades are blended from the cell's corners, so cut and uncut cells meet smoothly.
    private static void Subdivide(TerrainData data, Built built, List<int>[] lists, int a, int b, int c, int d, float u, float v, float cell)
    {
        var verts = built.Vertices;
        Vector3 pa = verts[a], pb = verts[b], pc = verts[c], pd = verts[d];
        Vector3 na = built.Normals[a], nb = built.Normals[b], nc = built.Normals[c], nd = built.Normals[d];
        Color ca = built.Colors[a], cb = built.Colors[b], cc = built.Colors[c], cd = built.Colors[d];
        const int k = BorderCuts;
        Span<int> grid = stackalloc int[(k + 1) * (k + 1)];
        for (int j = 0; j <= k; j++)
        for (int i = 0; i <= k; i++)
        {
            int at = j * (k + 1) + i;
            if ((i == 0 || i == k) && (j == 0 || j == k))
            {
                grid[at] = i == 0 ? (j == 0 ? a : c) : (j == 0 ? b : d);
                continue;
            }
            float fx = i / (float)k, fz = j / (float)k;
            float h = fx + fz <= 1f
                ? pa.Y + (pb.Y - pa.Y) * fx + (pc.Y - pa.Y) * fz
                : pd.Y + (pc.Y - pd.Y) * (1f - fx) + (pb.Y - pd.Y) * (1f - fz);
            var p = new Vector3(pa.X + (pb.X - pa.X) * fx, h, pa.Z + (pc.Z - pa.Z) * fz);
            grid[at] = verts.Count;
            verts.Add(p);
            built.Uvs.Add(new Vector2(p.X, p.Z) * 0.5f);
            built.Normals.Add(MathX.NormalizedOrZero(Bilinear(na, nb, nc, nd, fx, fz)));
            built.Colors.Add(new Color(
                Bilinear(ca.R, cb.R, cc.R, cd.R, fx, fz), Bilinear(ca.G, cb.G, cc.G, cd.G, fx, fz), Bilinear(ca.B, cb.B, cc.B, cd.B, fx, fz)));
        }
        float step = cell / k;
        for (int j = 0; j < k; j++)
        for (int i = 0; i < k; i++)
        {
            int sa = grid[j * (k + 1) + i], sb = grid[j * (k + 1) + i + 1];
            int sc = grid[(j + 1) * (k + 1) + i], sd = grid[(j + 1) * (k + 1) + i + 1];
            float su = u + i * step, sv = v + j * step;
            lists[LayerAt(data, su + step / 3f, sv + step / 3f)].AddRange([sa, sc, sb]);
            lists[LayerAt(data, su + step * 2f / 3f, sv + step * 2f / 3f)].AddRange([sb, sc, sd]);
        }
    }

    private static Vector3 Bilinear(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float fx, float fz) =>
        Vector3.Lerp(Vector3.Lerp(a, b, fx), Vector3.Lerp(c, d, fx), fz);

    private static float Bilinear(float a, float b, float c, float d, float fx, float fz) =>
        MathX.Lerp(MathX.Lerp(a, b, fx), MathX.Lerp(c, d, fx), fz);

    // The normals of the heightmap's own vertices, from its two triangles a cell (as a mesh of them would have).
    private static Vector3[] PlainNormals(Vector3[] verts, int n)
    {
        var sum = new Vector3[verts.Length];
        for (int z = 0; z < n - 1; z++)
        for (int x = 0; x < n - 1; x++)
        {
            int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
            var first = Vector3.Cross(verts[c] - verts[a], verts[b] - verts[a]);
            var second = Vector3.Cross(verts[c] - verts[b], verts[d] - verts[b]);
            sum[a] += first; sum[c] += first + second; sum[b] += first + second; sum[d] += second;
        }
        for (int i = 0; i < sum.Length; i++)
        {
            float len = sum[i].Length();
            sum[i] = len > 1e-12f ? sum[i] / len : Vector3.UnitY;
        }
        return sum;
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
