namespace Vexmoor.Platform;

/// <summary>A sound file or recipe that cannot be read; the message names the file and the place.</summary>
public sealed class SoundFileException : Exception
{
    public SoundFileException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    public string File { get; }
    public string Problem { get; }
}
