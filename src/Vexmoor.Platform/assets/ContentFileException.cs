namespace Vexmoor.Platform;

/// <summary>
/// A content or settings file that cannot be used. The message names the file and the place in it: a JSON path
/// ("$.objects[2].fields.speed"), a line and column for malformed JSON, or a free description (a byte offset).
/// Each kind of file has its own subclass, so callers can tell them apart.
/// </summary>
public abstract class ContentFileException : Exception
{
    protected ContentFileException(string filePath, string? jsonPath, string problem, Exception? inner)
        : base(jsonPath is null ? $"{filePath}: {problem}" : $"{filePath}: {jsonPath}: {problem}", inner)
    {
        FilePath = filePath;
        JsonPath = jsonPath;
        Problem = problem;
    }

    protected ContentFileException(string filePath, int line, int column, string problem, Exception? inner)
        : base($"{filePath}: line {line}, column {column}: {problem}", inner)
    {
        FilePath = filePath;
        Line = line;
        Column = column;
        Problem = problem;
    }

    /// <summary>The file (a content path where it has one).</summary>
    public string FilePath { get; }

    public string? JsonPath { get; }

    /// <summary>1-based line and column, for malformed JSON.</summary>
    public int? Line { get; }

    public int? Column { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}
