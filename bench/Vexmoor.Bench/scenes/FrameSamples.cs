/*
 * Collects one tick count and one byte count per frame, then derives totals, means and percentiles
 * from them on demand. Add fills both arrays at index Count, so a frame's time and bytes share an
 * index and only the first Count entries are valid. Callers loop until IsFull, since an Add beyond
 * the capacity throws.
 */
using System.Diagnostics;

namespace Vexmoor.Bench;

/// <summary>Per-frame time and managed allocation of a run, kept in arrays sized up front so recording allocates nothing.</summary>
public sealed class FrameSamples
{
    private readonly long[] ticks;
    private readonly long[] bytes;

    public FrameSamples(int capacity)
    {
        ticks = new long[capacity];
        bytes = new long[capacity];
    }

    public int Count { get; private set; }

    public bool IsFull => Count == ticks.Length;

    public void Add(long elapsedTicks, long allocatedBytes)
    {
        ticks[Count] = elapsedTicks;
        bytes[Count] = allocatedBytes;
        Count++;
    }

    public double Milliseconds(int frame) => ticks[frame] * 1000.0 / Stopwatch.Frequency;

    public long Bytes(int frame) => bytes[frame];

    public long TotalBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < Count; i++) sum += bytes[i];
            return sum;
        }
    }

    public double BytesPerFrame => Count == 0 ? 0 : TotalBytes / (double)Count;

    public int FramesThatAllocated
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Count; i++) if (bytes[i] != 0) n++;
            return n;
        }
    }

    /// <summary>The frame time below which the given share (0..1) of frames fall, by nearest rank.</summary>
    public double PercentileMilliseconds(double share)
    {
        // An empty run reports 0; without this the clamp below would get an upper bound of -1 and
        // throw.
        if (Count == 0) return 0;
        // Sorting a copy keeps ticks in frame order, so its indexes still match bytes.
        var sorted = new long[Count];
        Array.Copy(ticks, sorted, Count);
        Array.Sort(sorted);
        // With 5 frames and share 0.5, Ceiling(2.5) - 1 gives index 2, the third smallest. Share 0
        // gives -1, which the clamp raises to 0.
        int rank = (int)Math.Ceiling(share * Count) - 1;
        return sorted[Math.Clamp(rank, 0, Count - 1)] * 1000.0 / Stopwatch.Frequency;
    }

    public double MeanMilliseconds
    {
        get
        {
            if (Count == 0) return 0;
            long sum = 0;
            for (int i = 0; i < Count; i++) sum += ticks[i];
            return sum * 1000.0 / Stopwatch.Frequency / Count;
        }
    }
}
