using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>The demo level's world: it loads clean, its caves are closed where areas meet, navigation reaches every anchor, and a player can walk it.</summary>
public class GameplaySceneTests
{
    // Anchors the guardian's surface must reach, from the waking spot (lower cave) or the lift's arrival (upper cave).
    private static readonly string[] LowerAnchors =
    {
        "hollowNote", "skeleton", "drawerCabinet", "brassKey", "exitDoor", "checkpoint1", "ambienceTunnels", "scareTrigger", "scareCreature",
        "patrolLower1", "patrolLower2", "patrolLower3", "patrolLower4", "patrolLower5", "patrolLower6", "patrolLower7", "patrolLower8",
        "ladder", "platformStart", "galleryShard", "lightRock", "looseCrate1", "walkway", "shrineAltar", "shrineHint",
        "generator", "fuseBox", "fuseDrawer", "tv", "radio", "console", "recording", "ironKey", "shortcutDoor", "shortcutLever",
        "gate", "gateLever", "gearCrank", "gearCrankStand", "patrolGate", "slidingDoors", "doorTriggerLock", "checkpoint2", "liftLever", "liftCage",
    };

    private static readonly string[] UpperAnchors =
    {
        "patrolUpper1", "patrolUpper2", "patrolUpper3", "patrolUpper4", "patrolUpper5", "patrolUpper6", "skyTrigger", "windGreeting",
        "boneKey", "dodo", "fadeDoorway", "mirror", "scriptedMoment", "keySlot", "portalDoors", "demoEnd",
    };

    // Anchors off the walking surface on purpose: up the ladder, across the chasm, over the crevice, in the roof.
    private static readonly string[] OffSurface = { "ledgeShard", "platformEnd", "chasmShard", "stoneBridge", "waterDrip1", "waterDrip2", "waterDrip3" };

    // Where two areas' rock meets: the junction's floor point, its axis and radius.
    private static readonly (string Name, Vector3 Floor, Vector3 Axis, float Radius)[] Seams =
    {
        ("hollow / tunnels", new(0, 0, 10), Vector3.UnitZ, 1.5f), ("tunnels / cavern", new(1, 0, 42), Vector3.UnitZ, 1.7f),
        ("cavern / shrine", new(-36, 0, 70), Vector3.UnitX, 1.6f), ("cavern / generator shortcut", new(-36, 0, 94), Vector3.UnitX, 1.8f),
        ("cavern / gate", new(4, 0, 96), Vector3.UnitZ, 1.8f), ("shrine / generator", new(-48, 0, 90), Vector3.UnitZ, 1.6f),
        ("gate / lift", new(4, 0, 126), Vector3.UnitZ, 1.7f), ("shaft / Dodo", new(16, 200, 3), Vector3.UnitX, 1.5f),
        ("shaft / passage", new(0, 200, 16), Vector3.UnitZ, 1.6f), ("passage / last door", new(0, 200, 40), Vector3.UnitZ, 1.6f),
        ("last door / end", new(0, 200, 56), Vector3.UnitZ, 1.8f),
    };

    [Fact]
    public void The_gameplay_scene_loads_without_a_warning_or_an_error_and_has_every_anchor()
    {
        using var rig = GameRig.Load("Gameplay");

        Assert.Empty(rig.Warnings.Concat(rig.Errors));
        var anchors = GameplayAnchors.Read(rig.Engine);
        var missing = LowerAnchors.Concat(UpperAnchors).Concat(OffSurface)
            .Concat(new[] { "wakeSpot", "upperArrival", "platformPath", "roomLights", "player" }).Where(id => !anchors.ContainsKey(id)).ToList();
        Assert.Empty(missing);
        // The player stands at the waking spot, on the floor, once the wake-up is over.
        var player = rig.WakeUp();
        Assert.True(Vector3.Distance(player.Object.Position, anchors["wakeSpot"]) < 0.3f);
        rig.StepSeconds(0.5f);
        Assert.True(player.IsGrounded);
        // The generator room's lights wait for the fuse.
        Assert.False(rig.Engine.FindObject("Ceiling lamp") != null);
    }

    [Fact]
    public void The_navigation_surface_joins_the_waking_spot_to_every_lower_anchor_and_the_arrival_to_every_upper_one()
    {
        using var rig = GameRig.Load("Gameplay");
        var surface = rig.Engine.Navigation.Surface!;
        var anchors = GameplayAnchors.Read(rig.Engine);
        var corners = new List<Vector3>();

        void Reaches(string from, string[] ids)
        {
            Assert.True(surface.FindNearest(anchors[from], 1f, out var start));
            int region = surface.RegionOf(start.Cell);
            foreach (var id in ids)
            {
                // Within reach of the walking surface around it (not the top of the crate it stands on).
                var target = anchors[id];
                Assert.True(surface.FindNearest(target, 2.5f, region, out var there), $"{id} at {target} is not near the walking surface of {from}");
                var status = surface.FindPath(anchors[from], there.Position, corners);
                Assert.True(status == NavPathStatus.Complete, $"no way from {from} to {id} ({status})");
            }
        }
        Reaches("wakeSpot", LowerAnchors);
        Reaches("upperArrival", UpperAnchors);
        // The two caves are joined only by the teleport.
        Assert.Equal(NavPathStatus.Partial, surface.FindPath(anchors["wakeSpot"], anchors["upperArrival"], corners));
        // The chasm and the crevice are gaps: the east gallery and the bridge's far end are off the lower surface.
        Assert.NotEqual(NavPathStatus.Complete, surface.FindPath(anchors["wakeSpot"], anchors["chasmShard"], corners));
    }

