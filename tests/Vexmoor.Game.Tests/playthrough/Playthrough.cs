using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

/// <summary>
/// The game played from its main menu by the input pilot alone: Play clicked, the asynchronous load of "Gameplay"
/// waited for, the wake-up sat through, then the level walked beat by beat. Each step asserts what a player would see
/// (a panel, a line logged, the player somewhere) and the run stops at the first error logged or death unasked for.
/// </summary>
internal sealed class Playthrough : IDisposable
{
    private readonly List<CheckpointTrigger> checkpoints = new();
    private bool deathExpected;
    private int logChecked;

    private Playthrough(GameRig rig)
    {
        Rig = rig;
        Pilot = new InputPilot(rig);
        Pilot.FailWhen(ErrorLogged, () => $"an error was logged: {LastError}");
        Pilot.FailWhen(() => !deathExpected && Pilot.HasPlayer && Pilot.Player.isDead, "the player died");
        Pilot.EachFrame(WatchCheckpoints);
        Pilot.FailWhen(() => !deathExpected && GuardianChasing, () => $"the guardian gave chase from {Guardian!.Object.Position}");
    }

    public GameRig Rig { get; }
    public string? LastError { get; private set; }
    public InputPilot Pilot { get; }
    public Engine Engine => Rig.Engine;

    public bool InGameplay => Engine.ActiveScene.Name == GameManager.GameplayScene;

    /// <summary>The main menu, as the game opens.</summary>
    public static Playthrough FromMainMenu(string? prefsPath = null) => new(GameRig.Load(GameManager.MainMenuScene, prefsPath));

    /// <summary>A scene opened directly, by its name.</summary>
    public static Playthrough Open(string sceneName, string? prefsPath = null) => new(GameRig.Load(sceneName, prefsPath));

    public GameManager Manager => Rig.Find<GameManager>();

    public Player Player => Pilot.Player;

    /// <summary>Clicks Play and waits through the loading panel until the level is the active scene.</summary>
    public void Play()
    {
        var menu = Rig.Find<MenuManager>();
        var bar = menu.progressSlider!;
        float highest = 0f;
        Pilot.EachFrame(() =>
        {
            if (!InGameplay && bar) highest = MathF.Max(highest, bar.Value);
        });
        Pilot.Click(Rig.Object("playButton").GetComponent<Button>()!);
        Assert.True(menu.loadPanel!.ActiveSelf, "the loading panel shows");
        Pilot.WaitUntil(() => InGameplay, 30f, "the Gameplay scene is loaded and active");
        Assert.Equal(1f, highest);
    }

    /// <summary>The wake-up: the animation camera plays while the player sleeps, then the player gets up.</summary>
    public void WakeUp()
    {
        var gm = Manager;
        var playerObject = gm.player!;
        Assert.False(playerObject.ActiveSelf, "the player sleeps through the wake-up");
        Assert.Equal(GameManager.WakeupState, gm.wakeupAnimator!.CurrentStateName);
        Assert.True(gm.animationCamera!.ActiveInHierarchy);
        Pilot.WaitUntil(() => playerObject.ActiveInHierarchy, gm.wakeupAnimationLength + 1f, "the player wakes up");
        Assert.False(gm.animationCamera.ActiveInHierarchy, "the wake-up camera is off");
        Assert.True(gm.mainUIPanel!.ActiveInHierarchy, "the HUD is back");
        StandsUp();
    }

    /// <summary>The player is up, on the ground, and the view takes the mouse.</summary>
    public void StandsUp()
    {
        Pilot.Wait(0.3f);
        Assert.True(Player.Object.ActiveInHierarchy);
        Assert.True(Player.IsGrounded, $"the player stands at {Player.Object.Position}");
        Assert.Equal(CursorLockMode.Locked, Engine.Input.CursorLockState);
    }

    /// <summary>
    /// Walks towards the guardian until it gives chase, then stands there until it has caught the player; then the
    /// jump-scare, the death panel two seconds on, the rating prompt (answered Later with its button, when it asks)
    /// and the revive button clicked. Returns where the revive put the player and the guardian (read in the frame
    /// after the click).
    /// </summary>
    public (Vector3 Player, Vector3 Guardian) CaughtAndRevived()
    {
        var gm = Manager;
        var guardian = Rig.Find<VexmoorGuardianAI>();
        ExpectDeath();
        Func<bool> chased = () => guardian.currentState == AIState.Chase;
        Pilot.WalkTo(guardian.Object, within: 0.3f, until: chased, maxSeconds: 40f);
        Pilot.WaitUntil(chased, 40f, "the guardian gives chase");
        Pilot.WaitUntil(() => Player.isDead, 10f, "the guardian catches the player");
        AssertLogged("Player has been killed by VexmoorGuardian.");
        Pilot.WaitUntil(() => gm.deathPanel!.ActiveInHierarchy, 3f, "the death panel");
        Assert.NotEqual(CursorLockMode.Locked, Engine.Input.CursorLockState);
        var prompt = Engine.RatingPrompt;
        Pilot.Wait(1.2f);
        if (prompt.IsShowing) Pilot.Click(prompt.View.LaterButton);
        Assert.False(prompt.IsShowing);
        Pilot.Click(gm.deathPanel!.FindChild("reviveButton")!.GetComponent<Button>()!);
        Assert.False(Player.isDead, "revived");
        var revived = (Player.Object.Position, guardian.Object.Position);
        ExpectNoDeath();
        Pilot.WaitUntil(() => !gm.deathPanel.ActiveInHierarchy, gm.deathPanelDeactivateDelay + 0.5f, "the death panel goes");
        Pilot.Wait(0.2f);
        Assert.Equal(CursorLockMode.Locked, Engine.Input.CursorLockState);
        return revived;
    }

