using System.Collections.Concurrent;
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Surface textures made by code, so the caves look like rock, dirt, wood, metal and paper without imported art.
/// The same kind, size and seed always give the same pixels; <see cref="Get"/> makes each once per process and
/// hands out the shared copy (do not change its pixels: use <see cref="Generate"/> for a private one), read from
/// <see cref="ProceduralDiskCache"/> when an earlier run left it there.
/// All but paper tile seamlessly.
/// </summary>
public static class ProceduralTextures
{
    private static readonly ConcurrentDictionary<(ProceduralTextureKind, int, int), Lazy<Texture2D>> Cache = new();

    /// <summary>The shared texture of this kind, size (pixels, a power of two from 16 to 2048) and seed.</summary>
    public static Texture2D Get(ProceduralTextureKind kind, int size = 256, int seed = 1) =>
        Cache.GetOrAdd((kind, size, seed), key => new Lazy<Texture2D>(() =>
            ProceduralDiskCache.GetOrMake(key.Item1, key.Item2, key.Item3, () => Generate(key.Item1, key.Item2, key.Item3)))).Value;

    public static Texture2D Rock(int size = 256, int seed = 1) => Get(ProceduralTextureKind.Rock, size, seed);
    public static Texture2D Dirt(int size = 256, int seed = 1) => Get(ProceduralTextureKind.Dirt, size, seed);
    public static Texture2D Wood(int size = 256, int seed = 1) => Get(ProceduralTextureKind.Wood, size, seed);
    public static Texture2D Metal(int size = 256, int seed = 1) => Get(ProceduralTextureKind.Metal, size, seed);
    public static Texture2D Paper(int size = 256, int seed = 1) => Get(ProceduralTextureKind.Paper, size, seed);

