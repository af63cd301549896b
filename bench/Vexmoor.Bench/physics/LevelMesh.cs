/*
 * Builds a repeatable collision mesh from a height grid and rows of pillars. Build puts all
 * vertices in one list but keeps floor and rock indices apart, so that each becomes its own
 * submesh.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>A level-sized collision mesh: 200 m of rolling cave floor with rock walls and pillars, about 82 000 triangles.</summary>
internal static class LevelMesh
{
    public const float Size = 200f;

    public static Mesh Build(int cells = 200)
    {
        var verts = new List<Vector3>();
        var floor = new List<int>();
        float step = Size / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(x * step - Size / 2, Height(x * step, z * step), z * step - Size / 2));
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // A row holds cells + 1 vertices. With 200 cells, x = 0 and z = 1 give a = 201, b
                // = 202, c = 402 and d = 403.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                floor.AddRange(new[] { a, c, b, b, c, d });
            }
        }

        // Pillars: eight-sided columns every 20 m, wound to face outwards.
        var rock = new List<int>();
        // Nine by nine pillars, centred from -75 to 85 on both axes.
        for (int i = -4; i <= 4; i++)
        {
            for (int j = -4; j <= 4; j++)
            {
                var c = new Vector3(i * 20 + 5, 0, j * 20 + 5);
                int o = verts.Count;
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    var p = c + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 1.5f;
                    // The floor stays within 0.85 m of zero, so a base at -2 leaves no gap. Bottom
                    // and top alternate, which the index step of 2 below relies on.
                    verts.Add(p + new Vector3(0, -2, 0));
                    verts.Add(p + new Vector3(0, 8, 0));
                }
                for (int k = 0; k < 8; k++)
                {
                    // The modulo closes the ring: side 7 joins corner 7 to corner 0.
                    int b0 = o + k * 2, t0 = b0 + 1, b1 = o + (k + 1) % 8 * 2, t1 = b1 + 1;
                    rock.AddRange(new[] { b0, t1, b1, b0, t0, t1 });
                }
            }
        }
        var mesh = new Mesh("Level") { Vertices = verts.ToArray() };
        mesh.SetSubMeshes(floor.ToArray(), rock.ToArray());
        return mesh;
    }

    /// <summary>
    /// Takes grid coordinates from 0 to Size, so a position in the centred mesh needs Size / 2
    /// added first.
    /// </summary>
    public static float Height(float x, float z) => 0.6f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.25f * MathF.Sin(x * 0.9f + z * 0.7f);
}
