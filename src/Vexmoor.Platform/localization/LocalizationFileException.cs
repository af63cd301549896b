namespace Vexmoor.Platform;

/// <summary>A language table that cannot be used, with the file and the JSON path of the fault.</summary>
public sealed class LocalizationFileException : Exception
{
    public LocalizationFileException(string filePath, string jsonPath, string problem, Exception? inner = null)
        : base($"{filePath}: {jsonPath}: {problem}", inner)
    {
        FilePath = filePath;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public string FilePath { get; }
    public string JsonPath { get; }
    public string Problem { get; }
}
