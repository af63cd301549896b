namespace Vexmoor.Platform;

/// <summary>
/// The log as game code sees it. Lines go to the logger of the engine running on this thread
/// (so parallel test hosts never mix their lines), or to a console logger outside any engine.
/// </summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    [ThreadStatic] private static Logger? current;

    public static Logger Current
    {
        get => current ?? Fallback;
        internal set => current = value;
    }

    /// <summary>A per-step event (a footstep, a contact): written only when the logger's level is Debug.</summary>
    public static void Debug(ref LogText text) => Current.Debug(ref text);

    public static void Info(string text) => Current.Write(LogLevel.Info, text);
    /// <summary>A line from characters: no string is made unless the log is captured or listened to.</summary>
    public static void Info(ReadOnlySpan<char> text) => Current.Write(LogLevel.Info, text);
    public static void Warning(string text) => Current.Write(LogLevel.Warning, text);
    public static void Error(string text) => Current.Write(LogLevel.Error, text);
}
