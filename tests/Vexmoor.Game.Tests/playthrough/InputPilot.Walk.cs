using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Playthrough;

// Walking: a path planned on the walkable ground for the player's own capsule, followed with the mouse and W.
internal sealed partial class InputPilot
{
    // How far along the path the walker looks to steer: far enough to round corners smoothly, short enough not to cut them.
    private const float Lookahead = 0.6f;

    // W is held only while the view points this close to the way ahead; further off, the walker turns first.
    private const float WalkCone = 40f;

    // At walking speed the player coasts about an eighth of a second after W is let go (its deceleration).
    private const float CoastSeconds = 0.14f;

    // Without this much gain on the way for a second, the walker hops; then sidesteps; then plans again; then gives up.
    private const float ProgressStep = 0.05f;
    private const float HopAfter = 1f, SidestepAfter = 2f, ReplanAfter = 3f, GiveUpAfter = 4.5f;

    // A walker pushed this far off the path plans afresh from where it stands.
    private const float OffPath = 1.5f;

    private static readonly Key[] WalkKeys = { Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.C, Key.Space };

    // The pilot's own bakes, so they do not push the level's surfaces out of the engine's cache.
    private static readonly NavBakeCache Surfaces = new() { Capacity = 4 };
    private readonly List<Vector3> corners = new();

    /// <summary>
    /// Walks to a point of the ground by the way the walkable surface allows, stopping within <paramref name="within"/>
    /// metres of it (measured along the path). Returns false when <paramref name="until"/> held first, true on arrival.
    /// </summary>
    public bool WalkTo(Vector3 destination, float within = 0.4f, bool sprint = false, Func<bool>? until = null, float? maxSeconds = null) =>
        Walk(() => destination, F(destination), within, sprint, until, maxSeconds);

    /// <summary>Walks to within <paramref name="within"/> metres of an object, following it if it moves.</summary>
    public bool WalkTo(SceneObject target, float within = 1.2f, bool sprint = false, Func<bool>? until = null, float? maxSeconds = null) =>
        Walk(() => target ? StandPoint(target) : Fail<Vector3>($"'{target.Name}' was destroyed while walking to it."),
             $"'{target.Name}'", within, sprint, until, maxSeconds);

    /// <summary>How far the player would walk to a point on the walkable ground; none when it cannot be reached.</summary>
    public float? WalkDistance(Vector3 destination, float within = 0.4f)
    {
        var way = WayTo(destination, within);
        if (way is null) return null;
        float length = 0f;
        for (int i = 1; i < way.Count; i++) length += Vector3.Distance(way[i - 1], way[i]);
        return length;
    }

    /// <summary>The corners of the way to a point from the player's feet (the feet first); none when it cannot be reached.</summary>
    public IReadOnlyList<Vector3>? WayTo(Vector3 destination, float within = 0.4f)
    {
        var status = PlayerSurface().FindPath(Feet, destination, corners);
        if (status == NavPathStatus.Invalid || corners.Count == 0) return null;
        if (status == NavPathStatus.Partial && Vector3.Distance(corners[^1], destination) > within) return null;
        var way = new List<Vector3>(corners.Count + 1) { Feet };
        way.AddRange(corners);
        return way;
    }

