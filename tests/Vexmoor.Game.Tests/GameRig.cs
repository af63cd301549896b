using System.Numerics;
using Vexmoor.Platform;
using Vexmoor.TestScenes;

namespace Vexmoor.Game.Tests;

/// <summary>
/// The real game headless: a scene file from content/ or a test scene (by name), or a scene built in code, loaded
/// into an engine with the game's types, real physics and input (scripted devices) and the player of the scene.
/// Tests step seconds, press keys, aim the view at an object and read the log.
/// </summary>
internal sealed class GameRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private GameRig(HeadlessHost host)
    {
        Host = host;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public Scene Scene => Host.Scene;
    public ScriptedInputDevices Devices => Host.Devices;

    /// <summary>The scene's player, or null when it has none.</summary>
    public Player? Player => Engine.FindObjectOfType<Player>(includeInactive: true);

    /// <summary>Loads a scene by name ("Gameplay", a test scene's file name) and runs its first frame.</summary>
    public static GameRig Load(string sceneName, string? prefsPath = null)
    {
        var rig = Create(prefsPath);
        var op = rig.Host.LoadScene(sceneName);
        if (op.Error is not null)
        {
            rig.Dispose();
            throw new InvalidOperationException($"Scene '{sceneName}' did not load: {op.Error}");
        }
        rig.Step();
        return rig;
    }

    /// <summary>A scene file loaded under another name (a test scene as "Gameplay", say) and its first frame.</summary>
    public static GameRig LoadAs(string sceneName, string contentPath, string? prefsPath = null)
    {
        var rig = Create(prefsPath);
        rig.Engine.Scenes.Register(new FileSceneSource(rig.Engine, sceneName, contentPath));
        var op = rig.Host.LoadScene(sceneName);
        if (op.Error is not null)
        {
            rig.Dispose();
            throw new InvalidOperationException($"Scene '{contentPath}' did not load as '{sceneName}': {op.Error}");
        }
        rig.Step();
        return rig;
    }

    /// <summary>A scene built in code (templates from content/ can be instantiated in it), after its first frame.</summary>
    public static GameRig Build(Action<Scene> build, string? prefsPath = null, string sceneName = "Rig")
    {
        var rig = Create(prefsPath);
        rig.Host.LoadScene(sceneName, build);
        rig.Step();
        return rig;
    }

    private static GameRig Create(string? prefsPath)
    {
        var host = new HeadlessHost(new EngineOptions { PrefsPath = prefsPath, LogToConsole = false }) { FrameTime = Dt };
        host.Engine.MakeCurrent();
        TestSceneCatalog.Register(host.Engine);
        return new GameRig(host);
    }

    /// <summary>Spawns the player template (content/templates/Player.template.json) into the active scene.</summary>
    public Player SpawnPlayer(Vector3 feet, float yaw = 0f)
    {
        var template = Engine.Assets.Load<Template>("templates/Player.template.json");
        var obj = Engine.Instantiate(template, feet, Rotations.AngleAxis(yaw, Vector3.UnitY));
        var player = obj.GetComponent<Player>()!;
        player.TargetLookAngles = player.LookAngles = new Vector2(yaw, 0f);
        return player;
    }

    // ---- finding things ----

    public T Find<T>() where T : class =>
        Engine.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    /// <summary>An active object by name, anywhere in the scene or among the objects kept across loads.</summary>
    public SceneObject Object(string name)
    {
        var found = Engine.FindObject(name);
        if (found) return found!;
        throw new InvalidOperationException($"No object named '{name}' in the scene.");
    }

    // ---- time ----

    public void Step(int frames = 1) => Host.Step(frames, Dt);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds, Dt);

    /// <summary>Steps until the condition holds; fails the test if it has not within the time given.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        for (int i = 0, n = (int)MathF.Ceiling(maxSeconds / Dt); i < n; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"Not within {maxSeconds} s: {what}");
    }

    /// <summary>Steps through a scene's wake-up until its player object is active; returns the player.</summary>
    public Player WakeUp(float maxSeconds = 10f)
    {
        var player = Player ?? throw new Xunit.Sdk.XunitException("the scene has no player");
        StepUntil(() => player.Object.ActiveInHierarchy, maxSeconds, "the player wakes up");
        return player;
    }

    // ---- input ----

    public void Hold(params Key[] keys)
    {
        foreach (var k in keys) Devices.PressKey(k);
    }

    public void Release(params Key[] keys)
    {
        foreach (var k in keys) Devices.ReleaseKey(k);
    }

    /// <summary>A press for exactly one frame.</summary>
    public void Tap(Key key)
    {
        Devices.PressKey(key);
        Step();
        Devices.ReleaseKey(key);
        Step();
    }

    /// <summary>Turns the player's view (yaw of the body, pitch of the camera) to look straight at a point.</summary>
    public void AimAt(Vector3 point)
    {
        var player = Player ?? throw new InvalidOperationException("The scene has no player to aim.");
        var camera = player.Main.Camera ?? throw new InvalidOperationException("The player has no camera.");
        var d = point - camera.Object.Position;
        if (d.LengthSquared() < 1e-8f) return;
        d = Vector3.Normalize(d);
        var angles = new Vector2(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg, MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathX.Rad2Deg);
        player.TargetLookAngles = player.LookAngles = angles;
        player.Object.LocalRotation = Rotations.AngleAxis(angles.X, Vector3.UnitY);
        camera.Object.LocalRotation = Rotations.AngleAxis(-angles.Y, Vector3.UnitX);
    }

    /// <summary>Aims at the centre of an object's bounds (its collider's, else its position).</summary>
    public void AimAt(SceneObject target)
    {
        var collider = target.GetComponent<Collider>();
        AimAt(collider ? collider!.Bounds.Center : target.Position);
    }

    // ---- the log ----

    public bool Logged(string text) => Host.Logged(text);

    public IEnumerable<string> Warnings => Host.LogTexts(LogLevel.Warning);

    public IEnumerable<string> Errors => Host.LogTexts(LogLevel.Error);

    /// <summary>
    /// Destroys the scene's objects first, so singletons of the game (a static Instance) let go of this engine's
    /// components before the next test's engine creates its own.
    /// </summary>
    public void Dispose()
    {
        try
        {
            foreach (var root in Scene.RootObjects.ToList()) Engine.Destroy(root);
            foreach (var root in Engine.PersistentScene.RootObjects.ToList()) Engine.Destroy(root);
            Step();
        }
        finally
        {
            Host.Dispose();
        }
    }
}
