namespace Vexmoor.Platform;

/// <summary>
/// Breaks text into lines: at every line feed, and, when wrapping, before the first word that would pass the
/// width (a word wider than the whole line is cut between characters). Spaces at a wrap are dropped.
/// </summary>
public static class TextLayout
{
    public static void Break(string text, float maxWidth, float fontSize, bool wrap, ITextMeasurer measurer, List<TextLine> lines) =>
        Break((text ?? "").AsSpan(), maxWidth, fontSize, wrap, measurer, lines);

    public static void Break(ReadOnlySpan<char> text, float maxWidth, float fontSize, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        int i = 0;
        while (true)
        {
            int end = IndexOf(text, '\n', i, text.Length);
            int paragraphEnd = end > i && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, i, paragraphEnd, wrap ? maxWidth : float.PositiveInfinity, fontSize, measurer, lines);
            if (end >= text.Length) break;
            i = end + 1;
        }
    }

    private static void BreakParagraph(ReadOnlySpan<char> text, int start, int end, float maxWidth, float size, ITextMeasurer m, List<TextLine> lines)
    {
        if (start >= end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            int fitEnd = -1;
            int k = lineStart;
            while (true)
            {
                int wordEnd = IndexOf(text, ' ', k, end);
                if (wordEnd > lineStart && Width(text, lineStart, TrimEnd(text, lineStart, wordEnd), size, m) > maxWidth) break;
                fitEnd = wordEnd;
                if (wordEnd >= end) break;
                k = wordEnd + 1;
            }
            if (fitEnd <= lineStart)
            {
                // Not even the first word fits: cut it where the width runs out (at least one character).
                int wordEnd = IndexOf(text, ' ', lineStart, end);
                int c = lineStart + 1;
                while (c < wordEnd && Width(text, lineStart, c + 1, size, m) <= maxWidth) c++;
                fitEnd = c;
            }
            int trimmed = TrimEnd(text, lineStart, fitEnd);
            lines.Add(new TextLine(lineStart, trimmed - lineStart, Width(text, lineStart, trimmed, size, m)));
            lineStart = fitEnd;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>The first <paramref name="c"/> in [start, end), or end when there is none.</summary>
    private static int IndexOf(ReadOnlySpan<char> text, char c, int start, int end)
    {
        int at = text[start..end].IndexOf(c);
        return at < 0 ? end : start + at;
    }

    private static int TrimEnd(ReadOnlySpan<char> text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    private static float Width(ReadOnlySpan<char> text, int start, int end, float size, ITextMeasurer m) =>
        m.MeasureWidth(text[start..end], size);
}
