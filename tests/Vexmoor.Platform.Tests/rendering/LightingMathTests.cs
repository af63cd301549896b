using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

/// <summary>Light choice per object, view-volume culling, fog amounts and frame-time statistics.</summary>
public class LightingMathTests
{
    private static Light MakeLight(HeadlessHost host, string name, Vector3 pos, float intensity, float range, LightType type = LightType.Point)
    {
        var l = host.Scene.CreateObject(name).AddComponent<Light>();
        l.Object.Position = pos;
        l.Intensity = intensity;
        l.Range = range;
        l.Type = type;
        return l;
    }

    private static MeshRenderer MakeBox(HeadlessHost host, string name, Vector3 pos, Vector3 size)
    {
        var o = host.Scene.CreateObject(name);
        o.Position = pos;
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(size);
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// The per-frame grid gives every draw the lights the plain selection over all of them gives, in the same order:
    /// boxes small and large, lights of every reach (one covering the level), some off, some directional, some
    /// of equal brightness, and lights moved between builds.
    /// </summary>
    [Fact]
    public void Picking_through_the_frame_grid_matches_selecting_among_all_lights()
    {
        using var host = new HeadlessHost();
        host.LoadScene("l", _ => { });
        var rng = new Random(5);
        var lights = new List<Light>();
        for (int i = 0; i < 300; i++)
        {
            var l = MakeLight(host, $"L{i}", new Vector3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 6, rng.NextSingle() * 200 - 100),
                i % 7 == 0 ? 1f : 0.5f + rng.NextSingle() * 2f, i == 3 ? 400f : 2f + rng.NextSingle() * 14f, i % 41 == 0 ? LightType.Directional : i % 5 == 0 ? LightType.Spot : LightType.Point);
            if (i % 13 == 0) l.Enabled = false;
            lights.Add(l);
        }
        var selector = new LightSelector();
        Span<int> a = stackalloc int[8], b = stackalloc int[8];
        Span<float> sa = stackalloc float[8], sb = stackalloc float[8];
        for (int round = 0; round < 3; round++)
        {
            selector.Build(lights);
            for (int k = 0; k < 400; k++)
            {
                var size = k % 10 == 0 ? new Vector3(60, 6, 60) : new Vector3(0.2f + rng.NextSingle() * 4f);
                var box = new Bounds(new Vector3(rng.NextSingle() * 220 - 110, rng.NextSingle() * 5, rng.NextSingle() * 220 - 110), size);
                int n = LightSelector.Select(lights, box, a, sa);
                int m = selector.Pick(box, b, sb);
                Assert.Equal(a[..n].ToArray(), b[..m].ToArray());
            }
            foreach (var l in lights) l.Object.Position += new Vector3(rng.NextSingle() * 20 - 10, 0, rng.NextSingle() * 20 - 10);
        }
    }

    /// <summary>
    /// Picks remembered from build to build stay those of the plain selection as the frame's lights change: two
    /// carried lamps moving at every build (onto the very spots of still lamps as bright, so ties are met), a still
    /// lamp that starts moving, one switched off and on, one dimmed, a lamp leaving the list, every lamp moving at
    /// once, and a renderer that moves; the same renderers picked at every build, for eight lights and for two.
    /// </summary>
    [Fact]
    public void Remembered_picks_follow_the_lights_and_renderers_that_change()
    {
        using var host = new HeadlessHost();
        host.LoadScene("l", _ => { });
        var rng = new Random(9);
        var spots = new Vector3[24];
        for (int i = 0; i < spots.Length; i++) spots[i] = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 3, rng.NextSingle() * 40 - 20);
        var lights = new List<Light>();
        for (int i = 0; i < 40; i++)
            lights.Add(MakeLight(host, $"L{i}", i < spots.Length ? spots[i] : new Vector3(rng.NextSingle() * 40 - 20, 1f, rng.NextSingle() * 40 - 20), 1.5f, 9f));
        var carried = new[] { MakeLight(host, "carried", spots[0], 1.5f, 9f), MakeLight(host, "carried too", spots[1], 1.5f, 9f) };
        lights.Insert(3, carried[0]);
        lights.Add(carried[1]);
        var renderers = new MeshRenderer[60];
        for (int i = 0; i < renderers.Length; i++)
            renderers[i] = MakeBox(host, $"R{i}", new Vector3(rng.NextSingle() * 44 - 22, rng.NextSingle() * 3, rng.NextSingle() * 44 - 22),
                i % 15 == 0 ? new Vector3(30, 4, 30) : new Vector3(0.3f + rng.NextSingle() * 3f));
        host.Step(1);

