namespace Vexmoor.Platform;

/// <summary>An animation clip or controller file that cannot be used.</summary>
public sealed class AnimationFileException : ContentFileException
{
    public AnimationFileException(string filePath, string jsonPath, string problem, Exception? inner = null)
        : base(filePath, jsonPath, problem, inner) { }
}
