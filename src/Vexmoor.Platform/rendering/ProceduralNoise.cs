/*
 * Looks up integer lattice corners in a shuffled table to pick a gradient for each, then blends
 * the corners' contributions into smooth noise. The constructor fills the table from the seed and
 * nothing writes to it afterwards, which lets ProceduralTextures share one instance across its
 * parallel rows. The fractal methods call Noise2 or Noise3 once per octave, then divide by the
 * summed weights. Hash bypasses the table and mixes in Seed directly, so neighbouring cells get
 * unrelated values.
 */
using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Gradient noise for generated content, deterministic for a seed: 2D noise that tiles with a chosen period
/// (for seamless textures) and 3D noise for displacing meshes, with fractal sums of octaves.
/// </summary>
public sealed class ProceduralNoise
{
    /// <summary>
    /// The 256 shuffled values are stored twice so chained lookups need no masking: a value plus a
    /// coordinate reaches 255 + 255 = 510, and Noise3's extra + 1 reaches 511.
    /// </summary>
    private readonly int[] perm = new int[512];

    public ProceduralNoise(int seed)
    {
        Seed = seed;
        var p = new int[256];
        for (int i = 0; i < 256; i++) p[i] = i;
        uint state = (uint)seed * 2654435761u + 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The remainder is taken unsigned, before the cast, so j stays within 0..i.
            int j = (int)(state % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
    }

    public int Seed { get; }

    /// <summary>2D gradient noise in about [−1, 1]; repeats every <paramref name="period"/> units when period &gt; 0.</summary>
    public float Noise2(float x, float y, int period = 0)
    {
        int xi = FastFloor(x), yi = FastFloor(y);
        float xf = x - xi, yf = y - yi;
        // Both corners are wrapped separately so the last cell meets the first: with period 4 and
        // xi = 3, x1 becomes 0.
        int x0 = Wrap(xi, period), x1 = Wrap(xi + 1, period);
        int y0 = Wrap(yi, period), y1 = Wrap(yi + 1, period);
        float u = Fade(xf), v = Fade(yf);
        float a = Grad2(perm[perm[x0] + y0], xf, yf);
        float b = Grad2(perm[perm[x1] + y0], xf - 1f, yf);
        float c = Grad2(perm[perm[x0] + y1], xf, yf - 1f);
        float d = Grad2(perm[perm[x1] + y1], xf - 1f, yf - 1f);
        return Lerp(Lerp(a, b, u), Lerp(c, d, u), v) * 1.41f;
    }

    /// <summary>3D gradient noise in about [−1, 1].</summary>
    public float Noise3(float x, float y, float z)
    {
        int xi = FastFloor(x), yi = FastFloor(y), zi = FastFloor(z);
        float xf = x - xi, yf = y - yi, zf = z - zi;
        int X = xi & 255, Y = yi & 255, Z = zi & 255;
        float u = Fade(xf), v = Fade(yf), w = Fade(zf);
        int a = perm[X] + Y, aa = perm[a] + Z, ab = perm[a + 1] + Z;
        int b = perm[X + 1] + Y, ba = perm[b] + Z, bb = perm[b + 1] + Z;
        return Lerp(
            Lerp(Lerp(Grad3(perm[aa], xf, yf, zf), Grad3(perm[ba], xf - 1, yf, zf), u),
                 Lerp(Grad3(perm[ab], xf, yf - 1, zf), Grad3(perm[bb], xf - 1, yf - 1, zf), u), v),
            Lerp(Lerp(Grad3(perm[aa + 1], xf, yf, zf - 1), Grad3(perm[ba + 1], xf - 1, yf, zf - 1), u),
                 Lerp(Grad3(perm[ab + 1], xf, yf - 1, zf - 1), Grad3(perm[bb + 1], xf - 1, yf - 1, zf - 1), u), v),
            w);
    }

    /// <summary>Fractal sum of 2D octaves, about [−1, 1]; tiles over <paramref name="period"/> at the base frequency.</summary>
    public float Fbm2(float x, float y, int octaves, int period = 0, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise2(x, y, period) * amp;
            norm += amp;
            amp *= gain;
            x *= 2f;
            y *= 2f;
            // The period must double with the coordinates, or the finer octaves would no longer
            // join at the tile's edge.
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }

    public float Fbm3(Vector3 p, int octaves, float gain = 0.5f)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise3(p.X, p.Y, p.Z) * amp;
            norm += amp;
            amp *= gain;
            // Noise3 is 0 at whole coordinates; a factor of exactly 2 would keep every octave at 0
            // there.
            p *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>Ridged 2D octaves in [0, 1]: sharp creases where the noise crosses zero (cracks, veins).</summary>
    public float Ridged2(float x, float y, int octaves, int period = 0)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            // Noise of 0 gives the full 1, while ±0.5 gives 0.5, squared to 0.25, which narrows
            // the crease.
            float n = 1f - MathF.Abs(Noise2(x, y, period));
            sum += n * n * amp;
            norm += amp;
            amp *= 0.5f;
            x *= 2f;
            y *= 2f;
            if (period > 0) period *= 2;
        }
        return sum / norm;
    }

    /// <summary>A repeatable hash of integer coordinates in [0, 1).</summary>
    public float Hash(int x, int y)
    {
        // Relies on integer overflow wrapping silently. The final 24 bits fit a float exactly, so
        // the result stays below 1.
        uint h = (uint)(x * 374761393 + y * 668265263 + Seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }

    /// <summary>
    /// The cast truncates towards zero, hence the step down for negatives: −0.25 gives −1. A whole
    /// −2 gives −3 with fraction 1, which blends fully to corner −2, so the noise is unchanged.
    /// </summary>
    private static int FastFloor(float v) => v >= 0 ? (int)v : (int)v - 1;

    /// <summary>
    /// The second remainder lifts negatives: −1 with period 4 gives 3. Without a period, the mask
    /// repeats the lattice every 256 units.
    /// </summary>
    private static int Wrap(int i, int period) => (period > 0 ? ((i % period) + period) % period : i) & 255;

    /// <summary>
    /// Slope and curvature are zero at t = 0 and 1, so cells join without visible creases.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad2(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static float Grad3(int hash, float x, float y, float z)
    {
        // Sixteen cases cover twelve directions, four of them twice: 12 gives y + x, the same as
        // 0.
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h == 12 || h == 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }
}
