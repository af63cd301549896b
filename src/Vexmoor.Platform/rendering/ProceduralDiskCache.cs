using System.Buffers.Binary;

namespace Vexmoor.Platform;

/// <summary>
/// Procedural textures kept between runs, by a hash of their recipe (kind, size, seed and the generator's
/// version), in <see cref="Folder"/>: a first load then reads the pixels instead of making them. Off while the
/// folder is null (tests, tools); the desktop sets it. A damaged or foreign file is reported, made again and replaced.
/// </summary>
public static class ProceduralDiskCache
{
    // Raise when a generator's output changes, so files of the old output are no longer taken.
    internal const int GeneratorVersion = 1;

    private const uint Magic = 0x54505856; // "VXPT"

    /// <summary>Where the files go (meshes made from recipes too: <see cref="ProceduralMeshCache"/>); null keeps procedural assets in memory only.</summary>
    public static string? Folder { get; set; }

    /// <summary>The user's cache folder for procedural assets: $XDG_CACHE_HOME (or ~/.cache) /vexmoor/procedural, local app data on Windows.</summary>
    public static string UserCacheFolder() => Path.Combine(Path.GetDirectoryName(NavBakeCache.UserCacheFolder())!, "procedural");

    public static int DiskHits => diskHits;

    private static int diskHits;

    internal static ulong KeyOf(ProceduralTextureKind kind, int size, int seed)
    {
        ulong h = NavHash.Mix(NavHash.Seed, (ulong)GeneratorVersion);
        h = NavHash.Mix(h, (ulong)kind);
        h = NavHash.Mix(h, (ulong)size);
        return NavHash.Mix(h, (ulong)(uint)seed);
    }

    /// <summary>The texture from its file when there is a good one; otherwise made by <paramref name="make"/> and written.</summary>
    internal static Texture2D GetOrMake(ProceduralTextureKind kind, int size, int seed, Func<Texture2D> make) =>
        GetOrMake(Folder, kind, size, seed, make);

    internal static Texture2D GetOrMake(string? folder, ProceduralTextureKind kind, int size, int seed, Func<Texture2D> make)
    {
        if (folder is null) return make();
        ulong key = KeyOf(kind, size, seed);
        string file = Path.Combine(folder, $"{key:x16}.texture");
        var read = Read(folder, file, key, size, $"{kind} {size} #{seed}");
        if (read is not null)
        {
            if (kind == ProceduralTextureKind.Paper) read.Wrap = TextureWrap.Clamp;
            Interlocked.Increment(ref diskHits);
            return read;
        }
        var made = make();
        Write(file, key, made);
        return made;
    }

    private static Texture2D? Read(string folder, string file, ulong key, int size, string name)
    {
        if (!File.Exists(file)) return null;
        try
        {
            int pixels = size * size * 4;
            // Only a regular file of the cache folder itself, and never more than the texture it should hold.
            var bytes = new ContentPaths(folder, "cache folder").ReadBytes(Path.GetFileName(file), 20 + pixels);
            if (bytes.Length != 20 + pixels || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic
                || BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(4)) != key
                || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)) != size || BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)) != size)
            {
                Log.Warning($"Procedural texture cache file {file} does not match its recipe; making it again.");
                return null;
            }
            var tex = new Texture2D(size, size, name);
            bytes.AsSpan(20).CopyTo(tex.Pixels);
            tex.Apply();
            return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentPathException)
        {
            Log.Warning($"Procedural texture cache file {file} cannot be read ({e.Message}); making it again.");
            return null;
        }
    }

    private static void Write(string file, ulong key, Texture2D tex)
    {
        string temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var header = new byte[20];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(4), key);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), tex.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), tex.Height);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(tex.Pixels);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Procedural texture cache file {file} cannot be written: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