    /// <summary>
    /// Climbs a ladder to a point on top: walks to the foot of the ladder, faces it, holds W until standing up there,
    /// then walks on to <paramref name="top"/>.
    /// </summary>
    public void Climb(SceneObject ladder, Vector3 top, float maxSeconds = 15f)
    {
        var collider = ColliderOf(ladder);
        if (!collider) Fail($"'{ladder.Name}' has no collider to climb.");
        var b = collider!.Bounds;
        var surface = PlayerSurface();
        if (!surface.FindNearest(Feet, surface.Settings.AgentHeight, out var here)) Fail($"No walkable ground under the player to climb '{ladder.Name}' from.");
        if (!surface.FindNearest(new Vector3(b.Center.X, b.Min.Y, b.Center.Z), 3f, surface.RegionOf(here.Cell), out var foot))
            Fail($"The foot of '{ladder.Name}' at {F(b.Center)} cannot be walked to from here.");
        WalkTo(foot.Position, within: 0.2f);

        var ladderModule = Player.GetComponent<LadderModule>();
        float footHeight = Feet.Y, bestHeight = footHeight;
        int lastGain = 0;
        bool over = false;
        try
        {
            for (int f = 0, n = FramesIn(maxSeconds); f < n; f++)
            {
                var p = Feet;
                over |= p.Y >= top.Y - 0.1f;
                if (over && p.Y > top.Y - 1f && Player.IsGrounded && surface.FindNearest(p, 0.5f, out _)) break;
                // Face the ladder square on: the climb goes where the input presses into its face. Once up (the
                // ladder may stand higher than the ledge), walk on towards the point up there.
                var into = over ? new Vector3(top.X, ViewObject.Position.Y, top.Z) : new Vector3(b.Center.X, ViewObject.Position.Y, b.Center.Z);
                var want = new Vector2(AnglesTo(into).X, 0f);
                Steer(want);
                bool facing = MathF.Abs(MathX.DeltaAngle(View.X, want.X)) < 15f;
                Set(Key.W, facing || p.Y > footHeight + 0.2f);
                if (p.Y > bestHeight + ProgressStep || over) { bestHeight = MathF.Max(bestHeight, p.Y); lastGain = f; }
                if ((f - lastGain) * GameRig.Dt > 2f)
                {
                    var state = ladderModule ? (ladderModule!.OnLadder ? "on the ladder" : "not on the ladder") : "the player has no ladder module";
                    Fail($"Stuck climbing '{ladder.Name}' at {p.Y:0.00} m, {top.Y:0.00} m wanted: {state}.");
                }
                Frame();
            }
            if (!(over && surface.FindNearest(Feet, 0.5f, out _))) Fail($"Still climbing '{ladder.Name}' after {maxSeconds:0.##} s: at {Feet.Y:0.00} m of {top.Y:0.00} m.");
        }
        finally
        {
            Devices.ReleaseKey(Key.W);
        }
        WalkTo(top);
    }

    /// <summary>
    /// Climbs down a ladder from the ground up here: walks to where the ladder meets this ground, presses into it with W
    /// until on it, then holds S until standing below, and walks on to <paramref name="bottom"/>.
    /// </summary>
    public void ClimbDown(SceneObject ladder, Vector3 bottom, float maxSeconds = 15f)
    {
        var collider = ColliderOf(ladder);
        if (!collider) Fail($"'{ladder.Name}' has no collider to climb.");
        var b = collider!.Bounds;
        var surface = PlayerSurface();
        if (!surface.FindNearest(Feet, surface.Settings.AgentHeight, out var here)) Fail($"No walkable ground under the player to climb down '{ladder.Name}' from.");
        if (!surface.FindNearest(new Vector3(b.Center.X, Feet.Y, b.Center.Z), 3f, surface.RegionOf(here.Cell), out var head))
            Fail($"The head of '{ladder.Name}' at {F(b.Center)} cannot be walked to from here.");
        WalkTo(head.Position, within: 0.2f);

        var ladderModule = Player.GetComponent<LadderModule>();
        if (!ladderModule) Fail("The player has no ladder module to climb with.");
        float startHeight = Feet.Y;
        bool on = false;
        try
        {
            for (int f = 0, n = FramesIn(maxSeconds); f < n; f++)
            {
                var p = Feet;
                on |= ladderModule!.OnLadder;
                if (on && p.Y < bottom.Y + 0.3f && Player.IsGrounded) break;
                var into = new Vector3(b.Center.X, ViewObject.Position.Y, b.Center.Z);
                Steer(new Vector2(AnglesTo(into).X, 0f));
                // Towards the ladder is up, away from it down: press in to take hold, then step down it.
                Set(Key.W, !on);
                Set(Key.S, on);
                if (!on && f > FramesIn(3f)) Fail($"Could not take hold of '{ladder.Name}' from {F(p)}.");
                Frame();
            }
            if (!(Feet.Y < bottom.Y + 0.3f)) Fail($"Still on '{ladder.Name}' after {maxSeconds:0.##} s: at {Feet.Y:0.00} m, {bottom.Y:0.00} m wanted (from {startHeight:0.00} m).");
        }
        finally
        {
            Devices.ReleaseKey(Key.W);
            Devices.ReleaseKey(Key.S);
        }
        Frame();
        WalkTo(bottom);
    }

