using System.Runtime.CompilerServices;

namespace Vexmoor.Platform;

/// <summary>
/// Writes log lines to the console, optionally a file, and optionally a capture list.
/// One logger per engine; the static <see cref="Log"/> routes to the current one. Lines below
/// <see cref="MinimumLevel"/> cost nothing; a written line allocates only its text (kept when capturing), a line
/// written from characters nothing unless captured or listened to.
/// </summary>
public sealed class Logger : IDisposable
{
    /// <summary>Earlier runs' log files kept beside the current one (name.1.log the last run, and so on).</summary>
    public const int KeptRuns = 4;

    private readonly object gate = new();
    private readonly char[] stamp = new char[24];
    private StreamWriter? file;
    private List<LogLine>? captured;
    private bool capturing;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Lines below this level are dropped (default Info: debug lines are off).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Raised for every line; used by hosts that show or forward the log.</summary>
    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Captured => captured ?? (IReadOnlyList<LogLine>)Array.Empty<LogLine>();

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    /// <summary>
    /// Keep every line in memory so tests can read what was logged; with room for <paramref name="room"/> lines
    /// ahead, for a measured run whose own lines should not grow the capture in its frames.
    /// </summary>
    public Logger StartCapture(int room = 0)
    {
        captured ??= new List<LogLine>();
        if (captured.Capacity < room) captured.Capacity = room;
        capturing = true;
        return this;
    }

    public void ClearCaptured() => captured?.Clear();

    /// <summary>Keeps no more lines (those kept stay readable): a measured run then logs as the game does.</summary>
    public void StopCapture() => capturing = false;

    /// <summary>
    /// Start a new log file for this run: the one left by the last run becomes name.1.log, older ones move up one,
    /// and only the last <see cref="KeptRuns"/> are kept. A failure to open it is reported on the console and logging
    /// goes on without it.
    /// </summary>
    public Logger ToFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var mode = FileMode.Create;
            try
            {
                Rotate(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The earlier runs' files could not be moved on: this run adds to the last one rather than wiping it.
                Console.Error.WriteLine($"[Warning] Cannot keep earlier log files beside {path}: {e.Message}");
                mode = FileMode.Append;
            }
            file = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] Cannot open log file {path}: {e.Message}");
        }
        return this;
    }

    /// <summary>The file an earlier run wrote: <paramref name="run"/> 1 is the last one.</summary>
    public static string RunFilePath(string path, int run) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $"{Path.GetFileNameWithoutExtension(path)}.{run}{Path.GetExtension(path)}");

    private static void Rotate(string path)
    {
        if (!File.Exists(path)) return;
        File.Delete(RunFilePath(path, KeptRuns));
        for (int run = KeptRuns - 1; run >= 1; run--)
        {
            string from = RunFilePath(path, run);
            if (File.Exists(from)) File.Move(from, RunFilePath(path, run + 1));
        }
        File.Move(path, RunFilePath(path, 1));
    }

    /// <summary>A debug line; formatted only when debug lines are on.</summary>
    public void Debug([InterpolatedStringHandlerArgument("")] ref LogText text)
    {
        if (!IsEnabled(LogLevel.Debug)) return;
        Write(LogLevel.Debug, text.ToStringAndClear());
    }

    /// <summary>Error lines written so far (without a listener of one's own: a host that fails a run on errors).</summary>
    public int ErrorCount { get; private set; }

    /// <summary>The first error line written, or null.</summary>
    public string? FirstError { get; private set; }

    public void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        var line = new LogLine(level, text);
        lock (gate)
        {
            Count(level, text);
            if (capturing) captured!.Add(line);
            if (WriteToConsole) WriteLine(level == LogLevel.Error ? Console.Error : Console.Out, level, text, stamped: false);
            if (file is not null) WriteLine(file, level, text, stamped: true);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>
    /// A line from characters (formatted into a buffer of the caller's): written as they are to the console and the
    /// file, a string made only for a capture or a <see cref="LineWritten"/> listener.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level < MinimumLevel) return;
        if (capturing || LineWritten is not null || level == LogLevel.Error)
        {
            Write(level, new string(text));
            return;
        }
        lock (gate)
        {
            if (WriteToConsole) WriteLine(Console.Out, level, text, stamped: false);
            if (file is not null) WriteLine(file, level, text, stamped: true);
        }
    }

    private void Count(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        FirstError ??= text;
        ErrorCount++;
    }

    // "[Level] text", the file's lines after a local timestamp, written in parts so no line string is made.
    private void WriteLine(TextWriter to, LogLevel level, ReadOnlySpan<char> text, bool stamped)
    {
        if (stamped)
        {
            var now = DateTime.Now;
            now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            stamp[n++] = ' ';
            to.Write(stamp.AsSpan(0, n));
        }
        to.Write(level switch { LogLevel.Debug => "[Debug] ", LogLevel.Info => "[Info] ", LogLevel.Warning => "[Warning] ", _ => "[Error] " });
        to.WriteLine(text);
    }

    /// <summary>The user's data folder log path (XDG_DATA_HOME on Linux).</summary>
    public static string DefaultFilePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Vexmoor", "vexmoor.log");
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
