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
        // For trying the run under other draws of the guardian's patrol (VEXMOOR_SEED) and following it (VEXMOOR_TRACE=1).
        if (int.TryParse(Environment.GetEnvironmentVariable("VEXMOOR_SEED"), out int seed)) rig.Engine.Random.Reseed(seed);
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

    // Its front sensor sees 16 m within 55° of its heading, through anything but rock; the rear one 4 m. A little more
    // is kept clear.
    private const float SightRange = 18f, SightAngle = 62f, Nearness = 5.5f;

    // A careful player looks this far ahead on the way, and this long into what the guardian will do.
    private const float LookAhead = 14f, Walking = 3.3f;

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

    private bool GuardianAbout
    {
        get
        {
            var g = Guardian;
            return g && g!.Object.ActiveInHierarchy && !g.isPaused && Pilot.HasPlayer;
        }
    }

    /// <summary>
    /// Over the next <paramref name="seconds"/>, walking on to its point at its patrol speed and then standing there
    /// (turning any way), the guardian would have one of the places near, or in its sight cone with no rock between:
    /// what a player reads from its steps, its light and where it heads.
    /// </summary>
    public bool Watched(IReadOnlyList<Vector3> places, float seconds)
    {
        if (!GuardianAbout) return false;
        var ai = Guardian!;
        var from = Flat(ai.Object.Position);
        var wp = ai.currentTargetWaypoint;
        var to = wp ? Flat(wp!.Position) : from;
        float walk = Vector3.Distance(from, to);
        var heading = walk > 0.1f ? (to - from) / walk : Flat(ai.Object.Forward);
        if (heading.LengthSquared() < 1e-6f) heading = Vector3.UnitZ;
        heading = Vector3.Normalize(heading);
        float arriving = walk / MathF.Max(0.1f, ai.patrolSpeed);
        for (float t = 0f; t <= MathF.Min(seconds, arriving + 0.5f); t += 0.5f)
        {
            float along = MathF.Min(walk, ai.patrolSpeed * t);
            bool arrived = along >= walk - 0.05f;
            // At first it looks where its head looks now (it turns the head about); walking, its way.
            var facing = t == 0f ? Flat(ai.sensor_Front ? ai.sensor_Front!.Object.Forward : ai.Object.Forward) : heading;
            if (Sees(from + heading * along, facing, arrived, places)) return true;
        }
        // Then, after its shortest rest, any of its points may be next.
        float left = seconds - arriving - ai.minIdleTime;
        if (left <= 0f) return false;
        foreach (var next in ai.patrolPoints)
        {
            if (!next) continue;
            var leg = Flat(next.Position) - to;
            float length = leg.Length();
            if (length < 0.1f) continue;
            var way = leg / length;
            for (float t = 0.5f; t <= left; t += 0.5f)
            {
                float along = MathF.Min(length, ai.patrolSpeed * t);
                if (Sees(to + way * along, way, along >= length - 0.05f, places)) return true;
                if (along >= length) break;
            }
        }
        return false;
    }

    // From a place, facing a way (any way once at its point), the guardian has one of the places near or in sight.
    private bool Sees(Vector3 g, Vector3 facing, bool anyWay, IReadOnlyList<Vector3> places)
    {
        foreach (var p in places)
        {
            var q = Flat(p) - g;
            float d = q.Length();
            if (d < Nearness) return true;
            if (d < SightRange && (anyWay || MathX.Angle(facing, q) < SightAngle) && InSight(g, p)) return true;
        }
        return false;
    }

    private bool WatchedHere(float seconds) => Watched(new[] { Pilot.Player.Object.Position }, seconds);

    /// <summary>
    /// The guardian is near and looking the player's way, or on its way to a point near them (its steps and growls
    /// carry): it would see them soon.
    /// </summary>
    public bool GuardianThreatens() => WatchedHere(2.5f);

    // No rock between eyes at the one place and a head at the other.
    private bool InSight(Vector3 eyesAt, Vector3 headAt)
    {
        var eyes = Flat(eyesAt) + new Vector3(0f, 1.6f + Pilot.Player.Object.Position.Y, 0f);
        var ray = Flat(headAt) + new Vector3(0f, 1.5f + headAt.Y, 0f) - eyes;
        float length = ray.Length();
        return length < 0.01f || !Engine.Physics.Raycast(eyes, ray / length, length, RockMask, QueryTriggers.Ignore);
    }

    private static int RockMask => LayerMask.GetMask("Default");

    /// <summary>
    /// Waits where the player stands until the guardian is no threat: flipping the inventory sends it to another
    /// point, and failing a point that keeps it off the player, the player backs away out of its sight (unless held,
    /// <paramref name="canMove"/> false).
    /// </summary>
    public void KeepClear(bool canMove = true, float maxSeconds = 90f)
    {
        for (float waited = 0f; GuardianThreatens(); waited += 0.5f)
        {
            if (waited > maxSeconds) Assert.Fail($"The guardian kept the player in sight for {maxSeconds} s at {Player.Object.Position}.");
            if (!SendAway(() => !WatchedHere(5f)) && canMove) Retreat();
            Pilot.Wait(canMove ? 0.5f : 0.2f);
        }
    }

    /// <summary>
    /// Flips the inventory open and shut: the guardian freezes, then sets off for another of its points. A point that
    /// is no good is flipped away again at once, before it has taken a step. False when no point tried was good.
    /// </summary>
    public bool SendAway(Func<bool> good, int tries = 12)
    {
        if (good()) return true;
        for (int i = 0; i < tries; i++)
        {
            Pilot.Press(Key.I);
            Assert.True(Manager.isInventoryOpen && Guardian!.isPaused, "the inventory is open and the guardian paused");
            Pilot.Press(Key.I);
            if (good()) return true;
        }
        return false;
    }

    // Every point tried keeps the guardian coming: the player backs off to the nearest place out of its sight.
    private void Retreat()
    {
        var at = Player.Object.Position;
        Vector3? best = null;
        float bestWalk = float.PositiveInfinity;
        foreach (float radius in new[] { 4f, 7f, 10f })
        {
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8f;
                var p = at + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
                var walk = Pilot.WalkDistance(p);
                if (walk is null || walk > radius * 1.6f || walk >= bestWalk) continue;
                if (Watched(new[] { p }, 6f)) continue;
                best = p;
                bestWalk = walk.Value;
            }
            if (best is not null) break;
        }
        // A door shut on the way (the planned ground leaves doors out) only stops the player there.
        float giveUp = Pilot.Seconds + 3.5f;
        if (best is { } spot) Pilot.WalkTo(spot, within: 0.6f, sprint: true, until: () => Pilot.Seconds > giveUp);
    }

    /// <summary>
    /// Before what the player cannot break off (a climb, a ride, a crank turned): waits, out of its sight, until the
    /// guardian will see none of the places for the seconds it takes, sending it elsewhere when it would.
    /// </summary>
    public void WaitForQuiet(IReadOnlyList<Vector3> places, float seconds)
    {
        for (float waited = 0f; ; waited += 0.5f)
        {
            KeepClear();
            if (!Watched(places, seconds)) return;
            if (waited > 180f) Assert.Fail($"The guardian kept near {places[0]} for 180 s.");
            if (SendAway(() => !Watched(places, seconds) && !WatchedHere(3f))) return;
            Pilot.Wait(0.5f);
        }
    }

    /// <summary>
    /// Walks to a point a stretch at a time: each stretch is set out on only when the guardian will not see any of it
    /// while it is walked (flipping the inventory to send it elsewhere when it would), and left off as soon as it
    /// would after all.
    /// </summary>
    public void Sneak(Vector3 destination, float within = 0.4f) => Sneak(() => destination, $"{destination}",
        until => Pilot.WalkTo(destination, within, until: until));

    /// <summary>Walks up to an object, keeping clear of the guardian on the way.</summary>
    public void Sneak(SceneObject target, float within = 1.2f) => Sneak(() => target.Position, $"'{target.Name}'",
        until => Pilot.WalkTo(target, within, until: until));

    private void Sneak(Func<Vector3> destination, string what, Func<Func<bool>, bool> walk)
    {
        float waited = 0f;
        for (int tries = 0; ; tries++)
        {
            var way = Pilot.WayTo(destination(), within: 2f);
            if (way is null)
            {
                walk(() => false); // the walk names why there is no way
                return;
            }
            var stretch = StretchOf(way, out bool whole);
            float seconds = StretchLength(stretch) / Walking + 1f;
            if (Watched(stretch, seconds) && !SendAway(() => !Watched(stretch, seconds) && !WatchedHere(3f)))
            {
                KeepClear();
                Pilot.Wait(0.5f);
                waited += 0.5f;
                if (waited > 240f) Assert.Fail($"Could not sneak to {what}: the guardian kept to the way for 240 s.");
                continue;
            }
            int frame = 0;
            Func<bool> spotted = () => frame++ % 8 == 0 && Watched(Remaining(stretch), 1.5f);
            if (whole)
            {
                if (walk(spotted)) return;
            }
            else Pilot.WalkTo(stretch[^1], within: 1.2f, until: spotted);
            if (tries > 120) Assert.Fail($"Could not sneak to {what}: stopped {tries} times on the way.");
        }
    }

    // The first stretch of a way, sampled every 1.5 m.
    private static List<Vector3> StretchOf(IReadOnlyList<Vector3> way, out bool whole)
    {
        var points = new List<Vector3> { way[0] };
        float left = LookAhead;
        for (int i = 1; i < way.Count; i++)
        {
            var a = way[i - 1];
            float length = Vector3.Distance(a, way[i]);
            for (float d = 1.5f; d < length && d <= left; d += 1.5f) points.Add(Vector3.Lerp(a, way[i], d / length));
            if (length > left)
            {
                points.Add(Vector3.Lerp(a, way[i], left / length));
                whole = false;
                return points;
            }
            points.Add(way[i]);
            left -= length;
        }
        whole = true;
        return points;
    }

    private static float StretchLength(List<Vector3> stretch)
    {
        float length = 0f;
        for (int i = 1; i < stretch.Count; i++) length += Vector3.Distance(stretch[i - 1], stretch[i]);
        return length;
    }

    // The stretch from the point nearest the player on.
    private List<Vector3> Remaining(List<Vector3> stretch)
    {
        var at = Flat(Pilot.Player.Object.Position);
        int nearest = 0;
        for (int i = 1; i < stretch.Count; i++)
            if (Vector3.Distance(Flat(stretch[i]), at) < Vector3.Distance(Flat(stretch[nearest]), at)) nearest = i;
        var rest = stretch.GetRange(nearest, stretch.Count - nearest);
        rest.Insert(0, Pilot.Player.Object.Position);
        return rest;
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
