namespace Vexmoor.Platform;

/// <summary>An animation clip or controller file that cannot be used, with the file and the JSON path of the fault.</summary>
public sealed class AnimationFileException : Exception
{
    public AnimationFileException(string source, string jsonPath, string problem, Exception? inner = null)
        : base($"{source}: {jsonPath}: {problem}", inner)
    {
        FilePath = source;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file (content path) or name the text came from.</summary>
    public string FilePath { get; }
    public string JsonPath { get; }
    public string Problem { get; }
}
