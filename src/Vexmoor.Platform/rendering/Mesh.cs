using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Triangle geometry shared by rendering and physics: vertices with optional normals, texture coordinates and colours,
/// and one or more sub-meshes, each a list of vertex indices taken three at a time. A triangle's front face is the
/// side its normal cross(b − a, c − a) points to (clockwise when seen from the front in this left-handed frame).
/// Triangles are numbered across sub-meshes in order: sub-mesh 0 first, then sub-mesh 1, and so on.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[][] subMeshes = { Array.Empty<int>() };

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change of vertices or indices, so colliders and renderers know to rebuild.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? throw new ArgumentNullException(nameof(value));
            RecalculateBounds();
            Version++;
        }
    }

    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Color[]? colors;

    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> or the renderer derives them).</summary>
    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? Array.Empty<Vector3>(); Version++; }
    }

    /// <summary>Texture coordinates, one per vertex or empty; (0, 0) is the bottom-left of the image.</summary>
    public Vector2[] UV
    {
        get => uv;
        set { uv = value ?? Array.Empty<Vector2>(); Version++; }
    }

    /// <summary>Optional vertex colours, multiplied into the material colour.</summary>
    public Color[]? Colors
    {
        get => colors;
        set { colors = value; Version++; }
    }

    /// <summary>Tells copies of the mesh (GPU upload, colliders) that arrays were changed in place.</summary>
    public void MarkChanged() => Version++;

    public int VertexCount => vertices.Length;

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            var resized = new int[value][];
            for (int i = 0; i < value; i++) resized[i] = i < subMeshes.Length ? subMeshes[i] : Array.Empty<int>();
            subMeshes = resized;
            Version++;
        }
    }

    /// <summary>All triangles of all sub-meshes, in order. Setting it makes a mesh of one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            int total = 0;
            foreach (var s in subMeshes) total += s.Length;
            var all = new int[total];
            int at = 0;
            foreach (var s in subMeshes)
            {
                s.CopyTo(all, at);
                at += s.Length;
            }
            return all;
        }
        set
        {
            subMeshes = new[] { Checked(value, 0) };
            Version++;
        }
    }

    /// <summary>Total number of triangles across sub-meshes.</summary>
    public int TriangleCount
    {
        get
        {
            int total = 0;
            foreach (var s in subMeshes) total += s.Length;
            return total / 3;
        }
    }

    /// <summary>A copy of one sub-mesh's indices.</summary>
    public int[] GetIndices(int subMesh) => (int[])SubMesh(subMesh).Clone();

    /// <summary>The indices of one sub-mesh without copying; do not change them.</summary>
    public ReadOnlySpan<int> GetIndexSpan(int subMesh) => SubMesh(subMesh);

    public int GetIndexCount(int subMesh) => SubMesh(subMesh).Length;

    /// <summary>Index of the sub-mesh holding a triangle of the global numbering, or −1 when out of range.</summary>
    public int GetSubMeshOfTriangle(int triangleIndex)
    {
        if (triangleIndex < 0) return -1;
        long k = (long)triangleIndex * 3;
        for (int s = 0; s < subMeshes.Length; s++)
        {
            if (k < subMeshes[s].Length) return s;
            k -= subMeshes[s].Length;
        }
        return -1;
    }

    public void SetIndices(int[] indices, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= subMeshes.Length) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = Checked(indices, subMesh);
        Version++;
    }

    public Bounds Bounds { get; private set; }

    // Raised when any mesh's bounds are worked out again, so culling knows to look at the renderers' meshes.
    private static int boundsChanges;

    internal static int BoundsChanges => Volatile.Read(ref boundsChanges);

    public void RecalculateBounds()
    {
        Interlocked.Increment(ref boundsChanges);
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Vertex normals as the area-weighted average of the front-face normals of the triangles sharing each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[vertices.Length];
        foreach (var s in subMeshes)
        {
            for (int i = 0; i + 2 < s.Length; i += 3)
            {
                int a = s[i], b = s[i + 1], c = s[i + 2];
                var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>Puts every sub-mesh's index list in place at once (the usual way to build a mesh in code).</summary>
    public void SetSubMeshes(params int[][] indexLists)
    {
        if (indexLists.Length == 0) throw new ArgumentException("A mesh has at least one sub-mesh.", nameof(indexLists));
        var lists = new int[indexLists.Length][];
        for (int i = 0; i < lists.Length; i++) lists[i] = Checked(indexLists[i], i);
        subMeshes = lists;
        Version++;
    }

    private int[] SubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {subMeshes.Length} sub-meshes; {subMesh} asked for.");
        return subMeshes[subMesh];
    }

    private int[] Checked(int[] indices, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}' sub-mesh {subMesh}: {indices.Length} indices is not a whole number of triangles.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{Name}' sub-mesh {subMesh}: index {i} is {indices[i]}, outside the {vertices.Length} vertices.", nameof(indices));
        }
        return indices;
    }
}
