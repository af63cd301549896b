using System.Numerics;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>
/// A path of corner points the pilot walks, and how far along it the walker is. Seen from above: heights are kept
/// for the arrival check only. Progress never runs backwards, so a path that doubles back is still walked in order.
/// </summary>
internal sealed class PilotPath
{
    private readonly Vector3[] corners;
    private int segment;
    private float along;

    public PilotPath(IReadOnlyList<Vector3> corners)
    {
        if (corners.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(corners));
        this.corners = corners.Count == 1 ? new[] { corners[0], corners[0] } : corners.ToArray();
        Remaining = LengthFrom(0, 0f);
    }

    public IReadOnlyList<Vector3> Corners => corners;

    public Vector3 End => corners[^1];

    /// <summary>The corner being walked towards (1 is the first after the start).</summary>
    public int NextCorner => segment + 1;

    /// <summary>Length still to walk from the walker's place on the path.</summary>
    public float Remaining { get; private set; }

    /// <summary>Horizontal distance from the walker to their place on the path.</summary>
    public float Offset { get; private set; }

    /// <summary>Moves the walker's place on the path to the point nearest <paramref name="p"/>, looking a few segments ahead.</summary>
    public void Advance(Vector3 p)
    {
        var flat = Flat(p);
        float best = float.PositiveInfinity;
        int bestSegment = segment;
        float bestAlong = along;
        for (int s = segment; s < Math.Min(segment + 3, corners.Length - 1); s++)
        {
            var a = Flat(corners[s]);
            var ab = Flat(corners[s + 1]) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(flat - a, ab) / len2, 0f, 1f) : 1f;
            if (s == segment) t = MathF.Max(t, along);
            float d = Vector2.Distance(flat, a + ab * t);
            if (d < best - 1e-4f)
            {
                best = d;
                bestSegment = s;
                bestAlong = t;
            }
        }
        segment = bestSegment;
        along = bestAlong;
        // Finished with a segment: go on with the next, so a corner reached is a corner passed.
        while (segment < corners.Length - 2 && along >= 0.999f)
        {
            segment++;
            along = 0f;
        }
        Offset = best;
        Remaining = LengthFrom(segment, along);
    }

    /// <summary>The point of the path this far ahead of the walker's place (the end, when the path is shorter).</summary>
    public Vector3 Ahead(float distance)
    {
        int s = segment;
        var from = Vector3.Lerp(corners[s], corners[s + 1], along);
        while (true)
        {
            var to = corners[s + 1];
            float left = Vector2.Distance(Flat(from), Flat(to));
            if (distance <= left) return left > 1e-6f ? Vector3.Lerp(from, to, distance / left) : to;
            distance -= left;
            if (++s >= corners.Length - 1) return End;
            from = to;
        }
    }

    private float LengthFrom(int s, float t)
    {
        float length = (1f - t) * Vector2.Distance(Flat(corners[s]), Flat(corners[s + 1]));
        for (int i = s + 1; i < corners.Length - 1; i++) length += Vector2.Distance(Flat(corners[i]), Flat(corners[i + 1]));
        return length;
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
