namespace Vexmoor.Platform;

/// <summary>An asset could not be loaded: no loader for its kind, the wrong type, a loader failure, or a cycle.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string contentPath, string reason, Exception? inner = null)
        : base($"{contentPath}: {reason}", inner)
    {
        ContentPath = contentPath;
        Reason = reason;
    }

    public string ContentPath { get; }

    public string Reason { get; }
}
