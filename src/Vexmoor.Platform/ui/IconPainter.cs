using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Paints interface pictures from simple shapes (strokes with round ends, discs, rounded boxes, rings) as white
/// coverage with smooth edges, on a grid of 64 units whatever the pixel size; the interface tints them.
/// </summary>
internal sealed class IconPainter
{
    private readonly int size;
    private readonly float[] cover;
    private readonly float unit;

    public IconPainter(int size)
    {
        this.size = size;
        cover = new float[size * size];
        unit = size / 64f;
    }

    public IconPainter Stroke(float x0, float y0, float x1, float y1, float radius, bool erase = false) =>
        Shape(p => Segment(p, new Vector2(x0, y0), new Vector2(x1, y1)) - radius, erase);

    public IconPainter Disc(float x, float y, float radius, bool erase = false) =>
        Shape(p => Vector2.Distance(p, new Vector2(x, y)) - radius, erase);

    /// <summary>A disc that fades from full at the centre to nothing at the radius.</summary>
    public IconPainter Halo(float x, float y, float radius)
    {
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            var p = new Vector2((px + 0.5f) / unit, (py + 0.5f) / unit);
            float t = Math.Clamp(1f - Vector2.Distance(p, new Vector2(x, y)) / radius, 0f, 1f);
            ref float c = ref cover[py * size + px];
            c = MathF.Max(c, t * t);
        }
        return this;
    }

    public IconPainter Ring(float x, float y, float radius, float width) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, new Vector2(x, y)) - radius) - width * 0.5f, false);

    /// <summary>A box from (x0, y0) to (x1, y1) with corners rounded by <paramref name="round"/>.</summary>
    public IconPainter Box(float x0, float y0, float x1, float y1, float round, bool erase = false)
    {
        var c = new Vector2(x0 + x1, y0 + y1) * 0.5f;
        var h = new Vector2(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) * 0.5f - new Vector2(round);
        return Shape(p =>
        {
            var q = Vector2.Abs(p - c) - h;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
        }, erase);
    }

    /// <summary>A filled triangle.</summary>
    public IconPainter Triangle(float ax, float ay, float bx, float by, float cx, float cy)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        var c = new Vector2(cx, cy);
        return Shape(p =>
        {
            float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
            float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
            bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
            return inside ? -d : d;
        }, false);
    }

    public Texture2D ToTexture(string name)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < cover.Length; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = (byte)MathF.Round(Math.Clamp(cover[i], 0f, 1f) * 255f);
        }
        var texture = new Texture2D(size, size, name) { Mipmaps = false, Filter = TextureFilter.Bilinear };
        texture.SetPixels(px);
        return texture;
    }

    // Coverage from a signed distance in grid units: a pixel-wide ramp at the edge.
    private IconPainter Shape(Func<Vector2, float> distance, bool erase)
    {
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / unit, (y + 0.5f) / unit);
            float a = Math.Clamp(0.5f - distance(p) * unit, 0f, 1f);
            ref float c = ref cover[y * size + x];
            c = erase ? MathF.Min(c, 1f - a) : MathF.Max(c, a);
        }
        return this;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
