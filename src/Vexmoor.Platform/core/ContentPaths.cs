namespace Vexmoor.Platform;

/// <summary>
/// Resolves content paths ("scenes/Gameplay.scene.json") to files under the content folder, and refuses any path
/// that would leave it: content files name other content files, and a file must never reach outside.
/// </summary>
public sealed class ContentPaths
{
    public ContentPaths(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    private readonly Dictionary<string, ContentPaths> mounts = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes another folder readable under a first path segment of its own ("tests/ui/Menu.scene.json"), with the
    /// same rules inside it: the test scenes live outside content/ but name content files like any scene.
    /// </summary>
    public void Mount(string segment, string folder)
    {
        if (segment.Length == 0 || segment.Contains('/') || segment is "." or "..")
            throw new ArgumentException($"'{segment}' is not a single path segment.", nameof(segment));
        mounts[segment] = new ContentPaths(folder);
    }

    /// <summary>The full path of a content path; throws <see cref="ContentPathException"/> if it leaves the content folder.</summary>
    public string Resolve(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath)) throw new ContentPathException(contentPath, "empty path");
        if (Path.IsPathRooted(contentPath) || contentPath.Contains('\\') || contentPath.Contains(':'))
            throw new ContentPathException(contentPath, "content paths are relative and use '/'");
        int slash = contentPath.IndexOf('/');
        if (slash > 0 && mounts.Count > 0 && mounts.TryGetValue(contentPath[..slash], out var mounted))
            return mounted.Resolve(contentPath[(slash + 1)..]);
        var full = Path.GetFullPath(Path.Combine(Root, contentPath));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ContentPathException(contentPath, "it leaves the content folder");
        return full;
    }

    /// <summary>The content path of a full path that <see cref="Resolve"/> gave (mounted folders under their segment).</summary>
    public string ContentPathOf(string fullPath)
    {
        foreach (var (segment, mounted) in mounts)
        {
            var root = mounted.Root.EndsWith(Path.DirectorySeparatorChar) ? mounted.Root : mounted.Root + Path.DirectorySeparatorChar;
            if (fullPath.StartsWith(root, StringComparison.Ordinal)) return segment + "/" + mounted.ContentPathOf(fullPath);
        }
        return Path.GetRelativePath(Root, fullPath).Replace('\\', '/');
    }

    public bool Exists(string contentPath) => File.Exists(Resolve(contentPath));

    public string ReadText(string contentPath)
    {
        var full = Resolve(contentPath);
        if (!File.Exists(full)) throw new FileNotFoundException($"Content file not found: {contentPath}", full);
        return File.ReadAllText(full);
    }

    /// <summary>
    /// The content folder: VEXMOOR_CONTENT if set, else the nearest "content" folder beside the executable or above it
    /// (so runs from the build output and from the source tree both find it).
    /// </summary>
    public static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("VEXMOOR_CONTENT");
        if (!string.IsNullOrEmpty(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
