using System.Text;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>Parsing of authored JSON content whose syntax errors are reported with the JSON path where reading stopped.</summary>
internal static class JsonSyntax
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses the text, or throws what <paramref name="fault"/> makes of the path and problem.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> json, Func<string, string, Exception, Exception> fault)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw fault(Locate(json.Span), $"invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}", e);
        }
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
                        stack[^1] = stack[^1] with { Name = reader.GetString() };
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
            : "['" + name.Replace("'", "\\'") + "']";
}