    /// <summary>
    /// Rides a moving platform: from where the player stands (by the boarding end), waits until the platform comes
    /// in to <paramref name="boardEnd"/>, walks straight onto its middle while it slows to turn, stands while it
    /// carries them until it comes in to <paramref name="alightEnd"/>, then walks straight off to
    /// <paramref name="leaveTo"/> before it sets back. A swing on which <paramref name="boardWhen"/> says no is let go
    /// by, doing <paramref name="meanwhile"/>. It is left out of the walkable ground (it moves), so these
    /// steps are walked without a plan.
    /// </summary>
    public void Ride(SceneObject platform, Vector3 boardEnd, Vector3 alightEnd, Vector3 leaveTo, Func<bool>? boardWhen = null,
        Action? meanwhile = null, float maxSeconds = 30f)
    {
        for (int swings = 0; ; swings++)
        {
            WaitForArrival(platform, boardEnd, 0.9f, maxSeconds);
            if (boardWhen is null || boardWhen()) break;
            if (swings > 12) Fail($"Did not board '{platform.Name}' in {swings} swings: the moment never came.");
            meanwhile?.Invoke();
            WaitForArrival(platform, boardEnd, float.PositiveInfinity, maxSeconds, leaving: true);
        }
        WalkStraight(() => platform.Position, 0.35f, "onto " + platform.Name);
        // Off the end it has just left, then carried to the other, facing the way off.
        WaitForArrival(platform, boardEnd, float.PositiveInfinity, maxSeconds, keepOn: true, leaving: true);
        try
        {
            WaitForArrival(platform, alightEnd, 0.6f, maxSeconds, keepOn: true, face: leaveTo);
        }
        finally
        {
            Devices.ReleaseKey(Key.W);
        }
        WalkStraight(() => leaveTo, 0.4f, $"off '{platform.Name}' to {F(leaveTo)}");
        Wait(0.5f);
        if (!Player.IsGrounded || Feet.Y < leaveTo.Y - 0.5f) Fail($"Fell off '{platform.Name}' on the way to {F(leaveTo)}.");
    }

    // Until the platform is within reach of the end (or, leaving, has left it 1.5 m behind); riding it, the player
    // keeps to its middle.
    private void WaitForArrival(SceneObject platform, Vector3 end, float within, float maxSeconds, bool keepOn = false, bool leaving = false, Vector3? face = null)
    {
        for (int f = 0, n = FramesIn(maxSeconds); f < n; f++)
        {
            float d = PilotPath.Flat(platform.Position - end).Length();
            if (leaving ? d > 1.5f : d < within) return;
            if (keepOn)
            {
                var off = PilotPath.Flat(platform.Position - Feet);
                if (off.Length() > 0.9f) Fail($"Slid off '{platform.Name}': {off.Length():0.00} m from its middle at {F(Feet)}.");
                if (face is { } point)
                {
                    // Standing still, carried, turned already towards where the player will step off.
                    var way = PilotPath.Flat(point - Feet);
                    Steer(new Vector2(MathF.Atan2(way.X, way.Y) * MathX.Rad2Deg, 0f));
                    Frame();
                    continue;
                }
                float yaw = MathF.Atan2(off.X, off.Y) * MathX.Rad2Deg;
                if (off.Length() > 0.3f) Steer(new Vector2(yaw, 0f));
                Set(Key.W, off.Length() > 0.3f && MathF.Abs(MathX.DeltaAngle(View.X, yaw)) < WalkCone);
            }
            Frame();
        }
        Fail($"'{platform.Name}' did not come to {F(end)} within {maxSeconds:0.#} s (it is at {F(platform.Position)}).");
    }

