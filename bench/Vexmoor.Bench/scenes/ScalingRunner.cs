using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// How the engine's costs grow with the level: the generated level (<see cref="GeneratedLevel"/>) with 1, 4 and 10
/// tiles (501, 1998 and 4992 objects), each loaded into fresh engines and then queried. Per size: the load with the
/// navigation surface and procedural assets already cached (median), the navigation bake on its own, the bytes a
/// load allocates (all threads), and, in the loaded level, the mean cost of a walking capsule move, of a sphere
/// cast down to the floor, and of the renderer's scene-side work for one view (culling the renderers through
/// <see cref="RenderWorld.Cull(in Frustum, Vector3, float, List{MeshRenderer})"/> and picking up to eight lights for each one
/// seen through a <see cref="LightSelector"/> built once for the view), for a wide view over the whole level and for
/// the player's view (its far clip, the level's fog); the same views with every pick found anew are printed beside.
/// <code>dotnet run -c Release --project bench/Vexmoor.Bench -- --scale [1,4,10] [--loads N] [--core C]</code>
/// </summary>
public static class ScalingRunner
{
    private const int Moves = 4000;
    private const int Casts = 4000;
    private const int Views = 400;

    public static int Run(string[] args)
    {
        var o = RunnerArgs.Parse(args);
        var sizes = o.Text("--scale", "1,4,10").Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
        int loads = o.Int("--loads", 5);
        RunnerArgs.PinToOneCore(o.Int("--core", Environment.ProcessorCount - 1));
        var c = CultureInfo.InvariantCulture;
        var rows = new List<string>();
        foreach (int tiles in sizes)
        {
            using var level = new GeneratedLevel(tiles: tiles);
            var cache = new NavBakeCache();
            // Twice through first: the code compiled and the caches (bake, procedural assets) filled.
            for (int i = 0; i < 2; i++) Dispose(Load(level, new NavBakeCache(), out _, out _));
            Dispose(Load(level, cache, out _, out _));
            SceneFrameRunner.WaitForQuietCompiler();

            var times = new double[loads];
            var bytes = new double[loads];
            for (int i = 0; i < loads; i++) Dispose(Load(level, cache, out times[i], out bytes[i]));
            using (var parts = Load(level, cache, out double partMs, out double partBytes, out var timed))
                Console.WriteLine(string.Format(c, "{0} objects, one load: {1:0} ms = read and build {2:0} + activate {3:0}; {4:0.0} MB = read and build {5:0.0} + activate {6:0.0} + rest",
                    level.ObjectCount, partMs, timed.PrepareMilliseconds, timed.ActivateMilliseconds, partBytes / 1e6, timed.PrepareBytes / 1e6, timed.ActivateBytes / 1e6));
            var bakes = new double[Math.Max(1, loads / 2)];
            for (int i = 0; i < bakes.Length; i++)
            {
                using var cold = Load(level, new NavBakeCache(), out _, out _);
                bakes[i] = cold.Engine.Navigation.LastBakeMilliseconds;
            }

            using var host = Load(level, cache, out _, out _);
            host.Step(2);
            double move = CapsuleMoves(host, level);
            double cast = SphereCasts(host, level);
            double wide = CullAndPick(host, level, playerView: false, out double wideCull, out double wideAnew, out int wideSeen);
            double player = CullAndPick(host, level, playerView: true, out double playerCull, out double playerAnew, out int playerSeen);
            Console.WriteLine(string.Format(c, "{0} objects, {1} renderers: wide view sees {2} (cull {3:0.000} ms of {4:0.000}; every pick anew {5:0.000}); player's view sees {6} (cull {7:0.000} ms of {8:0.000}; anew {9:0.000})",
                level.ObjectCount, host.Engine.Rendering.Renderers.Count, wideSeen, wideCull, wide, wideAnew, playerSeen, playerCull, player, playerAnew));
            string row = string.Format(c, "| {0} | {1:0} | {2:0} | {3:0} | {4:0.000} | {5:0.000} | {6:0.000} | {7:0.000} |",
                level.ObjectCount, SceneLoadRunner.Median(times), SceneLoadRunner.Median(bakes), SceneLoadRunner.Median(bytes) / 1e6, move, cast, wide, player);
            Console.WriteLine(row);
            rows.Add(row);
        }
        Console.WriteLine();
        Console.WriteLine("| objects | load ms (caches warm) | nav bake ms | MB allocated per load | capsule move ms | sphere cast ms | cull + light pick ms (wide view) | cull + light pick ms (player's view) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var row in rows) Console.WriteLine(row);
        return 0;
    }

    private static void Dispose(HeadlessHost host) => host.Dispose();

    private static HeadlessHost Load(GeneratedLevel level, NavBakeCache cache, out double milliseconds, out double bytes) =>
        Load(level, cache, out milliseconds, out bytes, out _);

    private static HeadlessHost Load(GeneratedLevel level, NavBakeCache cache, out double milliseconds, out double bytes, out TimedSceneSource timed)
    {
        var host = new HeadlessHost(new EngineOptions { ContentRoot = level.Root, LogToConsole = false });
        host.Engine.Navigation.Cache = cache;
        timed = new TimedSceneSource(new FileSceneSource(host.Engine, GeneratedLevel.SceneName, level.ScenePath));
        host.Engine.Scenes.Register(timed);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        var op = host.LoadScene(GeneratedLevel.SceneName);
        milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        if (op.Error is not null) throw new InvalidOperationException($"{level.ScenePath}: {op.Error}");
        var errors = host.LogTexts(LogLevel.Error).ToList();
        if (errors.Count > 0) throw new InvalidOperationException($"{level.ScenePath}: {errors[0]}");
        return host;
    }

    /// <summary>Mean ms of a walking move (3.5 m/s at 60 Hz with the step-down push) among the crates of the first tile.</summary>
    private static double CapsuleMoves(HeadlessHost host, GeneratedLevel level)
    {
        var home = level.TileCenter(0) + new Vector3(-25.6f, 0.2f, -25.5f);
        var walker = host.AddCharacter("Walker", home, 1.7f, 0.4f);
        host.Step(1);
        void Walk(int count)
        {
            for (int f = 0; f < count; f++)
            {
                float a = (f / 60) * 1.3f;
                var motion = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (3.5f / 60f) + new Vector3(0, -walker.StepOffset, 0);
                walker.Move(motion);
                var p = walker.Object.Position - level.TileCenter(0);
                if (MathF.Abs(p.X) > 27 || MathF.Abs(p.Z) > 27 || p.Y < -5) walker.Object.Position = home;
            }
        }
        Walk(Moves);
        SceneFrameRunner.WaitForQuietCompiler();
        walker.Object.Position = home;
        long start = Stopwatch.GetTimestamp();
        Walk(Moves);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / Moves;
    }

    /// <summary>Mean ms of an unlimited sphere cast (radius 0.4) straight down from 1.5 m, anywhere in the level.</summary>
    private static double SphereCasts(HeadlessHost host, GeneratedLevel level)
    {
        var rng = new Random(11);
        var origins = new Vector3[1024];
        for (int i = 0; i < origins.Length; i++)
            origins[i] = level.TileCenter(rng.Next(level.Tiles)) + new Vector3(rng.NextSingle() * 54 - 27, 1.5f, rng.NextSingle() * 54 - 27);
        var physics = host.Physics;
        int hits = 0;
        void Cast(int count)
        {
            for (int i = 0; i < count; i++)
                if (physics.SphereCast(origins[i & 1023], 0.4f, -Vector3.UnitY, out _)) hits++;
        }
        Cast(Casts);
        SceneFrameRunner.WaitForQuietCompiler();
        long start = Stopwatch.GetTimestamp();
        Cast(Casts);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Casts;
        if (hits == 0) throw new InvalidOperationException("No sphere cast reached the floor: the level is not where the casts look.");
        return ms;
    }

    /// <summary>
    /// Mean ms of one view from the first tile's corner across the level: the renderers in view culled (through the
    /// render world's culling tree), and for each one seen the lights picked among the point lights in view, as the
    /// desktop renderer does per frame (the selector remembering each renderer's pick while its box and the lights
    /// stay as they were; <paramref name="anewMs"/> is the view when the lights in view changed since the last one). The wide view has the default far clip (500 m) and takes everything the
    /// frustum holds (nearly all of the level); the player's view has the player camera's far clip (150 m) and leaves
    /// out what the level's fog hides completely. <paramref name="cullMs"/> is the culling alone.
    /// </summary>
    private static double CullAndPick(HeadlessHost host, GeneratedLevel level, bool playerView, out double cullMs, out double anewMs, out int seen)
    {
        var eye = host.Scene.CreateObject(playerView ? "Player eye" : "Bench eye");
        eye.Position = level.TileCenter(0) + new Vector3(-28f, 1.7f, -28f);
        eye.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.25f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        if (playerView) camera.FarClip = 150f;
        host.Step(1);
        var world = host.Engine.Rendering;
        float reach = playerView ? world.Settings.FogOpaqueDistance : float.PositiveInfinity;
        var visible = new List<Light>();
        var seenRenderers = new List<MeshRenderer>();
        var seenBoxes = new List<Bounds>();
        var selector = new LightSelector();
        var chosen = new int[8];
        var scores = new float[8];
        int total = 0;
        void Cull(Frustum frustum)
        {
            seenRenderers.Clear();
            seenBoxes.Clear();
            world.Cull(frustum, eye.Position, reach, seenRenderers, seenBoxes);
        }
        void View(int count, bool anew = false)
        {
            for (int v = 0; v < count; v++)
            {
                var frustum = Frustum.Of(camera);
                visible.Clear();
                var lights = world.Lights;
                for (int i = 0; i < lights.Count; i++)
                {
                    var l = lights[i];
                    // A light reaches what is in view only from within its range of it.
                    if (l.IsLit && l.Type == LightType.Point && frustum.IntersectsSphere(l.Position, l.Range)
                        && Vector3.Distance(l.Position, eye.Position) <= reach + l.Range) visible.Add(l);
                }
                // A list unlike the last one's: every pick is found anew, as after a still light moved.
                if (anew && (v & 1) == 1) visible.RemoveAt(visible.Count - 1);
                selector.Build(visible);
                Cull(frustum);
                for (int i = 0; i < seenRenderers.Count; i++) total += selector.Pick(seenBoxes[i], seenRenderers[i], chosen, scores);
            }
        }
        View(Views / 4);
        SceneFrameRunner.WaitForQuietCompiler();
        long start = Stopwatch.GetTimestamp();
        View(Views);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Views;
        View(Views / 4, anew: true);
        start = Stopwatch.GetTimestamp();
        View(Views, anew: true);
        anewMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Views;
        if (total == 0) throw new InvalidOperationException("The bench view saw no lit renderer.");
        var once = Frustum.Of(camera);
        start = Stopwatch.GetTimestamp();
        for (int v = 0; v < Views; v++) Cull(once);
        cullMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Views;
        seen = seenRenderers.Count;
        host.Engine.Destroy(eye);
        host.Step(1);
        return ms;
    }
}
