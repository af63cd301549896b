namespace Vexmoor.Platform;

/// <summary>
/// Keeps everything mixed so tests can check what was heard. Times are seconds from the first
/// buffer written; channel -1 means both channels, 0 left, 1 right.
/// </summary>
public sealed class RecordingAudioSink : IAudioSink
{
    private float[] samples;
    private int count;

    public RecordingAudioSink(double initialSeconds = 10)
    {
        samples = new float[Math.Max(2048, (int)(initialSeconds * AudioMixer.SampleRate) * 2)];
    }

    public int Frames => count / 2;
    public double Duration => (double)Frames / AudioMixer.SampleRate;
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (count + interleavedStereo.Length > samples.Length)
            Array.Resize(ref samples, Math.Max(samples.Length * 2, count + interleavedStereo.Length));
        interleavedStereo.CopyTo(samples.AsSpan(count));
        count += interleavedStereo.Length;
    }

    public void Clear() => count = 0;

    public float Sample(int frame, int channel) => samples[frame * 2 + channel];

    /// <summary>Sum of squared samples in [from, to).</summary>
    public double Energy(double from, double to, int channel = -1)
    {
        var (first, end) = Window(from, to);
        double sum = 0;
        for (int f = first; f < end; f++)
        {
            if (channel != 1) sum += samples[f * 2] * (double)samples[f * 2];
            if (channel != 0) sum += samples[f * 2 + 1] * (double)samples[f * 2 + 1];
        }
        return sum;
    }

    /// <summary>Root mean square in [from, to); 0 for an empty window.</summary>
    public double Rms(double from, double to, int channel = -1)
    {
        var (first, end) = Window(from, to);
        int n = (end - first) * (channel == -1 ? 2 : 1);
        return n > 0 ? Math.Sqrt(Energy(from, to, channel) / n) : 0;
    }

    public float Peak(double from, double to, int channel = -1)
    {
        var (first, end) = Window(from, to);
        float peak = 0;
        for (int f = first; f < end; f++)
        {
            if (channel != 1) peak = Math.Max(peak, Math.Abs(samples[f * 2]));
            if (channel != 0) peak = Math.Max(peak, Math.Abs(samples[f * 2 + 1]));
        }
        return peak;
    }

    /// <summary>Time of the first frame at or after <paramref name="from"/> louder than <paramref name="threshold"/>, or null.</summary>
    public double? FirstAbove(float threshold, double from = 0)
    {
        var (first, end) = Window(from, Duration);
        for (int f = first; f < end; f++)
            if (Math.Abs(samples[f * 2]) > threshold || Math.Abs(samples[f * 2 + 1]) > threshold)
                return (double)f / AudioMixer.SampleRate;
        return null;
    }

    /// <summary>Time just after the last frame louder than <paramref name="threshold"/>, or null.</summary>
    public double? LastAbove(float threshold)
    {
        for (int f = Frames - 1; f >= 0; f--)
            if (Math.Abs(samples[f * 2]) > threshold || Math.Abs(samples[f * 2 + 1]) > threshold)
                return (double)(f + 1) / AudioMixer.SampleRate;
        return null;
    }

    /// <summary>The recording as a stereo clip, e.g. to save it with <see cref="WavFile"/> and listen.</summary>
    public SoundClip ToClip(string name = "recording") => new(name, 2, AudioMixer.SampleRate, Samples.ToArray());

    private (int first, int end) Window(double from, double to)
    {
        int first = (int)Math.Clamp(Math.Floor(from * AudioMixer.SampleRate), 0, Frames);
        int end = (int)Math.Clamp(Math.Ceiling(to * AudioMixer.SampleRate), first, Frames);
        return (first, end);
    }
}
