using System.Security.Cryptography;
using System.Text;

namespace Vexmoor.Platform;

/// <summary>
/// Loads sounds by content path ("sounds/door_slam", "sounds/footstep_rock_3", "sounds/theme.ogg")
/// and keeps them: a clip is generated or decoded once per library. A path without extension is
/// looked up as .json (recipe), .wav, then .ogg; "name_N" falls back to variant N of recipe "name".
/// Rendered recipes can also be kept on disk so later runs skip synthesis.
/// </summary>
public sealed class SoundLibrary
{
    private static readonly string[] Extensions = [".json", ".wav", ".ogg"];
    private readonly string root;
    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (SoundRecipe Recipe, string Hash)> recipes = new(StringComparer.Ordinal);

    public SoundLibrary(string contentRoot)
    {
        root = Path.GetFullPath(contentRoot);
    }

    public string ContentRoot => root;

    /// <summary>Folder for rendered recipes, or null (the default) to keep them in memory only.</summary>
    public string? DiskCacheFolder { get; set; }

    public int CachedClips => clips.Count;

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
        if (clips.TryGetValue(key, out var cached)) return cached;
        var clip = Resolve(key, contentPath);
        clips[key] = clip;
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
        clips.Clear();
        recipes.Clear();
    }

    private SoundClip Resolve(string key, string original)
    {
        string ext = Path.GetExtension(key).ToLowerInvariant();
        if (Array.IndexOf(Extensions, ext) >= 0)
        {
            var file = FullPath(key);
            if (!File.Exists(file)) throw new SoundFileException(original, $"no such sound file ({file})");
            return ext == ".json" ? RenderRecipe(key, file, 1) : Decode(file, ext);
        }
        foreach (var e in Extensions)
        {
            var file = FullPath(key + e);
            if (File.Exists(file)) return e == ".json" ? RenderRecipe(key + e, file, 1) : Decode(file, e);
        }
        // "footstep_rock_3": variant 3 of footstep_rock.json
        int underscore = key.LastIndexOf('_');
        if (underscore > 0 && int.TryParse(key.AsSpan(underscore + 1), out int variant) && variant >= 1)
        {
            var baseKey = key[..underscore] + ".json";
            var file = FullPath(baseKey);
            if (File.Exists(file))
            {
                var recipe = GetRecipe(baseKey, file).Recipe;
                if (variant > recipe.Variants)
                    throw new SoundFileException(original, $"{file} has {recipe.Variants} variant(s), not {variant}");
                return RenderRecipe(baseKey, file, variant);
            }
        }
        throw new SoundFileException(original, $"no sound found (looked for {string.Join(", ", Extensions.Select(e => key + e))} under {root})");
    }

    private static SoundClip Decode(string file, string ext) => ext == ".wav" ? WavFile.Load(file) : OggFile.Load(file);

    private (SoundRecipe Recipe, string Hash) GetRecipe(string key, string file)
    {
        if (recipes.TryGetValue(key, out var entry)) return entry;
        string json;
        try { json = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundFileException(file, $"cannot read the file ({e.Message})", e);
        }
        var recipe = SoundRecipe.Parse(json, file);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{RecipeRenderer.Version}\n{json}")))[..16].ToLowerInvariant();
        entry = (recipe, hash);
        recipes[key] = entry;
        return entry;
    }

    private SoundClip RenderRecipe(string key, string file, int variant)
    {
        var (recipe, hash) = GetRecipe(key, file);
        if (variant > recipe.Variants)
            throw new SoundFileException(file, $"has {recipe.Variants} variant(s), not {variant}");
        if (DiskCacheFolder == null) return recipe.Render(variant);

        var cacheFile = Path.Combine(DiskCacheFolder, $"{recipe.Name}_{variant}_{hash}.wav");
        if (File.Exists(cacheFile))
        {
            try
            {
                var cached = WavFile.Load(cacheFile);
                return new SoundClip(recipe.Variants > 1 ? $"{recipe.Name}_{variant}" : recipe.Name, cached.Channels, cached.SampleRate, cached.Data);
            }
            catch (SoundFileException e)
            {
                Log.Warning($"Sound cache entry unreadable, rendering again: {e.Message}");
            }
        }
        var clip = recipe.Render(variant);
        try
        {
            Directory.CreateDirectory(DiskCacheFolder);
            var temp = cacheFile + ".tmp";
            File.WriteAllBytes(temp, WavFile.Encode(clip, WavSampleFormat.Float32));
            File.Move(temp, cacheFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot write the sound cache {cacheFile}: {e.Message}");
        }
        return clip;
    }

    /// <summary>A content path as a key: forward slashes, no leading "./"; it must stay inside the content root.</summary>
    private string Normalize(string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        var p = contentPath.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.Length == 0 || p.StartsWith('/') || Path.IsPathRooted(p) || p.Split('/').Any(s => s is ".." or ""))
            throw new SoundFileException(contentPath, "a sound path is relative to the content folder, without '..' or empty parts");
        if (!FullPath(p).StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new SoundFileException(contentPath, "the path leaves the content folder");
        return p;
    }

    private string FullPath(string key) => Path.GetFullPath(Path.Combine(root, key));
}
