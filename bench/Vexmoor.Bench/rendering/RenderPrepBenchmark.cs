using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// The scene-side work the desktop renderer does per frame, without a GPU: culling 600 renderers against the view
/// (through the render world's culling tree) and choosing up to eight point lights for each visible one among 48,
/// as a lit cave level would ask.
/// </summary>
[MemoryDiagnoser]
public class RenderPrepBenchmark
{
    private HeadlessHost host = null!;
    private Camera camera = null!;
    private readonly List<Light> lights = new();
    private readonly int[] chosen = new int[8];
    private readonly float[] scores = new float[8];
    private readonly LightSelector selector = new();
    private readonly List<MeshRenderer> visible = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var rng = new Random(3);
        var box = MeshBuilder.Box(Vector3.One);
        host.LoadScene("bench", s =>
        {
            camera = s.CreateObject("Camera").AddComponent<Camera>();
            for (int i = 0; i < 600; i++)
            {
                var o = s.CreateObject($"Prop {i}");
                o.Position = new Vector3(rng.NextSingle() * 80 - 40, rng.NextSingle() * 4, rng.NextSingle() * 80 - 40);
                o.AddComponent<MeshFilter>().Mesh = box;
                o.AddComponent<MeshRenderer>();
            }
            for (int i = 0; i < 48; i++)
            {
                var l = s.CreateObject($"Light {i}").AddComponent<Light>();
                l.Object.Position = new Vector3(rng.NextSingle() * 80 - 40, 2f, rng.NextSingle() * 80 - 40);
                l.Range = 4f + rng.NextSingle() * 8f;
                l.Intensity = 0.5f + rng.NextSingle() * 2f;
                lights.Add(l);
            }
        });
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Cull 600 renderers and pick lights for the visible ones")]
    public int CullAndLight()
    {
        var frustum = Frustum.Of(camera);
        visible.Clear();
        host.Engine.Rendering.Cull(frustum, visible);
        selector.Build(lights);
        int total = 0;
        for (int i = 0; i < visible.Count; i++) total += selector.Pick(visible[i].WorldBounds, chosen, scores);
        return total;
    }
}
