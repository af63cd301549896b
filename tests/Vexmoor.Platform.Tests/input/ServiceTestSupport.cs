/*
 * Helpers that give tests a captured log, a throwaway folder and the path of the content folder.
 * The two disposable ones undo their effect in Dispose, so a test should hold them for as long as
 * it needs them.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Services;

/// <summary>Captures the log lines of the current thread for the life of a test.</summary>
internal sealed class CapturedLog : IDisposable
{
    /// <summary>
    /// Read before the constructor body replaces Log.Current, so Dispose can put it back.
    /// </summary>
    private readonly Logger previous = Log.Current;
    private readonly Logger logger = new Logger { WriteToConsole = false }.StartCapture();

    public CapturedLog() => Log.Current = logger;

    public IReadOnlyList<LogLine> Lines => logger.Captured;
    public IEnumerable<LogLine> Warnings => Lines.Where(l => l.Level == LogLevel.Warning);
    public IEnumerable<LogLine> Errors => Lines.Where(l => l.Level == LogLevel.Error);

    public void Dispose()
    {
        // Restored first, so that Log.Current does not point at a disposed logger.
        Log.Current = previous;
        logger.Dispose();
    }
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("vexmoor-test-").FullName;

    /// <summary>
    /// Only builds the path; nothing is created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The repository's content folder, found from the test binaries upwards.</summary>
internal static class RepoContent
{
    public static string Folder { get; } = Find();

    public static string PathOf(string relative) => System.IO.Path.Combine(Folder, relative);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            // A folder named content counts only if it holds input.json; otherwise the search goes
            // on upwards.
            if (System.IO.File.Exists(System.IO.Path.Combine(candidate, "input.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content/ folder above " + AppContext.BaseDirectory);
    }
}
