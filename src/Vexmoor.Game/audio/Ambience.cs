using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>One looping ambience the manager can play, chosen by its <see cref="ID"/> (exact, case-sensitive).</summary>
public class Ambience
{
    public string? ID;
    public SoundClip? ambienceClip;
    /// <summary>0..1: the level this ambience is faded to.</summary>
    public float volume = 1f;
    /// <summary>Seconds of the fade when this ambience comes in, and of its fade-out when stopped.</summary>
    public float transitionTime = 1f;

    public override string ToString() => ID ?? "";
}
