using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// A small picture drawn by code from filled shapes (icons, badges): layers painted in order with smooth edges, a
/// rim of light on each layer's bevel, one outline round the whole silhouette and a soft drop shadow under it.
/// Pictures are content (*.picture.json), so an icon is authored like any other asset and needs no image editor.
/// </summary>
public sealed class PictureRecipe
{
    public int Width { get; set; } = 128;
    public int Height { get; set; } = 128;
    public List<PictureLayer> Layers { get; } = new();

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>Pixels; 0 draws no outline.</summary>
    public float OutlineWidth { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Pixels, +Y down; with a zero offset and no blur there is no shadow.</summary>
    public Vector2 ShadowOffset { get; set; }

    public float ShadowBlur { get; set; }

    /// <summary>Where the light comes from, on the screen (+Y down): top-left by default.</summary>
    public Vector2 Light { get; set; } = new(-0.6f, -0.8f);

    /// <summary>Paints the picture into a new texture.</summary>
    public Texture2D Paint(string name = "Picture")
    {
        int w = Width, h = Height;
        var tex = new Texture2D(w, h, name) { Wrap = TextureWrap.Clamp, Mipmaps = false };
        // Each layer is only looked at near its shape: within reach of the outline and shadow for the silhouette,
        // within a pixel (the smooth edge and the bevel's slope) for the paint.
        float reach = OutlineWidth + ShadowBlur + ShadowOffset.Length() + 2f;
        var near = new (Vector2 Min, Vector2 Max)[Layers.Count];
        var paintNear = new (Vector2 Min, Vector2 Max)[Layers.Count];
        for (int i = 0; i < Layers.Count; i++)
        {
            near[i] = Layers[i].Bounds(reach);
            paintNear[i] = Layers[i].Bounds(2f);
        }
        var silhouette = new float[w * h];
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++) silhouette[y * w + x] = Silhouette(new Vector2(x + 0.5f, y + 0.5f), near, reach);
        });

        var light = Light.LengthSquared() > 0f ? Vector2.Normalize(Light) : Vector2.Zero;
        var px = tex.Pixels;
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Under the layers: the shadow, then the outline; so a cut shows both through its hole.
                var c = Color.Clear;
                if (ShadowBlur > 0f || ShadowOffset != Vector2.Zero)
                    c = Over(c, ShadowColor, Coverage(SampleSilhouette(silhouette, p - ShadowOffset, near, reach), MathF.Max(1f, ShadowBlur)) * ShadowColor.A);
                if (OutlineWidth > 0f)
                    c = Over(c, OutlineColor, Coverage(silhouette[y * w + x] - OutlineWidth, 1f) * OutlineColor.A);
                var paint = Color.Clear;
                for (int l = 0; l < Layers.Count; l++)
                {
                    if (!Inside(paintNear[l], p)) continue;
                    var layer = Layers[l];
                    float d = layer.Distance(p);
                    float a = Coverage(d, 1f);
                    if (a <= 0f) continue;
                    paint = layer.Cut ? paint.WithAlpha(paint.A * (1f - a)) : Over(paint, Shade(layer, p, d, light, y / (float)h), a * layer.Color.A);
                }
                c = Over(c, paint.WithAlpha(1f), paint.A);
                int i = (y * w + x) * 4;
                var (r, g, b, al) = c.ToBytes();
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = al;
            }
        });
        tex.Apply();
        return tex;
    }

    // The whole picture's outline: the union of the layers drawn, minus the cuts, in paint order. Farther than
    // reach from every shape it only needs to be known as far.
    private float Silhouette(Vector2 p, (Vector2 Min, Vector2 Max)[] near, float reach)
    {
        float d = float.PositiveInfinity;
        for (int i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            if (!Inside(near[i], p))
            {
                if (!layer.Cut) d = MathF.Min(d, reach);
                continue;
            }
            d = layer.Cut ? MathF.Max(d, -layer.Distance(p)) : MathF.Min(d, layer.Distance(p));
        }
        return d;
    }

    private static bool Inside((Vector2 Min, Vector2 Max) box, Vector2 p) =>
        p.X >= box.Min.X && p.Y >= box.Min.Y && p.X <= box.Max.X && p.Y <= box.Max.Y;

    private float SampleSilhouette(float[] field, Vector2 p, (Vector2 Min, Vector2 Max)[] near, float reach)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
        if (x < 0 || y < 0 || x >= Width || y >= Height) return Silhouette(p, near, reach);
        return field[y * Width + x];
    }

    // A rim that faces the light is brighter, one that faces away darker; the top of the picture a little lighter.
    private static Color Shade(PictureLayer layer, Vector2 p, float d, Vector2 light, float v)
    {
        float k = 1f + 0.1f * (0.5f - v);
        if (layer.Bevel > 0f)
        {
            const float e = 0.5f;
            var grad = new Vector2(layer.Distance(p + new Vector2(e, 0f)) - layer.Distance(p - new Vector2(e, 0f)),
                layer.Distance(p + new Vector2(0f, e)) - layer.Distance(p - new Vector2(0f, e)));
            if (grad.LengthSquared() > 1e-8f)
            {
                float rim = 1f - Math.Clamp(-d / layer.Bevel, 0f, 1f);
                float facing = Vector2.Dot(Vector2.Normalize(grad), light);
                k += 0.6f * facing * rim;
                // A narrow highlight just inside the lit rim: polished metal, glazed bone.
                float band = 1f - MathF.Abs(rim - 0.55f) / 0.25f;
                if (band > 0f && facing > 0f) k += 0.35f * band * facing;
            }
        }
        var c = layer.Color;
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
    }

    // Straight-alpha "over": colour top with coverage a onto bottom.
    private static Color Over(Color bottom, Color top, float a)
    {
        if (a <= 0f) return bottom;
        float outA = a + bottom.A * (1f - a);
        if (outA <= 0f) return Color.Clear;
        float Mix(float t, float b) => (t * a + b * bottom.A * (1f - a)) / outA;
        return new Color(Mix(top.R, bottom.R), Mix(top.G, bottom.G), Mix(top.B, bottom.B), outA);
    }

    // Smooth edge over a band of the given width centred on the boundary.
    private static float Coverage(float distance, float softness) => Math.Clamp(0.5f - distance / softness, 0f, 1f);
}
