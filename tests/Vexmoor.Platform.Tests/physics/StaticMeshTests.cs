using System.Numerics;

namespace Vexmoor.Platform.Tests;

/// <summary>
/// Static mesh and terrain colliders stand in the world's tree as one entry each, share their collision data per
/// mesh and scale, and meet dynamic bodies through triangle shapes made only around those bodies.
/// </summary>
public sealed class StaticMeshTests
{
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
        var terrain = new TerrainData(17, new Vector3(8, 1, 8));
        w.Object("Hill", new Vector3(-12, 0.5f, -4), new TerrainCollider { TerrainData = terrain });
        var crate = w.Object("Crate", new Vector3(-3, 2, 2), new RigidBody { Mass = 5 }, new BoxCollider { Size = new Vector3(0.6f) });
        // A ball on the rock's crown, which it rolls off later.
        var onRock = w.Object("On rock", new Vector3(5.1f, 3, 0.1f), new RigidBody { Mass = 2 }, new SphereCollider { Radius = 0.3f });
        var onHill = w.Object("On hill", new Vector3(-8, 3, 0), new RigidBody { Mass = 2 }, new BoxCollider { Size = new Vector3(0.5f) });
        w.Host.StepSeconds(0.6f);
        Assert.InRange(onRock.Position.Y, 1.4f, 1.6f);
        w.Host.StepSeconds(2.4f);

        Assert.InRange(crate.Position.Y, 0.26f, 0.33f);
        Assert.InRange(onHill.Position.Y, 0.7f, 0.8f);
        int made = w.Physics.MaterializedTriangleCount;
        Assert.InRange(made, 1, 120);

        foreach (var o in new[] { crate, onRock, onHill }) w.Host.Engine.Destroy(o);
        w.StepPhysics();
        Assert.Equal(0, w.Physics.MaterializedTriangleCount);
    }

    [Fact]
    public void Colliders_of_one_mesh_at_one_scale_share_their_collision_mesh()
    {
        using var w = new TestWorld();
        var rock = MeshBuilder.Rock(0.7f, 1, 0.4f, 2);
        var rocks = new List<SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            var o = w.Object($"Rock {i}", new Vector3(i * 2, 0, 0), new MeshCollider { SharedMesh = rock });
            o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i);
            rocks.Add(o);
        }
        var big = w.Object("Big rock", new Vector3(0, 0, 5), new MeshCollider { SharedMesh = rock });
        big.LocalScale = new Vector3(2f);
        w.StepPhysics();
        Assert.Equal(2, w.Physics.CollisionMeshCount);

        // Each copy still answers where it stands, with the mesh's own triangle numbering.
        Assert.True(w.Physics.Raycast(new Vector3(14.2f, 5, 0.1f), -Vector3.UnitY, out var hit));
        Assert.Equal("Rock 7", hit.Object!.Name);
        Assert.InRange(hit.TriangleIndex, 0, rock.TriangleCount - 1);

        foreach (var o in rocks) w.Host.Engine.Destroy(o);
        w.Step();
        Assert.Equal(1, w.Physics.CollisionMeshCount);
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
        sensor.Position = new Vector3(9.2f, 0.3f, 0);
        w.StepPhysics();
        Assert.Equal(new[] { "enter:Rock" }, recorder.Events);
    }
}