        // One selector for each size of answer, as a renderer keeps one.
        var selectors = new[] { (Selector: new LightSelector(), Capacity: 8), (Selector: new LightSelector(), Capacity: 2) };
        Span<int> a = stackalloc int[8], b = stackalloc int[8];
        Span<float> sa = stackalloc float[8], sb = stackalloc float[8];
        for (int build = 0; build < 40; build++)
        {
            foreach (var c in carried) c.Object.Position = spots[rng.Next(spots.Length)];
            if (build == 8) lights[10].Object.Position += new Vector3(3f, 0f, 0f);
            if (build == 12) lights[11].Enabled = false;
            if (build == 16) lights[11].Enabled = true;
            if (build == 20) lights[12].Intensity = 4f;
            if (build == 24) lights.RemoveAt(5);
            if (build == 30) foreach (var l in lights) l.Object.Position += new Vector3(0.5f, 0f, 0f);
            if (build % 10 == 5) renderers[7].Object.Position = renderers[build % 60].Object.Position + new Vector3(1f, 0f, 0f);
            foreach (var (selector, capacity) in selectors)
            {
                selector.Build(lights);
                foreach (var r in renderers)
                {
                    var box = r.WorldBounds;
                    int n = LightSelector.Select(lights, box, a[..capacity], sa[..capacity]);
                    int m = selector.Pick(box, r, b[..capacity], sb[..capacity]);
                    Assert.True(a[..n].SequenceEqual(b[..m]), $"build {build}, capacity {capacity}, {r.Object.Name}");
                    m = selector.Pick(box, b[..capacity], sb[..capacity]);
                    Assert.True(a[..n].SequenceEqual(b[..m]), $"build {build}, capacity {capacity}, {r.Object.Name}, unremembered");
                }
            }
        }
    }

    /// <summary>
    /// Room made at a scene's start holds the frame where every lamp comes into view at once, the dark ones lit:
    /// builds and remembered picks then grow nothing.
    /// </summary>
    [Fact]
    public void A_reserved_selector_grows_nothing_when_every_lamp_comes_into_view()
    {
        using var host = new HeadlessHost();
        host.LoadScene("l", _ => { });
        var rng = new Random(4);
        var lights = new List<Light>();
        for (int i = 0; i < 120; i++)
            lights.Add(MakeLight(host, $"L{i}", new Vector3(rng.NextSingle() * 200 - 100, 1f, rng.NextSingle() * 200 - 100), 1f, 2f + rng.NextSingle() * 20f));
        var renderers = new MeshRenderer[150];
        for (int i = 0; i < renderers.Length; i++)
            renderers[i] = MakeBox(host, $"R{i}", new Vector3(rng.NextSingle() * 200 - 100, 0.5f, rng.NextSingle() * 200 - 100), Vector3.One);
        host.Step(1);
        var few = lights.Take(6).ToList();
        var chosen = new int[8];
        var scores = new float[8];
        void Play(LightSelector selector)
        {
            for (int i = 60; i < lights.Count; i++) lights[i].Enabled = false;
            selector.Build(few);
            foreach (var r in renderers) selector.Pick(r.WorldBounds, r, chosen, scores);
            foreach (var l in lights) l.Enabled = true;
            selector.Build(lights);
            foreach (var r in renderers) selector.Pick(r.WorldBounds, r, chosen, scores);
        }
        Play(new LightSelector()); // the code compiled, the renderers' boxes taken

        // The least of a few fresh selectors: a growth shows in every one, a stray byte of the process in one at most.
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var reserved = new LightSelector();
            reserved.Reserve(lights, renderers.Length);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play(reserved);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void Selection_keeps_the_brightest_lights_that_reach_the_object()
    {
        using var host = new HeadlessHost();
        host.LoadScene("l", _ => { });
        var target = new Bounds(Vector3.Zero, Vector3.One);
        var lights = new List<Light>
        {
            MakeLight(host, "far", new Vector3(20f, 0f, 0f), 10f, 5f),       // out of reach
            MakeLight(host, "dim", new Vector3(2f, 0f, 0f), 0.2f, 6f),
            MakeLight(host, "near", new Vector3(0f, 1f, 0f), 1f, 4f),
            MakeLight(host, "sun", Vector3.Zero, 5f, 0f, LightType.Directional),
            MakeLight(host, "strong", new Vector3(0f, 0f, 3f), 3f, 8f),
            MakeLight(host, "off", new Vector3(0f, 0f, 1f), 0f, 8f),
        };
        Span<int> chosen = stackalloc int[2];
        Span<float> scores = stackalloc float[2];
        int n = LightSelector.Select(lights, target, chosen, scores);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "strong", "near" }, new[] { lights[chosen[0]].Name, lights[chosen[1]].Name });

        Span<int> all = stackalloc int[8];
        Span<float> allScores = stackalloc float[8];
        Assert.Equal(3, LightSelector.Select(lights, target, all, allScores));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0f)]
    public void Falloff_runs_from_one_at_the_light_to_zero_at_its_range(float x, float expected) =>
        Assert.Equal(expected, LightSelector.Falloff(x), 5);

    [Fact]
    public void Frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_beside()
    {
        var vp = RenderSpace.ViewMatrix(Vector3.Zero, Quaternion.Identity) * RenderSpace.Projection(60f, 16f / 9f, 0.1f, 50f);
        var f = new Frustum(vp);
        Assert.True(f.Intersects(new Bounds(new Vector3(0f, 0f, 10f), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0f, 0f, -10f), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(40f, 0f, 10f), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0f, 0f, 60f), Vector3.One)));
        Assert.True(f.Intersects(Bounds.FromMinMax(new Vector3(-100f, -1f, -1f), new Vector3(100f, 1f, 1f)))); // around the eye
        Assert.True(f.IntersectsSphere(new Vector3(0f, 0f, -1f), 2f));
        Assert.False(f.IntersectsSphere(new Vector3(0f, 0f, -5f), 2f));
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 0.5f)]
    [InlineData(FogMode.Linear, 30f, 1f)]
    [InlineData(FogMode.Linear, 2f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.6321206f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.6321206f)]
    public void Fog_amount_by_mode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogDensity = 0.1f, FogStartDistance = 5f, FogEndDistance = 15f };
        Assert.Equal(expected, s.FogAmount(distance), 4);
        // From the opaque distance on, the fog leaves less than half an 8-bit step of the surface; just short of it, more.
        float opaque = s.FogOpaqueDistance;
        Assert.True(1f - s.FogAmount(opaque) <= 0.5f / 255f);
        if (mode != FogMode.Linear) Assert.True(1f - s.FogAmount(opaque * 0.97f) > 0.5f / 255f);
        s.Fog = false;
        Assert.Equal(0f, s.FogAmount(distance));
        Assert.Equal(float.PositiveInfinity, s.FogOpaqueDistance);
    }

    [Fact]
    public void Frame_statistics_use_nearest_rank_percentiles()
    {
        var stats = new FrameTimeStats(16);
        for (int i = 1; i <= 100; i++) stats.Add(i / 1000.0); // 1 … 100 ms
        stats.Add(double.NaN);
        Assert.Equal(100, stats.Count);
        Assert.Equal(0.050, stats.MedianSeconds, 6);
        Assert.Equal(0.099, stats.Percentile(99), 6);
        Assert.Equal(0.100, stats.Percentile(100), 6);
        Assert.Equal((0.100, 99), stats.Worst);
        Assert.Equal(100 / 5.05, stats.FramesPerSecond, 3);
        Assert.Contains("p99 99.00 ms", stats.Summary());
    }
}
