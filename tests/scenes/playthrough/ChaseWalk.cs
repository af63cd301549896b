using System.Collections;
using System.Numerics;
using Vexmoor.Game;
using Vexmoor.Platform;

namespace Vexmoor.TestScenes;

/// <summary>
/// A measured run through the level: the player, awake at once, is put at the first of <see cref="route"/> (objects
/// found by name) and walks the route round and round by the on-screen control layer (the same names the keyboard
/// feeds), along ways planned on the level's navigation surface; the guardian is put behind and sees the player, so it
/// chases the whole way, its pace held a few metres behind the player's. It cannot kill (a catch would end the chase
/// in a jump-scare): the run measures frames of the level with the guardian chasing, for the desktop's frame
/// statistics and the bench. The ways are planned once,
/// before the walk sets off, so the walk itself allocates nothing.
/// </summary>
public sealed class ChaseWalk : ScriptComponent
{
    // How far ahead on the way the walker steers, and how far behind the player the guardian starts.
    private const float Lookahead = 1.2f;

    public string[] route = Array.Empty<string>();
    public float guardianBehind = 9f;

    /// <summary>The gap the guardian's pace keeps to the player once it has closed in.</summary>
    public float chaseGap = 5f;
    public bool sprint = true;

    private readonly List<Vector3> corners = new();
    private Player p = null!;
    private int next;

    /// <summary>Laps of the route walked so far.</summary>
    public int Laps { get; private set; }

    /// <summary>The guardian's state now, for screenshots and the bench's report.</summary>
    public AIState? GuardianState { get; private set; }

    protected override void OnStart() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var player = Engine.FindObjectOfType<Player>(includeInactive: true);
        if (!player)
        {
            Log.Error("ChaseWalk: the scene has no player.");
            yield break;
        }
        p = player!;
        WakeAtOnce();
        yield return null;

        var surface = Engine.Navigation.Surface;
        if (surface is null)
        {
            Log.Error("ChaseWalk: the scene has no navigation surface to plan the route on.");
            yield break;
        }
        var points = new List<Vector3>();
        foreach (var name in route)
        {
            var o = Engine.FindObject(name);
            if (!o)
            {
                Log.Error($"ChaseWalk: no object named '{name}' for the route.");
                yield break;
            }
            points.Add(o!.Position);
        }
        if (points.Count < 2)
        {
            Log.Error("ChaseWalk: the route needs two points or more.");
            yield break;
        }
        // One loop of corners: each leg planned on the surface, back to the start at the end.
        var leg = new List<Vector3>();
        for (int i = 0; i < points.Count; i++)
        {
            surface.FindPath(points[i], points[(i + 1) % points.Count], leg);
            for (int k = corners.Count == 0 ? 0 : 1; k < leg.Count; k++) corners.Add(leg[k]);
        }

        p.TeleportTo(corners[0] + new Vector3(0f, 0.05f, 0f), resetVelocity: true);
        next = 1;
        Face(corners[1], snap: true);
        var ai = Engine.FindObjectOfType<VexmoorGuardianAI>();
        NavAgent? chaser = null;
        if (ai)
        {
            var guardian = ai!.Object;
            var back = corners[0] - Vector3.Normalize(Flat(corners[1] - corners[0])) * guardianBehind;
            if (surface.FindNearest(back, 3f, out var spot)) back = spot.Position;
            var agent = guardian.GetComponent<NavAgent>();
            chaser = agent;
            if (agent) agent!.Warp(back);
            else guardian.Position = back;
            guardian.Rotation = Rotations.LookRotation(Flat(corners[0] - back), Vector3.UnitY);
            ai.killDistance = 0f;
        }
        yield return Wait.Seconds(0.3f);

        var input = Engine.Input;
        input.SetVirtualAxis("Vertical", 1f);
        if (sprint) input.PressVirtualButton("Sprint");
        while (true)
        {
            var at = p.Object.Position;
            // Corners reached are passed; the last one closes the lap.
            while (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(corners[next].X, corners[next].Z)) < Lookahead)
            {
                next++;
                if (next == corners.Count)
                {
                    next = 1;
                    Laps++;
                }
            }
            Face(corners[next], snap: false);
            GuardianState = ai ? ai!.currentState : null;
            // Faster than the player while behind, slower once close: it stays on the player's heels.
            if (chaser && GuardianState == AIState.Chase)
            {
                float gap = Vector3.Distance(chaser!.Object.Position, at);
                chaser.speed = gap > chaseGap ? ai!.chaseSpeed * 1.2f : ai!.chaseSpeed * 0.6f;
            }
            yield return null;
        }
    }

    // The game manager plays the wake-up only in a scene loaded as "Gameplay": here the player gets up at once.
    private void WakeAtOnce()
    {
        var gm = Engine.FindObjectOfType<GameManager>(includeInactive: true);
        if (gm && gm!.animationCamera) gm.animationCamera!.SetActive(false);
        if (gm && gm!.mainUIPanel) gm.mainUIPanel!.SetActive(true);
        if (!p.Object.ActiveSelf) p.Object.SetActive(true);
    }

    // Turns the player's look towards a point: at once, or at a walker's turning rate.
    private void Face(Vector3 point, bool snap)
    {
        var d = Flat(point - p.Object.Position);
        if (d.LengthSquared() < 1e-6f) return;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        var look = p.TargetLookAngles;
        float turn = snap ? MathX.DeltaAngle(look.X, yaw) : Math.Clamp(MathX.DeltaAngle(look.X, yaw), -240f * Time.DeltaTime, 240f * Time.DeltaTime);
        p.TargetLookAngles = new Vector2(look.X + turn, 0f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
