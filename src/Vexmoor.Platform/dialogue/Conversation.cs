namespace Vexmoor.Platform;

/// <summary>
/// A conversation: lines shown one after another in a <see cref="DialoguePanel"/>, from the first. A line goes on to
/// the line named by its <see cref="DialogueLine.next"/> (by id), else to the line after it; a line with choices goes
/// where the chosen one says. "end" (or running past the last line) ends the conversation. A data asset
/// ({"type": "Conversation", ...}) under content/dialogue/.
/// </summary>
public sealed class Conversation
{
    public const string End = "end";

    /// <summary>For messages about the conversation.</summary>
    public string title = "";

    public List<DialogueLine> lines = new();

    /// <summary>Index of the line with this id; -1 when none has it.</summary>
    public int IndexOf(string id)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i] is { } line && line.id == id) return i;
        return -1;
    }

    /// <summary>Where a jump leads: the index of its line, <see cref="lines"/>.Count for the end, -1 for an id no line has.</summary>
    public int Resolve(string? next, int fallback)
    {
        if (string.IsNullOrEmpty(next)) return fallback;
        if (next == End) return lines.Count;
        return IndexOf(next);
    }

    /// <summary>What is wrong with the conversation, or null: no lines, an empty line, a jump to an id no line has, a repeated id.</summary>
    public string? Problem()
    {
        if (lines.Count == 0) return "it has no lines";
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line is null) return $"line {i} is empty";
            if (!string.IsNullOrEmpty(line.id))
            {
                if (line.id == End) return $"line {i} is named \"{End}\", which means the end";
                if (IndexOf(line.id) != i) return $"lines {IndexOf(line.id)} and {i} are both named '{line.id}'";
            }
            if (Resolve(line.next, i + 1) < 0) return $"line {i} goes on to '{line.next}', which no line is named";
            for (int c = 0; c < line.choices.Count; c++)
            {
                var choice = line.choices[c];
                if (choice is null) return $"choice {c} of line {i} is empty";
                if (Resolve(choice.next, i + 1) < 0) return $"choice {c} of line {i} goes on to '{choice.next}', which no line is named";
            }
        }
        return null;
    }
}
