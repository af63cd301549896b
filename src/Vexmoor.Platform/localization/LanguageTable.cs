/*
 * Turns the bytes of one JSON language file into a checked table whose properties have no setters.
 * Both Load overloads read the bytes, then hand them to Parse, which opens the document and passes
 * its root to FromJson for checking property by property. Read failures that JsonFile.ReadFailure
 * recognises, and faults in the content, surface as LocalizationFileException carrying the source
 * and a JSON path. Localizer loads tables here and also calls the constructor directly when it
 * merges extra terms into a language.
 */
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// One language's term table, read from a JSON file:
/// <c>{ "code": "pt-BR", "name": "Português (Brasil)", "rightToLeft": false, "enabled": true, "terms": { "DoorLocked": "..." } }</c>.
/// "rightToLeft" and "enabled" may be left out (false and true).
/// </summary>
public sealed class LanguageTable
{
    /// <summary>
    /// Keeps the given dictionary itself, not a copy, so a caller that changes it later changes the
    /// table, and its comparer decides how Terms matches keys.
    /// </summary>
    public LanguageTable(string code, string name, bool rightToLeft, bool enabled, IReadOnlyDictionary<string, string> terms, string source = "")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(code);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(terms);
        Code = code;
        Name = name;
        RightToLeft = rightToLeft;
        Enabled = enabled;
        Terms = terms;
        Source = source;
    }

    public string Code { get; }
    public string Name { get; }
    public bool RightToLeft { get; }
    public bool Enabled { get; }
    public IReadOnlyDictionary<string, string> Terms { get; }

    /// <summary>The file the table came from, for messages; empty for tables built in code.</summary>
    public string Source { get; }

    /// <exception cref="LocalizationFileException">The file cannot be read or is not a valid table.</exception>
    public static LanguageTable Load(string filePath)
    {
        byte[] bytes;
        // The filter converts only exceptions for which ReadFailure returns a reason; when it
        // returns null, the exception travels on with its own type.
        try { bytes = ContentFileReader.ReadAll(filePath, filePath, ContentPaths.MaxJsonBytes); }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            throw new LocalizationFileException(filePath, "$", reason, e);
        }
        return Parse(bytes, filePath);
    }

    /// <summary>A table from the content folder ("localization/en.json").</summary>
    /// <exception cref="LocalizationFileException">The file is refused, cannot be read or is not a valid table.</exception>
    public static LanguageTable Load(ContentPaths content, string contentPath)
    {
        byte[] bytes;
        try { bytes = content.ReadBytes(contentPath, ContentPaths.MaxJsonBytes); }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            throw new LocalizationFileException(contentPath, "$", reason, e);
        }
        return Parse(bytes, contentPath);
    }

    /// <exception cref="LocalizationFileException">The text is not a valid table; <paramref name="source"/> names it.</exception>
    public static LanguageTable Parse(ReadOnlyMemory<byte> json, string source)
    {
        // Disposing the document on return is harmless to the table, because GetString and the
        // property names yield separate strings.
        using var doc = JsonSyntax.Parse(json, (path, problem, inner) => new LocalizationFileException(source, path, problem, inner));
        return FromJson(doc.RootElement, source);
    }

    /// <summary>
    /// Properties may come in any order, since the required ones are checked only after the loop. A
    /// misspelt name such as "rightToleft" is refused rather than silently leaving the default.
    /// </summary>
    private static LanguageTable FromJson(JsonElement root, string source)
    {
        LocalizationFileException Fault(string path, string problem) => new(source, path, problem);

        if (root.ValueKind != JsonValueKind.Object) throw Fault("$", "expected an object");
        string? code = null, name = null;
        bool rightToLeft = false, enabled = true;
        Dictionary<string, string>? terms = null;

        foreach (var p in root.EnumerateObject())
        {
            var path = "$" + JsonSyntax.Member(p.Name);
            switch (p.Name)
            {
                case "code": code = NonEmptyString(p.Value, path, Fault); break;
                case "name": name = NonEmptyString(p.Value, path, Fault); break;
                case "rightToLeft": rightToLeft = Bool(p.Value, path, Fault); break;
                case "enabled": enabled = Bool(p.Value, path, Fault); break;
                case "terms":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fault(path, "expected an object of term texts");
                    // Ordinal keys are case-sensitive: "DoorLocked" and "doorLocked" are two
                    // terms.
                    terms = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var t in p.Value.EnumerateObject())
                    {
                        var termPath = "$.terms" + JsonSyntax.Member(t.Name);
                        // Localizer.Translate returns null for an empty term, so text under such a
                        // key could never be shown.
                        if (t.Name.Length == 0) throw Fault(termPath, "empty term key");
                        // Null and numbers are refused, but an empty string is accepted as a
                        // term's text, unlike code and name.
                        if (t.Value.ValueKind != JsonValueKind.String) throw Fault(termPath, $"expected a string, found {t.Value.ValueKind}");
                        // EnumerateObject yields repeated names separately, so TryAdd catches the
                        // second one instead of letting it replace the first.
                        if (!terms.TryAdd(t.Name, t.Value.GetString()!)) throw Fault(termPath, "term appears twice");
                    }
                    break;
                default: throw Fault(path, "unknown property (expected code, name, rightToLeft, enabled, terms)");
            }
        }
        // Null here means the property never appeared, as a present but unsuitable value has
        // already thrown. An empty "terms" object passes and gives a table without terms.
        if (code is null) throw Fault("$.code", "missing");
        if (name is null) throw Fault("$.name", "missing");
        if (terms is null) throw Fault("$.terms", "missing");
        return new LanguageTable(code, name, rightToLeft, enabled, terms, source);
    }

    /// <summary>
    /// The kind is tested first because GetString throws on a number or an object; JSON null and a
    /// blank such as "  " end in the fault.
    /// </summary>
    private static string NonEmptyString(JsonElement v, string path, Func<string, string, LocalizationFileException> fault) =>
        v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()) ? v.GetString()! : throw fault(path, "expected a non-empty string");

    /// <summary>
    /// Only the JSON literals count: the string "true" and the number 1 are refused.
    /// </summary>
    private static bool Bool(JsonElement v, string path, Func<string, string, LocalizationFileException> fault) =>
        v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw fault(path, "expected true or false"),
        };
}
