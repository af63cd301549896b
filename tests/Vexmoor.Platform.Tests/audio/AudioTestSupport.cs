/*
 * Builds the clips, paths and temporary folders that the audio tests share. Clips are computed
 * from a formula, so a test can work out the expected level, length or frequency by hand, and Run
 * and CrossingRate drive the mixer and measure the result.
 */
using System.Runtime.CompilerServices;

namespace Vexmoor.Platform.Tests.Audio;

/// <summary>Small clips whose content is known sample by sample, and the paths tests need.</summary>
internal static class TestClips
{
    /// <summary>
    /// Starts at phase zero. The second channel is the first one inverted, which lets tests tell
    /// the sides apart.
    /// </summary>
    public static SoundClip Sine(double seconds, double frequency = 440, float amplitude = 0.5f, int channels = 1, int rate = AudioMixer.SampleRate)
    {
        int frames = (int)Math.Round(seconds * rate);
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                data[f * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * f / rate) * (c == 1 ? -1 : 1);
        return new SoundClip("sine", channels, rate, data);
    }

    public static SoundClip Constant(double seconds, float value)
    {
        var data = new float[(int)Math.Round(seconds * AudioMixer.SampleRate)];
        Array.Fill(data, value);
        return new SoundClip("dc", 1, AudioMixer.SampleRate, data);
    }

    /// <summary>Mix <paramref name="seconds"/> as a game would: 60 frames a second.</summary>
    public static void Run(AudioMixer mixer, IAudioSink sink, double seconds)
    {
        // The mixer carries partial buffers between calls, so 0.5 s makes 30 pumps but 23 whole
        // buffers.
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) mixer.Pump(sink, 1.0 / 60);
    }

    /// <summary>Zero crossings per second of a mono signal: twice its frequency for a pure tone.</summary>
    public static double CrossingRate(ReadOnlySpan<float> mono, int rate)
    {
        int crossings = 0;
        // Zero counts as positive, so a sample of exactly 0 between two signs gives one crossing,
        // not two.
        for (int i = 1; i < mono.Length; i++)
            if ((mono[i - 1] < 0) != (mono[i] < 0)) crossings++;
        return crossings * (double)rate / mono.Length;
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so fixtures is looked up beside
    /// the caller.
    /// </summary>
    public static string Fixture(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", name);

    public static string SoundsFolder => Path.Combine(Services.RepoContent.Folder, "sounds");

    /// <summary>
    /// Leaves out files that only refer to another recipe, recognised by the quoted word in their
    /// text.
    /// </summary>
    public static IEnumerable<string> ContentRecipeFiles() =>
        Directory.GetFiles(SoundsFolder, "*" + SoundRecipe.FileSuffix).Where(f => !File.ReadAllText(f).Contains("\"recipe\"")).OrderBy(f => f);
}

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("vexmoor-audio-").FullName;

    /// <summary>
    /// Creates the parent folders but not the file itself. System.IO.Path is spelled out because
    /// the property Path hides it.
    /// </summary>
    public string File(string relative)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    public void Dispose()
    {
        // A file still in use must not turn a passing test into a failure.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
