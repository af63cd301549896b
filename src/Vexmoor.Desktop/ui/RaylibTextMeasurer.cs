using Raylib_cs;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>
/// Measures text with the glyph advances of the font the interface is drawn in, the way raylib's own text
/// drawing advances, without building a string per measurement.
/// </summary>
public sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    private readonly Font font;

    /// <param name="spacingPerPixel">Extra space between characters per pixel of font size (raylib draws its built-in font with 0.1).</param>
    public RaylibTextMeasurer(Font font, float spacingPerPixel)
    {
        this.font = font;
        SpacingPerPixel = spacingPerPixel;
    }

    public Font Font => font;

    public float SpacingPerPixel { get; }

    public float Spacing(float fontSize) => fontSize * SpacingPerPixel;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || font.BaseSize <= 0) return 0f;
        float scale = fontSize / font.BaseSize;
        float advance = 0f;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            int g = Raylib.GetGlyphIndex(font, codepoint);
            var glyph = font.Glyphs[g];
            advance += glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width + glyph.OffsetX;
            count++;
        }
        return advance * scale + (count - 1) * Spacing(fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
