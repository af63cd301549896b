using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// The test and demo scenes, for the desktop (--scene), the game tests and the benchmarks: scenes built in code,
/// and every *.scene.json file of this folder, readable as content under "tests/" and known by its file name.
/// </summary>
public static class TestSceneCatalog
{
    public const string MountSegment = "tests";

    private static readonly (string Name, Action<Scene> Build)[] CodeScenes =
    {
        (LitRoomScene.Name, LitRoomScene.Build),
        (UiTestScene.Name, UiTestScene.Build),
        (PlayerTestScene.Name, scene => PlayerTestScene.Build(scene, walk: false)),
        (PlayerTestScene.WalkName, scene => PlayerTestScene.Build(scene, walk: true)),
        (PlayerTestScene.ModulesName, scene => PlayerTestScene.Build(scene, walk: false, PlayerTestScene.ModulesStart, 90f)),
        (SoundTestScene.Name, SoundTestScene.Build),
    };

    /// <summary>Registers the game's types and every test scene with the engine.</summary>
    public static void Register(Engine engine)
    {
        GameTypes.Register(engine);
        // The small props of the test scenes, for their scene files.
        engine.Types.RegisterComponentsFrom(typeof(TestSceneCatalog).Assembly);
        foreach (var (name, build) in CodeScenes) engine.Scenes.Register(name, build);
        // The player's course cannot be walked without its footstep set: read with the settings, before the first frame.
        engine.RequireAsset<FootstepAsset>(PlayerTestScene.FootstepsPath);

        var folder = FindFolder();
        if (folder is null) return;
        engine.Content.Mount(MountSegment, folder);
        foreach (var (name, path) in SceneFiles(folder))
            engine.Scenes.Register(new FileSceneSource(engine, name, path));
        // Until the game has its level, the menu's Play leads to the flow test scene, wake-up and all.
        if (!engine.Scenes.IsKnown(GameplayStandIn.SceneName))
            engine.Scenes.Register(new FileSceneSource(engine, GameplayStandIn.SceneName, ContentPathOf(GameplayStandIn.Path)));
        // The level in play with the guardian chasing, for frame figures.
        var level = FileSceneSource.ContentPathOf(GameplayStandIn.SceneName);
        engine.Scenes.Register(engine.Content.Exists(level)
            ? new ChaseSceneSource(engine, ChaseRoute.SceneName, level, ChaseRoute.GreatCavern)
            : new ChaseSceneSource(engine, ChaseRoute.SceneName, ContentPathOf(GameplayStandIn.Path), ChaseRoute.StandIn));
    }

    /// <summary>Names of every test scene, code and file, for the desktop's help.</summary>
    public static IReadOnlyList<string> Names()
    {
        var names = CodeScenes.Select(s => s.Name).ToList();
        if (FindFolder() is { } folder) names.AddRange(SceneFiles(folder).Select(f => f.Name));
        return names;
    }

    /// <summary>The scene to start in: the one asked for, else the game's main menu when it exists, else the player's course.</summary>
    public static string StartScene(SceneManager scenes, string? requested) =>
        requested ?? (scenes.IsKnown("MainMenu") ? "MainMenu" : PlayerTestScene.Name);

    /// <summary>The content path under which a test scene file of this folder is read ("tests/ui/Menu.scene.json").</summary>
    public static string ContentPathOf(string relativePath) => $"{MountSegment}/{relativePath}";

    private static IEnumerable<(string Name, string Path)> SceneFiles(string folder)
    {
        const string suffix = ".scene.json";
        foreach (var file in Directory.GetFiles(folder, "*" + suffix, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(seg => seg is "bin" or "obj")) continue;
            yield return (Path.GetFileName(file)[..^suffix.Length], ContentPathOf(relative));
        }
    }

    /// <summary>This folder in the source tree: VEXMOOR_TEST_SCENES if set, else tests/scenes above the running program.</summary>
    public static string? FindFolder()
    {
        var env = Environment.GetEnvironmentVariable("VEXMOOR_TEST_SCENES");
        if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "scenes");
            if (File.Exists(Path.Combine(candidate, "Vexmoor.TestScenes.csproj"))) return candidate;
        }
        return null;
    }
}
