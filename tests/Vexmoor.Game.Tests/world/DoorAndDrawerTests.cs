/*
 * Tests a swinging door and a sliding drawer by sending them a use, stepping the simulated clock
 * and comparing the pose with the closed one. DoorScene and DrawerScene build a fresh rig for a
 * test and return it with the component under test; the test then owns the rig and disposes it.
 * Both scenes start turned away from the world's axes, so a motion that ignored the starting pose
 * would end in the wrong place. A motion takes half a second, so waits of 0.51 s or 0.6 s reach
 * its end and shorter ones catch it on the way.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

public class DoorAndDrawerTests
{
    private static readonly Quaternion Yawed = Rotations.Euler(0f, 30f, 0f);

    /// <summary>A door standing yawed 30° (so its own frame is not the world's), with a lock on it when asked.</summary>
    private static (GameRig Rig, Door Door, Inventory Inventory) DoorScene(Door? door = null, DoorLock? doorLock = null, bool lockFirst = true)
    {
        // The door is made before the scene, so a test can preset fields such as interactionLimit
        // and keep the reference; the callback does no more than place it.
        door ??= new Door();
        var made = door;
        var rig = WorldFixtures.Scene(out var inventory, scene =>
        {
            var obj = scene.CreateObject("Door");
            obj.Rotation = Yawed;
            // Components hear a use in the order they were added, so lockFirst decides whether the
            // lock or the door reacts first to the same use.
            if (doorLock is not null && lockFirst) obj.AddComponent(doorLock);
            obj.AddComponent(made);
            if (doorLock is not null && !lockFirst) obj.AddComponent(doorLock);
        });
        return (rig, door, inventory);
    }

    [Fact]
    public void A_door_swings_its_angle_about_its_own_up_axis_in_its_time_and_back_with_its_sounds()
    {
        var (rig, door, _) = DoorScene(new Door());
        using var _r = rig;
        door.openSound = rig.Sound("door_creak");
        door.closeSound = rig.Sound("door_slam");
        // DoorScene adds no AudioSource itself, so this relies on one having come with the door by
        // the time the rig is built.
        var source = door.GetComponent<AudioSource>()!;

        door.Object.Use();
        Assert.True(door.IsOpen);
        Assert.Same(door.openSound, source.Clip);
        Assert.True(source.IsPlaying);
        rig.StepSeconds(0.25f);
        float halfway = WorldFixtures.Degrees(Yawed, door.Object.Rotation);
        // Halfway in time a linear swing would stand at 45°. The wide range leaves room for an
        // eased one and still rules out a jump straight to 90°.
        Assert.InRange(halfway, 30f, 89f);
        rig.StepSeconds(0.26f);
        // The closed pose stands on the left, so the 90° counts from there. Both turns are about
        // Y, so the angles add up: 30 + 90 = 120.
        var open = Yawed * Rotations.Euler(0f, 90f, 0f);
        Assert.True(WorldFixtures.Degrees(open, door.Object.Rotation) < 0.1f);
        // In its own frame: the yawed door now faces 120° round.
        Assert.True(WorldFixtures.Degrees(Rotations.Euler(0f, 120f, 0f), door.Object.Rotation) < 0.1f);

        door.Object.Use();
        Assert.False(door.IsOpen);
        Assert.Same(door.closeSound, source.Clip);
        rig.StepSeconds(0.51f);
        Assert.True(WorldFixtures.Degrees(Yawed, door.Object.Rotation) < 0.1f);
        // Opening and closing count as one interaction each, which is what the limit test further
        // down builds on.
        Assert.Equal(2, door.InteractionCount);
    }

    [Theory]
    [InlineData(true, 1)]    // the lock hears the use first: it unlocks and the door swings at once
    [InlineData(false, 2)]   // the door hears it first, still locked: it swings at the next use
    public void A_door_and_its_lock_on_one_object_share_one_use_in_the_order_they_sit(bool lockFirst, int usesToSwing)
    {
        var key = WorldFixtures.Item("Key");
        var doorLock = new DoorLock { requiredKeyItems = { new RequiredKeyItem { item = key } } };
        var (rig, door, inventory) = DoorScene(new Door(), doorLock, lockFirst);
        using var _r = rig;
        inventory.AddItem(key, 1);

        for (int i = 1; i <= usesToSwing; i++)
        {
            door.Object.Use();
            // The first use opens the lock in either order, so the order shows in the door alone:
            // with the door first, use 1 finds the lock still shut and use 2 swings.
            Assert.False(doorLock.isLocked);
            Assert.Equal(i == usesToSwing, door.IsOpen);
        }
        rig.StepSeconds(0.6f);
        Assert.True(WorldFixtures.Degrees(Yawed, door.Object.Rotation) > 89.9f);
    }

    [Fact]
    public void A_lock_opened_by_something_else_lets_the_next_use_swing_the_door()
    {
        var doorLock = new DoorLock();
        var (rig, door, _) = DoorScene(new Door(), doorLock);
        using var _r = rig;
        // A lock with no keys and no lever pulls refuses a use, so this one must leave the door
        // exactly where it stood.
        door.Object.Use();
        rig.StepSeconds(0.6f);
        Assert.False(door.IsOpen);
        Assert.True(WorldFixtures.Degrees(Yawed, door.Object.Rotation) < 0.01f);

        doorLock.ForceUnlock();
        door.Object.Use();
        Assert.True(door.IsOpen);
    }

    [Fact]
    public void A_second_use_during_a_swing_turns_it_back_from_where_it_is()
    {
        var (rig, door, _) = DoorScene(new Door());
        using var _r = rig;
        door.Object.Use();
        rig.StepSeconds(0.4f);
        var at = door.Object.Rotation;
        float opened = WorldFixtures.Degrees(Yawed, at);
        // At 0.4 s of 0.5 s a linear swing would be at 72°, below this range, so the bounds also
        // hold the door to an eased curve that is ahead of linear by then.
        Assert.InRange(opened, 80f, 89.9f);

        door.Object.Use();
        rig.Step();
        Assert.True(WorldFixtures.Degrees(at, door.Object.Rotation) < 8f, "the way back starts where the door was");
        // The first swing's end falls inside the way back: the door must not jump open there.
        float previous = WorldFixtures.Degrees(Yawed, door.Object.Rotation);
        // Thirty frames at 60 per second are the half second of the way back. The first swing
        // would have ended about 0.1 s into it, some six frames in, so a leftover of it would show
        // here as a rise in the angle. The 1e-3 allows for rounding.
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            float now = WorldFixtures.Degrees(Yawed, door.Object.Rotation);
            Assert.True(now <= previous + 1e-3f, $"frame {i}: {now}° after {previous}°");
            previous = now;
        }
        Assert.True(previous < 0.1f);
    }

    [Fact]
    public void A_new_angle_on_an_open_door_leaves_it_there_then_applies_to_the_next_opening()
    {
        var (rig, door, _) = DoorScene(new Door());
        using var _r = rig;
        door.Object.Use();
        rig.StepSeconds(0.6f);
        var open = door.Object.Rotation;

        // The new angle is set while the door stands open at 90°. It must wait for the next
        // opening, so the 0.3 s after it may show no movement.
        door.SetRotationAngle(45f, Vector3.UnitY);
        rig.StepSeconds(0.3f);
        Assert.True(WorldFixtures.Degrees(open, door.Object.Rotation) < 1e-3f);

        door.Object.Use();
        rig.StepSeconds(0.6f);
        // Closing goes back to the remembered closed pose. Taking the new 45° off the open 90°
        // instead would leave the door at 45°.
        Assert.True(WorldFixtures.Degrees(Yawed, door.Object.Rotation) < 0.1f);
        door.Object.Use();
        rig.StepSeconds(0.6f);
        Assert.True(WorldFixtures.Degrees(Yawed * Rotations.Euler(0f, 45f, 0f), door.Object.Rotation) < 0.1f);
    }

    /// <summary>
    /// With a limit of 2 and four uses, use 1 opens, use 2 closes, and uses 3 and 4 are refused, so
    /// the count stays at 2.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(-3, 5, 5)]   // negative is no limit either
    [InlineData(1, 3, 1)]    // opens once and stays open
    [InlineData(2, 4, 2)]    // opens and closes once
    public void The_interaction_limit_counts_swings_and_zero_or_less_means_none(int limit, int uses, int swings)
    {
        var (rig, door, _) = DoorScene(new Door { interactionLimit = limit });
        using var _r = rig;
        for (int i = 0; i < uses; i++)
        {
            door.Object.Use();
            // The wait lets a swing finish before the next use, so no use here turns a running
            // swing round.
            rig.StepSeconds(0.6f);
        }
        Assert.Equal(swings, door.InteractionCount);
        // The door starts closed and a counted swing flips it, so an odd count means open: 5
        // swings leave it open, 2 leave it closed.
        Assert.Equal(swings % 2 == 1, door.IsOpen);
    }

    // ---- drawers ----

    private static (GameRig Rig, DrawerInteraction Drawer) DrawerScene(DoorLock? doorLock = null)
    {
        // Filled in by the callback, which has to have run by the time Scene returns.
        DrawerInteraction drawer = null!;
        var rig = WorldFixtures.Scene(out _, scene =>
        {
            var cabinet = scene.CreateObject("Cabinet");
            cabinet.Position = new Vector3(2f, 0f, 3f);
            // The quarter turn makes the cabinet's forward differ from the world's, so an offset
            // applied in world space would show up as a wrong position.
            cabinet.Rotation = Rotations.Euler(0f, 90f, 0f);
            var obj = scene.CreateObject("Drawer", cabinet);
            obj.LocalPosition = new Vector3(0f, 0.5f, 0f);
            obj.Layer = LayerMask.NameToLayer("Interaction");
            obj.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.2f, 0.5f);
            // A second box serves as the volume that works the drawer. Centred 0.3 above the
            // drawer and 0.4 high, it spans 0.1 to 0.5 above its origin, while the solid box ends
            // at 0.1, so something small can enter the volume without touching the drawer.
            var trigger = obj.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(0.4f, 0.4f, 0.4f);
            trigger.Center = new Vector3(0f, 0.3f, 0f);
            trigger.IsTrigger = true;
            // The lock goes on ahead of the drawer, so it hears a use first.
            if (doorLock is not null) obj.AddComponent(doorLock);
            drawer = (DrawerInteraction)obj.AddComponent(new DrawerInteraction { openPositionOffset = new Vector3(0f, 0f, 0.4f) });
        });
        return (rig, drawer);
    }

    [Fact]
    public void A_drawer_slides_out_by_its_offset_in_its_cabinets_frame_and_back()
    {
        var (rig, drawer) = DrawerScene();
        using var _r = rig;
        drawer.Object.Use();
        rig.StepSeconds(0.25f);
        // Well short of the full 0.4, yet clearly under way: the drawer slides and does not jump.
        Assert.InRange(drawer.Object.LocalPosition.Z, 0.05f, 0.39f);
        rig.StepSeconds(0.26f);
        WorldFixtures.Near(new Vector3(0f, 0.5f, 0.4f), drawer.Object.LocalPosition);
        // The cabinet is turned a quarter: out along its forward is +X in the world.
        WorldFixtures.Near(new Vector3(2.4f, 0.5f, 3f), drawer.Object.Position);

        drawer.Object.Use();
        rig.StepSeconds(0.51f);
        WorldFixtures.Near(new Vector3(0f, 0.5f, 0f), drawer.Object.LocalPosition);
        Assert.False(drawer.IsOpen);
    }

    [Fact]
    public void A_locked_drawer_stays_shut()
    {
        var (rig, drawer) = DrawerScene(new DoorLock());
        using var _r = rig;
        drawer.Object.Use();
        rig.StepSeconds(0.6f);
        Assert.False(drawer.IsOpen);
        WorldFixtures.Near(new Vector3(0f, 0.5f, 0f), drawer.Object.LocalPosition);
    }

    [Fact]
    public void Something_on_the_interaction_layer_entering_the_drawers_volume_works_it_each_time_and_nothing_else_does()
    {
        var (rig, drawer) = DrawerScene();
        using var _r = rig;
        var other = rig.Scene.CreateObject("Pebble");
        other.Position = new Vector3(6f, 0.8f, 3f);
        var body = other.AddComponent<RigidBody>();
        // Kinematic, so the pebble stays where the test puts it and does not fall.
        body.IsKinematic = true;
        other.AddComponent<SphereCollider>().Radius = 0.05f;

        // One entry and one exit. The target is read from the drawer's present position, so the
        // pebble finds the volume with the drawer open as well as shut. The 0.1 s at either end
        // gives physics some frames to notice, and moving out again is what makes the next pass a
        // new entry.
        void Pass()
        {
            other.Position = drawer.Object.Position + new Vector3(0f, 0.3f, 0f);
            rig.StepSeconds(0.1f);
            other.Position = new Vector3(6f, 0.8f, 3f);
            rig.StepSeconds(0.1f);
        }

        Pass();   // on the Default layer: ignored
        Assert.False(drawer.IsOpen);
        other.Layer = LayerMask.NameToLayer("Interaction");
        Pass();
        // The pebble has already left by now, so this also shows that leaving does not work the
        // drawer; otherwise it would be shut again.
        Assert.True(drawer.IsOpen);
        // Lets the opening slide finish, so the next pass meets a drawer at rest.
        rig.StepSeconds(0.6f);
        Pass();
        Assert.False(drawer.IsOpen);
    }
}
