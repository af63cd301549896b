namespace Vexmoor.Platform;

/// <summary>A physics settings file that cannot be used.</summary>
public sealed class PhysicsSettingsException : ContentFileException
{
    public PhysicsSettingsException(string filePath, string jsonPath, string problem, Exception? inner = null)
        : base(filePath, jsonPath, problem, inner) { }
}
