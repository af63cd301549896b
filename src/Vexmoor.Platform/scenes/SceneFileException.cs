namespace Vexmoor.Platform;

/// <summary>
/// A bad scene, template or data-asset file: names the file (content path) and the place in it, either as a JSON
/// path ("$.objects[2].components[0].fields.speed") or, for malformed JSON, as line and column.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string jsonPath, string detail, Exception? inner = null)
        : base($"{file}: {jsonPath}: {detail}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Detail = detail;
    }

    public SceneFileException(string file, int line, int column, string detail, Exception? inner = null)
        : base($"{file}: line {line}, column {column}: {detail}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        Detail = detail;
    }

    /// <summary>Content path of the bad file.</summary>
    public string File { get; }

    public string? JsonPath { get; }

    /// <summary>1-based line and column, for malformed JSON.</summary>
    public int? Line { get; }

    public int? Column { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Detail { get; }
}