    /// <summary>Heads straight for a point (it may move) with W until within reach of it, seen from above.</summary>
    public void WalkStraight(Func<Vector3> target, float within, string what, float maxSeconds = 6f)
    {
        try
        {
            for (int f = 0, n = FramesIn(maxSeconds); ; f++)
            {
                var to = PilotPath.Flat(target() - Feet);
                if (to.Length() <= within) break;
                if (f >= n) Fail($"Walking straight {what} took over {maxSeconds:0.#} s: {to.Length():0.00} m still to go.");
                float yaw = MathF.Atan2(to.X, to.Y) * MathX.Rad2Deg;
                Steer(new Vector2(yaw, 0f));
                Set(Key.W, MathF.Abs(MathX.DeltaAngle(View.X, yaw)) < WalkCone);
                Frame();
            }
        }
        finally
        {
            Devices.ReleaseKey(Key.W);
        }
        Frame();
    }

    private bool Walk(Func<Vector3> destination, string what, float within, bool sprint, Func<bool>? until, float? maxSeconds)
    {
        var dest = destination();
        var surface = PlayerSurface();
        var path = Plan(surface, dest, within, what);
        var move = Player.Movement;
        float speed = MathF.Max(0.5f, move.speed * (sprint ? move.Sprint.speedMultiplier : 1f));
        int limit = FramesIn(maxSeconds ?? 8f + 2.5f * path.Remaining / speed);
        float best = float.PositiveInfinity;
        int lastGain = 0, replans = 0, stage = 0, sidestepUntil = -1, plannedAt = 0, hopAgain = 0;
        Key sidestep = Key.D;
        try
        {
            for (int f = 0; ; f++)
            {
                if (until is not null && until()) return false;
                if (f >= limit) Fail($"Walking to {what} took over {limit * GameRig.Dt:0.#} s: {Left(path, dest):0.00} m still to go.");

                var p = Feet;
                path.Advance(p);
                float left = Left(path, dest);
                bool level = MathF.Abs(p.Y - path.End.Y) < 0.6f;
                if (left <= within && level && Arrive(path, dest, within)) return true;

                // A target that moved, or a push off the way: plan afresh from here (at most once a second).
                var now = destination();
                if ((Vector3.Distance(now, dest) > 1f || path.Offset > OffPath) && f - plannedAt >= FramesIn(1f))
                {
                    dest = now;
                    path = Plan(surface, dest, within, what);
                    path.Advance(p);
                    plannedAt = f;
                }

                var ahead = path.Ahead(Lookahead);
                var heading = PilotPath.Flat(ahead - p);
                if (heading.LengthSquared() < 0.0025f) heading = PilotPath.Flat(path.End - p);
                float yaw = MathF.Atan2(heading.X, heading.Y) * MathX.Rad2Deg;
                Steer(new Vector2(yaw, 0f));

                bool facing = MathF.Abs(MathX.DeltaAngle(View.X, yaw)) < WalkCone;
                bool coasting = path.NextCorner == path.Corners.Count - 1 && left - within < PlanarSpeed * CoastSeconds;
                bool forward = facing && !coasting;
                Set(Key.W, forward);
                Set(Key.LeftShift, sprint && forward);
                Set(Key.C, forward && LowCeilingAhead(p, heading));
                bool hop = forward && f >= hopAgain && Player.IsGrounded && StepUpAhead(p, heading);
                if (hop) hopAgain = f + FramesIn(0.6f);

                if (left < best - ProgressStep) { best = left; lastGain = f; stage = 0; }
                float idle = (f - lastGain) * GameRig.Dt;
                Set(Key.Space, hop);
                if (stage == 0 && idle > HopAfter) { Devices.PressKey(Key.Space); stage = 1; }
                else if (stage == 1 && idle > SidestepAfter)
                {
                    sidestep = sidestep == Key.D ? Key.A : Key.D;
                    sidestepUntil = f + FramesIn(0.3f);
                    stage = 2;
                }
                else if (stage == 2 && idle > ReplanAfter && replans < 2)
                {
                    replans++;
                    stage = 3;
                    path = Plan(surface, dest, within, what);
                }
                else if (idle > GiveUpAfter) Fail(Stuck(what, path, heading, idle));
                Set(Key.A, f < sidestepUntil && sidestep == Key.A);
                Set(Key.D, f < sidestepUntil && sidestep == Key.D);

                Frame();
            }
        }
        finally
        {
            foreach (var k in WalkKeys) Devices.ReleaseKey(k);
        }
    }

