using System.Globalization;

namespace Vexmoor.Platform;

/// <summary>
/// Frame times of a run, kept in a buffer sized up front (no allocation per frame), summarised as frames per second,
/// median and 99th-percentile frame time: the figures a benchmark run reads from the log.
/// </summary>
public sealed class FrameTimeStats
{
    private double[] samples;
    private int count;

    public FrameTimeStats(int capacity = 4096) => samples = new double[Math.Max(16, capacity)];

    public int Count => count;

    /// <summary>Records one frame's duration in seconds; beyond the capacity the buffer grows.</summary>
    public void Add(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return;
        if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = seconds;
    }

    public void Clear() => count = 0;

    /// <summary>Frames over the total time of the recorded frames.</summary>
    public double FramesPerSecond
    {
        get
        {
            double total = 0;
            for (int i = 0; i < count; i++) total += samples[i];
            return total > 0 ? count / total : 0;
        }
    }

    public double MedianSeconds => Percentile(50);

    /// <summary>The longest frame and its position among the recorded ones (0-based); (0, -1) when empty.</summary>
    public (double Seconds, int Index) Worst
    {
        get
        {
            int at = -1;
            double worst = 0;
            for (int i = 0; i < count; i++)
                if (samples[i] > worst) { worst = samples[i]; at = i; }
            return (worst, at);
        }
    }

    /// <summary>The nearest-rank percentile (0–100) of the frame times: the time that p % of frames do not exceed.</summary>
    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var sorted = samples.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 100) / 100.0 * count);
        return sorted[Math.Clamp(rank - 1, 0, count - 1)];
    }

    /// <summary>"frames 300, 61.2 fps, median 16.31 ms, p99 18.02 ms, worst 25.10 ms (#120)".</summary>
    public string Summary()
    {
        var (worst, at) = Worst;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {count}, {FramesPerSecond:0.0} fps, median {MedianSeconds * 1000:0.00} ms, p99 {Percentile(99) * 1000:0.00} ms, worst {worst * 1000:0.00} ms (#{at})");
    }
}
