namespace Vexmoor.Platform;

/// <summary>
/// A picture for image widgets: either a PNG under content/ (by its content path) or pixels made by code.
/// The backend loads and caches the texture; <see cref="Version"/> tells it when generated pixels changed.
/// </summary>
public sealed class Sprite
{
    public string Name { get; set; } = "Sprite";

    /// <summary>Content path of the picture file (for instance "textures/ui/slot.png"); null for generated pixels.</summary>
    public string? Path { get; set; }

    /// <summary>Size in pixels; 0 when unknown until the backend loads the file.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>RGBA bytes, row by row from the top, for a generated picture.</summary>
    public byte[]? Pixels { get; private set; }

    public int Version { get; private set; }

    public static Sprite FromFile(string contentPath, string? name = null) =>
        new() { Path = contentPath, Name = name ?? System.IO.Path.GetFileNameWithoutExtension(contentPath) };

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        var s = new Sprite { Name = name };
        s.SetPixels(width, height, rgba);
        return s;
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{Name}': {rgba.Length} bytes do not make a {width}×{height} RGBA picture.");
        Width = width;
        Height = height;
        Pixels = rgba;
        Version++;
    }

    public override string ToString() => Name;
}
