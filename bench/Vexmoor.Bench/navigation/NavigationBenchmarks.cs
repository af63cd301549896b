using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Bake time of a level-sized cave, and path queries on it: long paths across the cave (corner to corner, round pillars
/// and up to the upper storey) and the short re-plans a chase makes. Paths per second = 1 / mean time per path.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private NavGeometry geometry = null!;
    private NavSurface surface = null!;
    private readonly List<Vector3> corners = new();
    private (Vector3 From, Vector3 To)[] longPaths = null!;
    private (Vector3 From, Vector3 To)[] shortPaths = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        geometry = NavLevelFixture.Cave();
        surface = NavSurface.Bake(geometry, NavLevelFixture.Agent);
        var rng = new Random(3);
        Vector3 Any() => new((float)rng.NextDouble() * 110f - 55f, 0.5f, (float)rng.NextDouble() * 110f - 55f);
        longPaths = Enumerable.Range(0, 64).Select(_ =>
        {
            var a = Any();
            var b = Any();
            return (a, b);
        }).ToArray();
        shortPaths = Enumerable.Range(0, 64).Select(_ =>
        {
            var a = Any();
            return (a, a + new Vector3((float)rng.NextDouble() * 16f - 8f, 0f, (float)rng.NextDouble() * 16f - 8f));
        }).ToArray();
    }

    [Benchmark(Description = "Bake 120 m cave (115k triangles)")]
    public NavSurface Bake() => NavSurface.Bake(geometry, NavLevelFixture.Agent);

    [Benchmark(Description = "Bake again, cached (lookup of collected geometry)")]
    public NavSurface BakeCached() => NavBakeCache.Shared.GetOrBake(geometry, NavLevelFixture.Agent);

    [Benchmark(Description = "Long path (random pairs across the cave)")]
    public NavPathStatus LongPath()
    {
        var (a, b) = longPaths[next++ & 63];
        return surface.FindPath(a, b, corners);
    }

    [Benchmark(Description = "Short path (within 8 m)")]
    public NavPathStatus ShortPath()
    {
        var (a, b) = shortPaths[next++ & 63];
        return surface.FindPath(a, b, corners);
    }
}
