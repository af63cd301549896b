using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Loading the generated ~500-object level file through the scene manager into a fresh headless engine, navigation
/// bake included (empty bake cache) or served from the bake cache. Textures are made once per process, so these are
/// loads after the first; the plain runner (<c>--load</c>) reports the first one and the parts of a load.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class SceneLoadBenchmarks
{
    private GeneratedLevel level = null!;
    private HeadlessHost host = null!;
    private readonly NavBakeCache warmCache = new();

    [GlobalSetup]
    public void Setup()
    {
        level = new GeneratedLevel();
        SceneLoadRunner.LoadLevel(level, warmCache, out _);
    }

    [GlobalCleanup]
    public void Cleanup() => level.Dispose();

    [IterationSetup(Target = nameof(LoadWithBake))]
    public void FreshEngine() => Open(new NavBakeCache());

    [IterationSetup(Target = nameof(LoadWithCachedSurface))]
    public void FreshEngineWarmCache() => Open(warmCache);

    private void Open(NavBakeCache cache)
    {
        host = new HeadlessHost(new EngineOptions { ContentRoot = level.Root, LogToConsole = false });
        host.Engine.Navigation.Cache = cache;
    }

    [IterationCleanup]
    public void Close() => host.Dispose();

    [Benchmark(Baseline = true, Description = "Level load, 501 objects, with navigation bake")]
    public SceneLoadOperation LoadWithBake() => Loaded(host.LoadSceneFile(level.ScenePath));

    [Benchmark(Description = "Level load, 501 objects, surface from the bake cache")]
    public SceneLoadOperation LoadWithCachedSurface() => Loaded(host.LoadSceneFile(level.ScenePath));

    private static SceneLoadOperation Loaded(SceneLoadOperation op) =>
        op.Error is null ? op : throw new InvalidOperationException($"The level did not load: {op.Error}");
}