    [Fact]
    public void The_rock_is_closed_where_areas_meet()
    {
        using var rig = GameRig.Load("Gameplay");
        var physics = rig.Engine.Physics;
        foreach (var (name, floor, axis, radius) in Seams)
        {
            var side = Vector3.Cross(Vector3.UnitY, axis);
            var centre = floor + Vector3.UnitY * (CavePassage.CentreHeight * radius);
            foreach (float along in new[] { -0.7f, -0.2f, 0.2f, 0.7f })
            {
                var origin = centre + axis * along;
                for (int k = 0; k < 24; k++)
                {
                    float a = k / 24f * MathF.Tau;
                    var dir = Vector3.Normalize(side * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a));
                    Assert.True(physics.Raycast(origin, dir, out _, radius + 1.2f), $"{name}: a hole {along} m along, towards {dir}");
                }
                Assert.True(physics.Raycast(origin, -Vector3.UnitY, out var ground, 3f), $"{name}: no floor {along} m along");
                Assert.InRange(ground.Point.Y, floor.Y - 0.12f, floor.Y + 0.12f);
            }
        }
    }

    [Fact]
    public void The_player_walks_from_the_waking_spot_through_the_exit_door_to_the_first_checkpoint()
    {
        using var rig = GameRig.Load("Gameplay");
        var anchors = GameplayAnchors.Read(rig.Engine);
        var player = rig.WakeUp();
        rig.StepSeconds(0.3f);
        var route = new[] { new Vector3(-2.0f, 0, -2.2f), new Vector3(-0.3f, 0, 2.5f), new Vector3(0.2f, 0, 6.0f), anchors["exitDoor"] with { X = 0f }, new Vector3(0, 0, 10.5f), anchors["checkpoint1"] };
        float lowest = float.MaxValue;
        var door = rig.Object("Door").GetComponent<DoorLock>()!;
        // The HUD's inventory comes with the game manager; until the scene holds one, the test brings its own.
        if (!rig.Engine.FindObjectOfType<Inventory>(includeInactive: true))
            rig.Engine.Instantiate(rig.Engine.Assets.Load<Template>("templates/InventoryPanel.template.json"), Vector3.Zero, Quaternion.Identity);
        foreach (var waypoint in route)
        {
            if (waypoint == anchors["exitDoor"] with { X = 0f })
            {
                // Locked until the brass key from the cabinet's middle drawer is carried.
                rig.Object("Door").Send<IInteractable>(i => i.Interaction());
                Assert.True(door.isLocked);
                rig.Object("Middle drawer").Send<IInteractable>(i => i.Interaction());
                rig.StepSeconds(1f);
                rig.Object("Brass Key").Send<IInteractable>(i => i.Interaction());
                rig.Step();
                rig.Object("Door").Send<IInteractable>(i => i.Interaction());
                Assert.False(door.isLocked);
                rig.StepSeconds(2f);
            }
            rig.Hold(Key.W);
            rig.StepUntil(() =>
            {
                var p = player.Object.Position;
                rig.AimAt(new Vector3(waypoint.X, p.Y + 1.5f, waypoint.Z));
                lowest = MathF.Min(lowest, p.Y);
                return new Vector2(p.X - waypoint.X, p.Z - waypoint.Z).Length() < 0.5f;
            }, 10f, $"reach {waypoint} (at {player.Object.Position})");
            rig.Release(Key.W);
        }
        rig.StepSeconds(0.5f);
        Assert.True(lowest > -0.3f, $"fell to {lowest}");
        Assert.True(player.IsGrounded);
        Assert.InRange(player.Object.Position.Y, -0.1f, 0.4f);
    }

    [Fact]
    public void Footsteps_follow_the_floor_mud_and_rock_in_the_cavern_mud_and_gravel_on_the_shaft_terrain()
    {
        using var rig = GameRig.Load("Gameplay");
        var footsteps = rig.Engine.Assets.Load<FootstepAsset>("footsteps/CaveFootsteps.json");
        SceneObject? lastHit = null;
        string Under(Vector3 p)
        {
            Assert.True(rig.Engine.Physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, out var hit, 4f, PhysicsWorld.DefaultRaycastLayers), $"no ground under {p}");
            lastHit = hit.Collider!.Object;
            return footsteps.GetData(hit)!.name;
        }
        // The mud basin (away from the walkway) and the bare rock by the entrance.
        Assert.Equal("Dirt", Under(new Vector3(-15.5f, 0f, 66f)));
        Assert.Equal("Rock", Under(new Vector3(3f, 0f, 50f)));
        Assert.Equal("Wood", Under(new Vector3(-12f, 0.3f, 66f)));

        var terrain = rig.Engine.FindObjectOfType<TerrainCollider>()!;
        var data = terrain.TerrainData!;
        var corner = terrain.Object.Position;
        var heard = new HashSet<string>();
        // Across the middle of the shaft (its edges run under the walls' rock, and boulders lie about).
        for (int i = 0; i < 48; i++)
        {
            var p = corner + new Vector3(6f + i % 8 * 2.5f, 0f, 6f + i / 8 * 3f);
            int layer = FootstepAsset.DominantLayer(data, corner, p);
            if (layer < 0) continue;
            var name = Under(p with { Y = corner.Y + data.GetInterpolatedHeight((p.X - corner.X) / data.Size.X, (p.Z - corner.Z) / data.Size.Z) });
            if (lastHit != terrain.Object) continue;
            Assert.Equal(data.LayerNames[layer] == "Mud" ? "Dirt" : "Rock", name);
            heard.Add(name);
        }
        Assert.Equal(2, heard.Count);
    }
}
