using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Persistent key/value store of ints, floats and strings, kept in memory and written to one JSON file
/// on <see cref="Flush"/>, on a timer after a change (<see cref="AutoFlushDelay"/>) and when disposed. Each key holds
/// one value of one type; setting a key with another type replaces it. Setting never touches the disk, so it is
/// cheap enough for every frame of a slider drag; the timer writes on a worker thread, outside the frame.
/// </summary>
/// <remarks>
/// File layout: <c>{ "format": 1, "values": { "Key": { "type": "float", "value": 5 } } }</c>.
/// Non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity", since JSON has no literal for them.
/// Keys and strings must be valid Unicode text (no lone surrogates): anything else could not be read back as it was.
/// </remarks>
public sealed class PrefsStore : IDisposable
{
    public const string DefaultFileName = "prefs.json";
    private const int FormatVersion = 1;

    // A temp file this old is left over from a flush that never finished (the game was killed).
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly object gate = new();       // values and the change count, shared with the timer's thread
    private readonly object writeGate = new();  // one flush at a time
    private readonly Logger log;
    private readonly Timer timer;
    private long changes;
    private long savedChanges;
    private bool flushScheduled;
    private bool disposed;

    /// <summary>Opens the store in the user's config folder (XDG_CONFIG_HOME, else ~/.config, on Linux).</summary>
    public PrefsStore() : this(DefaultFilePath()) { }

