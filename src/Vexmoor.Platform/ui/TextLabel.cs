using System.Numerics;
using System.Runtime.InteropServices;

namespace Vexmoor.Platform;

/// <summary>
/// Text in a colour, aligned in its rectangle and wrapped to its width. Unlike images, labels let pointers through
/// unless <see cref="Graphic.RaycastTarget"/> is set. Lines are laid out again only when the
/// text, size, width or font change, so a steady label costs no allocation per frame.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly List<TextLine> lines = new();
    private readonly List<string> lineTexts = new();
    private bool lineTextsStale;
    // The characters the lines index and the draw commands point into.
    private ReadOnlyMemory<char> laid;
    private float laidSize = -1f, laidWidth = -1f;
    private bool laidWrap;
    private ITextMeasurer? laidMeasurer;
    private FacedMeasurer? faced;

    // The current text's characters: over the string last given, or over one of the two buffers SetText fills.
    private ReadOnlyMemory<char> source = "".AsMemory();
    // The string of the current text, made when first read after SetText.
    private string? text = "";
    // SetText writes into the buffer the latest layout does not read, so the draw list built last still shows its text.
    private char[]? charsA, charsB;

    public string Text
    {
        get => text ??= source.ToString();
        set
        {
            text = value ?? "";
            source = text.AsMemory();
        }
    }

    /// <summary>
    /// Sets the text from characters (formatted into a buffer of the caller's, say). An unchanged text changes
    /// nothing; a new one is copied into the label, which lays it out and draws it from there: a status line
    /// rewritten every few frames makes no garbage. <see cref="Text"/> makes its string when read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(source.Span)) return;
        ref var buffer = ref (MemoryMarshal.TryGetArray(laid, out var shown) && shown.Array == charsA ? ref charsB : ref charsA);
        // Twice the room the text needs: a line that grows a little later (a word added) still fits.
        if (buffer is null || buffer.Length < value.Length) buffer = new char[Math.Max(64, Math.Max(value.Length * 2, buffer?.Length * 2 ?? 0))];
        value.CopyTo(buffer);
        source = new ReadOnlyMemory<char>(buffer, 0, value.Length);
        text = null;
    }

    /// <summary>In canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>The readable sans (body, buttons, HUD) or the display serif (titles).</summary>
    public FontFace Face { get; set; } = FontFace.Body;

    public bool Wrap { get; set; } = true;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// A box behind each line of text in this colour, faded with the text (none while transparent): subtitles and
    /// captions stay readable over a bright picture.
    /// </summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>How far the background box reaches beyond a line's ends, in canvas units; boxes of lines meet edge to edge.</summary>
    public float BackgroundPadding { get; set; } = 10f;

    public TextLabel() => RaycastTarget = false;

    /// <summary>The lines of the latest layout pass, as strings made when first asked for.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (lineTextsStale)
            {
                lineTextsStale = false;
                lineTexts.Clear();
                foreach (var l in lines)
                    lineTexts.Add(l.Length == laid.Length && source.Equals(laid) ? Text : laid.Slice(l.Start, l.Length).ToString());
            }
            return lineTexts;
        }
    }

    internal override void Emit(UiDrawList list, float groupAlpha, float scale, ITextMeasurer measurer)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0f || source.IsEmpty) return;
        var b = ScreenBounds;
        float px = FontSize * scale;
        if (!(px > 0f)) return;
        if (Face != FontFace.Body)
        {
            if (faced is null || faced.Inner != measurer || faced.Face != Face) faced = new FacedMeasurer(measurer, Face);
            measurer = faced;
        }
        Relayout(b.Width, px, measurer);

        float lineHeight = measurer.LineHeight(px) * LineSpacing;
        float total = lineHeight * lines.Count;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => b.Y, 1 => b.Y + (b.Height - total) * 0.5f, _ => b.Bottom - total };
        var box = Background.WithAlpha(Background.A * groupAlpha * (Color.A * Tint.A));
        float pad = BackgroundPadding * scale;
        for (int i = 0; i < lines.Count; i++, y += lineHeight)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float x = column switch { 0 => b.X, 1 => b.X + (b.Width - line.Width) * 0.5f, _ => b.Right - line.Width };
            if (box.A > 0f)
                list.Add(UiDrawCommand.Quad(new UiBounds(x - pad, y, line.Width + 2f * pad, lineHeight), box, null, Vector2.Zero, Vector2.One));
            list.Add(UiDrawCommand.TextLine(new UiBounds(x, y, line.Width, lineHeight), color, laid.Slice(line.Start, line.Length), px, Face));
        }
    }

    private void Relayout(float width, float px, ITextMeasurer measurer)
    {
        if (laid.Equals(source) && laidSize == px && laidWidth == width && laidWrap == Wrap && laidMeasurer == measurer) return;
        laid = source;
        laidSize = px;
        laidWidth = width;
        laidWrap = Wrap;
        laidMeasurer = measurer;
        TextLayout.Break(laid.Span, width, px, Wrap, measurer, lines);
        lineTextsStale = true;
    }
}
