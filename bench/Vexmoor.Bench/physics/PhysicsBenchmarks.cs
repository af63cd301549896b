using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Ray casts, sphere casts and character moves against a level-sized triangle mesh (about 82 000 triangles),
/// one operation per call. Run: dotnet run -c Release --project bench/Vexmoor.Bench -- --filter '*PhysicsBenchmarks*' --job short
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private CharacterController controller = null!;
    private Vector3[] origins = null!;
    private Vector3[] directions = null!;
    private int next;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.LoadScene("bench", scene =>
        {
            var level = scene.CreateObject("Level");
            level.AddComponent(new MeshCollider { SharedMesh = LevelMesh.Build() });
        });
        physics = host.Physics;
        controller = host.AddCharacter("Walker", new Vector3(0, 2, 0), 1.7f, 0.4f);
        host.Step(2);
        var random = new Random(7);
        origins = new Vector3[1024];
        directions = new Vector3[1024];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3(random.NextSingle() * 180 - 90, 1.5f, random.NextSingle() * 180 - 90);
            float a = random.NextSingle() * MathF.Tau;
            directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A 50 m ray straight down to the floor.</summary>
    [Benchmark]
    public bool RaycastDown()
    {
        var o = origins[next++ & 1023];
        return physics.Raycast(o + new Vector3(0, 20, 0), -Vector3.UnitY, out _, 50f);
    }

    /// <summary>A 20 m ray across the level, nearly level, as a line-of-sight check.</summary>
    [Benchmark]
    public bool RaycastAcross()
    {
        int i = next++ & 1023;
        return physics.Raycast(origins[i], directions[i], out _, 20f);
    }

    /// <summary>An unlimited sphere cast straight down, as the player's ground probes make several times a frame.</summary>
    [Benchmark]
    public bool SphereCastDown()
    {
        var o = origins[next++ & 1023];
        return physics.SphereCast(o + new Vector3(0, 1, 0), 0.4f, -Vector3.UnitY, out _);
    }

    /// <summary>One walking move of 3.5 m/s at 60 frames a second with the step-down push, turning every second.</summary>
    [Benchmark]
    public CollisionFlags CapsuleMove()
    {
        int f = frame++;
        float a = (f / 60) * 1.3f;
        var motion = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (3.5f / 60f) + new Vector3(0, -controller.StepOffset, 0);
        var flags = controller.Move(motion);
        var p = controller.Object.Position;
        if (MathF.Abs(p.X) > 90 || MathF.Abs(p.Z) > 90 || p.Y < -10) controller.Object.Position = new Vector3(0, 2, 0);
        return flags;
    }
}
