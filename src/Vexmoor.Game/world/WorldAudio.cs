using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>The sound habits the doors, locks and puzzles share.</summary>
internal static class WorldAudio
{
    /// <summary>The object's audio source, or a new one that plays only when told, heard from where the object is.</summary>
    public static AudioSource SourceOn(SceneObject obj)
    {
        var source = obj.GetComponent<AudioSource>();
        if (source) return source!;
        source = obj.AddComponent<AudioSource>();
        source.PlayOnStart = false;
        source.SpatialBlend = 1f;
        return source;
    }

    /// <summary>Makes the clip the source's own and plays it from the start, cutting what was playing.</summary>
    public static void Play(AudioSource? source, SoundClip? clip)
    {
        if (clip is null || !source) return;
        source!.Clip = clip;
        source.Play();
    }

    /// <summary>Plays the clip once over anything already playing.</summary>
    public static void PlayOnce(AudioSource? source, SoundClip? clip)
    {
        if (clip is null || !source) return;
        source!.PlayOneShot(clip);
    }

    /// <summary>
    /// Plays the clip once where the source stands, on an object of its own with the source's volume, pitch and
    /// spatial settings: for a source whose object is about to be switched off, which would cut the sound.
    /// </summary>
    public static void PlayOnceDetached(AudioSource? source, SoundClip? clip)
    {
        if (clip is null || !source) return;
        var obj = source!.Scene.CreateObject("AudioClip: " + clip.Name);
        obj.Position = source.Object.Position;
        var copy = obj.AddComponent<AudioSource>();
        copy.PlayOnStart = false;
        copy.Volume = source.Volume;
        copy.Pitch = source.Pitch;
        copy.SpatialBlend = source.SpatialBlend;
        copy.RollOff = source.RollOff;
        copy.MinDistance = source.MinDistance;
        copy.MaxDistance = source.MaxDistance;
        copy.OutputGroup = source.OutputGroup;
        copy.PlayOneShot(clip);
        float pitch = MathF.Max(0.01f, MathF.Abs(copy.Pitch));
        Engine.Current.Destroy(obj, clip.Length / pitch + Audio.DSPBufferDuration);
    }
}
