/*
 * Measures whole engine frames of a small scene with one patrolling creature and a standing
 * player. Setup builds the room, the player and the creature, then runs the scene for a while
 * before anything is timed. Each call of Frame advances the same host by one step, so the patrol
 * carries on from call to call and the measured frames fall at different points of the route.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// One 60 Hz frame of a guardian-like creature in a walled room: a nav agent patrolling between two points through a door
/// (re-asked every frame, as the game does), the guardian's animator with its content clips, two detection sensors
/// watching a player, and a head look-at. Reports time and bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class GuardianFrameBenchmarks
{
    private HeadlessHost host = null!;

    private sealed class Patrol : Component
    {
        public NavAgent Agent = null!;
        public Animator Animator = null!;
        public Vector3 A, B;
        private bool toB = true;

        protected override void OnUpdate()
        {
            var goal = toB ? B : A;
            Animator.SetBool("Walk", true);
            Animator.SetBool("Run", false);
            Agent.SetDestination(goal);
            // The goal was chosen at the top of the update, so a flip within half a metre of it
            // takes effect on the next frame.
            if (Vector3.Distance(Object.Position, goal) < 0.5f) toB = !toB;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.LoadScene("frame", s =>
        {
            host.AddBox("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
            // Both walls are 14 m wide and centred at x = -8 and 8, so they cover -15 to -1 and 1
            // to 15. The 2 m gap between them is the door on the way from A to B.
            host.AddBox("WallWest", new Vector3(-8f, 1.5f, 0f), new Vector3(14f, 3f, 0.3f));
            host.AddBox("WallEast", new Vector3(8f, 1.5f, 0f), new Vector3(14f, 3f, 0.3f));
            for (int i = 0; i < 8; i++) host.AddBox($"Pillar{i}", new Vector3(-10f + i * 3f, 1.5f, 6f), new Vector3(0.8f, 3f, 0.8f));
            // The layer must match the sensors' detectionLayers below, or they would have nothing
            // to detect.
            var player = host.AddCharacter("Player", new Vector3(3f, 0f, 9f), layer: LayerMask.NameToLayer("Player"));
            player.Object.Tag = "Player";

            var g = s.CreateObject("Guardian");
            g.Position = new Vector3(-6f, 0f, -8f);
            var body = s.CreateObject("Body", g);
            var head = s.CreateObject("Head", body);
            head.LocalPosition = new Vector3(0f, 1.7f, 0f);
            foreach (var n in new[] { "ArmL", "ArmR" }) s.CreateObject(n, body);
            foreach (var n in new[] { "LegL", "LegR" }) s.CreateObject(n, g);
            var agent = g.AddComponent<NavAgent>();
            var animator = g.AddComponent<Animator>();
            animator.controllerPath = "animations/Guardian.controller.json";
            var look = g.AddComponent<HeadLookAt>();
            look.followTarget = player.Object;
            foreach (var (name, yaw) in new[] { ("SensorFront", 0f), ("SensorBack", 180f) })
            {
                // The eyes are children of the head, so they turn with it; the yaw of 0 or 180
                // degrees points them in opposite directions.
                var eye = s.CreateObject(name, head);
                eye.LocalRotation = Rotations.Euler(0f, yaw, 0f);
                var sensor = eye.AddComponent<DetectionSensor>();
                sensor.range = 15f;
                sensor.fieldOfView = 120f;
                sensor.detectionLayers = LayerMask.GetMask("Player");
                sensor.refreshInterval = 0.1f;
            }
            // A is the creature's starting position and the patrol begins towards B, so it sets
            // off through the door at once.
            g.AddComponent(new Patrol { Agent = agent, Animator = animator, A = new Vector3(-6f, 0f, -8f), B = new Vector3(6f, 0f, 10f) });
        });
        // Keeps loading and first-frame work out of the measured frames.
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Guardian frame (agent, animator, 2 sensors, look-at)")]
    public void Frame() => host.Step(1, 1f / 60f);
}
