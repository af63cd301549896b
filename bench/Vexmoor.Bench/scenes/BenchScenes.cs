using Vexmoor.TestScenes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>The whole scenes the benchmarks run headless, by the names the desktop knows them by.</summary>
public static class BenchScenes
{
    public const string Walk = PlayerTestScene.WalkName;
    public const string LitRoom = LitRoomScene.Name;

    public static IReadOnlyList<string> Names { get; } = new[] { Walk, LitRoom };

    /// <summary>A headless engine with the scene loaded and its first frame run (the starts); nothing logged to the console.</summary>
    public static HeadlessHost Open(string name)
    {
        var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        TestSceneCatalog.Register(host.Engine);
        Load(host, name);
        return host;
    }

    /// <summary>Loads (again) a registered scene into the host and runs its first frame.</summary>
    public static void Load(HeadlessHost host, string name)
    {
        var op = host.LoadScene(name);
        if (op.Error is not null) throw new InvalidOperationException($"Scene '{name}' did not load: {op.Error}");
        host.Step(1, 1f / 60f);
    }

    /// <summary>The scripted walk of the course, when the scene has one: tells when the route is over.</summary>
    public static PlayerTestWalk? WalkOf(HeadlessHost host) => host.Engine.FindObjectOfType<PlayerTestWalk>();
}
