using System.Diagnostics;
using System.Globalization;
using Vexmoor.Platform;
using Vexmoor.TestScenes;

namespace Vexmoor.Bench;

/// <summary>
/// Scene load time through the scene manager: the player course's first load in fresh processes
/// (<see cref="FirstLoadRunner"/>), the game's own level ("Gameplay", with its cave meshes and navigation
/// bake), the generated ~500-object level file (<see cref="GeneratedLevel"/>) with its bake, and the code-built whole scenes. Each load goes into a fresh headless engine (so its
/// assets are read anew), the first one of the process apart (compiling, procedural textures made once per process).
/// The bake is timed with an empty bake cache and, separately, with the surface already in the cache.
/// <code>dotnet run -c Release --project bench/Vexmoor.Bench -- --load [N] [--core C]</code>
/// </summary>
public static class SceneLoadRunner
{
    public static int Run(string[] args)
    {
        var o = RunnerArgs.Parse(args);
        int n = o.Int("--load", 15);
        RunnerArgs.PinToOneCore(o.Int("--core", -1));
        var c = CultureInfo.InvariantCulture;

        // The player course's first load in fresh processes, before this process warms anything.
        FirstLoadRunner.Report(BenchScenes.Walk, runs: 3);
        RunGameplay(n);

        using var level = new GeneratedLevel();
        var jitBefore = System.Runtime.JitInfo.GetCompilationTime();
        var first = LoadLevel(level, new NavBakeCache(), out var info);
        var jit = System.Runtime.JitInfo.GetCompilationTime() - jitBefore;
        Console.WriteLine(string.Format(c, "{0} ({1} objects; {2})", level.ScenePath, level.ObjectCount, info));
        Console.WriteLine("  first load of the process: " + first.Describe(c));
        Console.WriteLine(string.Format(c, "    compiling code during it (all threads): {0:0.0} ms; its four procedural textures made again, uncached: {1:0.0} ms",
            jit.TotalMilliseconds, TextureMilliseconds()));

        var cold = new LoadTimes[n];
        for (int i = 0; i < n; i++) cold[i] = LoadLevel(level, new NavBakeCache(), out _);
        Console.WriteLine(string.Format(c, "  {0} loads, empty bake cache: median {1:0.0} ms (min {2:0.0}, max {3:0.0}); medians: {4}",
            n, Median(cold.Select(t => t.Total)), cold.Min(t => t.Total), cold.Max(t => t.Total), LoadTimes.Medians(cold).Describe(c)));

        var cache = new NavBakeCache();
        LoadLevel(level, cache, out _);
        var warm = new LoadTimes[n];
        for (int i = 0; i < n; i++) warm[i] = LoadLevel(level, cache, out _);
        Console.WriteLine(string.Format(c, "  {0} loads, surface in the bake cache: median {1:0.0} ms", n, Median(warm.Select(t => t.Total))));

        foreach (var name in BenchScenes.Names)
        {
            var times = new double[n];
            for (int i = 0; i < n; i++)
            {
                using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
                TestSceneCatalog.Register(host.Engine);
                long start = Stopwatch.GetTimestamp();
                var op = host.LoadScene(name);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (op.Error is not null) throw new InvalidOperationException($"{name}: {op.Error}");
            }
            Console.WriteLine(string.Format(c, "{0} (built in code): median load {1:0.0} ms over {2} loads", name, Median(times), n));
        }
        return 0;
    }

