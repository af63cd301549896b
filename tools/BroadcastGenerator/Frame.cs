/*
 * Holds a small picture as floats and offers the drawing steps that build it up. Shapes work out
 * which pixels they cover and pass them to Blend, which clips and mixes, so they may hang over the
 * edges. Map rewrites the picture through a function, and the two CopyTo methods convert the
 * finished result to bytes inside a larger sheet. Values stay linear until that last step.
 */
namespace Vexmoor.Tools;

/// <summary>A picture being drawn: linear RGB floats, 0 black to 1 white, row 0 at the top.</summary>
internal sealed class Frame
{
    public readonly int Width, Height;
    private readonly float[] px;

    public Frame(int width, int height)
    {
        Width = width;
        Height = height;
        px = new float[width * height * 3];
    }

    /// <summary>
    /// Needs coordinates inside the frame. There is no clipping as in Set and Blend: x equal to
    /// Width would land on the next row's first pixel.
    /// </summary>
    public (float R, float G, float B) Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (px[i], px[i + 1], px[i + 2]);
    }

    public void Set(int x, int y, float r, float g, float b)
    {
        // As unsigned numbers negative coordinates become huge, so one comparison covers both ends
        // of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
    }

    /// <summary>Mixes a colour over a pixel by <paramref name="a"/> (0 keeps it, 1 replaces it).</summary>
    public void Blend(int x, int y, float r, float g, float b, float a)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || a <= 0f) return;
        // Capping the weight stops the mix from overshooting the new colour. A channel at 0.2
        // blended towards 1 by 0.25 becomes 0.4.
        a = MathF.Min(a, 1f);
        int i = (y * Width + x) * 3;
        px[i] += (r - px[i]) * a;
        px[i + 1] += (g - px[i + 1]) * a;
        px[i + 2] += (b - px[i + 2]) * a;
    }

    public void Fill(float r, float g, float b)
    {
        for (int i = 0; i < px.Length; i += 3)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
        }
    }

    public void Rect(int x0, int y0, int w, int h, float r, float g, float b, float a = 1f)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Blend(x, y, r, g, b, a);
    }

    /// <summary>A filled ellipse with a soft edge <paramref name="soft"/> pixels wide.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, float r, float g, float b, float a = 1f, float soft = 1f)
    {
        if (rx <= 0f || ry <= 0f) return;
        int x0 = (int)MathF.Floor(cx - rx - soft), x1 = (int)MathF.Ceiling(cx + rx + soft);
        int y0 = (int)MathF.Floor(cy - ry - soft), y1 = (int)MathF.Ceiling(cy + ry + soft);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                // Turns the normalised radius into a rough distance in pixels, negative inside.
                // Coverage is one half on the outline: with radius 10 and soft 2, it is 1 at
                // distance 9 and 0 at distance 11. The floor of 0.01 avoids dividing by zero for a
                // hard edge.
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
                float cover = Math.Clamp(0.5f - d / MathF.Max(soft, 0.01f), 0f, 1f);
                Blend(x, y, r, g, b, a * cover);
            }
    }

    /// <summary>A filled quadrilateral (points in order), for the figure's body.</summary>
    public void Quad(ReadOnlySpan<(float X, float Y)> p, float r, float g, float b, float a = 1f)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var q in p)
        {
            minX = MathF.Min(minX, q.X); maxX = MathF.Max(maxX, q.X);
            minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y);
        }
        for (int y = (int)minY; y <= (int)maxY; y++)
            for (int x = (int)minX; x <= (int)maxX; x++)
            {
                float sx = x + 0.5f, sy = y + 0.5f;
                bool inside = true;
                for (int i = 0; i < p.Length && inside; i++)
                {
                    var a0 = p[i];
                    var a1 = p[(i + 1) % p.Length];
                    // A pixel centre is inside when it lies on the same side of each edge, with
                    // the modulo closing the outline. The shape must be convex and its points
                    // clockwise on screen; the opposite order fails the test and draws nothing.
                    inside = (a1.X - a0.X) * (sy - a0.Y) - (a1.Y - a0.Y) * (sx - a0.X) >= 0f;
                }
                if (inside) Blend(x, y, r, g, b, a);
            }
    }

    /// <summary>Applies a per-pixel change.</summary>
    public void Map(Func<int, int, (float R, float G, float B), (float R, float G, float B)> f)
    {
        // Works in place, row by row. A function that reads neighbours from this frame would meet
        // pixels already changed, so it should read from a Copy.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var c = f(x, y, Get(x, y));
                Set(x, y, c.R, c.G, c.B);
            }
    }

    public Frame Copy()
    {
        var f = new Frame(Width, Height);
        px.CopyTo(f.px, 0);
        return f;
    }

    /// <summary>Writes the frame into an RGB byte picture at a cell's corner, in display (gamma 2) values.</summary>
    public void CopyTo(byte[] rgb, int pictureWidth, int left, int top)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // The cell must fit the picture, as nothing is clipped here. Pixel (3, 1) at left
                // 10, top 2 in a picture 100 wide starts at byte (3 * 100 + 13) * 3 = 939.
                int s = (y * Width + x) * 3, d = ((top + y) * pictureWidth + left + x) * 3;
                for (int k = 0; k < 3; k++) rgb[d + k] = SheetPalette.Display(px[s + k]);
            }
    }

    /// <summary>Writes the frame into a sheet of palette indices at a cell's corner.</summary>
    public void CopyTo(byte[] indices, int sheetWidth, int left, int top, SheetPalette palette)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int s = (y * Width + x) * 3;
                // Channels are converted to display values before the lookup, and one byte is
                // stored per pixel instead of three.
                indices[(top + y) * sheetWidth + left + x] =
                    palette.Index(SheetPalette.Display(px[s]), SheetPalette.Display(px[s + 1]), SheetPalette.Display(px[s + 2]));
            }
    }
}
