namespace Vexmoor.Platform;

/// <summary>
/// Breaks text into lines: at every line feed, and, when wrapping, before the first word that would pass the
/// width (a word wider than the whole line is cut between characters). Spaces at a wrap are dropped.
/// </summary>
public static class TextLayout
{
    public static void Break(string text, float maxWidth, float fontSize, bool wrap, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        text ??= "";
        int i = 0;
        while (true)
        {
            int end = text.IndexOf('\n', i);
            if (end < 0) end = text.Length;
            int paragraphEnd = end > i && text[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(text, i, paragraphEnd, wrap ? maxWidth : float.PositiveInfinity, fontSize, measurer, lines);
            if (end >= text.Length) break;
            i = end + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float maxWidth, float size, ITextMeasurer m, List<TextLine> lines)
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
                int wordEnd = text.IndexOf(' ', k, end - k);
                if (wordEnd < 0) wordEnd = end;
                if (wordEnd > lineStart && Width(text, lineStart, TrimEnd(text, lineStart, wordEnd), size, m) > maxWidth) break;
                fitEnd = wordEnd;
                if (wordEnd >= end) break;
                k = wordEnd + 1;
            }
            if (fitEnd <= lineStart)
            {
                // Not even the first word fits: cut it where the width runs out (at least one character).
                int wordEnd = text.IndexOf(' ', lineStart, end - lineStart);
                if (wordEnd < 0) wordEnd = end;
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

    private static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    private static float Width(string text, int start, int end, float size, ITextMeasurer m) =>
        m.MeasureWidth(text.AsSpan(start, end - start), size);
}
