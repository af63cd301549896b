using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Diagnostics.Symbols;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Where a scene's frames allocate. A second process runs the same warm scene as <see cref="SceneFrameRunner"/>
/// with the runtime's sampled object-allocation events on from its start (they need the runtime's slow allocation
/// path, chosen at start-up), and marks the measured frames; this process then reads the trace and groups the
/// allocations made inside those frames by the first engine or game method on the stack, with its source line.
/// The runtime samples each type at most every few milliseconds of wall time, so the traced frames are spaced by a
/// pause to give each allocation its own stack; even so, types allocated often elsewhere (strings) are sampled too
/// rarely to show. So first the frames are split by stage and component hook (<see cref="FrameAttribution"/>),
/// which is exact, and the trace then gives the lines for what it catches.
/// <code>dotnet run -c Release --project bench/Vexmoor.Bench -- --alloc-sources [--scene NAME] [--frames N|0] [--pause MS] [--top K] [--no-trace] [--without TYPE,TYPE]</code>
/// With <c>--level K</c> it traces one warm load of the generated level in K tiles instead (all threads, no pause:
/// a load's big arrays are sampled well enough). With <c>--trace-file PATH</c> it only summarises a trace written
/// by another process, all of it after <c>--skip-seconds S</c> (the desktop run with the variables <see cref="Trace"/>
/// sets for its child, its loading skipped).
/// </summary>
public static class AllocationSources
{
    // GC | Loader | Jit | Type | IL-to-native maps | sampled allocations (high rate) | GC heap and type names.
    private const string RuntimeKeywords = "0x12A0019";
    private const string ChildFlag = "--alloc-child";

    public static int Run(string[] args)
    {
        if (args.Contains(ChildFlag)) return RunTraced(RunnerArgs.Parse(args));
        var o = RunnerArgs.Parse(args);
        if (o.Text("--trace-file", "") is { Length: > 0 } file)
        {
            skipSeconds = o.Int("--skip-seconds", 0);
            Summarise(file, o.Int("--top", 12), Span.Whole);
            return 0;
        }
        if (o.Int("--level", 0) > 0) return Trace(args, o);
        Attribute(o);
        return o.Flag("--no-trace") ? 0 : Trace(args, o);
    }

    /// <summary>Bytes by frame stage and component hook, from <see cref="FrameAttribution"/>, checked against real frames.</summary>
    private static void Attribute(RunnerArgs o)
    {
        string scene = o.Text("--scene", BenchScenes.Walk);
        int frames = o.Int("--frames", 0);
        var c = CultureInfo.InvariantCulture;
        var real = SceneFrameRunner.Measure(scene, frames, 60, out string span, out _);

        using var host = SceneFrameRunner.OpenWarm(scene, frames, warmup: 60);
        var walk = BenchScenes.WalkOf(host);
        string without = o.Text("--without", "");
        if (without.Length > 0) Remove(host, without.Split(','));
        var split = new FrameAttribution(host.Engine);
        int limit = frames > 0 ? frames : walk is null ? 600 : SceneFrameRunner.MaxWalkFrames;
        while (split.Frames < limit && !(frames <= 0 && walk is not null && walk.Finished)) split.Frame(SceneFrameRunner.Dt);

        Console.WriteLine(string.Format(c, "{0}: {1} frames{2}: {3:0.0} bytes/frame; split by stage over {4} frames: {5:0.0} bytes/frame",
            scene, real.Count, span, real.BytesPerFrame, split.Frames, split.TotalBytes / (double)Math.Max(1, split.Frames)));
        foreach (var (stage, type, bytes, inFrames) in split.Sites)
            Console.WriteLine(string.Format(c, "{0,9:0.0} B/frame {1,8} B in {2,4} frames  {3}{4}",
                bytes / (double)split.Frames, bytes, inFrames, stage, type is null ? "" : " of " + type));
    }

    // Takes components out of the scene by type name, to see what the rest allocates (the real frames keep them).
    private static void Remove(HeadlessHost host, string[] typeNames)
    {
        var found = host.Engine.FindObjectsOfType<Component>(includeInactive: true)
            .Where(c => typeNames.Contains(c.GetType().Name) || typeNames.Contains(c.GetType().FullName)).ToList();
        if (found.Count == 0) throw new ArgumentException($"--without: no component of type {string.Join(" or ", typeNames)} in the scene.");
        foreach (var c in found) host.Engine.Destroy(c);
        host.Step(1, SceneFrameRunner.Dt);
        Console.WriteLine($"without {found.Count} components: {string.Join(", ", found.Select(c => $"{c.GetType().Name} on '{c.Object.Name}'"))}");
    }

