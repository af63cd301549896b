/*
 * Drives sliding door pairs, a trigger volume that sets a lock, and turning portal leaves, in
 * small scenes built in code. The sliding pairs share one static state, so it is reset before and
 * after each test. A test builds its rig, uses a door or moves the player, steps game time past
 * the 1.5 s slide and then reads the leaves, the shared state, the lock or the log. Pair makes the
 * doors, Shut and Apart judge where the leaves stand, and SealScene adds the floor, lock, volume
 * and player for the trigger tests.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.World;

public class SlidingAndPortalDoorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. A state left Open by
    /// an earlier test would turn the first use into a close.
    /// </summary>
    public SlidingAndPortalDoorTests() => SlidingPortalDoors.ResetSharedState();

    public void Dispose() => SlidingPortalDoors.ResetSharedState();

    /// <summary>
    /// Positions relative to the pair's root, so the same values hold wherever the pair stands.
    /// </summary>
    private static readonly Vector3 LeftClosed = new(-0.5f, 0f, 0f), RightClosed = new(0.5f, 0f, 0f);

    /// <summary>
    /// The leaves are children of the root and slide 1 m outwards: the left from x -0.5 to -1.5,
    /// the right from 0.5 to 1.5. The initializer fills the fields before AddComponent receives the
    /// component.
    /// </summary>
    private static SlidingPortalDoors Pair(Scene scene, string name, float x)
    {
        var root = scene.CreateObject(name);
        root.Position = new Vector3(x, 0f, 5f);
        var left = scene.CreateObject(name + " left", root);
        left.LocalPosition = LeftClosed;
        var right = scene.CreateObject(name + " right", root);
        right.LocalPosition = RightClosed;
        return (SlidingPortalDoors)root.AddComponent(new SlidingPortalDoors
        {
            leftDoor = left, rightDoor = right,
            leftDoorOffset = new Vector3(-1f, 0f, 0f), rightDoorOffset = new Vector3(1f, 0f, 0f),
        });
    }

    /// <summary>
    /// Not the opposite of Apart: leaves in mid-slide are neither, which is how a test can tell
    /// that a slide is still running.
    /// </summary>
    private static bool Shut(SlidingPortalDoors pair) =>
        Vector3.Distance(pair.leftDoor!.LocalPosition, LeftClosed) < 1e-3f && Vector3.Distance(pair.rightDoor!.LocalPosition, RightClosed) < 1e-3f;

    private static bool Apart(SlidingPortalDoors pair) =>
        Vector3.Distance(pair.leftDoor!.LocalPosition, LeftClosed + new Vector3(-1f, 0f, 0f)) < 1e-3f
        && Vector3.Distance(pair.rightDoor!.LocalPosition, RightClosed + new Vector3(1f, 0f, 0f)) < 1e-3f;

    [Fact]
    public void Every_pair_shares_one_state_so_a_second_pair_first_closes_then_opens()
    {
        SlidingPortalDoors a = null!, b = null!;
        using var rig = GameRig.Build(scene => { a = Pair(scene, "A", 0f); b = Pair(scene, "B", 4f); });
        a.openSound = rig.Sound("door_creak");
        a.Object.Use();
        rig.StepSeconds(0.75f);
        Assert.False(Shut(a) || Apart(a));   // halfway through its 1.5 s
        // 0.75 s and 0.8 s make 1.55 s, just past the full slide.
        rig.StepSeconds(0.8f);
        Assert.True(Apart(a));
        Assert.Equal(DoorState.Open, SlidingPortalDoors.CurrentState);
        Assert.Same(a.openSound, a.audioSource!.Clip);

        // The shared state is Open because of the first pair, so this use turns it to Closed. The
        // second pair is shut already and stays so, while the first stays apart although the state
        // now reads Closed.
        b.Object.Use();
        rig.StepSeconds(1.6f);
        Assert.True(Shut(b));
        Assert.True(Apart(a));
        Assert.Equal(DoorState.Closed, SlidingPortalDoors.CurrentState);

        // From Closed the same call opens, and now the second pair does slide.
        b.Object.Use();
        rig.StepSeconds(1.6f);
        Assert.True(Apart(b));
        Assert.Equal(DoorState.Open, SlidingPortalDoors.CurrentState);
    }

    [Fact]
    public void The_linked_pair_reports_each_change_under_its_own_name()
    {
        SlidingPortalDoors doors = null!, console = null!;
        using var rig = GameRig.Build(scene =>
        {
            doors = Pair(scene, "Gate doors", 0f);
            console = Pair(scene, "Console shutters", 3f);
        });
        doors.linkedConsole = console;
        doors.Object.Use();
        Assert.True(rig.Logged("Console shutters received door state update: Open"));
        // No time is stepped between the two uses, so the state has to change on the use itself
        // and not at the end of the slide.
        doors.Object.Use();
        Assert.True(rig.Logged("Console shutters received door state update: Closed"));
        Assert.False(rig.Logged("Gate doors received door state update: Open"));
        Assert.True(Shut(console) && Shut(console));   // told, not moved
    }

    [Fact]
    public void A_locked_lock_on_the_pair_keeps_it_shut_and_the_state_as_it_was()
    {
        SlidingPortalDoors doors = null!;
        // The lock is left at its default, which this test relies on being locked. It sits on the
        // pair's own object, where the use reaches both components.
        using var rig = GameRig.Build(scene => { doors = Pair(scene, "Doors", 0f); doors.Object.AddComponent<DoorLock>(); });
        doors.Object.Use();
        rig.StepSeconds(1.6f);
        Assert.True(Shut(doors));
        Assert.Equal(DoorState.Closed, SlidingPortalDoors.CurrentState);
    }

    // ---- door trigger lock ----

    private sealed class SealScene : IDisposable
    {
        public readonly GameRig Rig;
        public readonly SlidingPortalDoors Doors;
        public readonly DoorLock Gate;
        public readonly DoorTriggerLock Seal;
        public readonly Player Player;

        /// <summary>The player at the origin, the volume 3 m ahead; the lock is the gate's, or the doors' own.</summary>
        public SealScene(bool doorsOwnLock)
        {
            // A lambda may not assign readonly fields, even inside a constructor, so locals
            // collect the parts and are copied to the fields after the build.
            SlidingPortalDoors doors = null!;
            DoorLock gate = null!;
            DoorTriggerLock seal = null!;
            Rig = GameRig.Build(scene =>
            {
                var floor = scene.CreateObject("Floor");
                // The box is 1 m thick, so its top lies at y 0, where the player is spawned.
                floor.Position = new Vector3(0f, -0.5f, 0f);
                floor.Layer = LayerMask.NameToLayer("Ground");
                floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
                doors = Pair(scene, "Doors", 0f);
                // A lock on a separate object leaves the doors free to move; one on the doors' own
                // object holds them too.
                gate = doorsOwnLock ? doors.Object.AddComponent<DoorLock>() : scene.CreateObject("Gate").AddComponent<DoorLock>();
                gate.isLocked = false;
                var volume = scene.CreateObject("Seal");
                // With the box size below, the volume reaches from z 2.5 to 3.5, clear of the
                // player's start at z 0.
                volume.Position = new Vector3(0f, 1f, 3f);
                var box = volume.AddComponent<BoxCollider>();
                box.Size = new Vector3(4f, 2f, 1f);
                box.IsTrigger = true;
                seal = volume.AddComponent<DoorTriggerLock>();
                seal.doorLock = gate;
                seal.slidingPortalDoors = doors;
            });
            Doors = doors;
            Gate = gate;
            Seal = seal;
            Seal.doorLockSound = Rig.Sound("lock_click");
            Player = Rig.SpawnPlayer(Vector3.Zero);
            Rig.Step();
        }

        /// <summary>
        /// Puts the player inside the volume at z 3, then beyond its far face at z 6, with 0.2 s at
        /// each place so that physics steps see both. A second call brings the player back in from
        /// z 6.
        /// </summary>
        public void WalkThrough()
        {
            Player.TeleportTo(new Vector3(0f, 0.05f, 3f), true);
            Rig.StepSeconds(0.2f);
            Player.TeleportTo(new Vector3(0f, 0.05f, 6f), true);
            Rig.StepSeconds(0.2f);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Walking_into_the_seal_while_the_doors_are_shut_locks_the_lock_sounds_and_leaves_the_doors_alone_once()
    {
        using var s = new SealScene(doorsOwnLock: false);
        // Recording has to start before the walk, or the click would be missed.
        var recording = s.Rig.Host.RecordAudio();
        s.WalkThrough();
        Assert.True(s.Gate.isLocked);
        Assert.Equal(DoorState.Closed, SlidingPortalDoors.CurrentState);
        Assert.True(Shut(s.Doors));
        Assert.False(s.Seal.Object.ActiveSelf);
        Assert.True(recording.Peak(0, recording.Duration) > 0.01f, "the click is heard though the volume is switched off");

        // Unlocked by hand, the lock must stay so through a second walk, because the first one
        // switched the volume's object off.
        s.Gate.isLocked = false;
        s.WalkThrough();
        Assert.False(s.Gate.isLocked);
    }

    [Fact]
    public void Walking_in_with_the_doors_open_closes_them_behind_the_player()
    {
        using var s = new SealScene(doorsOwnLock: false);
        s.Doors.Object.Use();
        s.Rig.StepSeconds(1.6f);
        s.WalkThrough();
        // The walk takes only 0.4 s, so the closing slide needs this further time to finish.
        s.Rig.StepSeconds(1.6f);
        Assert.True(Shut(s.Doors));
        Assert.Equal(DoorState.Closed, SlidingPortalDoors.CurrentState);
        Assert.True(s.Gate.isLocked);
    }

    [Fact]
    public void A_seal_that_locks_the_doors_own_lock_leaves_them_open()
    {
        // Only the lock's place differs from the test before: it is on the doors' own object, and
        // the leaves are expected to stay at -1.5 and 1.5.
        using var s = new SealScene(doorsOwnLock: true);
        s.Doors.Object.Use();
        s.Rig.StepSeconds(1.6f);
        s.WalkThrough();
        s.Rig.StepSeconds(1.6f);
        Assert.True(Apart(s.Doors));
        Assert.True(s.Gate.isLocked);
    }

    // ---- portal doors ----

    [Fact]
    public void E_opens_the_portal_leaves_and_a_second_E_turns_them_back_from_where_they_are()
    {
        PortalDoorController portal = null!;
        using var rig = GameRig.Build(scene =>
        {
            portal = scene.CreateObject("Portal").AddComponent<PortalDoorController>();
            portal.leftDoor = scene.CreateObject("Left leaf", portal.Object);
            portal.rightDoor = scene.CreateObject("Right leaf", portal.Object);
        });
        rig.Tap(Key.E);
        Assert.True(portal.IsOpen);
        rig.StepSeconds(0.5f);
        float left = WorldFixtures.Degrees(Quaternion.Identity, portal.leftDoor!.LocalRotation);
        // Part of the way to 90 degrees, so the next tap catches the leaf while it is still
        // turning.
        Assert.InRange(left, 20f, 85f);
        rig.Tap(Key.E);
        Assert.False(portal.IsOpen);
        // Read straight after the tap, with 8 degrees allowed for the step or so it takes. From 45
        // degrees the limit is 53, so a leaf that jumped to 90 before turning back would fail.
        Assert.True(WorldFixtures.Degrees(Quaternion.Identity, portal.leftDoor.LocalRotation) <= left + 8f);
        rig.StepSeconds(1.6f);
        Assert.True(WorldFixtures.Degrees(Quaternion.Identity, portal.leftDoor.LocalRotation) < 0.1f);

        portal.ToggleDoors();
        rig.StepSeconds(1.6f);
        // Degrees gives no direction, as the range check above shows for a leaf turning towards
        // -90. Comparing with the full target rotation proves that the leaves swing opposite ways.
        Assert.True(WorldFixtures.Degrees(Rotations.Euler(0f, -90f, 0f), portal.leftDoor.LocalRotation) < 0.1f);
        Assert.True(WorldFixtures.Degrees(Rotations.Euler(0f, 90f, 0f), portal.rightDoor!.LocalRotation) < 0.1f);
    }
}
