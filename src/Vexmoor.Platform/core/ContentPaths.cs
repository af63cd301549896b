namespace Vexmoor.Platform;

/// <summary>
/// Resolves content paths ("scenes/Gameplay.scene.json") to files under the content folder, and refuses any path
/// that would leave it: content files name other content files, and a file must never reach outside. The check is
/// made on the real location, with every symbolic link followed, so a link inside content/ cannot lead out of it.
/// </summary>
public sealed class ContentPaths
{
    /// <summary>The largest file read (a sound or a picture); anything bigger is refused unread.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The largest JSON file read.</summary>
    public const long MaxJsonBytes = 8L << 20;

    /// <summary>Links followed while resolving one path, as the system's own limit: more is a loop.</summary>
    private const int MaxLinks = 40;

    private string? realRoot;

    /// <param name="folderName">What the folder is called in messages ("cache folder" for the sound cache).</param>
    public ContentPaths(string root, string folderName = "content folder")
    {
        Root = Path.GetFullPath(root);
        FolderName = folderName;
    }

    private string FolderName { get; }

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
    public string Resolve(string contentPath) => ResolveBoth(contentPath).Full;

    /// <summary>
    /// The full path under <see cref="Root"/> as written, and the real location it leads to (links followed),
    /// after checking that the real location lies inside the real content folder.
    /// </summary>
    internal (string Full, string Real) ResolveBoth(string contentPath)
    {
        CheckText(contentPath);
        int slash = contentPath.IndexOf('/');
        if (slash > 0 && mounts.Count > 0 && mounts.TryGetValue(contentPath[..slash], out var mounted))
            return mounted.ResolveBoth(contentPath[(slash + 1)..]);
        var full = Path.GetFullPath(Path.Combine(Root, contentPath));
        if (!Inside(full, Root)) throw new ContentPathException(contentPath, $"it leaves the {FolderName}");
        var root = RealRoot();
        var real = RealPath.Walk(root, contentPath.Split('/'), contentPath);
        if (!Inside(real, root)) throw new ContentPathException(contentPath, $"it leads out of the {FolderName} (through a symbolic link)");
        return (full, real);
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

    /// <summary>Whether the content path names a file (after the same checks as <see cref="Resolve"/>).</summary>
    public bool Exists(string contentPath) => File.Exists(ResolveBoth(contentPath).Real);

    /// <summary>
    /// The bytes of a content file. Throws <see cref="ContentPathException"/> for a path leaving content/, a file that
    /// is not a regular file or is larger than <paramref name="maxBytes"/>; <see cref="FileNotFoundException"/> for a
    /// missing file; <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public byte[] ReadBytes(string contentPath, long maxBytes = MaxFileBytes)
    {
        var (_, real) = ResolveBoth(contentPath);
        return ContentFileReader.ReadAll(real, contentPath, maxBytes);
    }

    /// <summary>The text of a content file (UTF-8), with the checks of <see cref="ReadBytes"/>.</summary>
    public string ReadText(string contentPath, long maxBytes = MaxJsonBytes) =>
        System.Text.Encoding.UTF8.GetString(ReadBytes(contentPath, maxBytes));

    /// <summary>The content paths of the files directly in a content folder whose names end with <paramref name="suffix"/>, in ordinal order.</summary>
    public IReadOnlyList<string> FilesIn(string contentFolder, string suffix) =>
        Entries(contentFolder, folders: false).Where(p => p.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)).ToList();

    /// <summary>The content paths of the folders directly in a content folder, in ordinal order; links to folders are left out.</summary>
    public IReadOnlyList<string> FoldersIn(string contentFolder) => Entries(contentFolder, folders: true);

    private List<string> Entries(string contentFolder, bool folders)
    {
        var (_, real) = ResolveBoth(contentFolder);
        if (!Directory.Exists(real)) throw new DirectoryNotFoundException($"Content folder not found: {contentFolder}");
        var entries = folders
            ? Directory.EnumerateDirectories(real).Where(d => new DirectoryInfo(d).LinkTarget is null)
            : Directory.EnumerateFiles(real);
        return entries.Select(e => contentFolder.TrimEnd('/') + "/" + Path.GetFileName(e)).OrderBy(p => p, StringComparer.Ordinal).ToList();
    }

    private static void CheckText(string contentPath)
    {
        if (string.IsNullOrWhiteSpace(contentPath)) throw new ContentPathException(contentPath ?? "", "empty path");
        if (Path.IsPathRooted(contentPath) || contentPath.Contains('\\') || contentPath.Contains(':'))
            throw new ContentPathException(contentPath, "content paths are relative and use '/'");
        foreach (char c in contentPath)
            if (char.IsControl(c)) throw new ContentPathException(contentPath, "it contains a control character");
        if (contentPath.Length > 1024) throw new ContentPathException(contentPath[..64] + "...", "it is longer than 1024 characters");
    }

    private string RealRoot()
    {
        if (realRoot is not null) return realRoot;
        var parts = Root.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var real = RealPath.Walk(Path.GetPathRoot(Root)!, parts, Root);
        // Kept once the folder exists; until then a later call looks again.
        if (Directory.Exists(real)) realRoot = real;
        return real;
    }

    private static bool Inside(string path, string folder)
    {
        var withSep = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSep, StringComparison.Ordinal);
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

    /// <summary>Follows a path part by part as the system does: each link replaced by its target, ".." taken from the real folder.</summary>
    private static class RealPath
    {
        public static string Walk(string start, IEnumerable<string> parts, string name)
        {
            var current = start;
            var pending = new Stack<string>(parts.Reverse());
            int links = 0;
            while (pending.Count > 0)
            {
                var part = pending.Pop();
                if (part is "" or ".") continue;
                if (part == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }
                var next = Path.Join(current, part);
                var target = LinkTarget(next);
                if (target is null)
                {
                    current = next;
                    continue;
                }
                if (++links > MaxLinks) throw new ContentPathException(name, "too many symbolic links (a loop?)");
                if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
                foreach (var t in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(t);
            }
            return current;
        }

        private static string? LinkTarget(string path)
        {
            try { return new FileInfo(path).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }
}
