/*
 * Fills a square texture pixel by pixel: the signed distance to a rounded box gives edge coverage
 * and border weight, which then blend body and border in grey and alpha.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Paints the nine-slice frames of the interface: a rounded box with a vertical wash of grey in its body and a
/// border ring, in greys the widget's colour tints.
/// </summary>
internal static class FramePainter
{
    public static Texture2D Frame(string name, int size, float radius, float border, float topGrey, float bottomGrey, float bodyAlpha,
        float borderGrey, float borderAlpha)
    {
        var px = new byte[size * size * 4];
        var half = new Vector2(size * 0.5f);
        // The extra half pixel keeps the soft edge within the texture: with size 32 and radius 8,
        // inner is 7.5, so an outermost pixel centre at 15.5 gets d = 0 and half coverage.
        var inner = half - new Vector2(radius + 0.5f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - half;
            var q = Vector2.Abs(p) - inner;
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
            float inside = Math.Clamp(0.5f - d, 0f, 1f);
            // The ring lies inside the edge, from d = -border to 0; with border 2 its weight is 1
            // at d = -1 and 0.5 at either rim.
            float ring = border <= 0f ? 0f : Math.Clamp(0.5f - MathF.Abs(d + border * 0.5f) + border * 0.5f, 0f, 1f);
            float t = (y + 0.5f) / size;
            float grey = topGrey + (bottomGrey - topGrey) * t;
            float g = grey + (borderGrey - grey) * ring;
            float a = inside * (bodyAlpha + (borderAlpha - bodyAlpha) * ring);
            int i = (y * size + x) * 4;
            byte v = (byte)MathF.Round(Math.Clamp(g, 0f, 1f) * 255f);
            px[i] = px[i + 1] = px[i + 2] = v;
            px[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
        }
        var texture = new Texture2D(size, size, name) { Mipmaps = false, Filter = TextureFilter.Bilinear };
        texture.SetPixels(px);
        return texture;
    }
}
