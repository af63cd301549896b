using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>
/// sRGB colours as the linear values the shaders light with. Gamma 2 (squaring), as the shaders use for textures:
/// close to the sRGB curve and cheap enough to do per pixel on a software rasteriser.
/// </summary>
internal static class Linear
{
    public static float Channel(float c) => c <= 0f ? 0f : c * c;

    public static Vector3 Rgb(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B));

    public static Vector4 Rgba(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), c.A);

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
