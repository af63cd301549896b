using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vexmoor.Platform;

/// <summary>
/// Loads sounds by content path ("sounds/door_slam", "sounds/footstep_rock_3.sound.json", "music/theme.ogg")
/// and keeps them: each clip is generated or decoded once, and every path naming the same sound gives the
/// same instance. A path without extension is looked up as .sound.json (a recipe, or a reference to one
/// variant of a recipe), .wav, then .ogg; "name_N" with no file of its own is variant N of recipe "name".
/// Rendered recipes can also be kept on disk so later runs skip synthesis.
/// </summary>
public sealed class SoundLibrary
{
    private static readonly string[] Extensions = [SoundRecipe.FileSuffix, ".wav", ".ogg"];
    private readonly ContentPaths content;
    private readonly Dictionary<string, SoundClip> byRequest = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> bySound = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (SoundRecipe Recipe, string Hash)> recipes = new(StringComparer.Ordinal);

    public SoundLibrary(string contentRoot) : this(new ContentPaths(contentRoot)) { }

    public SoundLibrary(ContentPaths content)
    {
        this.content = content;
    }

    public string ContentRoot => content.Root;

    /// <summary>Folder for rendered recipes, or null (the default) to keep them in memory only.</summary>
    public string? DiskCacheFolder { get; set; }

    public int CachedClips => bySound.Count;

    /// <summary>Renders one variant of a recipe. Tests replace it to keep long recipes from being synthesized.</summary>
    internal Func<SoundRecipe, int, SoundClip> Render { get; set; } = DefaultRender;

    private static readonly Func<SoundRecipe, int, SoundClip> DefaultRender = (recipe, variant) => recipe.Render(variant);

