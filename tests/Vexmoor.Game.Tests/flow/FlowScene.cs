using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Flow;

/// <summary>
/// The flow test scene headless (tests/scenes/flow/FlowTest.scene.json): the corridor with the game manager and its
/// panels, the guardian, two checkpoint volumes, the console, the locked door and the demo end. Opened by its own
/// name the player is awake from the start; opened as "Gameplay" the wake-up plays. A prefs path shared between two
/// scenes plays a restart of the game.
/// </summary>
internal sealed class FlowScene : IDisposable
{
    public const string Path = "tests/flow/FlowTest.scene.json";

    private FlowScene(GameRig rig)
    {
        Rig = rig;
        Manager = rig.Find<GameManager>();
        Player = rig.Player!;
        Guardian = rig.Find<VexmoorGuardianAI>();
        Controls = rig.Find<PanelControls>();
    }

    public static FlowScene Open(string? prefsPath = null)
    {
        var scene = new FlowScene(GameRig.Load("FlowTest", prefsPath));
        scene.Step(2);
        return scene;
    }

    /// <summary>Loaded as "Gameplay": the manager plays the wake-up, the player asleep until it ends.</summary>
    public static FlowScene OpenAsGameplay(string? prefsPath = null) => new(GameRig.LoadAs(GameManager.GameplayScene, Path, prefsPath));

    public GameRig Rig { get; }
    public GameManager Manager { get; }
    public Player Player { get; }
    public VexmoorGuardianAI Guardian { get; }
    public PanelControls Controls { get; }
    public Engine Engine => Rig.Engine;
    public PrefsStore Prefs => Rig.Engine.Prefs;
    public SceneObject G => Guardian.Object;
    public SceneObject DeathPanel => Manager.deathPanel!;

    public void Step(int frames = 1) => Rig.Step(frames);

    public void StepSeconds(float seconds) => Rig.StepSeconds(seconds);

    public void StepUntil(Func<bool> condition, float maxSeconds, string what) => Rig.StepUntil(condition, maxSeconds, what);

    public void Tap(Key key) => Rig.Tap(key);

    /// <summary>A press seen in the next frame only (no frame after it).</summary>
    public void Press(Key key)
    {
        Rig.Devices.PressKey(key);
        Step();
        Rig.Devices.ReleaseKey(key);
    }

    public void TapWidget(Component widget) => Rig.Host.Tap(widget);

    /// <summary>An object of the scene by its path of names from a root ("GameManager/Panels/Death panel").</summary>
    public SceneObject At(string path)
    {
        var names = path.Split('/');
        foreach (var root in Rig.Scene.RootObjects)
        {
            if (root.Name != names[0]) continue;
            var found = names.Length == 1 ? root : root.FindChild(string.Join('/', names.Skip(1)));
            if (found) return found!;
        }
        throw new InvalidOperationException($"No object '{path}' in the flow scene.");
    }

    public T Widget<T>(string path) where T : class => At(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The player's feet to a point, standing still.</summary>
    public void PutPlayer(Vector3 feet, float yaw = 0f)
    {
        Player.TeleportTo(feet, resetVelocity: true);
        Player.TargetLookAngles = Player.LookAngles = new Vector2(yaw, 0f);
        Player.Object.Rotation = Rotations.Euler(0f, yaw, 0f);
        Step(2);
    }

    /// <summary>The player walks into the guardian's arms: it sees them, closes in and kills. Returns at the kill.</summary>
    public void Kill()
    {
        var g = G.Position;
        var forward = G.Forward;
        PutPlayer(g + forward * 0.8f + new Vector3(0f, 0.05f, 0f));
        StepUntil(() => Player.isDead, 2f, "the guardian kills the player");
    }

    public int LogCount(string text) => Rig.Host.LogLines.Count(l => l.Text == text);

    public void Dispose() => Rig.Dispose();
}
