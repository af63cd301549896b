using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Game;
using Vexmoor.Platform;
using Vexmoor.TestScenes;

namespace Vexmoor.Bench;

/// <summary>
/// One 60 Hz frame of the game's guardian (its template: AI, agent, animator, two sensors, look-at, lunge, eye shine,
/// sounds) with the player, in the level-sized navigation cave (120 m, 115k triangles as one mesh collider): patrolling
/// eight points spread over the whole cave (long paths), or chasing a player who keeps running ahead of it (the path
/// re-asked every frame). The whole engine frame is measured, player and physics included. Time and bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class GuardianAIFrameBenchmarks
{
    private HeadlessHost host = null!;
    private VexmoorGuardianAI guardian = null!;

    [Params("Patrol", "Chase")]
    public string Mode { get; set; } = "Patrol";

    /// <summary>Once the guardian gives chase, runs the player along a walkable route through the points, faster than the guardian runs.</summary>
    private sealed class Runaway : Component
    {
        public Player Player = null!;
        public VexmoorGuardianAI Guardian = null!;
        public List<Vector3> Route = null!;
        public float Along;
        private int leg;

        protected override void OnUpdate()
        {
            if (Guardian.currentState != AIState.Chase) return;
            Along += 8f * Time.DeltaTime;
            Player.TeleportTo(At(Along), resetVelocity: false);
        }

        public Vector3 At(float distance)
        {
            while (true)
            {
                int next = (leg + 1) % Route.Count;
                float length = Vector3.Distance(Route[leg], Route[next]);
                if (distance <= length || length <= 0f && next == 0)
                    return Vector3.Lerp(Route[leg], Route[next], length > 0f ? distance / length : 0f) + new Vector3(0f, 0.1f, 0f);
                distance -= length;
                Along -= length;
                leg = next;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        TestSceneCatalog.Register(host.Engine);
        var engine = host.Engine;
        Runaway? runaway = null;
        // All on the cave's main floor, reachable from one another (the fixture's pillars wall a few pockets off).
        var points = new[]
        {
            new Vector3(-38f, 0f, -46f), new Vector3(45f, 0f, -40f), new Vector3(40f, 0f, 45f), new Vector3(-40f, 0f, 40f),
            new Vector3(0f, 0f, -50f), new Vector3(-48f, 0f, 6f), new Vector3(48f, 0f, -2f), new Vector3(-10f, 0f, 30f),
        };
        host.LoadScene("GuardianCaveFrame", s =>
        {
            var geometry = NavLevelFixture.Cave();
            var corners = geometry.Corners.ToArray();
            var mesh = new Mesh("Level cave") { Vertices = corners };
            mesh.SetIndices(Enumerable.Range(0, corners.Length).ToArray(), 0);
            s.CreateObject("Cave").AddComponent<MeshCollider>().SharedMesh = mesh;
            var baker = s.CreateObject("Navigation").AddComponent<NavSurfaceBaker>();
            baker.agentRadius = NavLevelFixture.Agent.AgentRadius;
            baker.agentHeight = NavLevelFixture.Agent.AgentHeight;

            var pointObjects = points.Select((p, i) =>
            {
                var o = s.CreateObject($"Point {i}");
                o.Position = p;
                return o;
            }).ToArray();
            // Under objects of the scene being built: instances made while it loads would otherwise join the scene it replaces.
            var cast = s.CreateObject("Cast");
            var g = engine.Instantiate(engine.Assets.Load<Template>("templates/Guardian.template.json"), points[0], Quaternion.Identity, cast);
            guardian = g.GetComponent<VexmoorGuardianAI>()!;
            guardian.lowerCavePatrolPoints = pointObjects;

            var playerObject = engine.Instantiate(engine.Assets.Load<Template>("templates/Player.template.json"), points[2] + new Vector3(0f, 0.3f, 0f), Quaternion.Identity, cast);
            if (Mode == "Chase")
            {
                guardian.killDistance = -1f;
                guardian.chaseDuration = float.MaxValue;
                runaway = new Runaway { Player = playerObject.GetComponent<Player>()!, Guardian = guardian, Route = new List<Vector3>() };
                s.CreateObject("Runaway").AddComponent(runaway);
            }
        });
        if (runaway is not null)
        {
            // The route on the surface the scene baked, and the player in plain view ahead of the guardian, 8 m along it.
            var surface = engine.Navigation.Surface!;
            var leg = new List<Vector3>();
            for (int i = 0; i < points.Length; i++)
            {
                surface.FindPath(points[i], points[(i + 1) % points.Length], leg);
                runaway.Route.AddRange(leg.Take(leg.Count - 1));
            }
            var ahead = runaway.At(8f);
            runaway.Player.TeleportTo(ahead, resetVelocity: true);
            var look = ahead - guardian.Object.Position;
            guardian.Object.Rotation = Rotations.LookRotation(new Vector3(look.X, 0f, look.Z), Vector3.UnitY);
        }
        host.Step(240, 1f / 60f);
        if (Mode == "Chase" && guardian.currentState != AIState.Chase)
            throw new InvalidOperationException($"The guardian should be chasing, it is in {guardian.currentState}.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "Guardian and player frame in the 120 m cave")]
    public void Frame() => host.Step(1, 1f / 60f);
}
