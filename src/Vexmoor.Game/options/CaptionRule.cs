namespace Vexmoor.Game;

/// <summary>
/// Which sounds get which caption: clips named <see cref="clip"/> or one of its numbered variants ("guardian_step"
/// also covers "guardian_step_3"), captioned with the term <see cref="term"/> while within <see cref="range"/> metres.
/// </summary>
public sealed class CaptionRule
{
    /// <summary>The clip's name: a sound file's name without its extensions ("door_creak").</summary>
    public string clip = "";

    /// <summary>The caption's localization term ("Caption_DoorCreaks").</summary>
    public string term = "";

    /// <summary>Metres beyond which the sound is not captioned (at most the source's own audible distance).</summary>
    public float range = 30f;

    /// <summary>Within this many metres the caption is at full strength; it fades towards the range.</summary>
    public float fullWithin = 3f;

    /// <summary>Whether a clip name is this rule's clip or a numbered variant of it.</summary>
    public bool Matches(string clipName)
    {
        if (string.IsNullOrEmpty(clip) || !clipName.StartsWith(clip, StringComparison.Ordinal)) return false;
        if (clipName.Length == clip.Length) return true;
        if (clipName[clip.Length] != '_' || clipName.Length == clip.Length + 1) return false;
        for (int i = clip.Length + 1; i < clipName.Length; i++)
            if (!char.IsAsciiDigit(clipName[i])) return false;
        return true;
    }
}
