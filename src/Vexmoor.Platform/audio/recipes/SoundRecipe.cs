namespace Vexmoor.Platform;

/// <summary>
/// A sound described by layers of synthesis (content/sounds/*.sound.json, format in content/sounds/README.md).
/// Rendering is deterministic: the same recipe, seed and variant give the same samples everywhere.
/// </summary>
public sealed class SoundRecipe
{
    private readonly RecipeDef def;

    private SoundRecipe(RecipeDef def, string source)
    {
        this.def = def;
        Source = source;
    }

    public string Name => def.Name;
    public string Source { get; }
    public ulong Seed => def.Seed;
    public int Variants => def.Variants;
    public float Length => (float)def.Length;
    public int Channels => def.Channels;
    public bool Loop => def.Loop;

    /// <summary>An upper bound of what rendering one variant costs, in sample operations.</summary>
    internal double Work => RecipeParser.Work(def);

    public static SoundRecipe Load(string path)
    {
        byte[] json;
        try { json = ContentFileReader.ReadAll(path, path, ContentPaths.MaxJsonBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentPathException)
        {
            throw new SoundFileException(path, "$", $"cannot read the file ({e.Message})", e);
        }
        return Parse(json, path);
    }

    /// <summary>Parse recipe JSON; <paramref name="source"/> names it in errors and gives the default name.</summary>
    public static SoundRecipe Parse(string json, string source) =>
        new(RecipeParser.Parse(json, source, NameOf(source)), source);

    /// <summary>Parse recipe JSON held as UTF-8 bytes.</summary>
    public static SoundRecipe Parse(ReadOnlyMemory<byte> json, string source) =>
        new(RecipeParser.Parse(json, source, NameOf(source)), source);

    /// <summary>"sounds/door_slam.sound.json" → "door_slam".</summary>
    public static string NameOf(string path)
    {
        var name = Path.GetFileName(path);
        foreach (var suffix in (string[])[FileSuffix, ".json"])
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return name[..^suffix.Length];
        return Path.GetFileNameWithoutExtension(name);
    }

    /// <summary>The kind of file recipes (and variant references) are: "name.sound.json".</summary>
    public const string FileSuffix = ".sound.json";

    /// <summary>Render variant 1..<see cref="Variants"/>; variant n of recipe "x" is named "x_n" when there are several.</summary>
    public SoundClip Render(int variant = 1) => Render(variant, def.Seed);

    /// <summary>Render with another seed (for auditioning alternatives).</summary>
    public SoundClip Render(int variant, ulong seed)
    {
        if (variant < 1 || variant > def.Variants)
            throw new ArgumentOutOfRangeException(nameof(variant), variant, $"{Source}: variants are 1..{def.Variants}");
        var samples = RecipeRenderer.Render(def, variant, seed);
        string name = def.Variants > 1 ? $"{def.Name}_{variant}" : def.Name;
        return new SoundClip(name, def.Channels, AudioMixer.SampleRate, samples);
    }
}
