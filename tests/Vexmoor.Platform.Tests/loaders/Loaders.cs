using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Loaders;

/// <summary>One way content is loaded: which files it reads, how, and the one error type it may throw.</summary>
internal sealed record LoaderKind(string Name, Func<string, bool> Reads, Action<Engine, string> Load, params Type[] Errors)
{
    public override string ToString() => Name;
}

/// <summary>Every loader of the engine, run on a content path of an engine made for the purpose.</summary>
internal static class Loaders
{
    public static readonly LoaderKind Scene = new("scene", p => p.EndsWith(".scene.json"), (e, p) =>
    {
        var steps = new FileSceneSource(e, "Probe", p).Prepare(new List<SceneObject>());
        while (steps.MoveNext()) { }
    }, typeof(SceneFileException));

    public static readonly LoaderKind JsonAsset = new("JSON asset",
        p => p.EndsWith(".json") && !p.EndsWith(".scene.json") && !p.EndsWith(".sound.json") && !p.StartsWith("animations/")
             && !p.StartsWith("localization/") && p is not ("input.json" or "physics.json"),
        (e, p) => e.Assets.Load<object>(p), typeof(SceneFileException), typeof(AssetLoadException));

    public static readonly LoaderKind Sound = new("sound", p => p.EndsWith(".sound.json") || p.EndsWith(".wav") || p.EndsWith(".ogg"),
        (e, p) => e.Assets.Load<SoundClip>(p), typeof(SoundFileException), typeof(AssetLoadException));

    public static readonly LoaderKind Picture = new("picture", p => p.EndsWith(".png"),
        (e, p) => e.Assets.Load<Texture2D>(p), typeof(AssetLoadException));

    public static readonly LoaderKind Clip = new("animation clip", p => p.EndsWith(".anim.json"),
        (e, p) => AnimationClip.Load(e.Content, p), typeof(AnimationFileException));

    public static readonly LoaderKind Controller = new("animation controller", p => p.EndsWith(".controller.json"),
        (e, p) => AnimatorController.Load(e.Content, p), typeof(AnimationFileException));

    public static readonly LoaderKind Language = new("language table", p => p.StartsWith("localization/") && p.EndsWith(".json"),
        (e, p) => LanguageTable.Load(e.Content, p), typeof(LocalizationFileException));

    public static readonly LoaderKind Physics = new("physics settings", p => p == PhysicsSettings.ContentPath,
        (e, _) => PhysicsSettings.Load(e.Content), typeof(PhysicsSettingsException));

    public static readonly LoaderKind Input = new("input bindings", p => p == Engine.InputBindingsFile,
        (e, p) => InputBindings.Load(e.Content, p), typeof(InputBindingsException));

    public static readonly LoaderKind[] All = [Scene, JsonAsset, Sound, Picture, Clip, Controller, Language, Physics, Input];

    public static LoaderKind? For(string contentPath) => All.FirstOrDefault(k => k.Reads(contentPath));

    /// <summary>
    /// An engine on <paramref name="contentRoot"/> knowing the test types of the scene fixtures, or with
    /// <paramref name="game"/> the game's own types (for the shipped content).
    /// </summary>
    public static HeadlessHost NewHost(string contentRoot, bool game = false)
    {
        var host = new HeadlessHost(new EngineOptions { ContentRoot = contentRoot });
        var e = host.Engine;
        if (game)
        {
            Vexmoor.Game.GameTypes.Register(e);
            return host;
        }
        e.Types.RegisterComponent<TestDoor>();
        e.Types.RegisterComponent<TestLever>();
        e.Types.RegisterComponent<LightFlicker>();
        e.Types.RegisterComponent<CreatedProbe>();
        e.Types.RegisterComponent<TestButton>();
        e.Types.RegisterComponent<Exploding>();
        e.Types.RegisterData<TestItem>();
        e.Types.RegisterConverter(Tint.Parse);
        e.Assets.Register(".sound.txt", ctx =>
        {
            var parts = ctx.ReadText().Trim().Split(' ');
            return new TestSound { Name = parts[0], Length = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) };
        });
        return host;
    }

    /// <summary>The repository's content and the scene fixtures, side by side in one fresh folder.</summary>
    public static TempFolder CopyOfAllContent()
    {
        var temp = new TempFolder();
        Copy(RepoContent.Folder, temp.Path);
        Copy(SceneFixtures.ContentRoot, temp.Path);
        return temp;
    }

    /// <summary>Whether a content path of <see cref="CopyOfAllContent"/> is a scene fixture (read with the fixtures' types).</summary>
    public static bool IsFixture(string contentPath) => FixturePaths.Contains(contentPath);

    private static readonly HashSet<string> FixturePaths = Directory
        .EnumerateFiles(SceneFixtures.ContentRoot, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(SceneFixtures.ContentRoot, f).Replace('\\', '/'))
        .ToHashSet(StringComparer.Ordinal);

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: false); // a fixture never stands in for a shipped file
        }
    }

    /// <summary>A load taking longer than this is a hang (a blocked read, a loop), not a slow load.</summary>
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs a load on a thread of its own, so a hang fails the test instead of stopping the run. An error must be of
    /// a type the loader documents and name its file and a place.
    /// </summary>
    public static ContentFileException? Run(LoaderKind kind, Engine engine, string contentPath)
    {
        var outcome = Attempt(kind, engine, contentPath);
        if (outcome.Hung) Assert.Fail($"{kind} on {contentPath}: still loading after {HangAfter.TotalSeconds} s");
        if (outcome.Error is { } e && !Documented(kind, e)) Assert.Fail($"{kind} on {contentPath}: {e.GetType().Name}: {e}");
        return (ContentFileException?)outcome.Error;
    }

    public static bool Documented(LoaderKind kind, Exception e) =>
        kind.Errors.Contains(e.GetType()) && e is ContentFileException c && !string.IsNullOrEmpty(c.FilePath) && !string.IsNullOrEmpty(c.Place);

    public readonly record struct Outcome(bool Hung, Exception? Error);

    public static Outcome Attempt(LoaderKind kind, Engine engine, string contentPath)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            engine.MakeCurrent();
            try { kind.Load(engine, contentPath); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        thread.Start();
        return thread.Join(HangAfter) ? new Outcome(false, error) : new Outcome(true, null);
    }
}