    /// <summary>A new texture, not cached.</summary>
    public static Texture2D Generate(ProceduralTextureKind kind, int size, int seed)
    {
        if (size < 16 || size > 2048 || (size & (size - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(size), $"Procedural texture size must be a power of two from 16 to 2048, not {size}.");
        var noise = new ProceduralNoise(seed * 7919 + (int)kind * 104729);
        Func<float, float, Vector3> shade = kind switch
        {
            ProceduralTextureKind.Rock => (u, v) => RockAt(noise, u, v),
            ProceduralTextureKind.Dirt => (u, v) => DirtAt(noise, u, v),
            ProceduralTextureKind.Wood => (u, v) => WoodAt(noise, u, v),
            ProceduralTextureKind.Metal => (u, v) => MetalAt(noise, u, v),
            ProceduralTextureKind.Paper => (u, v) => PaperAt(noise, u, v),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown procedural texture."),
        };
        var tex = new Texture2D(size, size, $"{kind} {size} #{seed}");
        if (kind == ProceduralTextureKind.Paper) tex.Wrap = TextureWrap.Clamp;
        var px = tex.Pixels;
        float inv = 1f / size;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                var c = shade((x + 0.5f) * inv, (y + 0.5f) * inv);
                int i = (y * size + x) * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = 255;
            }
        });
        tex.Apply();
        return tex;
    }

    // ---- surfaces; u, v in [0, 1), colours in sRGB ----

    private static Vector3 RockAt(ProceduralNoise n, float u, float v)
    {
        // Fractured stone: plates (cells) split by cracks, each plate its own shade, grained and pitted within.
        float wu = n.Fbm2(u * 3f + 11f, v * 3f + 7f, 4, 3) * 0.4f;
        float wv = n.Fbm2(u * 3f - 3f, v * 3f + 19f, 4, 3) * 0.4f;
        var (f1, f2, cell) = Worley(n, (u + wu) * 4f, (v + wv) * 4f, 4);
        // Only some plate edges open into cracks, and those thin out along their length.
        float crackMask = Smooth(0.0f, 0.45f, n.Fbm2(u * 5f + 2f, v * 5f + 8f, 3, 5));
        float crack = (1f - Smooth(0.0f, 0.035f, f2 - f1)) * crackMask;
        float body = n.Fbm2(u * 8f, v * 8f, 5, 8);
        float ridges = n.Ridged2(u * 3f + wu, v * 3f + wv, 4, 3);
        float grain = n.Fbm2(u * 64f, v * 64f, 2, 64);
        float t = Saturate(0.5f + 0.32f * body + 0.22f * (ridges - 0.5f) + 0.12f * grain);
        var dark = new Vector3(0.12f, 0.11f, 0.10f);
        var light = new Vector3(0.50f, 0.47f, 0.43f);
        var c = Vector3.Lerp(dark, light, t);
        float tint = n.Hash(cell.X, cell.Y + 31);
        c *= 0.82f + 0.3f * tint;
        c = Vector3.Lerp(c, c * new Vector3(1.08f, 0.98f, 0.86f), n.Hash(cell.Y, cell.X + 7)); // iron-stained plates
        // Damp patches, slightly greener and darker.
        float damp = Smooth(0.15f, 0.55f, n.Fbm2(u * 2f + 5f, v * 2f + 3f, 3, 2));
        c = Vector3.Lerp(c, c * new Vector3(0.72f, 0.8f, 0.7f), damp * 0.5f);
        c *= 1f - 0.5f * crack;
        float pits = Smooth(0.7f, 0.85f, n.Fbm2(u * 48f + 3f, v * 48f, 2, 48));
        c *= 1f - 0.25f * pits;
        c *= 0.93f + 0.14f * n.Hash((int)(u * 4096f), (int)(v * 4096f));
        return c;
    }

    private static Vector3 DirtAt(ProceduralNoise n, float u, float v)
    {
        float body = n.Fbm2(u * 6f, v * 6f, 5, 6);
        float clumps = n.Fbm2(u * 20f + 3f, v * 20f, 3, 20);
        var c = Vector3.Lerp(new Vector3(0.16f, 0.12f, 0.085f), new Vector3(0.33f, 0.26f, 0.19f), Saturate(0.5f + 0.55f * body));
        c *= 0.82f + 0.3f * Saturate(0.5f + 0.5f * clumps);
        // Small stones, half buried: few, of varied size, only a little lighter than the dirt.
        var (f1, _, cell) = Worley(n, u * 16f, v * 16f, 16);
        float size = 0.08f + 0.22f * n.Hash(cell.X + 1000, cell.Y);
        if (f1 < size && n.Hash(cell.X, cell.Y + 99) > 0.55f)
        {
            float k = 1f - f1 / size;
            var stone = Vector3.Lerp(new Vector3(0.2f, 0.19f, 0.18f), new Vector3(0.36f, 0.34f, 0.31f), n.Hash(cell.X, cell.Y));
            c = Vector3.Lerp(c, stone * (0.75f + 0.35f * k), Smooth(0f, 0.35f, k) * 0.85f);
        }
        // Darker, damp ground in patches.
        c *= 0.75f + 0.25f * Smooth(-0.3f, 0.4f, n.Fbm2(u * 2f + 9f, v * 2f + 1f, 3, 2));
        c *= 0.9f + 0.2f * n.Hash((int)(u * 4096f), (int)(v * 4096f));
        return c;
    }

    private static Vector3 WoodAt(ProceduralNoise n, float u, float v)
    {
        const int planks = 4;
        float pv = v * planks;
        int plank = (int)pv;
        float local = pv - plank;
        float shift = n.Hash(plank, 17) * 3f;
        float grainWarp = n.Fbm2(u * 2f + shift, v * 8f, 3, 2) * 2.5f;
        float rings = 0.5f + 0.5f * MathF.Sin((local * 3f + grainWarp + u * 0.5f) * MathF.PI * 6f);
        float streaks = n.Fbm2(u * 32f, v * 4f * planks, 3, 32);
        float t = Saturate(0.35f + 0.35f * rings + 0.3f * streaks);
        var c = Vector3.Lerp(new Vector3(0.22f, 0.13f, 0.07f), new Vector3(0.47f, 0.32f, 0.18f), t);
        c *= 0.8f + 0.35f * n.Hash(plank, 3); // planks differ in shade
        float seam = MathF.Min(local, 1f - local);
        c *= Smooth(0f, 0.04f, seam) * 0.7f + 0.3f;
        // Old, dirty wood: darker towards worn patches.
        c *= 0.8f + 0.2f * Saturate(0.5f + n.Fbm2(u * 3f, v * 3f, 3, 3));
        return c;
    }

    private static Vector3 MetalAt(ProceduralNoise n, float u, float v)
    {
        float brushed = n.Fbm2(u * 2f, v * 64f, 3, 2);
        float body = n.Fbm2(u * 5f, v * 5f, 4, 5);
        var c = new Vector3(0.30f, 0.31f, 0.33f) * (0.85f + 0.15f * brushed + 0.1f * body);
        float rustMask = Smooth(0.05f, 0.4f, n.Fbm2(u * 3f + 9f, v * 3f + 2f, 5, 3) + 0.15f * n.Fbm2(u * 24f, v * 24f, 2, 24));
        var rust = Vector3.Lerp(new Vector3(0.25f, 0.11f, 0.05f), new Vector3(0.48f, 0.24f, 0.10f), Saturate(0.5f + n.Fbm2(u * 16f, v * 16f, 3, 16)));
        c = Vector3.Lerp(c, rust, rustMask);
        float scratch = n.Ridged2(u * 6f, v * 1.5f, 2, 6);
        c += new Vector3(0.08f) * Smooth(0.93f, 0.99f, scratch) * (1f - rustMask);
        return c;
    }

    private static Vector3 PaperAt(ProceduralNoise n, float u, float v)
    {
        var c = new Vector3(0.85f, 0.81f, 0.69f);
        c *= 0.94f + 0.06f * n.Fbm2(u * 64f, v * 64f, 2, 64);
        float stain = Smooth(0.2f, 0.6f, n.Fbm2(u * 3f + 4f, v * 3f, 4, 3));
        c = Vector3.Lerp(c, new Vector3(0.62f, 0.5f, 0.32f), stain * 0.45f);
        // Darkened, handled edges.
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        c *= 0.72f + 0.28f * Smooth(0f, 0.08f, edge + 0.02f * n.Noise2(u * 20f, v * 20f));
        // Ruled lines and a hurried hand: ink strokes along the lines, broken into words.
        const int lines = 18;
        float lv = v * lines;
        int line = (int)lv;
        float frac = lv - line;
        if (line >= 2 && line < lines - 2 && u > 0.08f && u < 0.92f)
        {
            c = Vector3.Lerp(c, new Vector3(0.55f, 0.6f, 0.7f), 0.25f * (1f - Smooth(0.0f, 0.03f, MathF.Abs(frac - 0.95f))));
            float lineEnd = 0.6f + 0.3f * n.Hash(line, 5);
            float wordMask = n.Noise2(u * 14f + line * 3.1f, line * 0.7f);
            float wobble = 0.08f * n.Noise2(u * 90f, line * 1.3f) + 0.12f * n.Noise2(u * 35f + line, 2f);
            float stroke = MathF.Abs(frac - 0.7f - wobble);
            if (u < lineEnd && wordMask > -0.15f)
            {
                float ink = 1f - Smooth(0.02f, 0.07f, stroke);
                c = Vector3.Lerp(c, new Vector3(0.10f, 0.08f, 0.09f), ink * 0.85f);
            }
        }
        return c;
    }

    /// <summary>
    /// Distances to the nearest and second-nearest of one random point per cell (tiling every <paramref name="period"/>
    /// cells), and the nearest one's cell.
    /// </summary>
    private static (float F1, float F2, (int X, int Y) Cell) Worley(ProceduralNoise n, float x, float y, int period)
    {
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue, second = float.MaxValue;
        (int, int) bestCell = (0, 0);
        for (int dy = -1; dy <= 1; dy++)
        for (int dx = -1; dx <= 1; dx++)
        {
            int gx = cx + dx, gy = cy + dy;
            int wx = ((gx % period) + period) % period, wy = ((gy % period) + period) % period;
            float px = gx + n.Hash(wx, wy), py = gy + n.Hash(wy + 500, wx);
            float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
            if (d < best)
            {
                second = best;
                best = d;
                bestCell = (wx, wy);
            }
            else if (d < second) second = d;
        }
        return (best, second, bestCell);
    }

    private static float Saturate(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static float Smooth(float a, float b, float v)
    {
        float t = Saturate((v - a) / (b - a));
        return t * t * (3f - 2f * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