    /// <summary>Still to walk: along the path, or straight to its end once on the last leg (an overshoot counts), and on to the destination.</summary>
    private float Left(PilotPath path, Vector3 dest)
    {
        float onPath = path.NextCorner == path.Corners.Count - 1 ? Vector2.Distance(PilotPath.Flat(Feet), PilotPath.Flat(path.End)) : path.Remaining;
        return onPath + Vector3.Distance(path.End, dest);
    }

    // Lets go and lets the player come to rest; true when still within reach there.
    private bool Arrive(PilotPath path, Vector3 dest, float within)
    {
        foreach (var k in WalkKeys) Devices.ReleaseKey(k);
        for (int i = 0, n = FramesIn(1f); i < n && PlanarSpeed > 0.1f; i++)
        {
            Steer(SettledView with { Y = 0f });
            Frame();
        }
        return Left(path, dest) <= within + 0.1f;
    }

    /// <summary>What the player's capsule collides with, but its own layer: probes near the player must not find the player.</summary>
    private int WorldMask => Player.CollisionLayers & ~(1 << Player.Object.Layer);

    private float PlanarSpeed => PilotPath.Flat(Player.Velocity).Length();

    private void Set(Key key, bool down)
    {
        if (down) Devices.PressKey(key);
        else Devices.ReleaseKey(key);
    }

    /// <summary>A path from the player's feet to the destination, or a failure naming why there is none.</summary>
    private PilotPath Plan(NavSurface surface, Vector3 dest, float within, string what)
    {
        var feet = Feet;
        var status = surface.FindPath(feet, dest, corners);
        if (status == NavPathStatus.Invalid || corners.Count == 0)
            Fail($"No way to {Describe(what, dest)}: {(surface.FindNearest(feet, surface.Settings.AgentHeight, out _) ? "no path on the walkable ground" : "no walkable ground under the player")}.");
        float gap = Vector3.Distance(corners[^1], dest);
        if (status == NavPathStatus.Partial && gap > within)
            Fail($"Cannot walk to {Describe(what, dest)}: the nearest point reachable on foot is {F(corners[^1])}, {gap:0.00} m from it (a climb, a lift or a door away?).");
        return new PilotPath(corners);
    }

    /// <summary>
    /// The walkable ground of the active scene for the player's capsule (a little wider, to keep clear of walls; low
    /// enough to crouch through; steps up to a hop), baked once per content: what opens, moves or gets carried is left
    /// out, as for every bake, so a closed door on the way is met, not planned around.
    /// </summary>
    private NavSurface PlayerSurface()
    {
        var p = Player;
        var capsule = p.CapsuleController;
        if (!capsule) Fail("The player has no character controller to walk with.");
        var geometry = new NavGeometry();
        var navigation = Engine.Navigation;
        navigation.CollectGeometry(Engine.ActiveScene, geometry, navigation.ExcludedLayers);
        var crouch = p.Movement.Crouch;
        var settings = new NavBakeSettings
        {
            AgentRadius = capsule!.Radius + capsule.SkinWidth + 0.06f,
            AgentHeight = (crouch.allowCrouch ? crouch.crouchHeight : p.Main.height) + 0.1f,
            MaxStep = MathF.Max(capsule.StepOffset, HopHeight(p)),
            MaxSlope = capsule.SlopeLimit,
        };
        return Surfaces.GetOrBake(geometry, settings);
    }

    /// <summary>Where to walk to reach an object: below the middle of its collider, on the ground.</summary>
    private static Vector3 StandPoint(SceneObject target)
    {
        var collider = ColliderOf(target);
        if (!collider) return target.Position;
        var b = collider!.Bounds;
        return new Vector3(b.Center.X, b.Min.Y, b.Center.Z);
    }

    /// <summary>A step the player's hop gets onto: most of the height a jump lifts the feet.</summary>
    private float HopHeight(Player p)
    {
        var jump = p.Movement.Jump;
        float g = MathF.Abs(Engine.Physics.Gravity.Y);
        return jump.allowJump && g > 0f ? 0.8f * jump.power * jump.power / (2f * g) : 0f;
    }

