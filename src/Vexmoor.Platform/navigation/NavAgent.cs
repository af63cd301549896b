using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Moves its object over the scene's walkable surface towards a destination: along the smoothed path, speeding up
/// and braking by <see cref="acceleration"/>, turning to face where it goes by <see cref="angularSpeed"/>, and always
/// standing on the surface (its object's position is the agent's feet, raised by <see cref="baseOffset"/>).
/// It moves in the every-frame hook. A destination that cannot be reached is replaced by the reachable point nearest to it.
/// Moving the object from outside puts the agent on the surface point nearest to where it was put; <see cref="Warp"/>
/// does the same and forgets the path.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;

    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>The agent stops this far (along the path) before its destination.</summary>
    public float stoppingDistance;

    /// <summary>Slow down so as to stop at the destination instead of overshooting into it.</summary>
    public bool autoBraking = true;

    /// <summary>Height of the object's position above the surface.</summary>
    public float baseOffset;

    public bool updatePosition = true;
    public bool updateRotation = true;

    // Room for the corners of a long way through a cave, so following the player seldom grows them.
    private readonly List<Vector3> corners = new(64);
    private readonly List<int> cornerCells = new(64);
    private int cornerIndex;
    private NavSurface? surface;
    private NavLocation location = NavLocation.None;
    private Vector3 lastWritten;
    private bool hasWritten;
    private float currentSpeed;
    private bool stopped;
    private bool warnedOffSurface;

    /// <summary>Whether it follows a path (it keeps the path on arrival until <see cref="ResetPath"/>).</summary>
    public bool hasPath { get; private set; }

    /// <summary>Paths are found at once, never in the background.</summary>
    public bool pathPending => false;

    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>Where the current (or last) path ends: the destination's point on the surface, or the reachable point nearest it.</summary>
    public Vector3 destination { get; private set; }

    /// <summary>Metres per second the agent moved in the last frame.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>Held in place (the path is kept); clearing it lets the agent go on.</summary>
    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value)
            {
                currentSpeed = 0f;
                velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Metres left along the path; 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath || cornerIndex >= corners.Count) return 0f;
            var at = location.IsValid ? location.Position : Object.Position;
            float sum = Vector3.Distance(at, corners[cornerIndex]);
            for (int i = cornerIndex + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>Whether the agent stands on a walkable surface.</summary>
    public bool isOnNavMesh => location.IsValid && surface is not null;

    /// <summary>The corners of the current path still ahead, starting with where the agent is.</summary>
    public void GetPathCorners(List<Vector3> into)
    {
        into.Clear();
        if (!hasPath) return;
        into.Add(location.Position);
        for (int i = cornerIndex; i < corners.Count; i++) into.Add(corners[i]);
    }

    protected override void OnEnabled() => Engine.Navigation.Register(this);

    protected override void OnDisabled() => Engine.Navigation.Unregister(this);

    protected override void OnStart() => EnsurePlaced();

    /// <summary>Finds a path to <paramref name="target"/> (or the reachable point nearest to it) and starts following it.</summary>
    /// <returns>False when the agent is not on a surface.</returns>
    // How far a goal may move from the last one and still keep the path planned for it.
    private const float KeepPathWithin = 2f;

    public bool SetDestination(Vector3 target)
    {
        if (!EnsurePlaced())
        {
            if (!warnedOffSurface)
            {
                warnedOffSurface = true;
                Log.Warning($"NavAgent on '{Object.Name}' is not on a walkable surface; SetDestination ignored.");
            }
            return false;
        }
        var s = surface!;
        var status = s.ResolveGoal(location, target, out var goal);
        if (status == NavPathStatus.Invalid) return false;

        if (hasPath && cornerIndex < corners.Count && corners.Count >= 2)
        {
            // The goal moved a little (a chase): keep the path while its last leg still sees the new goal. A goal set
            // elsewhere is planned afresh: kept, the old way's corners would be walked first, maybe away from it.
            int last = corners.Count - 1;
            bool nearby = Vector3.DistanceSquared(goal.Position, corners[last]) <= KeepPathWithin * KeepPathWithin;
            if (nearby && (cornerCells[last] == goal.Cell || (last - 1 >= cornerIndex && s.Visible(cornerCells[last - 1], corners[last - 1], goal.Cell, goal.Position))))
            {
                corners[last] = goal.Position;
                cornerCells[last] = goal.Cell;
                if (cornerIndex > last) cornerIndex = last;
                destination = goal.Position;
                pathStatus = status;
                return true;
            }
            if (s.Visible(location.Cell, location.Position, goal.Cell, goal.Position))
            {
                SetStraightPath(goal, status);
                return true;
            }
        }

        status = s.FindPath(location, target, corners, cornerCells);
        if (status == NavPathStatus.Invalid || corners.Count == 0)
        {
            ResetPath();
            return false;
        }
        cornerIndex = corners.Count > 1 ? 1 : 0;
        hasPath = true;
        pathStatus = status;
        destination = corners[^1];
        return true;
    }

    private void SetStraightPath(NavLocation goal, NavPathStatus status)
    {
        corners.Clear();
        cornerCells.Clear();
        corners.Add(location.Position);
        cornerCells.Add(location.Cell);
        corners.Add(goal.Position);
        cornerCells.Add(goal.Cell);
        cornerIndex = 1;
        hasPath = true;
        pathStatus = status;
        destination = goal.Position;
    }

    /// <summary>Forgets the path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        hasPath = false;
        corners.Clear();
        cornerCells.Clear();
        cornerIndex = 0;
        currentSpeed = 0f;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent (and its object) on the surface point nearest to <paramref name="position"/>, forgetting its path.</summary>
    public bool Warp(Vector3 position)
    {
        surface = Engine.Navigation.Surface;
        ResetPath();
        if (surface is null || !surface.FindNearest(position, PlacementReach(surface), out var loc))
        {
            location = NavLocation.None;
            Object.Position = position;
            return false;
        }
        location = loc;
        Write();
        return true;
    }

    protected override void OnUpdate()
    {
        if (!EnsurePlaced()) return;
        float dt = Time.DeltaTime;
        if (!hasPath || stopped || dt <= 0f)
        {
            currentSpeed = 0f;
            velocity = Vector3.Zero;
            return;
        }

        float allowed = remainingDistance - stoppingDistance;
        if (allowed <= 1e-4f)
        {
            currentSpeed = 0f;
            velocity = Vector3.Zero;
            return;
        }
        float brake = autoBraking ? MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * allowed) : float.PositiveInfinity;
        currentSpeed = MathX.MoveTowards(currentSpeed, MathF.Min(speed, brake), MathF.Max(acceleration, 0f) * dt);
        currentSpeed = MathF.Min(currentSpeed, brake);
        float step = MathF.Min(currentSpeed * dt, allowed);

        var before = location.Position;
        var s = surface!;
        while (step > 1e-6f && cornerIndex < corners.Count)
        {
            var target = corners[cornerIndex];
            float d = Vector3.Distance(location.Position, target);
            if (d <= step)
            {
                location = s.MoveAlongSurface(location, target);
                step -= d;
                cornerIndex++;
            }
            else
            {
                var dir = (target - location.Position) / d;
                location = s.MoveAlongSurface(location, location.Position + dir * step);
                step = 0f;
            }
        }
        if (cornerIndex >= corners.Count) cornerIndex = corners.Count; // arrived: the path stays, nothing remains

        velocity = (location.Position - before) / dt;
        if (updateRotation)
        {
            var flat = new Vector3(velocity.X, 0f, velocity.Z);
            if (flat.LengthSquared() > 1e-6f)
                Object.Rotation = Rotations.RotateTowards(Object.Rotation, Rotations.LookRotation(flat, Vector3.UnitY), angularSpeed * dt);
        }
        Write();
    }

    /// <summary>Places the agent on the surface when it is not yet (or was moved from outside, or the surface changed).</summary>
    private bool EnsurePlaced()
    {
        var s = Engine.Navigation.Surface;
        if (s is null)
        {
            surface = null;
            location = NavLocation.None;
            return false;
        }
        bool movedOutside = hasWritten && updatePosition && Vector3.DistanceSquared(Object.Position, lastWritten) > 1e-8f;
        if (ReferenceEquals(s, surface) && location.IsValid && !movedOutside) return true;
        surface = s;
        if (!s.FindNearest(Object.Position - new Vector3(0f, baseOffset, 0f), PlacementReach(s), out var loc))
        {
            location = NavLocation.None;
            return false;
        }
        location = loc;
        bool hadPath = hasPath;
        var goal = destination;
        Write();
        if (hadPath)
        {
            hasPath = false;
            SetDestination(goal);
        }
        return true;
    }

    private static float PlacementReach(NavSurface s) => MathF.Max(2f, s.Settings.AgentHeight);

    private void Write()
    {
        if (!updatePosition) return;
        var p = location.Position + new Vector3(0f, baseOffset, 0f);
        if (Object.Position != p) Object.Position = p;
        lastWritten = Object.Position;
        hasWritten = true;
    }

    internal void CollectDebugLines(List<NavDebugLine> lines)
    {
        if (!hasPath || cornerIndex >= corners.Count) return;
        var lift = new Vector3(0f, 0.1f, 0f);
        lines.Add(new NavDebugLine(location.Position + lift, corners[cornerIndex] + lift, NavDebugKind.Path));
        for (int i = cornerIndex + 1; i < corners.Count; i++)
            lines.Add(new NavDebugLine(corners[i - 1] + lift, corners[i] + lift, NavDebugKind.Path));
    }
}
