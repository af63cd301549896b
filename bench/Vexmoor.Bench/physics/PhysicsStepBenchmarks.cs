using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// One fixed physics step of a level-sized mesh with 30 crates (some asleep, some tumbling), a walking controller and
/// 12 trigger volumes: solver, write-back and trigger pass. Allocation per step should read zero.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private CharacterController controller = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.LoadScene("bench", scene =>
        {
            scene.CreateObject("Level").AddComponent(new MeshCollider { SharedMesh = LevelMesh.Build() });
            for (int i = 0; i < 30; i++)
            {
                var crate = scene.CreateObject($"Crate{i}");
                crate.Position = new Vector3(i % 6 * 3f - 8, 2 + i / 6 * 1.2f, i / 6 * 3f - 8);
                crate.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.8f) });
                crate.AddComponent(new RigidBody { Mass = 5 });
            }
            for (int i = 0; i < 12; i++)
            {
                var zone = scene.CreateObject($"Zone{i}");
                zone.Position = new Vector3(i * 6f - 36, 1, 10);
                zone.AddComponent(new BoxCollider { Size = new Vector3(4, 3, 4), IsTrigger = true });
            }
        });
        physics = host.Physics;
        controller = host.AddCharacter("Walker", new Vector3(-40, 2, 10), 1.7f, 0.4f);
        host.StepSeconds(2f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FixedStep()
    {
        // The walker strolls through the trigger row and back, so enters and exits keep happening.
        int f = frame++;
        float dir = (f / 600) % 2 == 0 ? 1f : -1f;
        controller.Move(new Vector3(dir * 4f / 50f, -controller.StepOffset, 0));
        physics.Step(0.02f);
    }
}
