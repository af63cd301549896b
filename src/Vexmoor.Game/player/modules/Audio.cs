using System.Runtime.CompilerServices;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// One-off sounds on temporary objects of their own, removed once the clip has been heard to the end:
/// flat, or positional and following a parent. The objects come from the engine's pool of one-shot objects,
/// so a footstep makes no garbage; a returned source is valid until its sound's end.
/// </summary>
public static class Audio
{
    // The objects' names, made once per clip (a footstep would otherwise make its name string each time).
    private static readonly ConditionalWeakTable<SoundClip, string> Names = new();
    private static readonly ConditionalWeakTable<SoundClip, string>.CreateValueCallback NameOf = static clip => "AudioClip: " + clip.Name;

    /// <summary>Nothing assigns it, so the sounds go to the default output.</summary>
    public static AudioGroup OutputAudioMixerGroup { get; } = AudioGroup.None;

    /// <summary>Seconds of one platform audio buffer.</summary>
    public static float DSPBufferDuration => (float)Engine.Current.Audio.Mixer.BufferFrames / AudioMixer.SampleRate;

    /// <summary>Makes the name of the clip's objects now, so the clip's first sound makes none.</summary>
    public static void Prepare(SoundClip? clip)
    {
        if (clip is not null) Names.GetValue(clip, NameOf);
    }

    /// <summary>A flat sound on a free-standing object; null (and nothing made) without a clip.</summary>
    public static AudioSource? Play(SoundClip? clip, float volume, float pitch)
    {
        if (clip is null) return null;
        var source = Engine.Current.OneShots.Rent(Names.GetValue(clip, NameOf));
        return Start(source, clip, volume, pitch, spatial: false);
    }

    /// <summary>A positional sound following <paramref name="parent"/>, with the default attenuation.</summary>
    public static AudioSource? Play3D(SoundClip? clip, SceneObject parent, float volume, float pitch)
    {
        if (clip is null) return null;
        return Start(ChildOf(parent, clip), clip, volume, pitch, spatial: true);
    }

    /// <summary>A positional sound following <paramref name="parent"/>, fading linearly to silence at <paramref name="range"/> metres.</summary>
    public static AudioSource? Play3D(SoundClip? clip, SceneObject parent, float volume, float pitch, float range)
    {
        if (clip is null) return null;
        var source = ChildOf(parent, clip);
        source.RollOff = AudioRollOff.Linear;
        source.MaxDistance = range;
        return Start(source, clip, volume, pitch, spatial: true);
    }

    private static AudioSource ChildOf(SceneObject parent, SoundClip clip) =>
        (parent.Scene?.Engine ?? Engine.Current).OneShots.Rent(Names.GetValue(clip, NameOf), parent);

    private static AudioSource Start(AudioSource source, SoundClip clip, float volume, float pitch, bool spatial)
    {
        source.OutputGroup = OutputAudioMixerGroup;
        source.Clip = clip;
        if (spatial) source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Play();
        // The last buffer must still be heard before the source goes.
        Engine.Current.OneShots.ReturnAfter(source, clip.Length / pitch + DSPBufferDuration);
        return source;
    }
}
