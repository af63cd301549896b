namespace Vexmoor.Platform;

/// <summary>An answer the player can pick on a <see cref="DialogueLine"/>.</summary>
public sealed class DialogueChoice
{
    /// <summary>The answer's words: a localization term, or shown as written when no table has it.</summary>
    public string text = "";

    /// <summary>The id of the line this answer leads to, or "end"; empty: the line after the one asked.</summary>
    public string next = "";
}
