namespace Vexmoor.Platform;

/// <summary>
/// A sound file or recipe that cannot be used. The place is a JSON path for a recipe ("$.layers[0].gain"), a line
/// and column for malformed JSON, a byte offset for an audio file ("byte 36"), or "$" for the file as a whole.
/// </summary>
public sealed class SoundFileException : ContentFileException
{
    public SoundFileException(string file, string place, string problem, Exception? inner = null)
        : base(file, place, problem, inner) { }

    public SoundFileException(string file, int line, int column, string problem, Exception? inner = null)
        : base(file, line, column, problem, inner) { }
}
