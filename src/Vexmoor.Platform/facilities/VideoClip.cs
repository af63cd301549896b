using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// A video: frames of one size laid out left to right, top to bottom on a sheet picture, shown at a fixed frame rate,
/// with an optional sound played alongside. Its file (<c>*.video.json</c>) names the sheet and the sound:
/// <code>{ "frameRate": 10, "frameSize": [160, 120], "frameCount": 120, "sheet": "videos/x.png", "sound": "sounds/x.sound.json" }</code>
/// </summary>
public sealed class VideoClip
{
    public const string FileSuffix = ".video.json";

    private static readonly string[] FileKeys = { "name", "frameRate", "frameSize", "frameCount", "sheet", "sound" };

    public VideoClip(string name, Texture2D sheet, int frameWidth, int frameHeight, int frameCount, float frameRate, SoundClip? sound = null)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        if (frameWidth <= 0 || frameHeight <= 0)
            throw new ArgumentException($"Video '{name}': frames must be at least 1×1, not {frameWidth}×{frameHeight}.");
        if (frameWidth > sheet.Width || frameHeight > sheet.Height)
            throw new ArgumentException($"Video '{name}': {frameWidth}×{frameHeight} frames do not fit its {sheet.Width}×{sheet.Height} sheet.");
        if (!(frameRate > 0f) || !float.IsFinite(frameRate))
            throw new ArgumentException($"Video '{name}': the frame rate must be above 0, not {frameRate}.");
        int columns = sheet.Width / frameWidth, capacity = columns * (sheet.Height / frameHeight);
        if (frameCount <= 0 || frameCount > capacity)
            throw new ArgumentException($"Video '{name}': {frameCount} frames, but its sheet holds 1 to {capacity} of {frameWidth}×{frameHeight}.");
        Name = name;
        Sheet = sheet;
        Width = frameWidth;
        Height = frameHeight;
        FrameCount = frameCount;
        FrameRate = frameRate;
        Sound = sound;
        Columns = columns;
    }

    public string Name { get; }

    /// <summary>The picture holding every frame.</summary>
    public Texture2D Sheet { get; }

    /// <summary>Size of one frame in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    public int FrameCount { get; }

    /// <summary>Frames per second.</summary>
    public float FrameRate { get; }

    /// <summary>Played with the picture from its start; may be shorter or longer than the picture.</summary>
    public SoundClip? Sound { get; }

    /// <summary>Frames per row of the sheet.</summary>
    public int Columns { get; }

    /// <summary>Seconds the picture lasts: every frame shown for 1 / <see cref="FrameRate"/>.</summary>
    public float Length => FrameCount / FrameRate;

    /// <summary>The frame shown at a time from the start (the last one from the end on).</summary>
    public int FrameAt(double seconds) => seconds <= 0 ? 0 : (int)Math.Min(FrameCount - 1, Math.Floor(seconds * FrameRate + 1e-6));

    /// <summary>
    /// Copies a frame into RGBA bytes (rows from the top) of a picture of the given size, scaled to fill it by taking
    /// the nearest pixel.
    /// </summary>
    public void CopyFrame(int index, Span<byte> rgba, int width, int height)
    {
        if ((uint)index >= (uint)FrameCount) throw new ArgumentOutOfRangeException(nameof(index), $"Video '{Name}' has frames 0 to {FrameCount - 1}, not {index}.");
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Video '{Name}': a {width}×{height} picture takes {Math.Max(0, width * height * 4)} bytes, not {rgba.Length}.", nameof(rgba));
        var src = Sheet.Pixels;
        int sheetRow = Sheet.Width * 4;
        int x0 = index % Columns * Width, y0 = index / Columns * Height;
        if (width == Width && height == Height)
        {
            for (int y = 0; y < height; y++)
                src.AsSpan((y0 + y) * sheetRow + x0 * 4, Width * 4).CopyTo(rgba.Slice(y * width * 4, width * 4));
            return;
        }
        for (int y = 0; y < height; y++)
        {
            int sy = y0 + y * Height / height;
            int rowStart = sy * sheetRow;
            for (int x = 0; x < width; x++)
            {
                int s = rowStart + (x0 + x * Width / width) * 4, d = (y * width + x) * 4;
                rgba[d] = src[s];
                rgba[d + 1] = src[s + 1];
                rgba[d + 2] = src[s + 2];
                rgba[d + 3] = src[s + 3];
            }
        }
    }

    public override string ToString() => $"{Name} ({FrameCount} frames of {Width}×{Height} at {FrameRate:0.##} fps)";

    /// <summary>Reads a <c>*.video.json</c> file; every bad key or value is reported with the file and its JSON path.</summary>
    internal static VideoClip Load(AssetLoadContext ctx)
    {
        var file = ctx.ContentPath;
        using var doc = JsonFile.Read(ctx.Store.Content, file);
        var p = JsonFile.Properties(doc.RootElement, file, "$", "a video clip", FileKeys);
        foreach (var key in new[] { "frameRate", "frameSize", "frameCount", "sheet" })
            if (!p.ContainsKey(key)) throw new SceneFileException(file, "$", $"a video clip needs \"{key}\"");

        string name = p.TryGetValue("name", out var n) ? Text(n, file, "$.name") : Path.GetFileName(file)[..^FileSuffix.Length];
        float rate = Number(p["frameRate"], file, "$.frameRate");
        if (!(rate > 0f) || rate > 240f) throw new SceneFileException(file, "$.frameRate", $"{rate} is outside 0…240 frames per second");
        var size = p["frameSize"];
        if (size.ValueKind != JsonValueKind.Array || size.GetArrayLength() != 2)
            throw new SceneFileException(file, "$.frameSize", $"expected [width, height], got {JsonFile.Describe(size)}");
        int w = Whole(size[0], file, "$.frameSize[0]", 1, 4096), h = Whole(size[1], file, "$.frameSize[1]", 1, 4096);
        int count = Whole(p["frameCount"], file, "$.frameCount", 1, 1_000_000);

        var sheetPath = Text(p["sheet"], file, "$.sheet");
        var sheet = LoadPart<Texture2D>(ctx, sheetPath, file, "$.sheet");
        SoundClip? sound = null;
        if (p.TryGetValue("sound", out var s) && s.ValueKind != JsonValueKind.Null)
            sound = LoadPart<SoundClip>(ctx, Text(s, file, "$.sound"), file, "$.sound");

        int capacity = w <= sheet.Width && h <= sheet.Height ? sheet.Width / w * (sheet.Height / h) : 0;
        if (capacity == 0)
            throw new SceneFileException(file, "$.frameSize", $"{w}×{h} frames do not fit the {sheet.Width}×{sheet.Height} sheet '{sheetPath}'");
        if (count > capacity)
            throw new SceneFileException(file, "$.frameCount", $"{count} frames, but the sheet '{sheetPath}' holds only {capacity} of {w}×{h}");
        return new VideoClip(name, sheet, w, h, count, rate, sound);
    }

    private static T LoadPart<T>(AssetLoadContext ctx, string path, string file, string at) where T : class
    {
        try
        {
            return ctx.Load<T>(path);
        }
        catch (FileNotFoundException)
        {
            throw new SceneFileException(file, at, $"content file '{path}' not found");
        }
        catch (Exception e) when (e is AssetLoadException or ContentPathException or ContentFileException)
        {
            throw new SceneFileException(file, at, e.Message, e);
        }
    }

    private static string Text(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneFileException(file, path, $"expected a string, got {JsonFile.Describe(e)}");

    private static float Number(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v)
            ? v
            : throw new SceneFileException(file, path, $"expected a number, got {JsonFile.Describe(e)}");

    private static int Whole(JsonElement e, string file, string path, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new SceneFileException(file, path, $"expected a whole number, got {JsonFile.Describe(e)}");
        if (v < min || v > max) throw new SceneFileException(file, path, $"{v} is outside {min}…{max}");
        return v;
    }
}
