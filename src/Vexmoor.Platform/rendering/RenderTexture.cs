namespace Vexmoor.Platform;

/// <summary>
/// A texture filled at run time: a camera whose target it is draws into it, or a producer such as a video player
/// writes frames into it with <see cref="WritePixels"/>. Materials and interface images show it like any texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? pixels;

    public RenderTexture(int width, int height, string name = "RenderTexture")
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Render texture '{name}' must be at least 1×1, not {width}×{height}.");
        Width = width;
        Height = height;
        Filter = TextureFilter.Bilinear;
        Wrap = TextureWrap.Clamp;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Whether a producer has written pixels (which the renderer then shows until a camera draws over them).</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>The last frame written, RGBA rows from the top; empty if none was.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Replaces the picture with RGBA bytes, rows from the top; no allocation after the first frame.</summary>
    public void WritePixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"Render texture '{Name}' takes {Width * Height * 4} bytes ({Width}×{Height} RGBA), not {rgba.Length}.", nameof(rgba));
        pixels ??= new byte[rgba.Length];
        rgba.CopyTo(pixels);
        Version++;
    }

    /// <summary>Fills the picture with one colour (a blank screen).</summary>
    public void Fill(Color c)
    {
        pixels ??= new byte[Width * Height * 4];
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
        Version++;
    }
}
