namespace Vexmoor.Platform;

/// <summary>One line as it was logged, for tests and the on-screen console.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}
