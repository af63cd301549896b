namespace Vexmoor.Platform;

/// <summary>
/// Baked surfaces by content: the hash of the triangles and the bake settings. A second load of the same scene
/// content finds its surface in memory (the last few are kept), or, with <see cref="DiskFolder"/> set, in a file
/// there from an earlier run. A damaged or foreign file is reported, baked again and replaced.
/// </summary>
public sealed class NavBakeCache
{
    private readonly LinkedList<(ulong Key, NavSurface Surface)> recent = new();
    private readonly object gate = new();

    /// <summary>The cache every engine uses unless given its own.</summary>
    public static NavBakeCache Shared { get; } = new();

    /// <summary>How many surfaces stay in memory.</summary>
    public int Capacity { get; set; } = 6;

    /// <summary>Folder for surfaces kept between runs (e.g. <see cref="UserCacheFolder"/>); null keeps them in memory only.</summary>
    public string? DiskFolder { get; set; }

    public int MemoryHits { get; private set; }
    public int DiskHits { get; private set; }
    public int Bakes { get; private set; }

    /// <summary>The cache key of a bake input.</summary>
    public static ulong KeyOf(NavGeometry geometry, NavBakeSettings settings) => NavHash.Mix(geometry.ContentHash, settings.Hash());

    public NavSurface GetOrBake(NavGeometry geometry, NavBakeSettings settings)
    {
        var surface = Find(geometry, settings);
        if (surface is not null) return surface;
        ulong key = KeyOf(geometry, settings);
        surface = NavSurfaceBuilder.Build(geometry, settings);
        surface.ContentKey = key;
        Bakes++;
        WriteDisk(surface);
        Remember(key, surface);
        return surface;
    }

    /// <summary>The surface baked earlier from this content (in memory, or on disk), or null; needs only the geometry's hash.</summary>
    internal NavSurface? Find(NavGeometry geometry, NavBakeSettings settings)
    {
        settings.Validate();
        ulong key = KeyOf(geometry, settings);
        lock (gate)
        {
            for (var node = recent.First; node is not null; node = node.Next)
            {
                if (node.Value.Key != key) continue;
                recent.Remove(node);
                recent.AddFirst(node);
                MemoryHits++;
                return node.Value.Surface;
            }
        }
        var surface = ReadDisk(key);
        if (surface is null) return null;
        DiskHits++;
        Remember(key, surface);
        return surface;
    }

    private void Remember(ulong key, NavSurface surface)
    {
        lock (gate)
        {
            recent.AddFirst((key, surface));
            while (recent.Count > Math.Max(1, Capacity)) recent.RemoveLast();
        }
    }

    public void Clear()
    {
        lock (gate) recent.Clear();
    }

    /// <summary>The user's cache folder for baked surfaces: $XDG_CACHE_HOME (or ~/.cache) /vexmoor/navigation, local app data on Windows.</summary>
    public static string UserCacheFolder()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        return Path.Combine(root, "vexmoor", "navigation");
    }

    private string? FileOf(ulong key) => DiskFolder is null ? null : Path.Combine(DiskFolder, $"{key:x16}.navsurface");

    private NavSurface? ReadDisk(ulong key)
    {
        var file = FileOf(key);
        if (file is null || !File.Exists(file)) return null;
        try
        {
            using var stream = File.OpenRead(file);
            var s = NavSurfaceFile.Read(stream, key);
            if (s is null) Log.Warning($"Navigation cache file {file} does not match its content; baking again.");
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            Log.Warning($"Navigation cache file {file} cannot be read ({e.Message}); baking again.");
            return null;
        }
    }

    private void WriteDisk(NavSurface surface)
    {
        var file = FileOf(surface.ContentKey);
        if (file is null) return;
        string temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                NavSurfaceFile.Write(surface, stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Navigation cache file {file} cannot be written: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
