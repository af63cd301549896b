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

    /// <summary>
    /// Reads and parses a content file. A missing, unreadable or refused file, malformed JSON and text that is not
    /// valid Unicode are all a <see cref="SceneFileException"/> naming the file and the place.
    /// </summary>
    public static JsonDocument Read(ContentPaths content, string contentPath)
    {
        byte[] bytes;
        try
        {
            bytes = content.ReadBytes(contentPath, ContentPaths.MaxJsonBytes);
        }
        catch (Exception e) when (ReadFailure(e) is { } reason)
        {
            throw new SceneFileException(contentPath, "$", reason, e);
        }
        return Parse(contentPath, bytes);
    }

    /// <summary>Why a content file could not be read, for the file's own error; null for an exception that is not about reading.</summary>
    public static string? ReadFailure(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => AssetLoadException.NotFound,
        ContentPathException p => p.Message,
        IOException or UnauthorizedAccessException => $"cannot be read: {e.Message}",
        _ => null,
    };

    public static JsonDocument Parse(string file, string text)
    {
        byte[] bytes;
        try { bytes = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(text); }
        catch (System.Text.EncoderFallbackException) { throw new SceneFileException(file, "$", JsonSyntax.InvalidText); }
        return Parse(file, bytes);
    }

    public static JsonDocument Parse(string file, ReadOnlyMemory<byte> bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            int column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new SceneFileException(file, line, column, "malformed JSON: " + JsonSyntax.Reason(e.Message), e);
        }
        if (JsonSyntax.FindInvalidText(bytes.Span, doc) is { } bad)
        {
            doc.Dispose();
            throw new SceneFileException(file, bad, JsonSyntax.InvalidText);
        }
        return doc;
    }

    public static string Prop(string path, string name) =>
        SimpleName().IsMatch(name) ? $"{path}.{name}" : $"{path}['{ContentPathException.Printable(name.Replace("'", "\\'"))}']";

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
