namespace Vexmoor.Platform;

/// <summary>
/// Sounds synthesized from recipes, kept for the whole process by the recipe's hash and variant: every engine of the
/// process without a disk cache (a test host, the bench's loads) shares them instead of synthesizing its own, as the cave
/// meshes are shared. Clips never change once made, so one copy serves all. Held to a size; past it, new clips are
/// made and not kept.
/// </summary>
internal static class RenderedSoundCache
{
    // About 256 MB of samples: the level's whole set of ambiences, voices and effects, many times over.
    private const long MaxSamples = 64L * 1024 * 1024;

    private static readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    private static long samples;

    public static bool TryGet(string key, out SoundClip clip)
    {
        lock (clips) return clips.TryGetValue(key, out clip!);
    }

    public static void Keep(string key, SoundClip clip)
    {
        lock (clips)
        {
            if (clips.ContainsKey(key) || samples + clip.Data.Length > MaxSamples) return;
            clips[key] = clip;
            samples += clip.Data.Length;
        }
    }
}
