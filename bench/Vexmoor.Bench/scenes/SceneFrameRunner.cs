using System.Diagnostics;
using System.Globalization;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Whole-scene simulation cost of a 60 Hz frame, headless, outside BenchmarkDotNet so every frame is seen: median and
/// 99th percentile of single <c>Step(1, 1/60)</c> calls, and managed bytes allocated per frame on the frame's thread.
/// The scene is run twice through (so every path is compiled and tiered up), then opened in a fresh engine, given a
/// few frames to settle, and measured. The process is held to one core (the last, unless <c>--core</c> says
/// otherwise; -1 leaves it free), as the budget is stated for one core. <c>--list</c> adds the slowest frames and every
/// frame that allocated.
/// <code>dotnet run -c Release --project bench/Vexmoor.Bench -- --frames [N|0] [--scene NAME|all] [--warmup W] [--core C|-1] [--list]</code>
/// </summary>
public static class SceneFrameRunner
{
    public const float Dt = 1f / 60f;
    public const int MaxWalkFrames = 60 * 90;

    public static int Run(string[] args)
    {
        var o = RunnerArgs.Parse(args);
        // "--frames 0" measures a scripted walk from the warm-up to its end.
        int frames = o.Int("--frames", 600);
        int warmup = o.Int("--warmup", 60);
        string scene = o.Text("--scene", BenchScenes.Walk);
        bool list = o.Flag("--list");
        RunnerArgs.PinToOneCore(o.Int("--core", Environment.ProcessorCount - 1));

        foreach (var name in scene == "all" ? BenchScenes.Names : new[] { scene })
        {
            var samples = Measure(name, frames, warmup, out string span, out int[] collections);
            Report(name, samples, span, collections, list);
        }
        return 0;
    }

    public static FrameSamples Measure(string name, int frames, int warmup, out string span, out int[] collections)
    {
        using var host = OpenWarm(name, frames, warmup);
        var walk = BenchScenes.WalkOf(host);
        string from = walk?.Phase ?? "";

        bool toTheEnd = frames <= 0 && walk is not null;
        var samples = new FrameSamples(toTheEnd ? MaxWalkFrames : frames > 0 ? frames : 600);
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        while (!samples.IsFull && !(toTheEnd && walk!.Finished))
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step(1, Dt);
            long end = Stopwatch.GetTimestamp();
            samples.Add(end - start, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
        collections = new[] { GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2 };
        span = walk is null ? "" : $" (walk from '{from}' to '{walk.Phase}'{(walk.Finished ? ", finished" : "")})";
        var logger = host.Engine.Logger;
        if (logger.ErrorCount > 0) Console.Error.WriteLine($"{name}: {logger.ErrorCount} errors logged, first: {logger.FirstError}");
        return samples;
    }

    /// <summary>
    /// A fresh engine with the scene loaded and settled for <paramref name="warmup"/> frames, after the process has
    /// run the scene twice through in another engine (the walk to its end, other scenes as long as the measurement),
    /// with the garbage of all that collected. A fresh engine, so every run starts the scene at game time zero and
    /// sees the same frames (the course's moving platform keeps game time, and the walk waits for it).
    /// </summary>
    public static HeadlessHost OpenWarm(string name, int frames, int warmup)
    {
        WarmUp(name, frames, warmup);
        var host = BenchScenes.Open(name);
        // The host keeps every log line for its tests; the game does not: a scene that logs as it plays (the course's
        // footsteps) is measured as the desktop runs it. Errors are still counted.
        host.Engine.Logger.StopCapture();
        host.Step(warmup, Dt);
        WaitForQuietCompiler();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return host;
    }

    /// <summary>
    /// Runs the scene twice through, each time followed by a wait for the compiler to fall quiet: the runtime starts
    /// counting calls for its optimised tier only once it has had a quiet moment from compiling, and compiles that
    /// tier in the background (on the same core, when pinned).
    /// </summary>
    public static void WarmUp(string name, int frames, int warmup)
    {
        using var host = BenchScenes.Open(name);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass > 0) BenchScenes.Load(host, name);
            var walk = BenchScenes.WalkOf(host);
            int once = walk is null ? warmup + Math.Max(frames, 1) : MaxWalkFrames;
            for (int i = 0; i < once && !(walk?.Finished ?? false); i++) host.Step(1, Dt);
            WaitForQuietCompiler();
        }
    }

    /// <summary>Waits until no method has been compiled for 300 ms (at most 5 s), so no background compile lands in a measured frame.</summary>
    public static void WaitForQuietCompiler()
    {
        long last = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quiet = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        while (quiet.ElapsedMilliseconds < 300 && total.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(50);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == last) continue;
            last = now;
            quiet.Restart();
        }
    }

    private static void Report(string name, FrameSamples s, string span, int[] gcs, bool list)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "{0}: {1} frames at 60 Hz{2}", name, s.Count, span));
        Console.WriteLine(string.Format(c, "  frame time  median {0:0.000} ms, p99 {1:0.000} ms, mean {2:0.000} ms, max {3:0.000} ms",
            s.PercentileMilliseconds(0.5), s.PercentileMilliseconds(0.99), s.MeanMilliseconds, s.PercentileMilliseconds(1.0)));
        Console.WriteLine(string.Format(c, "  allocation  {0:0.0} bytes/frame ({1} bytes in all; {2} of {3} frames allocated), GCs gen0/1/2: {4}/{5}/{6}",
            s.BytesPerFrame, s.TotalBytes, s.FramesThatAllocated, s.Count, gcs[0], gcs[1], gcs[2]));
        if (!list) return;
        var slowest = Enumerable.Range(0, s.Count).OrderByDescending(s.Milliseconds).Take(8);
        Console.WriteLine("    slowest frames: " + string.Join(", ", slowest.Select(i => string.Format(c, "{0} ({1:0.000} ms)", i, s.Milliseconds(i)))));
        for (int i = 0; i < s.Count; i++)
            if (s.Bytes(i) != 0) Console.WriteLine(string.Format(c, "    frame {0,5}: {1,7} bytes, {2:0.000} ms", i, s.Bytes(i), s.Milliseconds(i)));
    }
}
