namespace Vexmoor.Platform;

/// <summary>
/// A content or settings file that cannot be used. The message names the file and the place in it: a JSON path
/// ("$.objects[2].fields.speed", "$" for the file as a whole), a line and column for malformed JSON, or for a binary
/// file a byte offset ("byte 44"). Each kind of file has its own subclass, so callers can tell them apart; every
/// loader throws only its kind's subclass.
/// </summary>
public abstract class ContentFileException : Exception
{
    protected ContentFileException(string filePath, string? jsonPath, string problem, Exception? inner)
        : base(OneLine(jsonPath is null ? $"{filePath}: {problem}" : $"{filePath}: {jsonPath}: {problem}"), inner)
    {
        FilePath = filePath;
        JsonPath = jsonPath;
        Problem = problem;
    }

    protected ContentFileException(string filePath, int line, int column, string problem, Exception? inner)
        : base(OneLine($"{filePath}: line {line}, column {column}: {problem}"), inner)
    {
        FilePath = filePath;
        Line = line;
        Column = column;
        Problem = problem;
    }

    // Paths and values quoted from a file may hold control characters; the message stays one printable line.
    private static string OneLine(string message) => ContentPathException.Printable(message);

    /// <summary>The file (a content path where it has one).</summary>
    public string FilePath { get; }

    /// <summary>The JSON path of the place, or for a binary file its byte offset; null when the place is a line and column.</summary>
    public string? JsonPath { get; }

    /// <summary>1-based line and column, for malformed JSON.</summary>
    public int? Line { get; }

    public int? Column { get; }

    /// <summary>Where in the file: the JSON path or byte offset, else "line L, column C".</summary>
    public string? Place => JsonPath ?? (Line is { } l ? $"line {l}, column {Column}" : null);

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}
