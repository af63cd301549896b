using System.Numerics;

namespace Vexmoor.Platform.Tests;

internal static class Meshes
{
    /// <summary>A quad (two triangles) facing −z (towards a viewer looking along +z), centred at <paramref name="center"/>.</summary>
    public static (Vector3[] Vertices, int[] Indices) Quad(Vector3 center, float size, int firstVertex)
    {
        float h = size / 2;
        var v = new[]
        {
            center + new Vector3(-h, -h, 0), center + new Vector3(-h, h, 0),
            center + new Vector3(h, h, 0), center + new Vector3(h, -h, 0),
        };
        int o = firstVertex;
        return (v, new[] { o, o + 1, o + 2, o, o + 2, o + 3 });
    }

    /// <summary>A small field of pyramids facing up, centred at <paramref name="center"/>.</summary>
    public static Mesh Bumps(Vector3 center, float size)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        float h = size / 2;
        for (int i = 0; i < 2; i++)
        {
            for (int j = 0; j < 2; j++)
            {
                var c = center + new Vector3(-h / 2 + i * h, 0, -h / 2 + j * h);
                int o = verts.Count;
                float q = h / 2;
                verts.Add(c + new Vector3(-q, 0, -q));
                verts.Add(c + new Vector3(q, 0, -q));
                verts.Add(c + new Vector3(q, 0, q));
                verts.Add(c + new Vector3(-q, 0, q));
                verts.Add(c + new Vector3(0, 0.4f, 0));
                // Four faces wound to face outwards and up.
                idx.AddRange(new[] { o, o + 4, o + 1, o + 1, o + 4, o + 2, o + 2, o + 4, o + 3, o + 3, o + 4, o });
            }
        }
        var mesh = new Mesh("Bumps") { Vertices = verts.ToArray() };
        mesh.Triangles = idx.ToArray();
        return mesh;
    }

    /// <summary>A closed box with outward-facing triangles (12 triangles, one sub-mesh per face pair when <paramref name="perFace"/>).</summary>
    public static Mesh Box(Vector3 center, Vector3 size, bool perFace = false)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var lists = new List<int[]>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners c0..c3 go clockwise seen from outside, so cross(b − a, c − a) points along n.
            var c = center + n * Vector3.Dot(n, h) ;
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            int o = verts.Count;
            verts.Add(c - du - dv);
            verts.Add(c - du + dv);
            verts.Add(c + du + dv);
            verts.Add(c + du - dv);
            var tri = new[] { o, o + 1, o + 2, o, o + 2, o + 3 };
            if (Vector3.Dot(Vector3.Cross(verts[o + 1] - verts[o], verts[o + 2] - verts[o]), n) < 0)
                tri = new[] { o, o + 2, o + 1, o, o + 3, o + 2 };
            lists.Add(tri);
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh("Box") { Vertices = verts.ToArray() };
        if (perFace) mesh.SetSubMeshes(lists.ToArray());
        else mesh.Triangles = lists.SelectMany(l => l).ToArray();
        return mesh;
    }
}
