/*
 * Draws random triangles, segments and moves from fixed seeds and compares CapsuleGeometry's
 * direct answers with dense sampling. The distance test samples along the segment; the sweep test
 * samples along the move and uses SegmentTriangle as its measure, so it leans on the routine that
 * the first test checks. The tolerances follow from the sample spacing and must change with it.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>The exact capsule-triangle routines checked against brute-force sampling on random cases.</summary>
public class CapsuleGeometryTests
{
    private static Vector3 RandomPoint(Random r, float size) => new((r.NextSingle() * 2 - 1) * size, (r.NextSingle() * 2 - 1) * size, (r.NextSingle() * 2 - 1) * size);

    private static float SampledDistance(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        // Closest point on the triangle of many segment points: an upper bound that converges on the true distance.
        float best = float.MaxValue;
        for (int i = 0; i <= 200; i++)
        {
            var x = Vector3.Lerp(p, q, i / 200f);
            best = MathF.Min(best, Vector3.Distance(x, CapsuleGeometry.ClosestPointOnTriangle(x, a, b, c)));
        }
        return best;
    }

    [Fact]
    public void Segment_to_triangle_distance_matches_sampling()
    {
        var random = new Random(5);
        for (int k = 0; k < 300; k++)
        {
            Vector3 a = RandomPoint(random, 2), b = RandomPoint(random, 2), c = RandomPoint(random, 2);
            Vector3 p = RandomPoint(random, 3), q = RandomPoint(random, 3);
            // SegmentTriangle returns the squared distance, hence the root.
            float exact = MathF.Sqrt(CapsuleGeometry.SegmentTriangle(p, q, a, b, c, out var onSegment, out var onTriangle));
            float sampled = SampledDistance(p, q, a, b, c);
            // A sample can never be nearer than the true minimum, so exact may exceed it by
            // rounding only.
            Assert.True(exact <= sampled + 1e-4f, $"case {k}: exact {exact} above sampled {sampled}");
            // A segment is at most 6 × √3 = 10.4 long, so samples lie up to 0.052 apart and one is
            // within 0.026 of the closest point; the sampled distance can be too large by no more
            // than that.
            Assert.True(sampled - exact < 0.03f, $"case {k}: exact {exact} far below sampled {sampled}");
            Assert.Equal(exact, Vector3.Distance(onSegment, onTriangle), 3);
        }
    }

    [Fact]
    public void Capsule_sweeps_stop_where_sampling_first_finds_contact()
    {
        var random = new Random(11);
        int hits = 0;
        for (int k = 0; k < 300; k++)
        {
            Vector3 a = RandomPoint(random, 2), b = RandomPoint(random, 2), c = RandomPoint(random, 2);
            var start = RandomPoint(random, 4);
            // Every third case has a zero axis, which shrinks the capsule to a sphere.
            var axis = RandomPoint(random, 1) * (k % 3 == 0 ? 0f : 1f);
            Vector3 p = start - axis, q = start + axis;
            float radius = 0.2f + random.NextSingle() * 0.5f;
            // Aiming near the triangle's centre makes hits common, while the random offset still
            // lets some moves miss.
            var dir = Vector3.Normalize((a + b + c) / 3 + RandomPoint(random, 1) - start);
            const float reach = 10f;
            var kind = CapsuleGeometry.Sweep(p, q, radius, dir, reach, a, b, c, out float distance, out var normal, out _);

            float first = -1f;
            for (int i = 0; i <= 10000; i++)
            {
                float t = reach * i / 10000f;
                if (MathF.Sqrt(CapsuleGeometry.SegmentTriangle(p + dir * t, q + dir * t, a, b, c, out _, out _)) <= radius) { first = t; break; }
            }
            if (first == 0f)
            {
                Assert.Equal(CapsuleGeometry.SweepKind.StartsInside, kind);
                continue;
            }
            if (first < 0f)
            {
                Assert.Equal(CapsuleGeometry.SweepKind.Miss, kind);
                continue;
            }
            hits++;
            Assert.Equal(CapsuleGeometry.SweepKind.Hit, kind);
            // Samples are 1 mm apart and first is the earliest one in contact, so the true contact
            // lies at most 1 mm before it; the other 1e-3 is slack.
            Assert.InRange(distance, first - reach / 10000f - 1e-3f, first + 1e-3f);
            Assert.Equal(1f, normal.Length(), 3);
            Assert.True(Vector3.Dot(normal, dir) <= 1e-4f, $"case {k}: normal {normal} faces along the move {dir}");
        }
        // Without this, a sample made up of misses would pass and prove little.
        Assert.True(hits > 50, $"only {hits} hits in the sample");
    }
}
