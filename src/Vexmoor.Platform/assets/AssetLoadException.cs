namespace Vexmoor.Platform;

/// <summary>
/// An asset could not be loaded: a refused or missing file, no loader for its kind, the wrong type, a loader
/// failure, a cycle, or nesting too deep. The place is the file's root ("$") unless the loader names another.
/// </summary>
public sealed class AssetLoadException : ContentFileException
{
    public AssetLoadException(string contentPath, string reason, Exception? inner = null)
        : this(contentPath, "$", reason, inner) { }

    public AssetLoadException(string contentPath, string jsonPath, string reason, Exception? inner)
        : base(contentPath, jsonPath, reason, inner) { }

    /// <summary>The reason of a missing file.</summary>
    public const string NotFound = "file not found";

    public string ContentPath => FilePath;

    public string Reason => Problem;

    /// <summary>True when the file does not exist (as opposed to being bad).</summary>
    public bool FileMissing => Problem == NotFound;
}