    /// <summary>
    /// The Gameplay scene: cold (cave meshes made and the surface baked on every load), warm within the process
    /// (meshes and surface from memory, as on a second load of the level), and warm from disk (a new process of a game
    /// that ran before: meshes and surface read from the cache folders, nothing in memory but the textures).
    /// </summary>
    private static void RunGameplay(int n)
    {
        var c = CultureInfo.InvariantCulture;
        var jitBefore = System.Runtime.JitInfo.GetCompilationTime();
        var first = LoadGameplay(new NavBakeCache(), out var info);
        var jit = System.Runtime.JitInfo.GetCompilationTime() - jitBefore;
        Console.WriteLine($"Gameplay ({info})");
        Console.WriteLine("  first load of the process: " + first.Describe(c));
        Console.WriteLine(string.Format(c, "    compiling code during it (all threads): {0:0.0} ms", jit.TotalMilliseconds));

        var cold = new LoadTimes[n];
        for (int i = 0; i < n; i++)
        {
            CaveMeshCache.ClearMemory();
            cold[i] = LoadGameplay(new NavBakeCache(), out _);
        }
        Console.WriteLine(string.Format(c, "  {0} loads, cold (meshes made, surface baked): median {1:0.0} ms (min {2:0.0}, max {3:0.0}); medians: {4}",
            n, Median(cold.Select(t => t.Total)), cold.Min(t => t.Total), cold.Max(t => t.Total), LoadTimes.Medians(cold).Describe(c)));

        var cache = new NavBakeCache();
        LoadGameplay(cache, out _);
        var warm = new LoadTimes[n];
        for (int i = 0; i < n; i++) warm[i] = LoadGameplay(cache, out _);
        Console.WriteLine(string.Format(c, "  {0} loads, warm in memory: median {1:0.0} ms (min {2:0.0}, max {3:0.0}); medians: {4}",
            n, Median(warm.Select(t => t.Total)), warm.Min(t => t.Total), warm.Max(t => t.Total), LoadTimes.Medians(warm).Describe(c)));

        var folder = Directory.CreateTempSubdirectory("vexmoor-bench-cache-").FullName;
        var before = ProceduralDiskCache.Folder;
        try
        {
            ProceduralDiskCache.Folder = folder;
            CaveMeshCache.ClearMemory();
            LoadGameplay(new NavBakeCache { DiskFolder = folder }, out _);
            var disk = new LoadTimes[n];
            for (int i = 0; i < n; i++)
            {
                CaveMeshCache.ClearMemory();
                disk[i] = LoadGameplay(new NavBakeCache { DiskFolder = folder }, out _);
            }
            Console.WriteLine(string.Format(c, "  {0} loads, warm from disk: median {1:0.0} ms (min {2:0.0}, max {3:0.0}); medians: {4}",
                n, Median(disk.Select(t => t.Total)), disk.Min(t => t.Total), disk.Max(t => t.Total), LoadTimes.Medians(disk).Describe(c)));
        }
        finally
        {
            ProceduralDiskCache.Folder = before;
            CaveMeshCache.ClearMemory();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One load of the Gameplay scene into a fresh engine with the game's types, timed in parts.</summary>
    public static LoadTimes LoadGameplay(NavBakeCache cache, out string info)
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        Vexmoor.Game.GameTypes.Register(host.Engine);
        host.Engine.Navigation.Cache = cache;
        var source = new TimedSceneSource(new FileSceneSource(host.Engine, "Gameplay", "scenes/Gameplay.scene.json"));
        host.Engine.Scenes.Register(source);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        var op = host.LoadScene("Gameplay");
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (op.Error is not null) throw new InvalidOperationException($"Gameplay: {op.Error}");
        var problems = host.LogTexts(LogLevel.Error).Concat(host.LogTexts(LogLevel.Warning)).ToList();
        if (problems.Count > 0) throw new InvalidOperationException($"Gameplay: {problems[0]}");
        var surface = host.Engine.Navigation.Surface ?? throw new InvalidOperationException("Gameplay: no navigation surface was baked.");
        int triangles = 0;
        foreach (var r in host.Engine.Rendering.Renderers) triangles += r.Mesh?.TriangleCount ?? 0;
        info = $"{host.Engine.Rendering.Renderers.Count} renderers of {triangles} triangles, {host.Engine.Rendering.Lights.Count} lights, " +
            $"surface of {surface.CellCount} walkable cells in {surface.RegionCount} regions on a {surface.Width}×{surface.Depth} grid";
        return new LoadTimes(ms, source.PrepareMilliseconds, source.ActivateMilliseconds, host.Engine.Navigation.LastBakeMilliseconds);
    }

    // The level's textures made again, uncached: what its first load spends on them.
    private static double TextureMilliseconds()
    {
        long start = Stopwatch.GetTimestamp();
        ProceduralTextures.Generate(ProceduralTextureKind.Rock, 512, 1);
        ProceduralTextures.Generate(ProceduralTextureKind.Dirt, 512, 1);
        ProceduralTextures.Generate(ProceduralTextureKind.Wood, 256, 1);
        ProceduralTextures.Generate(ProceduralTextureKind.Metal, 256, 1);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>One load of the level into a fresh engine, timed in parts.</summary>
    public static LoadTimes LoadLevel(GeneratedLevel level, NavBakeCache cache, out string info)
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = level.Root, LogToConsole = false });
        host.Engine.Navigation.Cache = cache;
        var source = new TimedSceneSource(new FileSceneSource(host.Engine, GeneratedLevel.SceneName, level.ScenePath));
        host.Engine.Scenes.Register(source);
        // The garbage of earlier loads is not this load's cost.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long start = Stopwatch.GetTimestamp();
        var op = host.LoadScene(GeneratedLevel.SceneName);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (op.Error is not null) throw new InvalidOperationException($"{level.ScenePath}: {op.Error}");
        var errors = host.LogTexts(LogLevel.Error).ToList();
        if (errors.Count > 0) throw new InvalidOperationException($"{level.ScenePath}: {errors[0]}");
        var surface = host.Engine.Navigation.Surface ?? throw new InvalidOperationException($"{level.ScenePath}: no navigation surface was baked.");
        info = $"{host.Engine.Rendering.Renderers.Count} renderers, {host.Engine.Rendering.Lights.Count} lights, " +
            $"surface of {surface.CellCount} walkable cells in {surface.RegionCount} regions on a {surface.Width}×{surface.Depth} grid";
        return new LoadTimes(ms, source.PrepareMilliseconds, source.ActivateMilliseconds, host.Engine.Navigation.LastBakeMilliseconds);
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : (sorted[m - 1] + sorted[m]) / 2;
    }

    /// <summary>Milliseconds of a load: in all, preparing the file's objects, activating them, and the navigation bake.</summary>
    public readonly record struct LoadTimes(double Total, double Prepare, double Activate, double Bake)
    {
        public static LoadTimes Medians(IReadOnlyList<LoadTimes> all) =>
            new(Median(all.Select(t => t.Total)), Median(all.Select(t => t.Prepare)), Median(all.Select(t => t.Activate)), Median(all.Select(t => t.Bake)));

        public string Describe(IFormatProvider c) =>
            string.Format(c, "{0:0.0} ms = read, check and build {1:0.0} + activate {2:0.0} + navigation bake {3:0.0} + rest {4:0.0}",
                Total, Prepare, Activate, Bake, Total - Prepare - Activate - Bake);
    }
}
