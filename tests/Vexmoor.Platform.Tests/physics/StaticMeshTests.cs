/*
 * Puts mesh and terrain colliders without a body through settling objects, rays, sphere casts,
 * overlap checks and a trigger. Besides hits and positions, the tests read two counters of the
 * physics world: MaterializedTriangleCount, which follows the bodies nearby, and
 * CollisionMeshCount, which follows the distinct collision data in use. Scene changes are followed
 * by a step before the world is queried, since the queries are expected to see the state that step
 * took over.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>
/// Static mesh and terrain colliders stand in the world's tree as one entry each, share their collision data per
/// mesh at any size, and meet dynamic bodies through triangle shapes made only around those bodies.
/// </summary>
public sealed class StaticMeshTests
{
    /// <summary>
    /// Notes only entries, by object name; exits leave no trace in the list.
    /// </summary>
    private sealed class Recorder : ScriptComponent
    {
        public readonly List<string> Events = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Object.Name);
    }

    [Fact]
    public void Bodies_come_to_rest_on_mesh_floors_rocks_and_terrain_and_let_their_triangles_go()
    {
        using var w = new TestWorld();
        w.Object("Ground", Vector3.Zero, new MeshCollider { SharedMesh = MeshBuilder.Plane(30, 30, 24) });
        w.Object("Rock", new Vector3(5, 0, 0), new MeshCollider { SharedMesh = MeshBuilder.Rock(1f, 2, 0.2f, 2) });
        // No heights are set, so the surface lies at the object's own y of 0.5, and the 0.5 m box
        // dropped on it should rest with its centre at 0.75.
        var terrain = new TerrainData(17, new Vector3(8, 1, 8));
        w.Object("Hill", new Vector3(-12, 0.5f, -4), new TerrainCollider { TerrainData = terrain });
        var crate = w.Object("Crate", new Vector3(-3, 2, 2), new RigidBody { Mass = 5 }, new BoxCollider { Size = new Vector3(0.6f) });
        // A ball on the rock's crown, which it rolls off later; one on a copy of the rock twice as big.
        var onRock = w.Object("On rock", new Vector3(5.1f, 3, 0.1f), new RigidBody { Mass = 2 }, new SphereCollider { Radius = 0.3f });
        w.Object("Big rock", new Vector3(5, 0, 8), new MeshCollider { SharedMesh = MeshBuilder.Rock(1f, 2, 0.2f, 2) }).LocalScale = new Vector3(2f);
        var onBigRock = w.Object("On big rock", new Vector3(5.2f, 3.5f, 8.2f), new RigidBody { Mass = 2 }, new SphereCollider { Radius = 0.3f });
        var onHill = w.Object("On hill", new Vector3(-8, 3, 0), new RigidBody { Mass = 2 }, new BoxCollider { Size = new Vector3(0.5f) });
        // The balls are checked early because they do not stay on the crowns. The first needs
        // about 0.55 s to fall from 3 to 1.5, so a much shorter wait would find it still in the
        // air.
        w.Host.StepSeconds(0.6f);
        Assert.InRange(onRock.Position.Y, 1.4f, 1.6f);
        Assert.InRange(onBigRock.Position.Y, 2.6f, 2.9f);
        w.Host.StepSeconds(2.4f);

        Assert.InRange(crate.Position.Y, 0.26f, 0.33f);
        Assert.InRange(onHill.Position.Y, 0.7f, 0.8f);
        int made = w.Physics.MaterializedTriangleCount;
        // The lower bound shows that triangles were made for the resting bodies; the upper one
        // that they stay limited to the surroundings of those four.
        Assert.InRange(made, 1, 120);

        foreach (var o in new[] { crate, onRock, onBigRock, onHill }) w.Host.Engine.Destroy(o);
        w.StepPhysics();
        // With no dynamic body left, nothing may hold on to a triangle, so the count must return
        // to exactly zero.
        Assert.Equal(0, w.Physics.MaterializedTriangleCount);
    }

    [Fact]
    public void Static_copies_of_a_mesh_share_its_collision_mesh_at_every_size_but_mirrored_ones_and_sizes_that_lose_triangles()
    {
        using var w = new TestWorld();
        var rock = MeshBuilder.Rock(0.7f, 1, 0.4f, 2);
        var rocks = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var o = w.Object($"Rock {i}", new Vector3(i * 2, 0, 0), new MeshCollider { SharedMesh = rock });
            // Rock 0 gets an angle of 0, a scale of 0.6 and stands at the origin, which keeps the
            // ray arithmetic below simple. The others turn by i radians and grow up to a scale of
            // 1.55.
            o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i);
            o.LocalScale = new Vector3(0.6f + i * 0.05f);
            rocks.Add(o);
        }
        var big = w.Object("Big rock", new Vector3(0, 0, 5), new MeshCollider { SharedMesh = rock });
        big.LocalScale = new Vector3(2f, 1.5f, 2f);
        var mirrored = w.Object("Mirrored rock", new Vector3(0, 0, -5), new MeshCollider { SharedMesh = rock });
        mirrored.LocalScale = new Vector3(-1f, 1f, 1f);
        w.StepPhysics();
        // One collision mesh serves the 20 rocks and the unevenly scaled big one; the mirrored
        // copy needs the second.
        Assert.Equal(2, w.Physics.CollisionMeshCount);

        // Each copy answers where it stands, at its own size, with the mesh's own triangle numbering (the rays stay
        // off the mesh's grid lines, which run along x = 0 and z = 0).
        var local = new Vector2(0.05f, 0.037f);
        // Scaling the same local point by each copy's size aims both rays at one spot of the mesh:
        // x is 0.03 on Rock 0 and 0.1 on the big rock. That is why the triangle indices must
        // agree.
        Assert.True(w.Physics.Raycast(new Vector3(local.X * 0.6f, 5, local.Y * 0.6f), -Vector3.UnitY, out var small));
        Assert.Equal("Rock 0", small.Object!.Name);
        Assert.True(w.Physics.Raycast(new Vector3(local.X * 2f, 5, 5 + local.Y * 2f), -Vector3.UnitY, out var large));
        Assert.Equal("Big rock", large.Object!.Name);
        Assert.Equal(small.TriangleIndex, large.TriangleIndex);
        // Dividing by 0.6 gives the height in the mesh itself, and 1.5 is the big rock's vertical
        // scale.
        Assert.Equal(small.Point.Y / 0.6f * 1.5f, large.Point.Y, 3);
        Assert.True(w.Physics.SphereCast(large.Point + new Vector3(0, 5, 0), 0.2f, -Vector3.UnitY, out var ball));
        Assert.Equal("Big rock", ball.Object!.Name);
        // The ball may touch a neighbouring slope before the point straight below its centre, so
        // its contact height is only bounded.
        Assert.InRange(ball.Point.Y, large.Point.Y - 0.2f, large.Point.Y + 0.1f);
        Assert.True(w.Physics.CheckSphere(large.Point + new Vector3(0, 0.1f, 0), 0.2f));
        // A 0.2 m sphere centred 0.3 m above the surface point falls short, while at 0.1 m it
        // reaches.
        Assert.False(w.Physics.CheckSphere(large.Point + new Vector3(0, 0.3f, 0), 0.2f));

        foreach (var o in rocks) w.Host.Engine.Destroy(o);
        w.Step();
        // The big rock still uses the shared data, so removing the other 20 users must not release
        // it.
        Assert.Equal(2, w.Physics.CollisionMeshCount);

        // A sliver that a small copy makes degenerate: that copy keeps data of its own, numbered as the mesh is.
        var floor = new Mesh("Floor with a sliver")
        {
            Vertices = new[]
            {
                new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1),
                new Vector3(5, 0, 5), new Vector3(5, 0, 5.001f), new Vector3(5.001f, 0, 5),
            },
        };
        // The sliver is the middle triangle, index 1, on purpose: if it were dropped without
        // keeping the numbering, the last triangle would be reported as 1 instead of 2.
        floor.SetSubMeshes(new[] { 0, 1, 2, 4, 5, 6, 0, 2, 3 });
        w.Object("Floor", new Vector3(20, 0, 0), new MeshCollider { SharedMesh = floor });
        var tiny = w.Object("Tiny floor", new Vector3(30, 0, 0), new MeshCollider { SharedMesh = floor });
        // The sliver's 0.001 sides shrink to 0.00005 at this scale.
        tiny.LocalScale = new Vector3(0.05f);
        w.StepPhysics();
        // The two from before, plus one for the floor and one for the tiny copy.
        Assert.Equal(4, w.Physics.CollisionMeshCount);
        Assert.True(w.Physics.Raycast(new Vector3(20.5f, 1, -0.5f), -Vector3.UnitY, out var onFloor));
        // An offset of 0.025 at scale 0.05 is 0.5 in the mesh, the same spot that the ray above
        // hits on the full-size floor.
        Assert.True(w.Physics.Raycast(new Vector3(30.025f, 1, -0.025f), -Vector3.UnitY, out var onTiny));
        Assert.Equal(("Floor", 2), (onFloor.Object!.Name, onFloor.TriangleIndex));
        Assert.Equal(("Tiny floor", 2), (onTiny.Object!.Name, onTiny.TriangleIndex));
    }

    [Fact]
    public void A_moved_static_mesh_is_found_where_it_now_stands_and_a_moving_trigger_meets_it()
    {
        using var w = new TestWorld();
        var rock = w.Object("Rock", Vector3.Zero, new MeshCollider { SharedMesh = MeshBuilder.Rock(1f, 3, 0.2f, 2) });
        w.StepPhysics();
        rock.Position = new Vector3(10, 0, 0);
        w.StepPhysics();
        Assert.False(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(w.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Rock", hit.Object!.Name);
        Assert.True(w.Physics.CheckSphere(new Vector3(10, 0, 0), 0.5f));

        var recorder = new Recorder();
        var sensor = w.Object("Sensor", new Vector3(6, 0.3f, 0), new RigidBody { IsKinematic = true },
            new SphereCollider { Radius = 0.4f, IsTrigger = true }, recorder);
        w.StepPhysics();
        Assert.Empty(recorder.Events);
        // The sensor jumps from 4 m to 0.8 m from the rock's centre. The empty list before the
        // jump shows that the entry comes from the sensor's own move.
        sensor.Position = new Vector3(9.2f, 0.3f, 0);
        w.StepPhysics();
        Assert.Equal(new[] { "enter:Rock" }, recorder.Events);
    }
}
