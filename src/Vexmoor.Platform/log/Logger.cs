namespace Vexmoor.Platform;

/// <summary>
/// Writes log lines to the console, optionally a file, and optionally a capture list.
/// One logger per engine; the static <see cref="Log"/> routes to the current one.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;
    private List<LogLine>? captured;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every line; used by hosts that show or forward the log.</summary>
    public event Action<LogLine>? LineWritten;

    public IReadOnlyList<LogLine> Captured => captured ?? (IReadOnlyList<LogLine>)Array.Empty<LogLine>();

    /// <summary>Keep every line in memory so tests can read what was logged.</summary>
    public Logger StartCapture()
    {
        captured ??= new List<LogLine>();
        return this;
    }

    public void ClearCaptured() => captured?.Clear();

    /// <summary>Append to a file; a failure to open it is reported on the console and logging goes on without it.</summary>
    public Logger ToFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] Cannot open log file {path}: {e.Message}");
        }
        return this;
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (gate)
        {
            captured?.Add(line);
            if (WriteToConsole)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line.ToString());
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
        LineWritten?.Invoke(line);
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