    /// <summary>The player marker of the last checkpoint volume the player walked into, if any.</summary>
    public SceneObject? LastCheckpoint { get; private set; }

    // Which checkpoint volume the player's capsule stands in, seen from outside the game: the revive's expectation.
    private void WatchCheckpoints()
    {
        if (!Pilot.HasPlayer || !Pilot.Player.Object.ActiveInHierarchy) return;
        if (checkpoints.Count == 0) checkpoints.AddRange(Engine.FindObjectsOfType<CheckpointTrigger>());
        var feet = Pilot.Player.Object.Position + new Vector3(0f, 0.3f, 0f);
        foreach (var c in checkpoints)
        {
            if (!c || !c.playerCheckpoint) continue;
            var volume = c.GetComponent<Collider>();
            if (volume && volume!.Bounds.Contains(feet)) LastCheckpoint = c.playerCheckpoint;
        }
    }

    // ---- keeping out of the guardian's sight ----

    // Its front sensor sees 16 m within 55° of its heading, the rear one 4 m: a little more is kept clear.
    private const float SightRange = 19f, SightAngle = 70f, Nearness = 6f;

    /// <summary>
    /// The guardian is near and looking the player's way, or on its way to a point near them (its steps and growls
    /// carry): it would see them soon. What a careful player then does: stand still and flip the inventory open and
    /// shut, which pauses the guardian and sends it on to another point.
    /// </summary>
    public bool GuardianThreatens()
    {
        var ai = Guardian;
        if (!ai || !ai!.Object.ActiveInHierarchy || ai.isPaused || !Pilot.HasPlayer) return false;
        var at = Pilot.Player.Object.Position;
        var to = at - ai.Object.Position;
        float distance = to.Length();
        if (distance < Nearness) return true;
        if (distance < SightRange && MathX.Angle(Flat(ai.Object.Forward), Flat(to)) < SightAngle) return true;
        var heading = ai.currentTargetWaypoint;
        return heading && distance < 2f * SightRange && Vector3.Distance(heading!.Position, at) < SightRange;
    }

    private VexmoorGuardianAI? guardian;

    // Looked up once a scene, not every frame.
    private VexmoorGuardianAI? Guardian
    {
        get
        {
            if (!guardian && InGameplay) guardian = Engine.FindObjectOfType<VexmoorGuardianAI>();
            return guardian;
        }
    }

    private bool GuardianChasing
    {
        get
        {
            var g = Guardian;
            return g && g!.currentState == AIState.Chase;
        }
    }

    /// <summary>Waits where the player stands until the guardian is no threat, flipping the inventory to send it away.</summary>
    public void KeepClear(float maxSeconds = 60f)
    {
        for (float waited = 0f; GuardianThreatens(); waited += 0.6f)
        {
            if (waited > maxSeconds) Assert.Fail($"The guardian kept the player in sight for {maxSeconds} s at {Player.Object.Position}.");
            Pilot.Press(Key.I);
            Assert.True(Manager.isInventoryOpen && Guardian!.isPaused, "the inventory is open and the guardian paused");
            Pilot.Press(Key.I);
            Pilot.Wait(0.6f);
        }
    }

    /// <summary>Walks to a point, stopping to keep clear of the guardian whenever it threatens.</summary>
    public void Sneak(Vector3 destination, float within = 0.4f)
    {
        for (int tries = 0; ; tries++)
        {
            KeepClear();
            if (Pilot.WalkTo(destination, within, until: GuardianThreatens)) return;
            if (tries > 20) Assert.Fail($"Could not sneak to {destination}: the guardian was always in the way.");
        }
    }

    /// <summary>Walks up to an object, keeping clear of the guardian on the way.</summary>
    public void Sneak(SceneObject target, float within = 1.2f)
    {
        for (int tries = 0; ; tries++)
        {
            KeepClear();
            if (Pilot.WalkTo(target, within, until: GuardianThreatens)) return;
            if (tries > 20) Assert.Fail($"Could not sneak to '{target.Name}': the guardian was always in the way.");
        }
    }

    /// <summary>A death from here on is part of the test, not a failure.</summary>
    public void ExpectDeath() => deathExpected = true;

    public void ExpectNoDeath() => deathExpected = false;

    public bool DeathExpected => deathExpected;

    /// <summary>The line was logged since the run began.</summary>
    public void AssertLogged(string text) =>
        Assert.True(Rig.Logged(text), $"Not logged: \"{text}\". The last lines: {string.Join(" | ", Rig.Host.LogLines.TakeLast(8).Select(l => l.Text))}");

    public static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    // Reads only the lines logged since the last frame: the log grows long over a playthrough.
    private bool ErrorLogged()
    {
        var lines = Rig.Host.LogLines;
        for (; logChecked < lines.Count; logChecked++)
            if (lines[logChecked].Level == LogLevel.Error)
            {
                LastError = lines[logChecked].Text;
                return true;
            }
        return false;
    }

    public void Dispose() => Rig.Dispose();
}
