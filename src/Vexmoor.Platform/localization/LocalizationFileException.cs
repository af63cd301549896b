namespace Vexmoor.Platform;

/// <summary>A language table that cannot be used.</summary>
public sealed class LocalizationFileException : ContentFileException
{
    public LocalizationFileException(string filePath, string jsonPath, string problem, Exception? inner = null)
        : base(filePath, jsonPath, problem, inner) { }
}
