namespace Vexmoor.Platform;

/// <summary>A content path that may not be used: it leaves the content folder, or names something that is not a readable file.</summary>
public sealed class ContentPathException : Exception
{
    public ContentPathException(string path, string reason)
        : base($"Content path '{Printable(path)}' is not allowed: {reason}.")
    {
        ContentPath = path;
        Reason = reason;
    }

    public string ContentPath { get; }

    public string Reason { get; }

    // A path from a file may hold control characters; the message shows them escaped, on one line.
    internal static string Printable(string path) =>
        path.Any(char.IsControl) ? string.Concat(path.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) : path;
}
