using System.Diagnostics;
using System.Globalization;
using Vexmoor.Game;
using Vexmoor.Platform;
using Vexmoor.TestScenes;

namespace Vexmoor.Bench;

/// <summary>
/// The first load of a code-built scene, its first frame included (the starts), in a process that has done nothing
/// else, as a player's start of the game sees it: the runner starts itself as a child for each figure, so no earlier
/// load warmed the code or the process's caches. One child loads the scene as it is, without disk caches (as the
/// bench and the tests run: what a first start on a new machine makes); another makes the scene's procedural
/// textures, its sounds and a set of meshes first, each timed with the code it compiles, and then loads what is
/// left; a third loads it with the desktop's disk caches filled by an earlier child (a game that ran before).
/// <code>dotnet run -c Release --project bench/Vexmoor.Bench -- --first-load [SCENE] [--runs N]   (--load runs it for PlayerTestWalk)</code>
/// </summary>
public static class FirstLoadRunner
{
    private const string ChildFlag = "--first-load-child";

    /// <summary>Runs the children for the scene and prints their figures (the median of <paramref name="runs"/> each).</summary>
    public static int Report(string scene, int runs)
    {
        var c = CultureInfo.InvariantCulture;
        var whole = new List<double[]>();
        var parted = new List<double[]>();
        var disk = new List<double[]>();
        var folder = Directory.CreateTempSubdirectory("vexmoor-first-load-").FullName;
        try
        {
            Child(scene, "disk", folder); // fills the caches
            for (int i = 0; i < runs; i++)
            {
                whole.Add(Child(scene, "whole"));
                parted.Add(Child(scene, "parted"));
                disk.Add(Child(scene, "disk", folder));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        double M(List<double[]> all, int k) => SceneLoadRunner.Median(all.Select(a => a[k]));
        Console.WriteLine($"{scene}, first load of a fresh process with its first frame (median of {runs} processes each):");
        Console.WriteLine(string.Format(c, "  as it is, no disk caches: {0:0.0} ms, {1:0.0} ms of it compiling code (all threads); runtime start to Main {2:0.0} ms",
            M(whole, 0), M(whole, 1), M(whole, 2)));
        Console.WriteLine(string.Format(c,
            "  in parts: textures {0:0.0} + sounds {1:0.0} + meshes {2:0.0} + the rest of the load {3:0.0} = {4:0.0} ms; compiling code in each: {5:0.0}, {6:0.0}, {7:0.0}, {8:0.0} ms",
            M(parted, 0), M(parted, 1), M(parted, 2), M(parted, 3), M(parted, 0) + M(parted, 1) + M(parted, 2) + M(parted, 3),
            M(parted, 4), M(parted, 5), M(parted, 6), M(parted, 7)));
        Console.WriteLine(string.Format(c, "  warm from disk (textures, sounds and surface read from the caches): {0:0.0} ms, {1:0.0} ms of it compiling code",
            M(disk, 0), M(disk, 1)));
        return 0;
    }

    private static double[] Child(string scene, string mode, string? folder = null)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        if (!Environment.ProcessPath!.EndsWith(Path.GetFileNameWithoutExtension(typeof(Program).Assembly.Location), StringComparison.Ordinal))
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(ChildFlag);
        start.ArgumentList.Add(scene);
        start.ArgumentList.Add(mode);
        if (folder is not null) start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"The first-load child for {scene} failed ({child.ExitCode}): {output}");
        var line = output.Split('\n').Last(l => l.StartsWith("figures ", StringComparison.Ordinal));
        return line["figures ".Length..].Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    }

    public static bool IsChild(string[] args) => args.Contains(ChildFlag);

    /// <summary>In the child: one load, and its figures on one line for the parent.</summary>
    public static int RunChild(string[] args)
    {
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        int at = Array.IndexOf(args, ChildFlag);
        string scene = args[at + 1];
        string mode = args[at + 2];
        string? folder = mode == "disk" ? args[at + 3] : null;
        if (folder is not null)
        {
            ProceduralDiskCache.Folder = Path.Combine(folder, "procedural");
            NavBakeCache.Shared.DiskFolder = Path.Combine(folder, "navigation");
        }
        var figures = new List<double>();
        var jit = new List<double>();
        if (mode == "parted")
        {
            figures.Add(Timed(jit, MakeTextures));
            figures.Add(Timed(jit, MakeSounds));
            figures.Add(Timed(jit, MakeMeshes));
        }
        figures.Add(Timed(jit, () => Load(scene, folder)));
        if (mode == "parted") figures.AddRange(jit);
        else figures.AddRange(new[] { jit[0], sinceStart });
        Console.WriteLine("figures " + string.Join(' ', figures.Select(f => f.ToString("0.000", CultureInfo.InvariantCulture))));
        return 0;
    }

    private static double Timed(List<double> jit, Action work)
    {
        var compiled = System.Runtime.JitInfo.GetCompilationTime();
        long start = Stopwatch.GetTimestamp();
        work();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        jit.Add((System.Runtime.JitInfo.GetCompilationTime() - compiled).TotalMilliseconds);
        return ms;
    }

    private static void Load(string scene, string? cacheFolder)
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        if (cacheFolder is not null) host.Engine.Audio.Sounds.DiskCacheFolder = Path.Combine(cacheFolder, "sounds");
        TestSceneCatalog.Register(host.Engine);
        BenchScenes.Load(host, scene);
    }

    // The course's textures, by the same recipes, so the load finds them made.
    private static void MakeTextures()
    {
        ProceduralTextures.Rock(512, 2);
        ProceduralTextures.Metal(256, 3);
        ProceduralTextures.Wood(256, 1);
        ProceduralTextures.Dirt(256, 1);
        ProceduralTextures.Wood(256, 2);
    }

    // The footstep set with its clips, read and synthesized in an engine of its own: the process keeps the sounds.
    private static void MakeSounds()
    {
        using var engine = new Engine(new EngineOptions { LogToConsole = false });
        TestSceneCatalog.Register(engine);
        var footsteps = engine.Assets.Load<FootstepAsset>(PlayerTestScene.FootstepsPath);
        if (footsteps is null) throw new InvalidOperationException($"{PlayerTestScene.FootstepsPath} did not load.");
    }

    // Boxes and a merge as the course builds them: the meshes themselves are made anew by every load.
    private static void MakeMeshes()
    {
        var box = MeshBuilder.Box(new System.Numerics.Vector3(1, 2, 3), uvPerMetre: 0.5f, name: "Box");
        MeshBuilder.Merge(new List<MeshPart> { new(box, System.Numerics.Matrix4x4.Identity), new(box, System.Numerics.Matrix4x4.CreateTranslation(0, 1, 0)) }, "Merged");
    }
}
