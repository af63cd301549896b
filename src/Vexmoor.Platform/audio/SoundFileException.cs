namespace Vexmoor.Platform;

/// <summary>A sound file or recipe that cannot be read; the problem names the place (a byte offset or a JSON path).</summary>
public sealed class SoundFileException : ContentFileException
{
    public SoundFileException(string file, string problem, Exception? inner = null)
        : base(file, null, problem, inner) { }
}
