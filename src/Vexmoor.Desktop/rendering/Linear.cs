using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>sRGB colours as the linear values the shaders light with (the exact sRGB curve, as the shaders decode textures).</summary>
internal static class Linear
{
    public static float Channel(float c) =>
        c <= 0f ? 0f : c <= 0.04045f ? c / 12.92f : c <= 1f ? MathF.Pow((c + 0.055f) / 1.055f, 2.4f) : c * c; // brighter than white: emission

    public static Vector3 Rgb(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B));

    public static Vector4 Rgba(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), c.A);

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
