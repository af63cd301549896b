/*
 * Loads small scenes in a headless host and checks that loading alone leaves a navigation surface
 * behind, built from the colliders that count as level geometry. The first test looks at the debug
 * lines of a scene that has a baker and no agent. The second mixes walls, terrain and a mesh with
 * things that must be left out, then queries the surface and lastly steps the engine so that an
 * agent walks over it.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>
/// xUnit runs tests of one collection one after another, which keeps users of the shared cache from
/// overlapping.
/// </summary>
[Collection("Shared navigation cache")]
public class NavSceneBakeTests
{
    [Fact]
    public void A_scene_with_only_a_baker_is_baked_when_it_loads_even_if_nothing_asked_for_navigation_before()
    {
        using var host = new HeadlessHost();
        host.LoadScene("baker only", s =>
        {
            host.AddBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
            s.CreateObject("Navigation").AddComponent<NavSurfaceBaker>();
        });
        host.Engine.Navigation.DebugDraw = true;
        var lines = new List<NavDebugLine>();
        host.Engine.Navigation.CollectDebugLines(lines); // reads what the load baked; it does not bake itself
        Assert.Contains(lines, l => l.Kind == NavDebugKind.SurfaceEdge);
    }

    [Fact]
    public void Scene_load_bakes_its_static_colliders_and_leaves_bodies_and_triggers_out()
    {
        using var host = new HeadlessHost();
        NavAgent agent = null!;
        host.LoadScene("colliders", s =>
        {
            host.AddBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            host.AddBox("WallWest", new Vector3(-5.5f, 1.5f, 0f), new Vector3(9f, 3f, 0.2f));
            host.AddBox("WallEast", new Vector3(5.5f, 1.5f, 0f), new Vector3(9f, 3f, 0.2f));   // a 2 m door at x = 0
            // At 1.8 m wide in a 2 m opening, the crate would leave 0.1 m on each side, so baking
            // it would close the door.
            var crate = host.AddBox("Crate", new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 1f, 0.5f));
            crate.Object.AddComponent<RigidBody>();                                           // moves: not level geometry
            host.AddBox("Door", new Vector3(0f, 1.5f, 0f), new Vector3(2f, 3f, 0.1f), layer: LayerMask.NameToLayer("Interaction")); // opens: not a wall
            host.AddBox("Alarm", new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 1f)).IsTrigger = true; // across the room

            // A terrain patch in the north-east corner, 1 m high at its far edge.
            var data = new TerrainData(9, new Vector3(6f, 1f, 6f));
            var heights = new float[9, 9];
            // Heights rise with z alone, from 0 to 1 across the patch, so the land climbs 1 m over
            // 6 m; the height check below relies on this slope.
            for (int z = 0; z < 9; z++) for (int x = 0; x < 9; x++) heights[z, x] = z / 8f;
            data.SetHeights(0, 0, heights);
            var land = s.CreateObject("Land");
            land.Position = new Vector3(3f, 0.01f, 3.6f);
            land.AddComponent<TerrainCollider>().TerrainData = data;

            // A mesh slab floating over the south-west: a roof the agent must not be placed on by mistake.
            var slab = new Mesh("Slab")
            {
                Vertices = new[] { new Vector3(-8f, 4f, -8f), new Vector3(-8f, 4f, -4f), new Vector3(-4f, 4f, -4f), new Vector3(-4f, 4f, -8f) },
                Triangles = new[] { 0, 1, 2, 0, 2, 3 },
            };
            s.CreateObject("Roof").AddComponent<MeshCollider>().SharedMesh = slab;

            var walker = s.CreateObject("Walker");
            walker.Position = new Vector3(0f, 0f, -6f);
            agent = walker.AddComponent<NavAgent>();
        });
        var surface = host.Engine.Navigation.Surface;
        Assert.NotNull(surface);
        Assert.True(surface.CellCount > 1000);

        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, surface.FindPath(new Vector3(-6f, 0f, -5f), new Vector3(-6f, 0f, 5f), corners));
        Assert.False(NavLevels.CrossesWallOutside(corners, 1f));

        Assert.True(surface.FindNearest(new Vector3(6f, 2f, 8f), 2f, out var onLand));
        // At z = 8, for example, the land should be at 0.01 + 4.4 / 6, about 0.74.
        Assert.InRange(onLand.Position.Y - (0.01f + (onLand.Position.Z - 3.6f) / 6f), -0.05f, 0.05f);
        Assert.InRange(onLand.Position.Z, 7f, 9f);
        // The roof is 0.5 m from this point and the floor 4.5 m, so a reach of 1 m can only find
        // the roof; the next query does the reverse.
        Assert.True(surface.FindNearest(new Vector3(-6f, 4.5f, -6f), 1f, out var onRoof));
        Assert.Equal(4f, onRoof.Position.Y, 2);
        Assert.True(surface.FindNearest(new Vector3(-6f, 0.5f, -6f), 1f, out var underRoof));
        Assert.Equal(0f, underRoof.Position.Y, 2);

        host.Step(1);
        // The straight way leads through the crate, the door box and the alarm, and 12 m in 5 s
        // needs an average of about 2.4 m/s.
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 6f)));
        host.StepSeconds(5f);
        Assert.True(Vector3.Distance(agent.Object.Position, new Vector3(0f, 0f, 6f)) < 0.05f, $"{agent.Object.Position}");
    }
}
