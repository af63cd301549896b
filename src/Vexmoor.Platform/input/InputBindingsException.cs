namespace Vexmoor.Platform;

/// <summary>An input bindings file that cannot be used.</summary>
public sealed class InputBindingsException : ContentFileException
{
    public InputBindingsException(string filePath, string jsonPath, string problem, Exception? inner = null)
        : base(filePath, jsonPath, problem, inner) { }
}
