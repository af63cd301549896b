using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Persistent key/value store of ints, floats and strings, kept in memory and written to one JSON file
/// on <see cref="Flush"/>. Each key holds one value of one type; setting a key with another type replaces it.
/// </summary>
/// <remarks>
/// File layout: <c>{ "format": 1, "values": { "Key": { "type": "float", "value": 5 } } }</c>.
/// Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity", since JSON has no literal for them.
/// </remarks>
public sealed class PrefsStore
{
    public const string DefaultFileName = "prefs.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    /// <summary>Opens the store in the user's config folder (XDG_CONFIG_HOME, else ~/.config, on Linux).</summary>
    public PrefsStore() : this(DefaultFilePath()) { }

    /// <summary>Opens the store on the given file; a missing file is an empty store.</summary>
    public PrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when values were set or deleted since the last successful flush (or load).</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>Opens the temp file a flush writes to. Tests replace it to make writes fail part-way.</summary>
    internal Func<string, Stream> OpenTempFile { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096);

    public static string DefaultFilePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "Vexmoor", DefaultFileName);
    }

    public bool HasKey(string key) => values.ContainsKey(Check(key));

    /// <summary>The type stored under the key, or null when the key is absent.</summary>
    public PrefsValueKind? KindOf(string key) => values.TryGetValue(Check(key), out var e) ? e.Kind : null;

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(Check(key), out var e) && e.Kind == PrefsValueKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);
    public float GetFloat(string key, float defaultValue) =>
        values.TryGetValue(Check(key), out var e) && e.Kind == PrefsValueKind.Float ? e.Float : defaultValue;

    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(Check(key), out var e) && e.Kind == PrefsValueKind.String ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(PrefsValueKind.Int, value, 0f, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(PrefsValueKind.Float, 0, value, null));
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(PrefsValueKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(Check(key))) HasUnsavedChanges = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        HasUnsavedChanges = true;
    }

    /// <summary>
    /// Writes every value to the file atomically: a temp file in the same folder, flushed to disk, then renamed over
    /// the old file. On failure the old file is left as it was, the temp file is removed, an error is logged and
    /// false is returned; the values stay unsaved so a later flush can try again.
    /// </summary>
    public bool Flush()
    {
        if (unread && !CatchUpUnreadFile()) return false;
        var folder = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(folder, $"{Path.GetFileName(FilePath)}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(folder);
            var bytes = Serialize();
            using (var stream = OpenTempFile(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temp, FilePath, overwrite: true);
            SyncFolder(folder);
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            Log.Error($"Could not save preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        values[Check(key)] = entry;
        HasUnsavedChanges = true;
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case PrefsValueKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.Int);
                        break;
                    case PrefsValueKind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.Float)) w.WriteNumber("value", e.Float); // shortest round-trip form
                        else w.WriteString("value", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read preferences file {FilePath}: {e.Message}; using defaults.");
            unread = true;
            return;
        }

        try
        {
            Parse(bytes, values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            values.Clear();
            SetAside(e.Message);
        }
    }

    // The file existed but could not be read at start-up (locked, wrong owner). Writing now would replace every
    // value in it with only those set since, so it is read first and its values kept under the new ones.
    private bool unread;

    private bool CatchUpUnreadFile()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) { unread = false; return true; }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences not saved: the existing file {FilePath} still cannot be read ({e.Message}), and writing would lose its values.");
            return false;
        }
        var stored = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            Parse(bytes, stored);
            foreach (var (key, entry) in stored) values.TryAdd(key, entry);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            SetAside(e.Message);
        }
        unread = false;
        return true;
    }

    // A damaged file is kept for inspection instead of being overwritten by the next flush.
    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Log.Warning($"Preferences file {FilePath} is damaged ({reason}); using defaults, the file was moved to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences file {FilePath} is damaged ({reason}); using defaults, and it could not be moved aside ({e.Message}), so the next save replaces it.");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("$: expected an object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != FormatVersion)
            throw new FormatException($"$.format: expected {FormatVersion}");
        if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("$.values: expected an object");

        foreach (var item in list.EnumerateObject())
        {
            var where = "$.values" + JsonSyntax.Member(item.Name);
            var v = item.Value;
            if (v.ValueKind != JsonValueKind.Object
                || !v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !v.TryGetProperty("value", out var value))
                throw new FormatException($"{where}: expected {{ \"type\": ..., \"value\": ... }}");

            var entry = type.GetString() switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) =>
                    new Entry(PrefsValueKind.Int, i, 0f, null),
                "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) =>
                    new Entry(PrefsValueKind.Float, 0, f, null),
                "float" when value.ValueKind == JsonValueKind.String && ParseNonFinite(value.GetString()) is float nf =>
                    new Entry(PrefsValueKind.Float, 0, nf, null),
                "string" when value.ValueKind == JsonValueKind.String =>
                    new Entry(PrefsValueKind.String, 0, 0f, value.GetString()),
                _ => throw new FormatException($"{where}: bad {type.GetString()} value {value.GetRawText()}"),
            };
            if (!into.TryAdd(item.Name, entry)) throw new FormatException($"{where}: key appears twice");
        }
    }

    private static float? ParseNonFinite(string? text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename is atomic; syncing the folder also makes it durable across a power loss. Best effort.
    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            var fd = open(folder, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);

    private readonly record struct Entry(PrefsValueKind Kind, int Int, float Float, string? String);
}
