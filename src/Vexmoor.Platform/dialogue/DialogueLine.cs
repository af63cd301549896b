namespace Vexmoor.Platform;

/// <summary>One line of a <see cref="Conversation"/>: who says it, what (a localization term), a sound, and the choices it offers.</summary>
public sealed class DialogueLine
{
    /// <summary>Optional name other lines and choices jump to.</summary>
    public string id = "";

    /// <summary>The speaker's name: a localization term, or shown as written when no table has it.</summary>
    public string speaker = "";

    /// <summary>The words: a localization term, or shown as written when no table has it.</summary>
    public string text = "";

    /// <summary>Played once when the line is shown, cut when the next one comes.</summary>
    public SoundClip? sound;

    /// <summary>Answers offered; none: the line is continued.</summary>
    public List<DialogueChoice> choices = new();

    /// <summary>The id of the line that follows, or "end"; empty: the next line in the list.</summary>
    public string next = "";
}
