using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vexmoor.Desktop;

/// <summary>
/// Where each frame's time went, stage by stage, and what happened in it (collections, programs compiled, meshes and
/// textures uploaded), kept for every frame of a run in buffers sized up front. At the end of a run it tells the median
/// of each stage and what the slowest frames did. The stages are timed on the CPU: the GPU's work lands in whichever
/// stage waits for it (on a software rasteriser, the present), unless <see cref="FinishEachPass"/> makes each stage
/// wait for its own drawing.
/// </summary>
public sealed class FrameProfile
{
    public static readonly int PassCount = Enum.GetValues<FramePass>().Length;

    private readonly int capacity;
    private readonly float[] times;
    private readonly float[] totals;
    private readonly int[] frameNumbers;
    private readonly FrameEvents[] events;
    private readonly float[] window;
    private int count = -1;
    private long mark;
    private int gc0, gc1, gc2;
    private long jitMethods;
    private TimeSpan jitTime;

    public FrameProfile(int capacity)
    {
        this.capacity = Math.Max(16, capacity);
        times = new float[this.capacity * PassCount];
        totals = new float[this.capacity];
        frameNumbers = new int[this.capacity];
        events = new FrameEvents[this.capacity];
        window = new float[this.capacity];
    }

    /// <summary>Whether each mark first waits for the GPU to finish what was drawn (true stage costs, slower frames).</summary>
    public bool FinishEachPass { get; init; }

    /// <summary>Called before a mark when <see cref="FinishEachPass"/> is on: flushes and waits for the GPU.</summary>
    public Action? Finish { get; init; }

    /// <summary>Frames recorded (up to the capacity; later ones are timed but not kept).</summary>
    public int Count => Math.Max(0, count);

    /// <summary>Starts a frame: the previous one is complete.</summary>
    public void BeginFrame(int frameNumber)
    {
        if (count < capacity) count++;
        if (count < capacity)
        {
            Array.Clear(times, count * PassCount, PassCount);
            frameNumbers[count] = frameNumber;
            events[count] = default;
        }
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        // Collections that ran since the last frame began ran in the last frame.
        if (count > 0 && count <= capacity)
        {
            ref var last = ref events[count - 1];
            last.Gen2 += g2 - gc2;
            last.Gen1 += g1 - gc1 - (g2 - gc2);
            last.Gen0 += g0 - gc0 - (g1 - gc1);
        }
        (gc0, gc1, gc2) = (g0, g1, g2);
        // Methods the runtime compiled on this thread, in the frame that called them first.
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        if (count > 0 && count <= capacity)
        {
            ref var last = ref events[count - 1];
            last.JitMethods = (int)(methods - jitMethods);
            last.JitMilliseconds = (float)(jit - jitTime).TotalMilliseconds;
        }
        (jitMethods, jitTime) = (methods, jit);
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The time since the last mark goes to this stage (stages may be marked more than once a frame).</summary>
    public void Mark(FramePass pass)
    {
        if (FinishEachPass) Finish?.Invoke();
        long now = Stopwatch.GetTimestamp();
        if (count >= 0 && count < capacity)
            times[count * PassCount + (int)pass] += (float)Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
    }

    /// <summary>Things that happened in this frame, added to its record.</summary>
    public void Note(int programsCompiled, int meshesUploaded, int texturesUploaded, int shadowMaps)
    {
        if (count < 0 || count >= capacity) return;
        ref var e = ref events[count];
        e.Programs += programsCompiled;
        e.Meshes += meshesUploaded;
        e.Textures += texturesUploaded;
        e.ShadowMaps = shadowMaps;
    }

    /// <summary>The whole frame's time, as the frame statistics measured it; frames not counted there are left out here too.</summary>
    public void EndFrame(double seconds, bool counted)
    {
        if (count < 0 || count >= capacity) return;
        totals[count] = counted ? (float)(seconds * 1000) : -1f;
    }

    /// <summary>The median of one stage over the counted frames, in milliseconds.</summary>
    public float MedianOf(FramePass pass)
    {
        int n = 0;
        for (int i = 0; i < Count; i++)
            if (totals[i] >= 0) window[n++] = times[i * PassCount + (int)pass];
        if (n == 0) return 0f;
        Array.Sort(window, 0, n);
        return window[n / 2];
    }

    /// <summary>The mean of one stage over the last <paramref name="frames"/> complete frames, in milliseconds.</summary>
    public float RecentMean(FramePass pass, int frames)
    {
        int end = Math.Min(count, capacity), start = Math.Max(0, end - frames);
        if (end <= start) return 0f;
        float sum = 0f;
        for (int i = start; i < end; i++) sum += times[i * PassCount + (int)pass];
        return sum / (end - start);
    }

    /// <summary>"simulation 1.02, shadows 0.80, … ms": each stage's median over the counted frames.</summary>
    public string MedianSummary()
    {
        var sb = new StringBuilder();
        for (int p = 0; p < PassCount; p++)
        {
            if (p > 0) sb.Append(", ");
            sb.Append(Name((FramePass)p)).Append(' ').Append(MedianOf((FramePass)p).ToString("0.00", CultureInfo.InvariantCulture));
        }
        return sb.Append(" ms").ToString();
    }

    /// <summary>The slowest counted frames, one line each: number, time, the stages over a millisecond, what happened.</summary>
    public IEnumerable<string> Slowest(int k)
    {
        var order = Enumerable.Range(0, Count).Where(i => totals[i] >= 0).OrderByDescending(i => totals[i]).Take(k);
        foreach (int i in order)
        {
            var sb = new StringBuilder();
            sb.Append('#').Append(frameNumbers[i]).Append(' ').Append(totals[i].ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms:");
            for (int p = 0; p < PassCount; p++)
            {
                float t = times[i * PassCount + p];
                if (t >= 1f) sb.Append(' ').Append(Name((FramePass)p)).Append(' ').Append(t.ToString("0.0", CultureInfo.InvariantCulture));
            }
            var e = events[i];
            if (e.Gen0 > 0) sb.Append(", gen0 collection");
            if (e.Gen1 > 0) sb.Append(", gen1 collection");
            if (e.Gen2 > 0) sb.Append(", gen2 collection");
            if (e.JitMethods > 0)
                sb.Append(", ").Append(e.JitMethods).Append(" methods compiled in ").Append(e.JitMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms");
            if (e.Programs > 0) sb.Append(", ").Append(e.Programs).Append(" programs compiled");
            if (e.Meshes > 0) sb.Append(", ").Append(e.Meshes).Append(" meshes uploaded");
            if (e.Textures > 0) sb.Append(", ").Append(e.Textures).Append(" textures uploaded");
            sb.Append(", ").Append(e.ShadowMaps).Append(" shadow maps");
            yield return sb.ToString();
        }
    }

    public static string Name(FramePass pass) => pass.ToString().ToLowerInvariant();

    private struct FrameEvents
    {
        public int Gen0, Gen1, Gen2, Programs, Meshes, Textures, ShadowMaps, JitMethods;
        public float JitMilliseconds;
    }
}
