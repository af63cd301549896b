using System.Text;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>Parsing of authored JSON content whose syntax errors are reported with the JSON path where reading stopped.</summary>
internal static class JsonSyntax
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>What is wrong with a string or a key that cannot be read as text.</summary>
    public const string InvalidText = "text that is not valid Unicode (a lone surrogate escape or bad UTF-8)";

    /// <summary>
    /// Parses the text, or throws what <paramref name="fault"/> makes of the path and problem: for malformed JSON,
    /// nesting deeper than the parser's limit, and any string or key that is not valid text.
    /// </summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, Func<string, string, Exception?, Exception> fault)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw fault(Locate(json.Span), $"invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {Reason(e.Message)}", e);
        }
        if (FindInvalidText(json.Span, doc) is { } bad)
        {
            doc.Dispose();
            throw fault(bad, InvalidText, null);
        }
        return doc;
    }

    /// <summary>
    /// The path of the first string or key of a parsed document that is not valid text, or null. The document is only
    /// walked when its bytes could hold such a string: bad UTF-8, or an escape that might be a lone surrogate.
    /// </summary>
    public static string? FindInvalidText(ReadOnlySpan<byte> json, JsonDocument doc) =>
        System.Text.Unicode.Utf8.IsValid(json) && json.IndexOf("\\u"u8) < 0 ? null : FindInvalidText(doc.RootElement, "$");

    /// <summary>
    /// The path of the first string or key that cannot be turned into text, or null. Run once after parsing, so the
    /// readers can take every string as it is.
    /// </summary>
    public static string? FindInvalidText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Readable(e) ? null : path;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    if (FindInvalidText(item, $"{path}[{i++}]") is { } bad) return bad;
                return null;
            case JsonValueKind.Object:
                int index = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return $"{path}: key {index + 1}"; }
                    if (FindInvalidText(p.Value, path + Member(name)) is { } bad) return bad;
                    index++;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool Readable(JsonElement e)
    {
        try
        {
            e.GetString();
            return true;
        }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The parser's message without its own 0-based place ("LineNumber: 3 | BytePositionInLine: 4.").</summary>
    public static string Reason(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at < 0) at = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd();
    }

    /// <summary>Reads up to the first syntax error and gives the path of the last value or property reached.</summary>
    public static string Locate(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var stack = new List<(bool Array, int Index, string? Name)>();
        void ValueStarts()
        {
            if (stack.Count > 0 && stack[^1].Array) stack[^1] = stack[^1] with { Index = stack[^1].Index + 1 };
        }
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        string name;
                        try { name = reader.GetString()!; }
                        catch (InvalidOperationException) { name = "?"; }
                        stack[^1] = stack[^1] with { Name = name };
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        ValueStarts();
                        stack.Add((reader.TokenType == JsonTokenType.StartArray, -1, null));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        break;
                    default:
                        ValueStarts();
                        break;
                }
            }
        }
        catch (JsonException) { }

        var path = new StringBuilder("$");
        foreach (var (array, index, name) in stack)
        {
            if (array && index >= 0) path.Append('[').Append(index).Append(']');
            else if (!array && name is not null) path.Append(Member(name));
        }
        return path.ToString();
    }

    public static string Member(string name) =>
        name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_')
            ? "." + name
            : "['" + ContentPathException.Printable(name.Replace("'", "\\'")) + "']";
}
