using System.Numerics;
using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Vexmoor.Desktop;

/// <summary>
/// Uploads each <see cref="Mesh"/> once, converted to the render frame (Z mirrored, winding flipped), and again only
/// when its version changes. Sub-meshes are split into pieces of at most 65 535 vertices; those of big meshes (a cave
/// shell) also into pieces of a few metres, each with its own box, so that the renderer skips the pieces out of view
/// and lights each piece with the lamps near it rather than every lamp of the room. After a scene change, meshes no
/// renderer uses any more are released.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    private const int MaxVertices = 65535;

    // Meshes wider than this are cut into cells this wide (metres, in the mesh's own frame).
    private const float ClusterSize = 5f;

    private readonly Dictionary<Mesh, GpuMesh> uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> broken = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> evictScratch = new();
    private int[] remap = Array.Empty<int>();

    public int Count => uploaded.Count;

    /// <summary>Meshes uploaded so far (for the frame profile).</summary>
    public int Uploads { get; private set; }

    /// <summary>The uploaded form of a mesh, or null when it cannot be drawn (empty, or invalid: logged once).</summary>
    public GpuMesh? Get(Mesh mesh)
    {
        if (uploaded.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu;
            Unload(gpu);
            uploaded.Remove(mesh);
            broken.Remove(mesh);
        }
        if (broken.Contains(mesh)) return null;
        try
        {
            gpu = Upload(mesh);
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            broken.Add(mesh);
            return null;
        }
        uploaded[mesh] = gpu;
        Uploads++;
        return gpu;
    }

    /// <summary>Releases every uploaded mesh not in <paramref name="inUse"/> (called after a scene change).</summary>
    public void ReleaseAllBut(HashSet<Mesh> inUse)
    {
        evictScratch.Clear();
        foreach (var mesh in uploaded.Keys)
            if (!inUse.Contains(mesh)) evictScratch.Add(mesh);
        foreach (var mesh in evictScratch)
        {
            Unload(uploaded[mesh]);
            uploaded.Remove(mesh);
        }
        broken.RemoveWhere(m => !inUse.Contains(m));
    }

    private unsafe GpuMesh Upload(Mesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals.Length == verts.Length ? mesh.Normals : ComputeNormals(mesh);
        var uvs = mesh.UV.Length == verts.Length ? mesh.UV : null;
        var colors = mesh.Colors is { } c && c.Length == verts.Length ? c : null;
        if (remap.Length < verts.Length) remap = new int[Math.Max(verts.Length, remap.Length * 2)];

        var result = new RlMesh[mesh.SubMeshCount][];
        var boxes = new Bounds[mesh.SubMeshCount][];
        var pieces = new List<RlMesh>();
        var pieceBoxes = new List<Bounds>();
        var size = mesh.Bounds.Size;
        bool cluster = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > ClusterSize * 1.5f;
        var pieceVertices = new List<int>();
        var pieceIndices = new List<int>();
        var order = RenderSpace.UploadCornerOrder;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var indices = mesh.GetIndexSpan(s).ToArray();
            pieces.Clear();
            pieceBoxes.Clear();
            foreach (var triangles in Clusters(verts, indices, cluster))
            {
            Array.Fill(remap, -1, 0, verts.Length);
            pieceVertices.Clear();
            pieceIndices.Clear();
            foreach (int t in triangles)
            {
                if (pieceVertices.Count + 3 > MaxVertices)
                {
                    pieces.Add(Build(verts, normals, uvs, colors, pieceVertices, pieceIndices));
                    pieceBoxes.Add(BoxOf(verts, pieceVertices));
                    foreach (int v in pieceVertices) remap[v] = -1;
                    pieceVertices.Clear();
                    pieceIndices.Clear();
                }
                // The mirror into the render frame turns faces around: corners go up in the render frame's order.
                for (int k = 0; k < 3; k++)
                {
                    int src = indices[t + order[k]];
                    if ((uint)src >= (uint)verts.Length)
                        throw new InvalidDataException($"Mesh '{mesh.Name}', sub-mesh {s}: index {t + k} is {src}, outside its {verts.Length} vertices; it is not drawn.");
                    if (remap[src] < 0)
                    {
                        remap[src] = pieceVertices.Count;
                        pieceVertices.Add(src);
                    }
                    pieceIndices.Add(remap[src]);
                }
            }
            if (pieceIndices.Count > 0)
            {
                pieces.Add(Build(verts, normals, uvs, colors, pieceVertices, pieceIndices));
                pieceBoxes.Add(BoxOf(verts, pieceVertices));
            }
            }
            result[s] = pieces.ToArray();
            boxes[s] = pieceBoxes.ToArray();
        }
        return new GpuMesh(mesh.Version, result, cluster ? boxes : null);
    }

    // The first index of each triangle, grouped by the cell its centre falls in (one group when not clustering).
    private static IEnumerable<List<int>> Clusters(Vector3[] verts, int[] indices, bool cluster)
    {
        if (!cluster)
        {
            var all = new List<int>(indices.Length / 3);
            for (int t = 0; t + 2 < indices.Length; t += 3) all.Add(t);
            return new[] { all };
        }
        var cells = new Dictionary<(int, int, int), List<int>>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length)
            {
                a = b = c = 0; // reported by the upload below
            }
            var centre = (verts[a] + verts[b] + verts[c]) / (3f * ClusterSize);
            var key = ((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(t);
        }
        return cells.Values;
    }

    private static Bounds BoxOf(Vector3[] verts, List<int> used)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int v in used)
        {
            min = Vector3.Min(min, verts[v]);
            max = Vector3.Max(max, verts[v]);
        }
        return Bounds.FromMinMax(min, max);
    }

    private static unsafe RlMesh Build(Vector3[] verts, Vector3[] normals, Vector2[]? uvs, Platform.Color[]? colors,
        List<int> vertexList, List<int> indexList)
    {
        int n = vertexList.Count;
        var m = new RlMesh { VertexCount = n, TriangleCount = indexList.Count / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (colors is not null) m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indexList.Count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            int src = vertexList[i];
            var p = RenderSpace.ToRender(verts[src]);
            var q = RenderSpace.ToRender(normals[src]);
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X;
            m.Normals[i * 3 + 1] = q.Y;
            m.Normals[i * 3 + 2] = q.Z;
            var uv = uvs is null ? Vector2.Zero : uvs[src];
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
            if (colors is not null)
            {
                var (r, g, b, a) = colors[src].ToBytes();
                m.Colors[i * 4] = r;
                m.Colors[i * 4 + 1] = g;
                m.Colors[i * 4 + 2] = b;
                m.Colors[i * 4 + 3] = a;
            }
        }
        for (int i = 0; i < indexList.Count; i++) m.Indices[i] = (ushort)indexList[i];
        Raylib.UploadMesh(ref m, false);
        // The GPU has the vertices; keep only the index array, which raylib's draw call checks to pick indexed drawing.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { Raylib.MemFree(m.Colors); m.Colors = null; }
        return m;
    }

    private static Vector3[] ComputeNormals(Mesh mesh)
    {
        var n = new Vector3[mesh.Vertices.Length];
        var v = mesh.Vertices;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndexSpan(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var pieces in gpu.SubMeshes)
            foreach (var piece in pieces) Raylib.UnloadMesh(piece);
    }

    public void Dispose()
    {
        foreach (var gpu in uploaded.Values) Unload(gpu);
        uploaded.Clear();
    }
}
