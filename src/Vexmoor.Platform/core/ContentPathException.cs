namespace Vexmoor.Platform;

public sealed class ContentPathException : Exception
{
    public ContentPathException(string path, string reason)
        : base($"Content path '{path}' is not allowed: {reason}.")
    {
        ContentPath = path;
    }

    public string ContentPath { get; }
}