    /// <summary>The user's cache folder for rendered sounds (XDG_CACHE_HOME on Linux).</summary>
    public static string DefaultDiskCacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "Vexmoor", "sounds");
    }

    /// <summary>The clip at <paramref name="contentPath"/>; throws <see cref="SoundFileException"/> naming the path when it is missing or bad.</summary>
    public SoundClip Load(string contentPath)
    {
        string key = Normalize(contentPath);
        if (byRequest.TryGetValue(key, out var clip)) return clip;
        var (file, variant) = Locate(key, contentPath);
        string id = variant > 0 ? $"{file}#{variant}" : file;
        if (!bySound.TryGetValue(id, out clip))
        {
            clip = variant > 0 ? RenderRecipe(file, variant) : Decode(file);
            bySound[id] = clip;
        }
        byRequest[key] = clip;
        return clip;
    }

    public bool TryLoad(string contentPath, out SoundClip? clip, out string? error)
    {
        try
        {
            clip = Load(contentPath);
            error = null;
            return true;
        }
        catch (SoundFileException e)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    public void Clear()
    {
        byRequest.Clear();
        bySound.Clear();
        recipes.Clear();
    }

    /// <summary>The file that holds the sound, and the recipe variant (0 for an audio file).</summary>
    private (string File, int Variant) Locate(string key, string original)
    {
        if (KnownExtension(key) is { } ext)
        {
            if (!Exists(key, original)) throw new SoundFileException(key, "$", "no such sound file");
            return ext == SoundRecipe.FileSuffix ? RecipeOrReference(key) : (key, 0);
        }
        foreach (var e in Extensions)
            if (Exists(key + e, original))
                return e == SoundRecipe.FileSuffix ? RecipeOrReference(key + e) : (key + e, 0);

        int underscore = key.LastIndexOf('_');
        if (underscore > 0 && int.TryParse(key.AsSpan(underscore + 1), out int variant) && variant >= 1)
        {
            var baseKey = key[..underscore] + SoundRecipe.FileSuffix;
            if (Exists(baseKey, original)) return (baseKey, variant);
        }
        throw new SoundFileException(original, "$", $"no sound found (looked for {string.Join(", ", Extensions.Select(e => key + e))} in the content folder)");
    }

    private static string? KnownExtension(string key) =>
        Extensions.FirstOrDefault(e => key.EndsWith(e, StringComparison.OrdinalIgnoreCase))?.ToLowerInvariant();

    /// <summary>A .sound.json file is a recipe, or {"recipe": "sounds/x.sound.json", "variant": n} naming one variant of one.</summary>
    private (string File, int Variant) RecipeOrReference(string key)
    {
        using var doc = RecipeParser.ParseDocument(ReadBytes(key, ContentPaths.MaxJsonBytes), key);
        var r = doc.RootElement;
        if (!IsReference(r)) return (key, 1);
        foreach (var p in r.EnumerateObject())
            if (p.Name is not ("recipe" or "variant" or "comment"))
                throw new SoundFileException(key, "$" + JsonSyntax.Member(p.Name), "unknown field (a variant reference has 'recipe' and 'variant')");
        var target = r.GetProperty("recipe");
        if (target.ValueKind != JsonValueKind.String || !target.GetString()!.EndsWith(SoundRecipe.FileSuffix, StringComparison.OrdinalIgnoreCase))
            throw new SoundFileException(key, "$.recipe", $"expected the content path of a {SoundRecipe.FileSuffix} recipe");
        int variant = 1;
        if (r.TryGetProperty("variant", out var v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out variant) || variant < 1))
            throw new SoundFileException(key, "$.variant", "expected a whole number from 1");
        string targetKey;
        try { targetKey = Normalize(target.GetString()!); }
        catch (SoundFileException e) { throw new SoundFileException(key, "$.recipe", e.Problem); }
        if (targetKey == key) throw new SoundFileException(key, "$.recipe", "a variant reference names itself");
        if (!Exists(targetKey, key, "$.recipe")) throw new SoundFileException(key, "$.recipe", $"no such recipe {targetKey}");
        // Only one step: a reference to a reference is refused, so references never chain or loop.
        using (var targetDoc = RecipeParser.ParseDocument(ReadBytes(targetKey, ContentPaths.MaxJsonBytes), targetKey))
        {
            if (IsReference(targetDoc.RootElement))
                throw new SoundFileException(key, "$.recipe", $"{targetKey} is itself a reference, not a recipe");
        }
        var recipe = GetRecipe(targetKey).Recipe;
        if (variant > recipe.Variants)
            throw new SoundFileException(key, "$.variant", $"{targetKey} has {recipe.Variants} variant(s), not {variant}");
        return (targetKey, variant);
    }

    private static bool IsReference(JsonElement root) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty("recipe", out _);

    private SoundClip Decode(string key)
    {
        var bytes = ReadBytes(key, ContentPaths.MaxFileBytes);
        var name = Path.GetFileNameWithoutExtension(key);
        if (key.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return WavFile.Decode(bytes, key, name);
        using var stream = new MemoryStream(bytes, writable: false);
        return OggFile.Decode(stream, key, name);
    }

    private (SoundRecipe Recipe, string Hash) GetRecipe(string key)
    {
        if (recipes.TryGetValue(key, out var entry)) return entry;
        var json = ReadBytes(key, ContentPaths.MaxJsonBytes);
        var recipe = SoundRecipe.Parse(json, key);
        var hash = Convert.ToHexString(SHA256.HashData([.. Encoding.UTF8.GetBytes($"{RecipeRenderer.Version}\n"), .. json]))[..16].ToLowerInvariant();
        entry = (recipe, hash);
        recipes[key] = entry;
        return entry;
    }

    private SoundClip RenderRecipe(string key, int variant)
    {
        var (recipe, hash) = GetRecipe(key);
        if (variant > recipe.Variants)
            throw new SoundFileException(key, "$.variants", $"has {recipe.Variants} variant(s), not {variant}");
        // Without a disk cache, made once a process (unless a test renders its own way): another engine's copy is
        // this one's. With one, the disk is the cache, as it is across runs.
        bool shared = DiskCacheFolder == null && Render == DefaultRender;
        string sharedKey = $"{hash}/{variant}";
        if (shared && RenderedSoundCache.TryGet(sharedKey, out var made)) return made;
        var clip = RenderOrRead(recipe, hash, key, variant);
        if (shared) RenderedSoundCache.Keep(sharedKey, clip);
        return clip;
    }

    private SoundClip RenderOrRead(SoundRecipe recipe, string hash, string key, int variant)
    {
        if (DiskCacheFolder == null) return Render(recipe, variant);

        var (folder, cacheFile) = CacheFile(recipe, hash, key, variant);
        if (File.Exists(cacheFile))
        {
            try
            {
                var cached = WavFile.Decode(new ContentPaths(folder, "cache folder").ReadBytes(Path.GetFileName(cacheFile)), cacheFile, recipe.Name);
                return new SoundClip(recipe.Variants > 1 ? $"{recipe.Name}_{variant}" : recipe.Name, cached.Channels, cached.SampleRate, cached.Data);
            }
            catch (Exception e) when (e is SoundFileException or ContentPathException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Sound cache entry unreadable, rendering again: {e.Message}");
            }
        }
        var clip = Render(recipe, variant);
        WriteCache(clip, folder, cacheFile);
        return clip;
    }

    // The recipe's name is checked to be plain, and the file must land in the cache folder itself.
    private (string Folder, string File) CacheFile(SoundRecipe recipe, string hash, string key, int variant)
    {
        var folder = Path.GetFullPath(DiskCacheFolder!);
        var cacheFile = Path.GetFullPath(Path.Combine(folder, $"{recipe.Name}_{variant}_{hash}.wav"));
        if (Path.GetDirectoryName(cacheFile) != folder.TrimEnd(Path.DirectorySeparatorChar))
            throw new SoundFileException(key, "$.name", $"'{recipe.Name}' cannot name a cache file");
        return (folder, cacheFile);
    }

    // Written under a name of its own and moved into place: another thread or process writing the same entry, or a
    // reader, never sees half a file.
    private static void WriteCache(SoundClip clip, string folder, string cacheFile)
    {
        var temp = $"{cacheFile}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temp, WavFile.Encode(clip, WavSampleFormat.Float32));
            File.Move(temp, cacheFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the sound cache {cacheFile}: {e.Message}");
            try { File.Delete(temp); } catch (Exception left) when (left is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Renders into the disk cache, on the thread pool, every variant of the recipes in a content folder that is not
    /// there yet, so that a scene loaded later reads its sounds instead of waiting for them (the desktop starts this
    /// as its menu opens). The recipes are read here, on the calling thread; one that cannot be read is left for its
    /// load to report. Does nothing without a disk cache.
    /// </summary>
    public Task WarmDiskCache(string contentFolder = "sounds")
    {
        if (DiskCacheFolder == null || Render != DefaultRender) return Task.CompletedTask;
        RemoveStaleTemporaries(DiskCacheFolder);
        var work = new List<(SoundRecipe Recipe, string Folder, string File, int Variant)>();
        IReadOnlyList<string> keys;
        try { keys = content.FilesIn(contentFolder, SoundRecipe.FileSuffix); }
        catch (Exception e) when (e is DirectoryNotFoundException or ContentPathException) { return Task.CompletedTask; }
        foreach (var key in keys)
        {
            try
            {
                // A variant reference is warmed as its recipe.
                if (RecipeOrReference(key).File != key) continue;
                var (recipe, hash) = GetRecipe(key);
                for (int variant = 1; variant <= recipe.Variants; variant++)
                {
                    var (folder, file) = CacheFile(recipe, hash, key, variant);
                    if (!File.Exists(file)) work.Add((recipe, folder, file, variant));
                }
            }
            catch (Exception e) when (e is SoundFileException or ContentPathException or IOException) { }
        }
        if (work.Count == 0) return Task.CompletedTask;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        return Task.Run(() => Parallel.ForEach(work, options, w => WriteCache(w.Recipe.Render(w.Variant), w.Folder, w.File)));
    }

    // Entries a quit cut short stay under their temporary names: those no writer has touched for a while go.
    private static void RemoveStaleTemporaries(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var before = DateTime.UtcNow - StaleTemporaryAge;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, "*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < before) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot clear half-written entries from the sound cache {folder}: {e.Message}");
        }
    }

    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    /// <summary>Whether a content path names a file; a path refused by the content folder is the requested sound's error.</summary>
    private bool Exists(string key, string requested, string place = "$")
    {
        try { return content.Exists(key); }
        catch (ContentPathException e) { throw new SoundFileException(requested, place, e.Message, e); }
    }

    private byte[] ReadBytes(string key, long maxBytes)
    {
        try { return content.ReadBytes(key, maxBytes); }
        catch (Exception e) when (JsonFile.ReadFailure(e) is { } reason)
        {
            throw new SoundFileException(key, "$", reason, e);
        }
    }

    /// <summary>A content path as a key: forward slashes, no leading "./"; it must stay inside the content root.</summary>
    private string Normalize(string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        var p = contentPath.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.Length == 0 || p.StartsWith('/') || Path.IsPathRooted(p) || p.Split('/').Any(s => s is ".." or ""))
            throw new SoundFileException(contentPath, "$", "a sound path is relative to the content folder, without '..' or empty parts");
        try { content.Resolve(p); }
        catch (ContentPathException e) { throw new SoundFileException(contentPath, "$", e.Message, e); }
        return p;
    }
}
