using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vexmoor.Platform.Tests;

/// <summary>
/// A fixed level of mixed colliders and a fixed set of rays, sphere and capsule casts, overlaps and character moves
/// against it, whose results are compared line by line with a recording (fixtures/queries.txt). The recording was
/// made when every sweep and overlap still tested each collider in turn; the engine must keep answering the same as
/// the queries go through the world's tree and the meshes share their collision data.
/// To record again after a deliberate change: VEXMOOR_RECORD_QUERIES=1 dotnet test --filter QueryRecordTests.
/// </summary>
public sealed class QueryRecordTests
{
    private static string RecordingPath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "fixtures", "queries.txt");

    [Fact]
    public void Queries_answer_as_recorded()
    {
        string actual = Run();
        string path = RecordingPath();
        if (Environment.GetEnvironmentVariable("VEXMOOR_RECORD_QUERIES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, actual);
            return;
        }
        var expected = File.ReadAllLines(path);
        var got = actual.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < Math.Min(expected.Length, got.Length); i++)
            Assert.True(expected[i] == got[i], $"line {i + 1} differs:\n expected {expected[i]}\n      got {got[i]}");
        Assert.Equal(expected.Length, got.Length);
    }

    private static string Run()
    {
        using var world = new TestWorld();
        Build(world);
        world.StepPhysics();
        var physics = world.Physics;
        var rng = new Random(42);
        var o = new StringBuilder();
        Vector3 Point(float y0, float y1) => new(rng.NextSingle() * 36 - 18, y0 + rng.NextSingle() * (y1 - y0), rng.NextSingle() * 36 - 18);
        Vector3 Direction()
        {
            var d = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1.4f, rng.NextSingle() * 2 - 1);
            return d.LengthSquared() < 1e-4f ? -Vector3.UnitY : d;
        }

        for (int i = 0; i < 300; i++)
        {
            var from = Point(0.2f, 5f);
            var dir = Direction();
            float reach = i % 3 == 0 ? float.PositiveInfinity : 2f + rng.NextSingle() * 20f;
            bool hit = physics.Raycast(from, dir, out var h, reach);
            o.Append("ray ").Append(i).Append(' ').Append(Hit(hit, h)).Append('\n');
        }
        for (int i = 0; i < 40; i++)
        {
            var all = physics.RaycastAll(Point(0.2f, 5f), Direction(), 30f);
            o.Append("rayall ").Append(i).Append(' ').Append(string.Join(" | ", all.Select(h => Hit(true, h)))).Append('\n');
        }
        for (int i = 0; i < 300; i++)
        {
            var from = Point(0.3f, 5f);
            var dir = i % 2 == 0 ? -Vector3.UnitY : Direction();
            float radius = 0.1f + rng.NextSingle() * 0.6f;
            float reach = i % 4 == 0 ? float.PositiveInfinity : 1f + rng.NextSingle() * 15f;
            bool hit = physics.SphereCast(from, radius, dir, out var h, reach);
            o.Append("sphere ").Append(i).Append(' ').Append(Hit(hit, h)).Append('\n');
        }
        for (int i = 0; i < 150; i++)
        {
            var a = Point(0.5f, 3f);
            var b = a + new Vector3(rng.NextSingle() - 0.5f, 0.5f + rng.NextSingle(), rng.NextSingle() - 0.5f);
            bool hit = physics.CapsuleCast(a, b, 0.2f + rng.NextSingle() * 0.3f, Direction(), out var h, 1f + rng.NextSingle() * 12f);
            o.Append("capsule ").Append(i).Append(' ').Append(Hit(hit, h)).Append('\n');
        }
        for (int i = 0; i < 150; i++)
        {
            var at = Point(0f, 3f);
            float radius = 0.2f + rng.NextSingle() * 1.5f;
            var found = physics.OverlapSphere(at, radius);
            bool any = physics.CheckSphere(at, radius);
            bool capsule = physics.CheckCapsule(at, at + Vector3.UnitY, radius * 0.5f);
            o.Append("overlap ").Append(i).Append(' ').Append(any ? 1 : 0).Append(capsule ? 1 : 0).Append(' ')
                .Append(string.Join(",", found.Select(c => c.Object.Name))).Append('\n');
        }

        // Walkers: one wanders the level turning every second, one runs at the rock pile, one falls in from above.
        var starts = new[] { new Vector3(-14, 0.1f, -14), new Vector3(6, 0.1f, 2), new Vector3(0, 6, 0) };
        for (int w = 0; w < starts.Length; w++)
        {
            var walker = world.Character(starts[w], 1.7f, 0.4f);
            for (int f = 0; f < 900; f++)
            {
                float a = (f / 60) * 1.3f + w;
                var motion = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (4.5f / 60f) + new Vector3(0, -walker.StepOffset - 0.05f, 0);
                var flags = walker.Move(motion);
                if (f % 5 == 0) o.Append("move ").Append(w).Append(' ').Append(f).Append(' ').Append((int)flags).Append(' ').Append(V(walker.Object.Position)).Append('\n');
                var p = walker.Object.Position;
                if (MathF.Abs(p.X) > 19 || MathF.Abs(p.Z) > 19 || p.Y < -5) walker.Object.Position = starts[w];
            }
            world.Host.Engine.Destroy(walker.Object);
            world.Step();
        }
        return o.ToString();
    }

    private static string Hit(bool hit, in CastHit h) => !hit ? "-" :
        $"{h.Collider.Object.Name} t{h.TriangleIndex} d{F(h.Distance)} p{V(h.Point)} n{V(h.Normal)}";

    private static string F(float v) => v.ToString("0.0000", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";

    /// <summary>
    /// A floor mesh with bumps, a wall mesh, rocks sharing four meshes at many sizes and turns (one mirrored), crates
    /// in rows (some overlapping, some stacked, a few turned), capsules, spheres, a kinematic body of two boxes (a dynamic one would settle differently as the solver meets its contacts in another order), a
    /// trigger and a collider that rays skip.
    /// </summary>
    private static void Build(TestWorld world)
    {
        var rng = new Random(7);
        world.Object("Ground", Vector3.Zero, new MeshCollider { SharedMesh = MeshBuilder.Plane(40, 40, 16) });
        world.Object("Bumps", new Vector3(8, 0, -8), new MeshCollider { SharedMesh = Meshes.Bumps(Vector3.Zero, 3f) });
        var cave = MeshBuilder.CaveRoom(new Vector3(14, 4, 10), 3, 0.5f, 12);
        world.Object("Cave", new Vector3(-8, 0, 8), new MeshCollider { SharedMesh = cave });
        var rocks = Enumerable.Range(0, 4).Select(k => MeshBuilder.Rock(0.7f, k + 1, 0.4f, 2)).ToArray();
        for (int i = 0; i < 60; i++)
        {
            var obj = world.Object($"Rock {i}", new Vector3(rng.NextSingle() * 30 - 15, 0.2f, rng.NextSingle() * 30 - 15),
                new MeshCollider { SharedMesh = rocks[i % 4] });
            obj.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, i % 7 == 0 ? 0.4f : 0f, 0f);
            float s = 0.6f + rng.NextSingle();
            // Every rock mesh used once at scale one and once at the same odd scale, so shared data must match.
            if (i < 8) s = i < 4 ? 1f : 1.3f;
            obj.LocalScale = i == 13 ? new Vector3(-s, s, s) : new Vector3(s);
        }
        for (int i = 0; i < 90; i++)
        {
            float size = 0.5f + (i % 3) * 0.3f;
            float y = size / 2 + (i % 5 == 4 ? size : 0f);
            var rotation = i % 4 == 0 ? Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, 0, 0) : (Quaternion?)null;
            world.Box($"Crate {i}", new Vector3(-16 + (i % 15) * 2.1f, y, -4 + (i / 15) * 1.1f), new Vector3(size), rotation);
        }
        for (int i = 0; i < 12; i++)
            world.Object($"Barrel {i}", new Vector3(rng.NextSingle() * 30 - 15, 0, rng.NextSingle() * 30 - 15),
                new CapsuleCollider { Radius = 0.3f, Height = 0.9f, Center = new Vector3(0, 0.45f, 0) });
        for (int i = 0; i < 8; i++)
            world.Object($"Ball {i}", new Vector3(rng.NextSingle() * 30 - 15, 0.5f, rng.NextSingle() * 30 - 15), new SphereCollider { Radius = 0.5f });
        var cart = world.Object("Cart", new Vector3(3, 0.6f, 12), new RigidBody { Mass = 20, IsKinematic = true }, new BoxCollider { Size = new Vector3(2, 0.4f, 1) });
        var lid = new SceneObject("Cart lid") { LocalPosition = new Vector3(0, 0.4f, 0) };
        lid.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.2f, 0.8f) });
        lid.SetParent(cart, keepWorldPlacement: false);
        world.Object("Zone", new Vector3(-3, 1, -12), new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
        var skipped = world.Box("Glass", new Vector3(12, 1, 4), new Vector3(0.2f, 2, 4));
        skipped.Object.Layer = PhysicsLayers.IgnoreRaycastLayer;
    }
}
