namespace Vexmoor.Platform;

/// <summary>
/// Runs an engine with no window, GPU or sound device, at a frame time the caller chooses: for tests and benchmarks.
/// Log lines are captured; input is scripted through <see cref="Devices"/>.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    private readonly string? scratchFolder;

    public HeadlessHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // Never touch the user's real preferences from a test run.
        if (options.PrefsPath is null)
        {
            scratchFolder = Path.Combine(Path.GetTempPath(), "vexmoor-host-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(scratchFolder);
        }
        Engine = new Engine(new EngineOptions
        {
            ContentRoot = options.ContentRoot,
            RandomSeed = options.RandomSeed ?? 12345,
            CaptureLog = true,
            LogToConsole = options.LogToConsole && Environment.GetEnvironmentVariable("VEXMOOR_TEST_LOG") == "1",
            LogFile = options.LogFile,
            PrefsPath = options.PrefsPath ?? Path.Combine(scratchFolder!, "prefs.json"),
        });
        AttachHeadlessDevices();
    }

    public Engine Engine { get; }

    public Scene Scene => Engine.ActiveScene;

    /// <summary>Frame time used by <see cref="Step"/> when none is given.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public IReadOnlyList<LogLine> LogLines => Engine.Logger.Captured;

    public IEnumerable<string> LogTexts(LogLevel level) => LogLines.Where(l => l.Level == level).Select(l => l.Text);

    public bool Logged(string text) => LogLines.Any(l => l.Text == text);

    public void ClearLog() => Engine.Logger.ClearCaptured();

    /// <summary>Runs frames at the given (or the host's) frame time.</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++) Engine.RunFrame(dt);
    }

    /// <summary>Runs as many frames as it takes for this much game time to pass.</summary>
    public void StepSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(Math.Max(frames, 0), dt);
    }

    /// <summary>Builds a scene in code and makes it the active one.</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Engine.MakeCurrent();
        Engine.Scenes.Register(name, build);
        Engine.Scenes.LoadScene(name);
        return Engine.ActiveScene;
    }

    public SceneLoadOperation LoadScene(string name)
    {
        Engine.MakeCurrent();
        return Engine.Scenes.LoadScene(name);
    }

    partial void AttachHeadlessDevicesCore();
    private void AttachHeadlessDevices() => AttachHeadlessDevicesCore();

    /// <summary>The preferences file of this host (a scratch file unless the options named one).</summary>
    public string PrefsPath => Engine.Options.PrefsPath!;

    public void Dispose()
    {
        Engine.Dispose();
        if (scratchFolder is not null)
        {
            try { Directory.Delete(scratchFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}
