using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vexmoor.Platform;

/// <summary>Reading content JSON: parsing with line/column errors, JSON paths, and strict object keys.</summary>
internal static partial class JsonFile
{
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and parses a content file; a missing file or malformed JSON is a <see cref="SceneFileException"/>.</summary>
    public static JsonDocument Read(ContentPaths content, string contentPath)
    {
        string text;
        try
        {
            text = content.ReadText(contentPath);
        }
        catch (FileNotFoundException)
        {
            throw new SceneFileException(contentPath, "$", "file not found");
        }
        return Parse(contentPath, text);
    }

    public static JsonDocument Parse(string file, string text)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            int column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new SceneFileException(file, line, column, "malformed JSON: " + TrimPlace(e.Message), e);
        }
    }

    // The parser's message ends with its own 0-based "LineNumber: | BytePositionInLine:"; ours is 1-based and in front.
    private static string TrimPlace(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at < 0) at = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd();
    }

    public static string Prop(string path, string name) =>
        SimpleName().IsMatch(name) ? $"{path}.{name}" : $"{path}['{name.Replace("'", "\\'")}']";

    public static string Index(string path, int index) => $"{path}[{index}]";

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex SimpleName();

    /// <summary>A short rendering of a value for error messages.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Shorten(JsonSerializer.Serialize(e.GetString())),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length > 60 ? s[..57] + "...\"" : s;

    /// <summary>
    /// The properties of an object, refusing duplicate keys and keys outside <paramref name="allowed"/>
    /// (a misspelt key must not be ignored silently).
    /// </summary>
    public static Dictionary<string, JsonElement> Properties(JsonElement obj, string file, string path, string what, params string[] allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new SceneFileException(file, path, $"expected {what} (a JSON object), got {Describe(obj)}");
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (allowed.Length > 0 && Array.IndexOf(allowed, p.Name) < 0)
                throw new SceneFileException(file, Prop(path, p.Name), $"unknown key '{p.Name}' in {what} (expected one of: {string.Join(", ", allowed)})");
            if (!result.TryAdd(p.Name, p.Value))
                throw new SceneFileException(file, Prop(path, p.Name), $"duplicate key '{p.Name}'");
        }
        return result;
    }

    /// <summary>Properties with only the duplicate check (keys are field names, checked by the caller).</summary>
    public static List<KeyValuePair<string, JsonElement>> Members(JsonElement obj, string file, string path, string what)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new SceneFileException(file, path, $"expected {what} (a JSON object), got {Describe(obj)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<KeyValuePair<string, JsonElement>>();
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new SceneFileException(file, Prop(path, p.Name), $"duplicate key '{p.Name}'");
            result.Add(new(p.Name, p.Value));
        }
        return result;
    }

    /// <summary>If the value is an object with exactly one key <paramref name="key"/> holding a string, that string.</summary>
    public static bool TrySingleKey(JsonElement e, string key, out JsonElement value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        int count = 0;
        foreach (var p in e.EnumerateObject())
        {
            count++;
            if (p.Name == key) value = p.Value;
        }
        return count == 1 && value.ValueKind != JsonValueKind.Undefined;
    }
}
