using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class NavSurfaceTests
{
    private static readonly NavBakeSettings Agent = NavLevels.Agent;

    [Fact]
    public void Path_goes_round_the_pillar_and_through_the_door_never_through_walls()
    {
        var surface = NavSurface.Bake(NavLevels.DoorRoom(doorWidth: 1.6f), Agent);
        var corners = new List<Vector3>();

        // Straight through the door: two corners, no detour.
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), corners));
        Assert.Equal(10f, NavLevels.Length(corners), 1);

        // From the far west of the south half to the far west of the north half: must bend through the door.
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(new Vector3(-8f, 0f, -5f), new Vector3(-8f, 0f, 5f), corners));
        Assert.False(NavLevels.CrossesWallOutside(corners, 0.8f - Agent.AgentRadius + 0.11f));
        float viaDoor = 2f * MathF.Sqrt(8f * 8f + 5f * 5f);
        Assert.InRange(NavLevels.Length(corners), viaDoor - 0.3f, viaDoor + 0.6f);
        Assert.Equal(new Vector3(-8f, 0f, 5f), corners[^1]);

        // Behind the pillar: the straight line is blocked; the path bends round it and stays radius away.
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(new Vector3(4f, 0f, -8f), new Vector3(4f, 0f, -2f), corners));
        Assert.True(corners.Count >= 3);
        foreach (var c in corners) Assert.False(c.X > 3f - 0.39f && c.X < 5f + 0.39f && c.Z > -6f - 0.39f && c.Z < -4f + 0.39f, $"corner {c} is inside the pillar's margin");
        Assert.InRange(NavLevels.Length(corners), 6.2f, 8.5f);
    }

    [Theory]
    [InlineData(0.7f, false)]   // narrower than the agent (0.8 m across): closed
    [InlineData(0.78f, false)]
    [InlineData(1.05f, true)]   // the agent's width plus a little more than two cells: open
    [InlineData(1.6f, true)]
    public void A_door_lets_the_agent_through_only_when_it_fits(float doorWidth, bool passes)
    {
        var surface = NavSurface.Bake(NavLevels.DoorRoom(doorWidth), Agent);
        var corners = new List<Vector3>();
        var status = surface.FindPath(new Vector3(-2f, 0f, -5f), new Vector3(-2f, 0f, 5f), corners);
        if (passes)
        {
            Assert.Equal(NavPathStatus.Complete, status);
            Assert.False(NavLevels.CrossesWallOutside(corners, doorWidth / 2f));
        }
        else
        {
            // Unreachable: the path ends at the reachable point nearest the destination, against the wall on this side.
            Assert.Equal(NavPathStatus.Partial, status);
            Assert.True(corners[^1].Z < 0f);
            Assert.InRange(corners[^1].Z, -0.1f - Agent.AgentRadius - 0.15f, -0.1f - Agent.AgentRadius + 0.01f);
            Assert.InRange(corners[^1].X, -2.1f, -1.9f);
            Assert.False(NavLevels.CrossesWallOutside(corners, 0f));
        }
    }

    [Fact]
    public void Unreachable_destination_on_a_tall_block_gives_the_nearest_reachable_point()
    {
        var g = NavLevels.DoorRoom(1.6f);
        NavLevels.Block(g, -6f, -2f, 3f, 7f, 0f, 1.2f); // flat top, far above a step
        var surface = NavSurface.Bake(g, Agent);
        var corners = new List<Vector3>();
        var status = surface.FindPath(new Vector3(-4f, 0f, -5f), new Vector3(-4f, 1.2f, 5f), corners);
        Assert.Equal(NavPathStatus.Partial, status);
        var end = corners[^1];
        Assert.Equal(0f, end.Y, 2);
        Assert.InRange(Vector3.Distance(end, new Vector3(-4f, 0f, 3f - Agent.AgentRadius)), 0f, 0.5f);
        // The block's top is baked as its own island.
        Assert.True(surface.FindNearest(new Vector3(-4f, 1.3f, 5f), 0.5f, out var onTop));
        Assert.Equal(1.2f, onTop.Position.Y, 2);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(55f, false)]
    public void Ramps_are_walked_up_to_the_slope_limit(float degrees, bool walkable)
    {
        var g = new NavGeometry();
        NavLevels.Floor(g, -5f, 5f, -10f, 0f);
        float rise = 2f;
        float run = rise / MathF.Tan(degrees * MathX.Deg2Rad);
        // Ramp from z = 0 up to z = run, then a landing at height rise.
        var a = new Vector3(-1.5f, 0f, 0f); var b = new Vector3(-1.5f, rise, run); var c = new Vector3(1.5f, rise, run); var d = new Vector3(1.5f, 0f, 0f);
        g.AddTriangle(a, b, c);
        g.AddTriangle(a, c, d);
        NavLevels.Floor(g, -5f, 5f, run, run + 6f, top: rise);
        var surface = NavSurface.Bake(g, Agent);
        var corners = new List<Vector3>();
        var status = surface.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, rise, run + 3f), corners);
        Assert.Equal(walkable ? NavPathStatus.Complete : NavPathStatus.Partial, status);
        if (walkable)
        {
            // Halfway up the ramp the surface height follows the slope.
            Assert.True(surface.FindNearest(new Vector3(0f, rise / 2f + 0.3f, run / 2f), 1f, out var mid));
            Assert.Equal(mid.Position.Z * MathF.Tan(degrees * MathX.Deg2Rad), mid.Position.Y, 1);
            Assert.InRange(mid.Position.Z, run / 2f - 0.5f, run / 2f + 0.5f);
        }
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    public void Stairs_are_climbed_when_each_step_is_within_the_limit(float step, bool climbs)
    {
        var g = new NavGeometry();
        NavLevels.Floor(g, -4f, 4f, -6f, 0f);
        for (int i = 1; i <= 4; i++) NavLevels.Block(g, -1.5f, 1.5f, (i - 1) * 0.5f, i * 0.5f + 0.01f, -0.2f, i * step);
        NavLevels.Floor(g, -4f, 4f, 2f, 6f, top: 4 * step);
        var surface = NavSurface.Bake(g, Agent);
        var corners = new List<Vector3>();
        var status = surface.FindPath(new Vector3(0f, 0f, -3f), new Vector3(0f, 4 * step, 4f), corners);
        Assert.Equal(climbs ? NavPathStatus.Complete : NavPathStatus.Partial, status);
    }

    [Fact]
    public void Two_storeys_over_one_another_are_told_apart_and_joined_by_their_ramp()
    {
        var g = new NavGeometry();
        NavLevels.Floor(g, -10f, 10f, -10f, 10f);                   // lower cave floor
        NavLevels.Floor(g, -10f, 10f, 2f, 10f, top: 3f, thickness: 0.3f); // upper floor over the north half
        // Ramp on the east side from z = -6 (ground) up to the upper floor's edge at z = 2.
        var a = new Vector3(6f, 0f, -6f); var b = new Vector3(6f, 3f, 2f); var c = new Vector3(9f, 3f, 2f); var d = new Vector3(9f, 0f, -6f);
        g.AddTriangle(a, b, c);
        g.AddTriangle(a, c, d);
        var surface = NavSurface.Bake(g, Agent);

        Assert.True(surface.FindNearest(new Vector3(-5f, 0.2f, 6f), 1f, out var below));
        Assert.True(surface.FindNearest(new Vector3(-5f, 3.2f, 6f), 1f, out var above));
        Assert.Equal(0f, below.Position.Y, 2);
        Assert.Equal(3f, above.Position.Y, 2);
        Assert.NotEqual(below.Cell, above.Cell);

        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(new Vector3(-5f, 0f, 6f), new Vector3(-5f, 3f, 6f), corners));
        Assert.Contains(corners, p => p.X > 5.5f);                  // went round by the ramp
        Assert.True(NavLevels.Length(corners) > 20f);
    }

    [Fact]
    public void Moving_along_the_surface_stops_and_slides_at_walls()
    {
        var surface = NavSurface.Bake(NavLevels.DoorRoom(1.6f), Agent);
        Assert.True(surface.FindNearest(new Vector3(-5f, 0f, -1f), 1f, out var start));
        var moved = surface.MoveAlongSurface(start, new Vector3(-4f, 0f, 1f)); // diagonally into the wall
        Assert.InRange(moved.Position.Z, -0.1f - Agent.AgentRadius - 0.11f, -0.1f - Agent.AgentRadius + 0.01f);
        Assert.True(moved.Position.X > -4.2f, "slid along the wall");
        Assert.Equal(0f, moved.Position.Y, 3);
    }

    [Fact]
    public void Empty_geometry_bakes_an_empty_surface_and_bad_settings_are_refused()
    {
        var empty = NavSurface.Bake(new NavGeometry(), Agent);
        Assert.Equal(0, empty.CellCount);
        Assert.False(empty.FindNearest(Vector3.Zero, 10f, out _));
        Assert.Equal(NavPathStatus.Invalid, empty.FindPath(Vector3.Zero, Vector3.One, new List<Vector3>()));
        Assert.Throws<ArgumentException>(() => NavSurface.Bake(new NavGeometry(), Agent with { MaxSlope = 95f }));
        Assert.Throws<ArgumentException>(() => NavSurface.Bake(new NavGeometry(), Agent with { MaxStep = 3f }));
    }
}
