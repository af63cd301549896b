using System.Globalization;
using System.Text;

namespace Vexmoor.Platform;

/// <summary>
/// Turns right-to-left text from logical order into the left-to-right visual order a plain text renderer draws:
/// each line's runs are reversed, right-to-left runs are reversed character by character (combining marks stay
/// with their base, brackets are mirrored), and left-to-right runs (Latin words, numbers) keep their own order.
/// Letter shaping (joined Arabic forms) is the font renderer's concern and is not done here.
/// </summary>
public static class RightToLeftText
{
    public static string Fix(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return text;
        var result = new StringBuilder(text.Length);
        var lineStart = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', lineStart);
            var end = newline < 0 ? text.Length : newline;
            FixLine(text.AsSpan(lineStart, end - lineStart).ToString(), result);
            if (newline < 0) break;
            result.Append('\n');
            lineStart = newline + 1;
        }
        return result.ToString();
    }

    private enum Dir : byte { Left, Right, Neutral }

    private static void FixLine(string line, StringBuilder into)
    {
        if (line.Length == 0) return;
        var elements = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext()) elements.Add(e.GetTextElement());

        var dirs = new Dir[elements.Count];
        for (var i = 0; i < dirs.Length; i++) dirs[i] = Classify(elements[i]);

        // Neutrals between two left-to-right neighbours join them ("abc def" stays one run); all others
        // take the paragraph's right-to-left direction.
        for (var i = 0; i < dirs.Length; i++)
        {
            if (dirs[i] != Dir.Neutral) continue;
            var j = i;
            while (j < dirs.Length && dirs[j] == Dir.Neutral) j++;
            var before = i > 0 ? dirs[i - 1] : Dir.Right;
            var after = j < dirs.Length ? dirs[j] : Dir.Right;
            var resolved = before == Dir.Left && after == Dir.Left ? Dir.Left : Dir.Right;
            for (var k = i; k < j; k++) dirs[k] = resolved;
            i = j - 1;
        }

        var runEnd = elements.Count;
        while (runEnd > 0)
        {
            var runStart = runEnd - 1;
            while (runStart > 0 && dirs[runStart - 1] == dirs[runEnd - 1]) runStart--;
            if (dirs[runStart] == Dir.Left)
                for (var i = runStart; i < runEnd; i++) into.Append(elements[i]);
            else
                for (var i = runEnd - 1; i >= runStart; i--) into.Append(Mirror(elements[i]));
            runEnd = runStart;
        }
    }

    private static Dir Classify(string element)
    {
        var rune = Rune.GetRuneAt(element, 0);
        var c = rune.Value;
        if (c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
            return Rune.IsDigit(rune) ? Dir.Left : Dir.Right; // Arabic-Indic digits still read left to right
        return Rune.IsLetterOrDigit(rune) ? Dir.Left : Dir.Neutral;
    }

    private static string Mirror(string element) => element switch
    {
        "(" => ")", ")" => "(",
        "[" => "]", "]" => "[",
        "{" => "}", "}" => "{",
        "<" => ">", ">" => "<",
        "«" => "»", "»" => "«",
        _ => element,
    };
}
