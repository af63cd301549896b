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
        if (Environment.GetEnvironmentVariable("VEXMOOR_TRACE") == "1")
        {
            int frame = 0;
            Pilot.EachFrame(() =>
            {
                if (frame++ % 15 != 0 || !Guardian || !Pilot.HasPlayer) return;
                var g = Guardian!;
                Console.Error.WriteLine($"TRACE t={Engine.Time.Time:0.00} p={Pilot.Player.Object.Position} g={g.Object.Position} fwd={g.Object.Forward} st={g.currentState} wp={(g.currentTargetWaypoint ? g.currentTargetWaypoint!.Name : "-")} paused={g.isPaused} thr={GuardianThreatens()}");
            });
        }
        Pilot.FailWhen(() => !deathExpected && GuardianChasing, () =>
            $"the guardian gave chase from {Guardian!.Object.Position} heading {Guardian.Object.Forward}; the last lines: {string.Join(" | ", Rig.Host.LogLines.TakeLast(6).Select(l => l.Text))}");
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
    private const float SightRange = 19f, SightAngle = 70f, Nearness = 6f, TurnSoon = 5f;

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
        if (!heading) return false;
        // About to reach its point, it turns to the next one, which may be the player's way.
        if (distance < SightRange + 4f && Vector3.Distance(heading!.Position, ai.Object.Position) < TurnSoon) return true;
        return distance < 2f * SightRange && Vector3.Distance(heading!.Position, at) < SightRange;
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

    /// <summary>
    /// Waits where the player stands until the guardian is no threat, flipping the inventory to send it away; when it
    /// comes on regardless, the player first hides where rock stands between them.
    /// </summary>
    public void KeepClear(float maxSeconds = 60f)
    {
        for (float waited = 0f; GuardianThreatens(); waited += 0.6f)
        {
            if (waited > maxSeconds) Assert.Fail($"The guardian kept the player in sight for {maxSeconds} s at {Player.Object.Position}.");
            if (GuardianComing() && !HiddenFromGuardian(Player.Object.Position)) Hide();
            Pilot.Press(Key.I);
            Assert.True(Manager.isInventoryOpen && Guardian!.isPaused, "the inventory is open and the guardian paused");
            Pilot.Press(Key.I);
            Pilot.Wait(0.6f);
        }
    }

    // Closer than its sight and facing the player within a wide cone: standing still, they would be seen.
    private bool GuardianComing()
    {
        var ai = Guardian!;
        var to = Flat(Pilot.Player.Object.Position - ai.Object.Position);
        return to.Length() < SightRange + 2f && MathX.Angle(Flat(ai.Object.Forward), to) < 90f;
    }

    private int RockMask => LayerMask.GetMask("Default");

    /// <summary>Rock stands between the guardian's eyes and a player's head at the point.</summary>
    public bool HiddenFromGuardian(Vector3 feet)
    {
        var eyes = Guardian!.Object.Position + new Vector3(0f, 1.6f, 0f);
        var head = feet + new Vector3(0f, 1.5f, 0f);
        var ray = head - eyes;
        return Engine.Physics.Raycast(eyes, Vector3.Normalize(ray), ray.Length(), RockMask, QueryTriggers.Ignore);
    }

    // Where a player ducks out of sight: the nearest point a few steps away, behind rock from the guardian, or else
    // the one furthest from it.
    private void Hide()
    {
        var at = Player.Object.Position;
        var from = Guardian!.Object.Position;
        Vector3? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (float radius in new[] { 4f, 7f, 10f, 13f })
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                var p = at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
                var walk = Pilot.WalkDistance(p);
                if (walk is null || walk > radius * 1.8f) continue;
                float score = Vector3.Distance(Flat(p), Flat(from)) - walk.Value + (HiddenFromGuardian(p) ? 100f : 0f);
                if (score > bestScore)
                {
                    bestScore = score;
                    best = p;
                }
            }
        if (best is { } spot) Pilot.WalkTo(spot, within: 0.5f, sprint: true, maxSeconds: 10f);
    }

    /// <summary>
    /// The guardian walks the player's way ahead of them, out of sight range for now: following it, they would meet it
    /// as it turns. A careful player lets it get on, and sends it elsewhere if it lingers.
    /// </summary>
    public bool GuardianAhead(Vector3 destination)
    {
        var ai = Guardian;
        if (!ai || !ai!.Object.ActiveInHierarchy || ai.isPaused || !Pilot.HasPlayer) return false;
        var at = Pilot.Player.Object.Position;
        var to = Flat(ai.Object.Position - at);
        var way = Flat(destination - at);
        if (way.Length() < 2f || to.Length() > 2f * SightRange) return false;
        // Beyond the destination it is no nearer than the destination itself is.
        if (to.Length() > way.Length() + SightRange) return false;
        return MathX.Angle(to, way) < 50f;
    }

    // Standing back until the guardian is neither close nor ahead on the way; flipped away after a while.
    private void LetPass(Vector3 destination)
    {
        for (float waited = 0f; ; waited += 0.5f)
        {
            KeepClear();
            if (!GuardianAhead(destination)) return;
            if (waited > 90f) Assert.Fail($"The guardian stayed on the way to {destination} for 90 s.");
            if (waited > 0f && waited % 20f < 0.25f)
            {
                Pilot.Press(Key.I);
                Pilot.Press(Key.I);
            }
            Pilot.Wait(0.5f);
        }
    }

    /// <summary>The guardian and the point it walks to are both further than <paramref name="clearance"/> from the place.</summary>
    public bool GuardianAway(Vector3 place, float clearance = SightRange + 6f)
    {
        var ai = Guardian;
        if (!ai || !ai!.Object.ActiveInHierarchy) return true;
        var wp = ai.currentTargetWaypoint;
        return Vector3.Distance(ai.Object.Position, place) > clearance && (!wp || Vector3.Distance(wp!.Position, place) > clearance);
    }

    /// <summary>
    /// Before a stretch where the player cannot stop or hide (a ride, a crank turned): waits, out of its sight, until
    /// the guardian and the point it walks to are both well away from <paramref name="place"/>.
    /// </summary>
    public void WaitUntilGuardianAway(Vector3 place, float clearance = SightRange + 6f)
    {
        for (float waited = 0f; ; waited += 0.5f)
        {
            KeepClear();
            if (GuardianAway(place, clearance)) return;
            if (waited > 120f) Assert.Fail($"The guardian stayed near {place} for 120 s.");
            if (waited > 0f && waited % 15f < 0.25f)
            {
                Pilot.Press(Key.I);
                Pilot.Press(Key.I);
            }
            Pilot.Wait(0.5f);
        }
    }

    /// <summary>Walks to a point, stopping to keep clear of the guardian whenever it threatens or walks the same way ahead.</summary>
    public void Sneak(Vector3 destination, float within = 0.4f) => Sneak(() => destination, $"{destination}",
        until => Pilot.WalkTo(destination, within, until: until));

    /// <summary>Walks up to an object, keeping clear of the guardian on the way.</summary>
    public void Sneak(SceneObject target, float within = 1.2f) => Sneak(() => target.Position, $"'{target.Name}'",
        until => Pilot.WalkTo(target, within, until: until));

    private void Sneak(Func<Vector3> destination, string what, Func<Func<bool>, bool> walk)
    {
        for (int tries = 0; ; tries++)
        {
            LetPass(destination());
            if (walk(() => GuardianThreatens() || GuardianAhead(destination()))) return;
            if (tries > 30) Assert.Fail($"Could not sneak to {what}: the guardian was always in the way.");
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