    /// <summary>The ground a step ahead rises more than the capsule steps up by itself, but no more than a hop.</summary>
    private bool StepUpAhead(Vector3 p, Vector2 heading)
    {
        var pl = Player;
        float hop = HopHeight(pl), step = pl.StepOffset;
        if (hop <= step || heading.LengthSquared() < 1e-6f) return false;
        var d = Vector2.Normalize(heading);
        var above = p + new Vector3(d.X, 0f, d.Y) * (pl.Radius + 0.15f) + Vector3.UnitY * (hop + 0.05f);
        if (!Engine.Physics.Raycast(above, -Vector3.UnitY, out var ground, hop + 0.05f, WorldMask, QueryTriggers.Ignore)) return false;
        float rise = ground.Point.Y - p.Y;
        return rise > step + 0.02f && rise <= hop + 0.02f;
    }

    /// <summary>Standing would not fit half a metre ahead, crouching would: a low passage.</summary>
    private bool LowCeilingAhead(Vector3 p, Vector2 heading)
    {
        var pl = Player;
        var crouch = pl.Movement.Crouch;
        if (!crouch.allowCrouch || heading.LengthSquared() < 1e-6f) return false;
        var d = Vector2.Normalize(heading);
        var at = p + new Vector3(d.X, 0f, d.Y) * 0.5f;
        float r = pl.Radius;
        var bottom = at + Vector3.UnitY * (r + 0.1f);
        var physics = Engine.Physics;
        bool standing = physics.CheckCapsule(bottom, at + Vector3.UnitY * (pl.Main.height - r), r, WorldMask, QueryTriggers.Ignore);
        bool crouched = physics.CheckCapsule(bottom, at + Vector3.UnitY * MathF.Max(r + 0.1f, crouch.crouchHeight - r), r, WorldMask, QueryTriggers.Ignore);
        return standing && !crouched;
    }

    /// <summary>Why a walk got nowhere: where the player stands, the way it wanted and what a capsule along it meets.</summary>
    private string Stuck(string what, PilotPath path, Vector2 heading, float idle)
    {
        var p = Feet;
        var pl = Player;
        var dir = heading.LengthSquared() > 1e-6f ? Vector2.Normalize(heading) : Vector2.UnitY;
        var dir3 = new Vector3(dir.X, 0f, dir.Y);
        float r = pl.Radius;
        var bottom = p + Vector3.UnitY * (r + pl.StepOffset + 0.02f);
        var top = p + Vector3.UnitY * MathF.Max(r + pl.StepOffset + 0.02f, pl.CurrentHeight - r);
        string obstacle;
        if (Engine.Physics.CapsuleCast(bottom, top, r, dir3, out var hit, 1f, WorldMask, QueryTriggers.Ignore))
            obstacle = $"in the way: '{PathOf(hit.Collider.Object)}' ({hit.Collider.GetType().Name}, layer {LayerName(hit.Collider.Object.Layer)}) {hit.Distance:0.00} m ahead";
        else if (!Engine.Physics.Raycast(p + dir3 * (r + 0.3f) + Vector3.UnitY * 0.5f, -Vector3.UnitY, 2.5f, WorldMask, QueryTriggers.Ignore))
            obstacle = "no ground ahead";
        else obstacle = "nothing in the way ahead";
        var c = pl.Controls;
        return $"Stuck for {idle:0.0} s walking to {what}: at {F(p)}, heading for {F(path.Ahead(Lookahead))} (corner {path.NextCorner} of {path.Corners.Count - 1}), " +
               $"{Left(path, path.End):0.00} m of path left; {obstacle} (controls enabled: {c.controlsEnabled}, movement allowed: {pl.Movement.allowMovement}, grounded: {pl.IsGrounded}, dead: {pl.isDead}).";
    }

    private static string Describe(string what, Vector3 dest) => what == F(dest) ? what : $"{what} at {F(dest)}";

    private T Fail<T>(string message)
    {
        Fail(message);
        return default!;
    }
}
