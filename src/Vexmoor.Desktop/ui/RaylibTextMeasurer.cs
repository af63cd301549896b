using Raylib_cs;
using Vexmoor.Platform;

namespace Vexmoor.Desktop;

/// <summary>
/// Measures text with the glyph advances of the interface font at the pixel size it is drawn in (the font library
/// rasterises each size once), the way raylib's text drawing advances, without building a string per measurement.
/// </summary>
public sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary fonts;
    private readonly uint builtInTexture;

    public RaylibTextMeasurer(FontLibrary fonts)
    {
        this.fonts = fonts;
        builtInTexture = Raylib.GetFontDefault().Texture.Id;
    }

    /// <summary>The font a run of this pixel size is drawn in.</summary>
    public Font FontFor(float fontSize, FontFace face = FontFace.Body) => fonts.Get(face, (int)MathF.Round(fontSize));

    /// <summary>Space between characters: none for the TrueType font; raylib's own for its built-in one.</summary>
    public float Spacing(Font font, float fontSize) => font.Texture.Id == builtInTexture ? fontSize / 10f : 0f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => MeasureWidth(text, fontSize, FontFace.Body);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontFace face)
    {
        var font = FontFor(fontSize, face);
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
        return advance * scale + (count - 1) * Spacing(font, fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
