using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// One 60 Hz frame of a whole scene, headless: the scripted walk of the player test course (controller, physics,
/// footsteps, mixer, interface) and the lit room. Every iteration opens a fresh engine and runs the same 1440
/// frames (the walk from its first steps to its end), so iterations compare; time and bytes are per frame. For the median and 99th percentile
/// of single frames use the plain runner (<c>--frames</c>).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 12, invocationCount: 1)]
public class SceneFrameBenchmarks
{
    private const int Frames = 1440;
    private HeadlessHost host = null!;

    [Params(BenchScenes.Walk, BenchScenes.LitRoom)]
    public string Scene { get; set; } = BenchScenes.Walk;

    [GlobalSetup]
    public void Setup() => SceneFrameRunner.WarmUp(Scene, Frames, warmup: 60);

    // A fresh engine each time: the walk then sees the same frames in every iteration.
    [IterationSetup]
    public void Open()
    {
        host = BenchScenes.Open(Scene);
        host.Step(60, SceneFrameRunner.Dt);
    }

    [IterationCleanup]
    public void Close() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames, Description = "Scene frame (Step(1, 1/60))")]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) host.Step(1, SceneFrameRunner.Dt);
    }
}
