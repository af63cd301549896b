using StbImageSharp;

namespace Vexmoor.Platform;

/// <summary>
/// An image held in memory as 8-bit RGBA, row 0 at the top: loaded from a PNG (or another format the decoder knows)
/// or made by code. Change pixels, then call <see cref="Apply"/> so the renderer uploads them.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] pixels;

    public Texture2D(int width, int height, string name = "Texture")
        : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' must be at least 1×1, not {width}×{height}.");
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, byte[] rgba, string name)
        : base(name)
    {
        Width = width;
        Height = height;
        pixels = rgba;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Width × height × 4 bytes, RGBA, row by row from the top.</summary>
    public byte[] Pixels => pixels;

    /// <summary>Whether the renderer builds mipmaps (for textures seen at a distance and at grazing angles).</summary>
    public bool Mipmaps { get; set; } = true;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    /// <summary>Replaces every pixel (RGBA bytes, rows from the top) and marks the texture changed.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length)
            throw new ArgumentException($"Texture '{Name}' holds {pixels.Length} bytes ({Width}×{Height} RGBA), not {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(pixels);
        Apply();
    }

    /// <summary>Marks the pixels changed (after <see cref="SetPixel"/> or writes to <see cref="Pixels"/>).</summary>
    public void Apply() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(Color c, int size = 4, string? name = null)
    {
        var t = new Texture2D(size, size, name ?? $"Solid {c}");
        var (r, g, b, a) = c.ToBytes();
        for (int i = 0; i < t.pixels.Length; i += 4)
        {
            t.pixels[i] = r;
            t.pixels[i + 1] = g;
            t.pixels[i + 2] = b;
            t.pixels[i + 3] = a;
        }
        return t;
    }

    /// <summary>The widest and tallest picture decoded; a header claiming more is refused before any pixel is made.</summary>
    public const int MaxSize = 8192;

    /// <summary>Decodes an image file's bytes; <paramref name="sourceName"/> names it in errors.</summary>
    public static Texture2D Decode(byte[] fileBytes, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        ImageResult image;
        try
        {
            var (width, height) = DeclaredSize(fileBytes);
            if (width > MaxSize || height > MaxSize)
                throw new InvalidDataException($"Image '{sourceName}' is {width}×{height}; at most {MaxSize}×{MaxSize} is read.");
            image = ImageResult.FromMemory(fileBytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Image '{sourceName}' cannot be decoded: {e.Message}", e);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            throw new InvalidDataException($"Image '{sourceName}' decoded to no pixels ({image.Width}×{image.Height}).");
        return new Texture2D(image.Width, image.Height, image.Data, Path.GetFileNameWithoutExtension(sourceName));
    }

    // The size a file's header claims, read before decoding: a PNG's own header, else what the decoder reports.
    private static (long Width, long Height) DeclaredSize(byte[] bytes)
    {
        if (bytes.Length >= 24 && bytes.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10]))
            return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20)));
        var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        return info is { } i ? (i.Width, i.Height) : (0, 0);
    }

    /// <summary>Loads an image from the content folder ("textures/rock.png").</summary>
    /// <exception cref="AssetLoadException">The file is refused, missing, unreadable or not a picture.</exception>
    public static Texture2D Load(ContentPaths content, string contentPath)
    {
        byte[] bytes;
        try { bytes = content.ReadBytes(contentPath); }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason) { throw new AssetLoadException(contentPath, reason, e); }
        try { return Decode(bytes, contentPath); }
        catch (InvalidDataException e) { throw new AssetLoadException(contentPath, $"is not a readable picture ({e.InnerException?.Message ?? e.Message})", e); }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' ({Width}×{Height}).");
        return (y * Width + x) * 4;
    }
}