    /// <summary>Opens the store on the given file; a missing file is an empty store.</summary>
    public PrefsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        log = Log.Current;
        timer = new Timer(_ => FlushFromTimer(), null, Timeout.Infinite, Timeout.Infinite);
        RemoveStaleTempFiles();
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when values were set or deleted since the last successful flush (or load).</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return changes != savedChanges; }
    }

    /// <summary>
    /// How long after a change the values are written by themselves, on a worker thread; infinite (the default)
    /// writes only on <see cref="Flush"/> and <see cref="Dispose"/>. The engine's store uses a second.
    /// </summary>
    public TimeSpan AutoFlushDelay { get; set; } = Timeout.InfiniteTimeSpan;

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

    public bool HasKey(string key) => TryGet(key, out _);

    /// <summary>The type stored under the key, or null when the key is absent.</summary>
    public PrefsValueKind? KindOf(string key) => TryGet(key, out var e) ? e.Kind : null;

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) =>
        TryGet(key, out var e) && e.Kind == PrefsValueKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);
    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, out var e) && e.Kind == PrefsValueKind.Float ? e.Float : defaultValue;

    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) =>
        TryGet(key, out var e) && e.Kind == PrefsValueKind.String ? e.String! : defaultValue;

    /// <exception cref="ArgumentException">The key is not valid Unicode text.</exception>
    public void SetInt(string key, int value) => Set(key, new Entry(PrefsValueKind.Int, value, 0f, null));

    /// <exception cref="ArgumentException">The key is not valid Unicode text.</exception>
    public void SetFloat(string key, float value) => Set(key, new Entry(PrefsValueKind.Float, 0, value, null));

    /// <exception cref="ArgumentException">The key or the value is not valid Unicode text.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsValidText(value)) throw new ArgumentException($"The value for '{key}' holds a lone surrogate; it could not be stored as it is.", nameof(value));
        Set(key, new Entry(PrefsValueKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!values.Remove(Check(key))) return;
            changes++;
        }
        ScheduleFlush();
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            changes++;
        }
        ScheduleFlush();
    }

    /// <summary>
    /// Writes every value to the file atomically: a temp file in the same folder, flushed to disk, then renamed over
    /// the old file. On failure the old file is left as it was, the temp file is removed, an error is logged and
    /// false is returned; the values stay unsaved so a later flush can try again.
    /// </summary>
    public bool Flush() => Flush(Log.Current);

    /// <summary>Stops the timer and writes what is unsaved.</summary>
    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed) return;
            disposed = true;
            timer.Dispose();
        }
        if (HasUnsavedChanges) Flush();
    }

    private bool Flush(Logger report)
    {
        lock (writeGate)
        {
            Dictionary<string, Entry> snapshot;
            long version;
            lock (gate)
            {
                if (unread && !CatchUpUnreadFile(report)) return false;
                snapshot = new Dictionary<string, Entry>(values, StringComparer.Ordinal);
                version = changes;
            }
            var folder = Path.GetDirectoryName(FilePath)!;
            var temp = Path.Combine(folder, $"{Path.GetFileName(FilePath)}{TempMark}{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                Directory.CreateDirectory(folder);
                var bytes = Serialize(snapshot);
                using (var stream = OpenTempFile(temp))
                {
                    stream.Write(bytes);
                    if (stream is FileStream file) file.Flush(flushToDisk: true);
                    else stream.Flush();
                }
                File.Move(temp, FilePath, overwrite: true);
                SyncFolder(folder);
                lock (gate) savedChanges = Math.Max(savedChanges, version);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                TryDelete(temp);
                report.Write(LogLevel.Error, $"Could not save preferences to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        Check(key);
        lock (gate)
        {
            values[key] = entry;
            changes++;
        }
        ScheduleFlush();
    }

    private void ScheduleFlush()
    {
        var delay = AutoFlushDelay;
        if (delay == Timeout.InfiniteTimeSpan || delay < TimeSpan.Zero) return;
        lock (gate)
        {
            if (flushScheduled || disposed) return;
            flushScheduled = true;
        }
        // Counted from the first unsaved change, so a value set every frame is still written within the delay.
        try { timer.Change(delay, Timeout.InfiniteTimeSpan); }
        catch (ObjectDisposedException) { }
    }

    private void FlushFromTimer()
    {
        lock (gate) flushScheduled = false;
        lock (writeGate)
        {
            if (disposed || !HasUnsavedChanges) return;
            Flush(log);
        }
    }

    private bool TryGet(string key, out Entry entry)
    {
        Check(key);
        lock (gate) return values.TryGetValue(key, out entry);
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidText(key)) throw new ArgumentException("A preferences key holds a lone surrogate; it could not be stored as it is.", nameof(key));
        return key;
    }

    /// <summary>Whether every surrogate in the text is one half of a pair (so it can be written as UTF-8 and read back).</summary>
    private static bool IsValidText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (!char.IsHighSurrogate(s[i]) || i + 1 == s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
            i++;
        }
        return true;
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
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

    private const string TempMark = ".tmp-";
    private const long MaxFileBytes = 16L << 20;

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = ReadFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Could not read preferences file {FilePath}: {e.Message}; using defaults.");
            unread = true;
            return;
        }
        Read(bytes, values, log);
    }

    // The file existed but could not be read at start-up (locked, wrong owner). Writing now would replace every
    // value in it with only those set since, so it is read first and its values kept under the new ones.
    private bool unread;

    private bool CatchUpUnreadFile(Logger report)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) { unread = false; return true; }
            bytes = ReadFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Write(LogLevel.Error, $"Preferences not saved: the existing file {FilePath} still cannot be read ({e.Message}), and writing would lose its values.");
            return false;
        }
        var stored = new Dictionary<string, Entry>(StringComparer.Ordinal);
        Read(bytes, stored, report);
        foreach (var (key, entry) in stored) values.TryAdd(key, entry);
        unread = false;
        return true;
    }

    // Through the usual file API, so a store another process holds open exclusively is seen as unreadable.
    private byte[] ReadFile()
    {
        using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes) throw new IOException($"the file is larger than {MaxFileBytes} bytes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads the file's values into <paramref name="into"/>. A file that is not a store at all is set aside whole; a
    /// store with some bad entries keeps its good ones, and is set aside too, so that nothing of it is lost unseen.
    /// </summary>
    private void Read(byte[] bytes, Dictionary<string, Entry> into, Logger report)
    {
        var found = new Dictionary<string, Entry>(StringComparer.Ordinal);
        List<string> problems;
        try
        {
            problems = Parse(bytes, found);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            SetAside(e.Message, kept: 0, report);
            return;
        }
        foreach (var (key, entry) in found) into[key] = entry;
        if (problems.Count == 0) return;
        SetAside(string.Join("; ", problems), found.Count, report);
        // The good values are no longer on disk under the store's own name: the next flush writes them back.
        lock (gate) changes++;
    }

    // A damaged file is kept for inspection instead of being overwritten by the next flush.
    private void SetAside(string reason, int kept, Logger report)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        var using_ = kept == 0 ? "using defaults" : $"its {kept} good value(s) are kept";
        try
        {
            File.Move(FilePath, aside);
            report.Write(LogLevel.Warning, $"Preferences file {FilePath} is damaged ({reason}); {using_}, the file was moved to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Write(LogLevel.Warning, $"Preferences file {FilePath} is damaged ({reason}); {using_}, and it could not be moved aside ({e.Message}), so the next save replaces it.");
        }
    }

    /// <summary>The entries of a store file; throws for a file that is not one, and returns the problems of single entries it skipped.</summary>
    private static List<string> Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("$: expected an object");
        // Keys that are not valid text would make every lookup in their object throw.
        int n = 0;
        foreach (var p in root.EnumerateObject())
        {
            n++;
            try { _ = p.Name; }
            catch (InvalidOperationException) { throw new FormatException($"$: key {n} is not valid text"); }
        }
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FormatVersion)
            throw new FormatException($"$.format: expected {FormatVersion}");
        if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("$.values: expected an object");

        var problems = new List<string>();
        int index = 0;
        foreach (var item in list.EnumerateObject())
        {
            index++;
            string key;
            try { key = item.Name; }
            catch (InvalidOperationException) { problems.Add($"$.values: key {index} is not valid text"); continue; }
            var where = "$.values" + JsonSyntax.Member(key);
            var v = item.Value;
            if (JsonSyntax.FindInvalidText(v, where) is { } bad)
            {
                problems.Add($"{bad}: not valid text");
                continue;
            }
            if (v.ValueKind != JsonValueKind.Object
                || !v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                || !v.TryGetProperty("value", out var value))
            {
                problems.Add($"{where}: expected {{ \"type\": ..., \"value\": ... }}");
                continue;
            }
            Entry? entry = type.GetString() switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) =>
                    new Entry(PrefsValueKind.Int, i, 0f, null),
                "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) =>
                    new Entry(PrefsValueKind.Float, 0, f, null),
                "float" when value.ValueKind == JsonValueKind.String && ParseNonFinite(value.GetString()) is float nf =>
                    new Entry(PrefsValueKind.Float, 0, nf, null),
                "string" when value.ValueKind == JsonValueKind.String =>
                    new Entry(PrefsValueKind.String, 0, 0f, value.GetString()),
                _ => null,
            };
            if (entry is null) problems.Add($"{where}: bad {type.GetString()} value {Shorten(value.GetRawText())}");
            else if (!into.TryAdd(key, entry.Value)) problems.Add($"{where}: key appears twice (the first is kept)");
        }
        return problems;
    }

    private static string Shorten(string s) => s.Length > 40 ? s[..37] + "..." : s;

    /// <summary>Temp files of flushes that never finished: their process is gone, or they are old. Others may be a live flush.</summary>
    private void RemoveStaleTempFiles()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(folder)) return;
            var prefix = Path.GetFileName(FilePath) + TempMark;
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                var rest = Path.GetFileName(file)[prefix.Length..];
                int dash = rest.IndexOf('-');
                bool alive = dash > 0 && int.TryParse(rest.AsSpan(0, dash), out int pid) && IsRunning(pid);
                if (!alive || DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTempAge) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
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