    private static int Trace(string[] args, RunnerArgs o)
    {
        Console.WriteLine("tracing sampled allocations for their stacks…");
        string trace = Path.Combine(Path.GetTempPath(), $"vexmoor-alloc-{Environment.ProcessId}.nettrace");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (!Environment.ProcessPath!.EndsWith(Path.GetFileNameWithoutExtension(typeof(Program).Assembly.Location), StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add(ChildFlag);
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        start.Environment["DOTNET_EventPipeConfig"] = $"Microsoft-Windows-DotNETRuntime:{RuntimeKeywords}:5,{FrameMarks.SourceName}:0xFFFFFFFF:5";
        using (var child = Process.Start(start)!)
        {
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
        }
        try
        {
            Summarise(trace, o.Int("--top", 12), o.Int("--level", 0) > 0 ? Span.Load : Span.Frames);
        }
        finally
        {
            File.Delete(trace);
        }
        return 0;
    }

    private static int RunTraced(RunnerArgs o)
    {
        if (o.Int("--level", 0) is > 0 and int tiles) return RunTracedLoad(tiles);
        string scene = o.Text("--scene", BenchScenes.Walk);
        int frames = o.Int("--frames", 0);
        int pause = o.Int("--pause", 15);
        using var host = SceneFrameRunner.OpenWarm(scene, frames, warmup: 60);
        var walk = BenchScenes.WalkOf(host);
        int limit = frames > 0 ? frames : SceneFrameRunner.MaxWalkFrames;
        int n = 0;
        long total = 0;
        // One mark on each side: a mark per frame would allocate in the event source.
        FrameMarks.Log.TracedStart(limit);
        for (; n < limit && !(frames <= 0 && walk is not null && walk.Finished); n++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1, SceneFrameRunner.Dt);
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(pause);
        }
        FrameMarks.Log.TracedEnd(n);
        Console.WriteLine($"{scene}: {n} frames traced{(walk is null ? "" : $" (walk at '{walk.Phase}')")}; {total} bytes allocated in them ({total / (double)Math.Max(1, n):0.0} per frame)");
        return 0;
    }

    private static int RunTracedLoad(int tiles)
    {
        using var level = new GeneratedLevel(tiles: tiles);
        var cache = new NavBakeCache();
        // Warm: the code compiled, the bake and the procedural assets cached, as the scaling runner's loads are.
        for (int i = 0; i < 3; i++) Load(level, cache).Dispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        FrameMarks.Log.TracedStart(1);
        var host = Load(level, cache);
        FrameMarks.Log.TracedEnd(1);
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        host.Dispose();
        Console.WriteLine($"{level.ObjectCount} objects: one load traced; {bytes / 1e6:0.0} MB allocated in it (all threads)");
        return 0;
    }

    private static HeadlessHost Load(GeneratedLevel level, NavBakeCache cache)
    {
        var host = new HeadlessHost(new EngineOptions { ContentRoot = level.Root, LogToConsole = false });
        host.Engine.Navigation.Cache = cache;
        host.Engine.Scenes.Register(new FileSceneSource(host.Engine, GeneratedLevel.SceneName, level.ScenePath));
        var op = host.LoadScene(GeneratedLevel.SceneName);
        if (op.Error is not null) throw new InvalidOperationException($"{level.ScenePath}: {op.Error}");
        return host;
    }

    // What of a trace counts: the marked frames on their thread, the marked load on every thread, or all of it
    // (after its first seconds: a run's loading left out).
    private enum Span { Frames, Load, Whole }

    private static int skipSeconds;

    private static void Summarise(string trace, int top, Span span)
    {
        string etlx = TraceLog.CreateFromEventPipeDataFile(trace);
        try
        {
            using var log = new TraceLog(etlx);
            using var symbols = new SymbolReader(TextWriter.Null, AppContext.BaseDirectory);
            symbols.SecurityCheck = _ => true;
            foreach (var module in log.ModuleFiles)
                if (module.Name.StartsWith("Vexmoor", StringComparison.Ordinal)) log.CodeAddresses.LookupSymbolsForModule(symbols, module);
            Report(log, symbols, top, span);
        }
        finally
        {
            File.Delete(etlx);
        }
    }

    private static void Report(TraceLog log, SymbolReader symbols, int top, Span span)
    {
        bool load = span != Span.Frames;
        var typeNames = new Dictionary<ulong, string>();
        var sites = new Dictionary<string, Site>();
        long total = 0;
        int frameThread = -1, frames = 0;
        bool inFrame = false;
        foreach (var ev in log.Events)
        {
            if (ev.ProviderName == FrameMarks.SourceName)
            {
                inFrame = (int)ev.ID == 1;
                frameThread = ev.ThreadID;
                if (!inFrame) frames = (int)ev.PayloadValue(0);
                continue;
            }
            if (ev is GCBulkTypeTraceData bulk)
            {
                for (int i = 0; i < bulk.Count; i++) typeNames[bulk.Values(i).TypeID] = bulk.Values(i).TypeName;
                continue;
            }
            // A whole run is read by the runtime's allocation ticks (one each ~100 KB, whatever the type: fair to
            // frequent small objects over a long run); marked spans by the sampled objects.
            long bytes, objects;
            string type;
            if (span == Span.Whole && ev is GCAllocationTickTraceData tick)
            {
                (bytes, objects, type) = (tick.AllocationAmount64, 0, tick.TypeName);
            }
            else if (span != Span.Whole && ev is GCSampledObjectAllocationTraceData alloc)
            {
                (bytes, objects) = (alloc.TotalSizeForTypeSample, alloc.ObjectCountForTypeSample);
                type = typeNames.TryGetValue((ulong)alloc.TypeID, out var t) ? t : $"type 0x{alloc.TypeID:x}";
            }
            else continue;
            if (span != Span.Whole && (!inFrame || (!load && ev.ThreadID != frameThread))) continue;
            if (span == Span.Whole && ev.TimeStampRelativeMSec < skipSeconds * 1000.0) continue;
            var (where, chain, frame) = Where(ev.CallStack(), log, symbols);
            if (!frame && !load) continue;
            total += bytes;
            string key = where + " | " + type;
            if (!sites.TryGetValue(key, out var site)) sites[key] = site = new Site(where, type, chain);
            site.Bytes += bytes;
            site.Objects += objects;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(span == Span.Whole
            ? string.Format(c, "traced in the whole run: {0} bytes; the top sources:", total)
            : load
            ? string.Format(c, "traced inside the load: {0} bytes; the top sources:", total)
            : string.Format(c, "traced inside {0} frames: {1} bytes ({2:0.0} per frame); the top sources:", frames, total, total / (double)Math.Max(1, frames)));
        foreach (var s in sites.Values.OrderByDescending(s => s.Bytes).Take(top))
        {
            Console.WriteLine(string.Format(c, "{0,8} B {1,5} objects  {2}", s.Bytes, s.Objects, s.Type));
            Console.WriteLine("      at " + s.Where);
            if (s.Chain.Length > 0) Console.WriteLine("      from " + s.Chain);
        }
    }

    // The first engine or game frame above the runtime and the libraries, with its line; a few callers after it.
    private static (string Where, string Chain, bool InFrame) Where(TraceCallStack? stack, TraceLog log, SymbolReader symbols)
    {
        bool inFrame = false;
        string? where = null;
        string? below = null;
        var chain = new List<string>();
        for (var s = stack; s is not null; s = s.Caller)
        {
            string method = s.CodeAddress.FullMethodName;
            if (method.StartsWith("Vexmoor.Platform.Engine.RunFrame", StringComparison.Ordinal)) inFrame = true;
            if (!method.StartsWith("Vexmoor.", StringComparison.Ordinal) || method.StartsWith("Vexmoor.Bench.", StringComparison.Ordinal))
            {
                if (where is null && method.Length > 0 && !method.StartsWith("Vexmoor.Bench.", StringComparison.Ordinal)) below = method;
                continue;
            }
            var line = log.CodeAddresses.GetSourceLine(symbols, s.CodeAddress.CodeAddressIndex);
            string at = line is null ? method : $"{method} ({Path.GetFileName(line.SourceFile.BuildTimeFilePath)}:{line.LineNumber})";
            if (where is null) where = below is null ? at : $"{at} -> {below}";
            else if (chain.Count < 3) chain.Add(at);
        }
        return (where ?? $"(no engine frame: {below ?? stack?.CodeAddress.FullMethodName ?? "no stack"})", string.Join(" < ", chain), inFrame);
    }

    private sealed class Site(string where, string type, string chain)
    {
        public string Where { get; } = where;
        public string Type { get; } = type;
        public string Chain { get; } = chain;
        public long Bytes;
        public long Objects;
    }

    /// <summary>Marks the traced frames in the event stream.</summary>
    [EventSource(Name = SourceName)]
    private sealed class FrameMarks : EventSource
    {
        public const string SourceName = "Vexmoor-Bench-Frames";
        public static readonly FrameMarks Log = new();

        [Event(1)]
        public void TracedStart(int limit) => WriteEvent(1, limit);

        [Event(2)]
        public void TracedEnd(int frames) => WriteEvent(2, frames);
    }
}
