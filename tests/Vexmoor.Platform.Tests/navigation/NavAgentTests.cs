/*
 * Runs NavAgent in a headless host on small baked levels and checks where it walks, how fast, and
 * what it does when stopped, warped or sent somewhere it cannot reach. Level builds the usual
 * scene: a room split by a wall along Z = 0 with a door around X = 0, a baker and one agent. Tests
 * then set a destination, step the host at 60 steps per second and look at position, velocity and
 * path state. The last tests cover reuse of baked surfaces, debug lines and a two-storey level
 * baked by hand.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

// Tests that bake through the shared bake cache count its hits: they must not run beside each other.
[Collection("Shared navigation cache")]
public class NavAgentTests
{
    /// <summary>
    /// Feeds ready-made triangles to the bake. Corners is a flat list in which each three entries
    /// form one triangle.
    /// </summary>
    private sealed class LevelGeometry : Component, INavGeometrySource
    {
        public NavGeometry Geometry = null!;
        public void CollectNavGeometry(NavGeometry geometry)
        {
            for (int i = 0; i < Geometry.Corners.Count; i += 3) geometry.AddTriangle(Geometry.Corners[i], Geometry.Corners[i + 1], Geometry.Corners[i + 2]);
        }
    }

    /// <summary>
    /// Builds the door room and returns it with the agent after one step. The setup callback runs
    /// while the scene is being built, before that step. The caller owns the host and must dispose
    /// it.
    /// </summary>
    private static (HeadlessHost Host, NavAgent Agent) Level(Vector3 start, Action<NavAgent>? setup = null, float doorWidth = 1.6f)
    {
        var host = new HeadlessHost();
        NavAgent agent = null!;
        host.LoadScene("level", s =>
        {
            var level = s.CreateObject("Level");
            level.AddComponent(new LevelGeometry { Geometry = NavLevels.DoorRoom(doorWidth) });
            var baker = level.AddComponent<NavSurfaceBaker>();
            // The baker takes its sizes from NavLevels.Agent, so door widths in the tests have to
            // be judged against those values.
            baker.agentRadius = NavLevels.Agent.AgentRadius;
            baker.agentHeight = NavLevels.Agent.AgentHeight;
            baker.maxStep = NavLevels.Agent.MaxStep;
            baker.cellSize = NavLevels.Agent.CellSize;
            var g = s.CreateObject("Guardian");
            g.Position = start;
            agent = g.AddComponent<NavAgent>();
            setup?.Invoke(agent);
        });
        host.Step(1);
        return (host, agent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Agent_walks_through_the_door_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        var (host, agent) = Level(new Vector3(-6f, 0f, -6f), a => a.stoppingDistance = stoppingDistance);
        using var _ = host;
        var goal = new Vector3(-6f, 0f, 6f);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        float startRemaining = agent.remainingDistance;
        // The goal is 12 m away in a straight line, but the way through the door is about 17 m, so
        // more than 14 shows that the path goes round the wall.
        Assert.True(startRemaining > 14f);

        float topSpeed = 0f;
        bool crossedOutsideDoor = false;
        var last = agent.Object.Position;
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Step(1);
            var p = agent.Object.Position;
            // A change of sign in Z means the wall line was crossed during this step. The mean of
            // the two X values approximates where, and 0.8 is half the door's width of 1.6.
            if (MathF.Sign(p.Z) != MathF.Sign(last.Z) && MathF.Abs((p.X + last.X) / 2f) > 0.8f) crossedOutsideDoor = true;
            last = p;
            topSpeed = MathF.Max(topSpeed, agent.velocity.Length());
        }
        Assert.False(crossedOutsideDoor);
        // Bounded on both sides: the agent must get up to speed on the way, and must not exceed
        // it.
        Assert.InRange(topSpeed, 3.3f, 3.55f);
        // Stopped with the stopping distance left along the path, so within it in a straight line.
        Assert.InRange(agent.remainingDistance, stoppingDistance - 0.05f, stoppingDistance + 0.05f);
        // The lower bound is looser than the one above, since the straight distance can be shorter
        // than what is left along the path.
        Assert.InRange(Vector3.Distance(agent.Object.Position, goal), stoppingDistance - 0.2f, stoppingDistance + 0.05f);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(0f, agent.Object.Position.Y, 3);
    }

    [Fact]
    public void Agent_speeds_up_by_its_acceleration_and_turns_to_face_its_way()
    {
        var (host, agent) = Level(new Vector3(-6f, 0f, -8f));
        using var _ = host;
        agent.SetDestination(new Vector3(6f, 0f, -8f)); // due +X, straight
        host.Step(15);                                  // 0.25 s at 8 m/s²: 2 m/s
        Assert.InRange(agent.velocity.Length(), 1.9f, 2.1f);
        Assert.True(agent.velocity.X > 0f);
        host.Step(60);                                  // 120°/s: the 90° turn to +X is done
        Assert.True(Vector3.Dot(agent.Object.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Stopped_holds_the_agent_and_resuming_goes_on()
    {
        var (host, agent) = Level(new Vector3(-6f, 0f, -8f));
        using var _ = host;
        agent.SetDestination(new Vector3(6f, 0f, -8f));
        host.Step(30);
        agent.isStopped = true;
        var held = agent.Object.Position;
        host.Step(60);
        // Exact equality: the agent halts at once and does not coast to a stop.
        Assert.Equal(held, agent.Object.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // The path survives the stop, which is why clearing isStopped is enough to go on without a
        // new SetDestination.
        Assert.True(agent.hasPath);
        agent.isStopped = false;
        host.Step(60 * 5);
        Assert.True(Vector3.Distance(agent.Object.Position, new Vector3(6f, 0f, -8f)) < 0.05f);
    }

    [Fact]
    public void Warp_moves_the_agent_onto_the_surface_and_forgets_the_path()
    {
        var (host, agent) = Level(new Vector3(-6f, 0f, -8f));
        using var _ = host;
        agent.SetDestination(new Vector3(6f, 0f, -8f));
        host.Step(10);
        Assert.True(agent.Warp(new Vector3(5f, 1f, 6f)));
        // The requested height of 1 is dropped to the floor at 0.
        Assert.Equal(new Vector3(5f, 0f, 6f), agent.Object.Position);
        Assert.False(agent.hasPath);
        // Half a second with no movement shows that nothing of the old path is still being
        // followed.
        host.Step(30);
        Assert.Equal(new Vector3(5f, 0f, 6f), agent.Object.Position);
        // Into a wall: it lands on the nearest free point instead.
        Assert.True(agent.Warp(new Vector3(-3f, 0f, 0f)));
        // Either side of the wall will do, hence the absolute value; the agent must end between
        // 0.49 and 0.65 m from the wall's line.
        Assert.InRange(MathF.Abs(agent.Object.Position.Z), 0.1f + 0.39f, 0.1f + 0.55f);
    }

    [Fact]
    public void Unreachable_destination_sends_the_agent_to_the_nearest_reachable_point()
    {
        // A door of 0.6 m is too narrow for the agent, so the far half of the room is cut off.
        var (host, agent) = Level(new Vector3(-6f, 0f, -6f), doorWidth: 0.6f);
        using var _ = host;
        Assert.True(agent.SetDestination(new Vector3(-6f, 0f, 6f)));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        // SetDestination still returns true, but destination now holds the reachable substitute on
        // the near side of the wall, not the point asked for.
        Assert.True(agent.destination.Z < -0.4f);
        host.Step(60 * 6);
        Assert.True(Vector3.Distance(agent.Object.Position, agent.destination) < 0.05f);
        // X stays near -6: the agent goes to the point straight across from the goal, not to the
        // door.
        Assert.InRange(agent.Object.Position.X, -6.1f, -5.9f);
    }

    [Fact]
    public void Following_a_moving_target_keeps_heading_for_it()
    {
        var (host, agent) = Level(new Vector3(-6f, 0f, -8f));
        using var _ = host;
        agent.speed = 7f;
        var target = new Vector3(6f, 0f, -8f);
        for (int i = 0; i < 60 * 6; i++)
        {
            target.Z = -8f + MathF.Min(i / 60f, 4f); // drifts north at 1 m/s for 4 s
            // A new destination at each step must not reset the agent's speed or progress. The
            // target rests at Z = -4 after 4 s, which leaves 2 s to catch up.
            agent.SetDestination(target);
            host.Step(1);
        }
        Assert.True(Vector3.Distance(agent.Object.Position, new Vector3(6f, 0f, -4f)) < 0.1f);
    }

    // Sent to the door's far side, then back behind it: the way to the door must not be walked first.
    [Fact]
    public void A_new_destination_elsewhere_is_headed_for_at_once_not_by_the_old_paths_corners()
    {
        var (host, agent) = Level(new Vector3(-6f, 0f, -6f));
        using var _ = host;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 6f)));
        host.Step(30);
        var back = new Vector3(-7f, 0f, -9f);
        Assert.True(agent.SetDestination(back));
        // Measured after half a second of walking the other way. Half a second later the agent
        // must be at least 0.5 m closer, which leaves little time for finishing an old corner.
        float before = Vector3.Distance(agent.Object.Position, back);
        host.Step(30);
        Assert.True(Vector3.Distance(agent.Object.Position, back) < before - 0.5f,
            $"the agent went from {before:0.00} m to {Vector3.Distance(agent.Object.Position, back):0.00} m of its new destination");
    }

    [Fact]
    public void Agent_off_any_surface_refuses_destinations_with_one_warning()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null!;
        // The scene has no geometry, so there is no surface to stand on.
        host.LoadScene("void", s => agent = s.CreateObject("Lost").AddComponent<NavAgent>());
        host.Step(1);
        Assert.False(agent.SetDestination(Vector3.One));
        Assert.False(agent.SetDestination(Vector3.One));
        // Two refused calls, yet the text may appear just once, so that a caller retrying at each
        // step does not flood the log.
        Assert.Single(host.LogTexts(LogLevel.Warning), "NavAgent on 'Lost' is not on a walkable surface; SetDestination ignored.");
        Assert.False(agent.isOnNavMesh);
    }

    [Fact]
    public void Second_load_of_the_same_level_reuses_the_bake_and_debug_lines_are_off_by_default()
    {
        var cache = NavBakeCache.Shared;
        var (host, agent) = Level(new Vector3(-6f, 0f, -8f));
        using (host)
        {
            var lines = new List<NavDebugLine>();
            host.Engine.Navigation.CollectDebugLines(lines);
            Assert.Empty(lines);
            host.Engine.Navigation.DebugDraw = true;
            agent.SetDestination(new Vector3(-6f, 0f, 6f));
            host.Engine.Navigation.CollectDebugLines(lines);
            Assert.Contains(lines, l => l.Kind == NavDebugKind.SurfaceEdge);
            Assert.Contains(lines, l => l.Kind == NavDebugKind.Path);
        }
        // Read after the first load, which may itself have been a hit if another test baked this
        // level before. Only the difference made by the second load counts.
        int hits = cache.MemoryHits;
        var (again, _) = Level(new Vector3(-6f, 0f, -8f));
        using (again) Assert.Equal(hits + 1, cache.MemoryHits);
    }

    [Fact]
    public void Agent_climbs_a_ramp_to_the_upper_storey_on_the_surface()
    {
        var g = new NavGeometry();
        NavLevels.Floor(g, -10f, 10f, -10f, 10f);
        NavLevels.Floor(g, -10f, 10f, 2f, 10f, top: 3f, thickness: 0.3f);
        // Corners of a ramp 3 m wide that rises from the ground at Z = -6 to the upper floor's
        // edge at Z = 2, Y = 3. Both triangles are wound the same way, with their normals pointing
        // up.
        var a = new Vector3(6f, 0f, -6f); var b = new Vector3(6f, 3f, 2f); var c = new Vector3(9f, 3f, 2f); var d = new Vector3(9f, 0f, -6f);
        g.AddTriangle(a, b, c);
        g.AddTriangle(a, c, d);
        using var host = new HeadlessHost();
        NavAgent agent = null!;
        host.LoadScene("storeys", s =>
        {
            s.CreateObject("Level").AddComponent(new LevelGeometry { Geometry = g });
            var o = s.CreateObject("Walker");
            o.Position = new Vector3(7.5f, 0f, -8f);
            agent = o.AddComponent<NavAgent>();
            // The object is held 0.5 m above the surface, so heights below are checked with that
            // offset.
            agent.baseOffset = 0.5f;
        });
        // This scene has no baker component, so the settings are assigned and the bake is started
        // by hand, in that order, before a destination is set.
        host.Engine.Navigation.Settings = NavLevels.Agent;
        host.Engine.Navigation.BakeActiveScene();
        host.Step(1);
        Assert.True(agent.SetDestination(new Vector3(7.5f, 3f, 6f)));
        float slope = 3f / 8f;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step(1);
            var p = agent.Object.Position;
            // Checks the height on the ramp, leaving out half a metre at each end. At Z = -2 the
            // surface is at 4 × 0.375 = 1.5, so the object should be at 2.0, give or take 0.1.
            if (p.Z > -5.5f && p.Z < 1.5f) Assert.InRange(p.Y - 0.5f, (p.Z + 6f) * slope - 0.1f, (p.Z + 6f) * slope + 0.1f);
        }
        Assert.True(Vector3.Distance(agent.Object.Position, new Vector3(7.5f, 3.5f, 6f)) < 0.05f);
    }
}
