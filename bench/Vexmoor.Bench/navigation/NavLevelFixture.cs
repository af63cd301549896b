/*
 * Builds a repeatable cave for baking and path queries. Cave adds the floor, pillars, ring wall,
 * upper storey and ramp to one geometry, and the same seed gives the same pillars. Agent holds the
 * bake settings that the benchmarks use with it.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// A level-sized cave for navigation benchmarks: 120 × 120 m of uneven rock floor (a 240 × 240 quad heightfield with
/// bumps and two steep mounds), 300 rock pillars, a ring wall, and an upper storey of 40 × 30 m at 6 m reached by a ramp.
/// </summary>
public static class NavLevelFixture
{
    public static NavGeometry Cave(int seed = 7)
    {
        var g = new NavGeometry();
        var rng = new Random(seed);
        const int n = 240;
        const float size = 120f, half = size / 2f, step = size / n;
        // Two sine terms roll the floor by at most 0.55 m. Each mound is a cone as high as its
        // radius, 9 m and 7 m, so its sides rise at 45 degrees before the rolling is added.
        float Height(float x, float z)
        {
            float h = 0.35f * MathF.Sin(x * 0.21f) * MathF.Cos(z * 0.17f) + 0.2f * MathF.Sin(x * 0.05f + z * 0.07f);
            float m1 = 1f - Vector2.Distance(new Vector2(x, z), new Vector2(-30f, 25f)) / 9f;
            float m2 = 1f - Vector2.Distance(new Vector2(x, z), new Vector2(20f, -35f)) / 7f;
            return h + MathF.Max(0f, m1) * 9f + MathF.Max(0f, m2) * 7f;
        }
        for (int i = 0; i < n; i++)
        for (int j = 0; j < n; j++)
        {
            float x0 = -half + i * step, z0 = -half + j * step, x1 = x0 + step, z1 = z0 + step;
            var a = new Vector3(x0, Height(x0, z0), z0);
            var b = new Vector3(x0, Height(x0, z1), z1);
            var c = new Vector3(x1, Height(x1, z1), z1);
            var d = new Vector3(x1, Height(x1, z0), z0);
            // Both triangles are wound so that their right-hand normals point up. The 240 × 240
            // quads of 0.5 m give 115,200 triangles.
            g.AddTriangle(a, b, c);
            g.AddTriangle(a, c, d);
        }
        for (int k = 0; k < 300; k++)
        {
            float x = (float)(rng.NextDouble() * (size - 10) - half + 5), z = (float)(rng.NextDouble() * (size - 10) - half + 5);
            // A dropped position isn't replaced, so 300 is the upper limit for the pillars.
            if (x > 10f && x < 50f && z > 10f && z < 40f) continue; // under the upper storey stays open
            float r = 0.4f + (float)rng.NextDouble() * 1.2f;
            // Box sizes are half extents: a pillar reaches from y = -1 to 5, which puts its foot
            // below the rolling floor.
            g.AddBox(new Vector3(x, 2f, z), new Vector3(r, 3f, r), Rotations.Euler(0f, (float)rng.NextDouble() * 90f, 0f));
        }
        // The inner faces stand at 60 m from the centre, and the extra metre of half length makes
        // the walls overlap at the corners.
        g.AddBox(new Vector3(0f, 3f, half + 0.5f), new Vector3(half + 1f, 4f, 0.5f), Quaternion.Identity);
        g.AddBox(new Vector3(0f, 3f, -half - 0.5f), new Vector3(half + 1f, 4f, 0.5f), Quaternion.Identity);
        g.AddBox(new Vector3(half + 0.5f, 3f, 0f), new Vector3(0.5f, 4f, half + 1f), Quaternion.Identity);
        g.AddBox(new Vector3(-half - 0.5f, 3f, 0f), new Vector3(0.5f, 4f, half + 1f), Quaternion.Identity);
        // Upper storey and its ramp.
        g.AddBox(new Vector3(30f, 5.85f, 25f), new Vector3(20f, 0.15f, 15f), Quaternion.Identity);
        // The ramp climbs 6 m over 16 m, about 21 degrees and well under Agent's 45, and ends
        // level with the slab's top beside its x = 10 edge.
        var ra = new Vector3(6f, 0f, 12f); var rb = new Vector3(6f, 6f, 28f); var rc = new Vector3(10f, 6f, 28f); var rd = new Vector3(10f, 0f, 12f);
        g.AddTriangle(ra, rb, rc);
        g.AddTriangle(ra, rc, rd);
        return g;
    }

    public static readonly NavBakeSettings Agent = new() { AgentRadius = 0.5f, AgentHeight = 2f, MaxStep = 0.4f, MaxSlope = 45f };
}
