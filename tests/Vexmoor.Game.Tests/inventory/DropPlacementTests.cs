/*
 * Checks where and how a dropped item appears in the world, through the whole path of adding,
 * selecting and dropping it. Drop builds the scene, lets the test add a camera, a spawn point or
 * other inventory settings, drops one unit and returns its placement. The tests go through the
 * sources of that placement in turn: the main camera's view, then the spawn point, then the
 * inventory's own object. Where ground is found below, the expected height is 0.1 m above it.
 */
using System.Numerics;
using Vexmoor.Platform;
using static Vexmoor.Game.Tests.InventoryFixtures;

namespace Vexmoor.Game.Tests;

/// <summary>Where a dropped unit appears: from the view, from the spawn point, or from the inventory's own place.</summary>
public class DropPlacementTests
{
    private const float FloorTop = 0f;

    /// <summary>A floor whose top lies at <paramref name="floorTop"/>, an inventory holding one item, and what the setup adds.</summary>
    private static (Vector3 Position, Quaternion Rotation) Drop(Action<Scene, Inventory> setup, float floorTop = FloorTop)
    {
        // The template makes an object with a known name, by which the unit is found again after
        // the drop.
        var dropped = new Template("Dropped", () => new SceneObject("Dropped"));
        var item = new ItemObject { ItemName = "Item_Test", ItemPrefab = dropped };
        using var rig = GameRig.Build(scene =>
        {
            var floor = scene.CreateObject("Floor");
            floor.Position = new Vector3(0f, floorTop - 0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var inventory = scene.CreateObject("Inventory").AddComponent<Inventory>();
            // Runs after the floor and the inventory exist, so a test can change the inventory's
            // fields and its object before anything is dropped.
            setup(scene, inventory);
        });
        var inv = rig.Find<Inventory>();
        inv.AddItem(item, 1);
        inv.SelectSlot(0);

        inv.DropSelectedItem();

        var o = rig.Object("Dropped");
        Assert.False(inv.HasItem(item));
        return (o.Position, o.Rotation);
    }

    /// <summary>
    /// Positive pitch looks down. The camera is marked as main; tests that leave this helper out
    /// have no view to drop from.
    /// </summary>
    private static void Camera(Scene scene, Vector3 position, float pitchDown, float yaw = 0f)
    {
        var view = scene.CreateObject("View");
        view.SetPositionAndRotation(position, Rotations.Euler(pitchDown, yaw, 0f));
        view.AddComponent<Camera>().IsMain = true;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is +Z turned by the rotation. Roll about that axis is not checked.
    /// </summary>
    private static void AssertFacing(Vector3 expectedForward, Quaternion rotation) =>
        AssertNear(Vector3.Normalize(expectedForward), Vector3.Transform(Vector3.UnitZ, rotation));

    [Fact]
    public void A_floor_within_reach_gets_the_unit_halfway_along_the_view_facing_the_view_flattened()
    {
        // 1.2 m up, looking down so that the view meets the floor 1.6 m away.
        float pitch = MathF.Asin(1.2f / 1.6f) * MathX.Rad2Deg;
        var eye = new Vector3(0f, 1.2f, 0f);
        var (position, rotation) = Drop((scene, inventory) =>
        {
            Camera(scene, eye, pitch, yaw: 30f);
            inventory.dropDistance = 2f;
        });

        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(pitch, 30f, 0f));
        // The view meets the floor after 1.6 m, so the unit goes 0.8 m along it, to a height of
        // 1.2 - 0.8 × 0.75 = 0.6, and is lifted to 0.7.
        AssertNear(eye + forward * 0.8f + new Vector3(0f, 0.1f, 0f), position);
        AssertFacing(new Vector3(forward.X, 0f, forward.Z), rotation);
    }

    [Theory]
    [InlineData(1.0f, true)]    // floor 1 m below the point at reach: on it, lifted a little
    [InlineData(4.5f, false)]   // a drop deeper than 4 m: the unit stays at the point itself
    public void Nothing_within_reach_puts_the_unit_on_the_ground_below_the_point_at_reach(float depthBelowReach, bool onGround)
    {
        var eye = new Vector3(0f, 1.2f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(10f, 0f, 0f));
        // One metre along the view, the reach that applies when dropDistance is left alone. With
        // the floor 1 m below this point, the view would meet it only after about 6.8 m, well out
        // of reach.
        var reach = eye + forward;
        float floorTop = reach.Y - depthBelowReach;

        var (position, rotation) = Drop((scene, inventory) => Camera(scene, eye, pitchDown: 10f), floorTop);

        AssertNear(onGround ? reach with { Y = floorTop + 0.1f } : reach, position);
        // Here the unit keeps the downward tilt of the view, unlike the case where the view meets
        // the floor.
        AssertFacing(forward, rotation);
    }

    [Fact]
    public void Without_a_camera_the_spawn_point_places_the_unit_on_the_ground_with_its_rotation()
    {
        var turn = Rotations.Euler(0f, 90f, 0f);
        var (position, rotation) = Drop((scene, inventory) =>
        {
            var spawn = scene.CreateObject("Spawn");
            spawn.SetPositionAndRotation(new Vector3(2f, 0.6f, 3f), turn);
            inventory.dropSpawnPoint = spawn;
        });

        // The spawn point gives x and z, while the height comes from the floor below it: 0.6
        // becomes 0.1.
        AssertNear(new Vector3(2f, 0.1f, 3f), position);
        Assert.True(Rotations.Angle(turn, rotation) < 0.1f);
    }

    [Fact]
    public void With_neither_the_unit_goes_ahead_of_the_inventory_itself_unrotated()
    {
        var (position, rotation) = Drop((scene, inventory) =>
        {
            inventory.Object.SetPositionAndRotation(new Vector3(0f, 1f, 0f), Rotations.Euler(0f, 90f, 0f));
            inventory.dropDistance = 1.5f;
        });

        // Turned by 90 degrees, the inventory's forward is +X, so 1.5 m ahead is x = 1.5. Its turn
        // decides the place but is not passed on to the unit.
        AssertNear(new Vector3(1.5f, 0.1f, 0f), position);
        Assert.Equal(Quaternion.Identity, rotation);
    }
}
