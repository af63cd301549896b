using Vexmoor.Platform;
using Raylib = Raylib_cs.Raylib;

namespace Vexmoor.Desktop;

/// <summary>
/// The interface's two typefaces, rasterised at each pixel size asked for, with Latin-1 and the typographic marks the
/// texts use, so Portuguese accents draw as letters and not as '?': a readable sans (Lato) for body text, buttons and
/// the HUD, and a display serif (EB Garamond) for titles. Both are under the SIL Open Font License (content/fonts/).
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string BodyFontPath = "fonts/Lato-Regular.ttf";
    public const string TitleFontPath = "fonts/EBGaramond12-Regular.ttf";

    /// <summary>The sizes the interface uses; loaded up front.</summary>
    public static readonly int[] InterfaceSizes = { 16, 20, 24, 32 };

    private readonly Face body, title;

    public FontLibrary(ContentPaths content)
    {
        body = new Face(content, BodyFontPath, Codepoints);
        // Without the few marks taller than the serif's body (| ¦ þ), which titles do not use.
        title = new Face(content, TitleFontPath, Codepoints.Where(c => c is not (0x7C or 0xA6 or 0xFE)).ToArray());
        foreach (int size in InterfaceSizes) body.Get(size);
    }

    /// <summary>Printable ASCII, Latin-1 (U+00A0–U+00FF), dashes, quotes, ellipsis, bullet and the euro sign.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>The body font at a pixel size (clamped to 8–128), loaded the first time.</summary>
    public Raylib_cs.Font Get(int pixelSize) => body.Get(pixelSize);

    public Raylib_cs.Font Body(int pixelSize) => body.Get(pixelSize);

    public Raylib_cs.Font Title(int pixelSize) => title.Get(pixelSize);

    public Raylib_cs.Font Get(FontFace face, int pixelSize) => face == FontFace.Title ? title.Get(pixelSize) : body.Get(pixelSize);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC });
        return list.ToArray();
    }

    public void Dispose()
    {
        body.Dispose();
        title.Dispose();
    }

    private sealed class Face : IDisposable
    {
        private readonly Dictionary<int, Raylib_cs.Font> fonts = new();
        private readonly string? file;
        private readonly int[] codepoints;
        private bool reported;

        public Face(ContentPaths content, string contentPath, int[] codepoints)
        {
            this.codepoints = codepoints;
            var full = content.Resolve(contentPath);
            if (File.Exists(full)) file = full;
            else Log.Error($"Font file not found: {full}; its text falls back to the built-in ASCII font.");
        }

        public Raylib_cs.Font Get(int pixelSize)
        {
            pixelSize = Math.Clamp(pixelSize, 8, 128);
            if (fonts.TryGetValue(pixelSize, out var font)) return font;
            if (file is not null)
            {
                font = Raylib.LoadFontEx(file, pixelSize, codepoints, codepoints.Length);
                if (font.Texture.Id == 0 || font.GlyphCount == 0)
                {
                    if (!reported) Log.Error($"Font {file} could not be loaded at {pixelSize} px; using the built-in font.");
                    reported = true;
                    font = Raylib.GetFontDefault();
                }
                else Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            }
            else font = Raylib.GetFontDefault();
            fonts[pixelSize] = font;
            return font;
        }

        public void Dispose()
        {
            var builtIn = Raylib.GetFontDefault();
            foreach (var f in fonts.Values)
                if (f.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(f);
            fonts.Clear();
        }
    }
}
