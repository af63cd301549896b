using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>The geometry of partial image fills, shared by the draw list and the backends.</summary>
public static class UiFill
{
    /// <summary>The visible part of a bar fill and its texture coordinates (v = 0 at the top).</summary>
    public static (UiBounds Bounds, Vector2 UvMin, Vector2 UvMax) Linear(UiBounds b, float amount, bool vertical, int origin)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (!vertical)
        {
            float w = b.Width * amount;
            return origin == 1
                ? (new UiBounds(b.Right - w, b.Y, w, b.Height), new Vector2(1f - amount, 0f), Vector2.One)
                : (new UiBounds(b.X, b.Y, w, b.Height), Vector2.Zero, new Vector2(amount, 1f));
        }
        float h = b.Height * amount;
        return origin == 1
            ? (new UiBounds(b.X, b.Y, b.Width, h), Vector2.Zero, new Vector2(1f, amount))
            : (new UiBounds(b.X, b.Bottom - h, b.Width, h), new Vector2(0f, 1f - amount), Vector2.One);
    }

    /// <summary>Most points <see cref="RadialPolygon"/> writes.</summary>
    public const int MaxRadialPoints = 8;

    /// <summary>
    /// The pie of a radial fill as a fan: the centre first, then the outline points in sweep order along the
    /// rectangle's edge. Returns how many points were written into <paramref name="points"/> (0 for an empty fill).
    /// </summary>
    public static int RadialPolygon(UiBounds b, float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || points.Length < MaxRadialPoints) return 0;
        var c = b.Center;
        float hw = b.Width * 0.5f, hh = b.Height * 0.5f;
        // Screen angles with +Y down: growing angles turn clockwise on the screen.
        float start = origin switch { 1 => 0f, 2 => -MathF.PI / 2f, 3 => MathF.PI, _ => MathF.PI / 2f };
        float sweep = amount * MathF.Tau;
        float sign = clockwise ? 1f : -1f;

        Span<float> cornerDist = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = new(hw, hh); corners[1] = new(-hw, hh); corners[2] = new(-hw, -hh); corners[3] = new(hw, -hh);
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Atan2(corners[i].Y, corners[i].X);
            float d = (a - start) * sign;
            d %= MathF.Tau;
            if (d < 0) d += MathF.Tau;
            cornerDist[i] = d;
        }

        int n = 0;
        points[n++] = c;
        points[n++] = c + EdgePoint(start, hw, hh);
        // Corners inside the sweep, nearest first.
        for (int pass = 0; pass < 4; pass++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (cornerDist[i] > 0f && cornerDist[i] < sweep && (best < 0 || cornerDist[i] < cornerDist[best])) best = i;
            if (best < 0) break;
            points[n++] = c + corners[best];
            cornerDist[best] = -1f;
        }
        points[n++] = c + EdgePoint(start + sign * sweep, hw, hh);
        return n;
    }

    private static Vector2 EdgePoint(float angle, float hw, float hh)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }
}
