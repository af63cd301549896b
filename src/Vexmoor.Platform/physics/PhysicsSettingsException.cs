namespace Vexmoor.Platform;

/// <summary>A physics settings file that cannot be used; names the file and the place in it.</summary>
public sealed class PhysicsSettingsException : Exception
{
    public PhysicsSettingsException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
    }

    public string File { get; }

    public string JsonPath { get; }
}
