namespace Vexmoor.Platform;

/// <summary>How an engine is set up: where content lives, random seed, and which devices it talks to.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder; found by <see cref="ContentPaths.FindContentRoot"/> when null.</summary>
    public string? ContentRoot { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>Keep every log line in memory (tests read them).</summary>
    public bool CaptureLog { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>Also write the log to this file (the desktop uses the user's data folder).</summary>
    public string? LogFile { get; init; }

    /// <summary>The preferences file; the user's config folder when null.</summary>
    public string? PrefsPath { get; init; }
}
