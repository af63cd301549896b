using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class ContactAllocationTests
{
    /// <summary>
    /// A kinematic pusher moves into a resting crate and pushes it into another: new contacts, two islands merging, the
    /// crates parting again. Returns the bytes the frames of the push allocated and how far the far crate moved.
    /// </summary>
    private static (long Bytes, float Moved) Push()
    {
        using var w = new TestWorld();
        w.Floor();
        var near = new RigidBody { Mass = 1f };
        var far = new RigidBody { Mass = 1f };
        w.Object("Near", new Vector3(0, 0.5f, 2f), new BoxCollider(), near);
        w.Object("Far", new Vector3(0, 0.5f, 3.2f), new BoxCollider(), far);
        var pusher = new Pusher();
        w.Object("Pusher", new Vector3(0, 0.5f, 0), new BoxCollider(), new RigidBody { IsKinematic = true }, pusher);
        w.Host.StepSeconds(1f); // the crates settle and fall asleep

        pusher.Velocity = new Vector3(0, 0, 2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Host.StepSeconds(2f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, far.Object.Position.Z - 3.2f);
    }

    [Fact]
    public void Contacts_that_start_in_play_find_room_in_the_physics_tables()
    {
        Push(); // the code compiled and the process's own tables grown
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var (bytes, moved) = Push();
            Assert.True(moved > 0.3f, $"the far crate moved only {moved} m: the push did not reach it");
            least = Math.Min(least, bytes);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// A crate resting on another is lifted off it: the two bodies' island splits. Returns the bytes the frames of
    /// the lift allocated.
    /// </summary>
    private static long Split()
    {
        using var w = new TestWorld();
        w.Floor();
        var lower = new RigidBody { Mass = 1f };
        var upper = new RigidBody { Mass = 1f };
        w.Object("Lower", new Vector3(0, 0.5f, 0), new BoxCollider(), lower);
        w.Object("Upper", new Vector3(0, 1.5f, 0), new BoxCollider(), upper);
        w.Host.StepSeconds(0.5f);
        upper.Object.Position = new Vector3(5f, 0.5f, 0f);
        // The physics steps alone: the rest of a frame has nothing to do with the split.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) w.Physics.Step(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(upper.Object.Position.X > 4f, "the lifted crate did not stay where it was put");
        return bytes;
    }

    [Fact]
    public void An_island_splitting_on_a_new_thread_finds_room_for_its_search()
    {
        Split(); // the code compiled
        // The library keeps its split search per thread: a world made on a new thread has room for it too.
        Assert.Equal(0, LeastOnNewThreads(Split));
    }

    // The least a first run on each of a few new threads allocates: what every new thread pays shows in each, a stray
    // allocation of the busy test process in one at most.
    private static long LeastOnNewThreads(Func<long> run)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            long bytes = 0;
            var thread = new Thread(() => bytes = run());
            thread.Start();
            thread.Join();
            least = Math.Min(least, bytes);
        }
        return least;
    }

    /// <summary>
    /// A capsule put a little inside a crate is pushed out and walks into it: the first penetration, distance and
    /// sweep queries against a box on this thread. Returns the bytes the moves allocated.
    /// </summary>
    private static long Touch()
    {
        using var w = new TestWorld();
        w.Floor();
        w.Box("Crate", new Vector3(0, 0.5f, 0.6f), Vector3.One);
        var walker = w.Host.AddCharacter("Walker", new Vector3(100f, 0.05f, 0f), 1.7f, 0.4f);
        walker.Move(new Vector3(0, 0, -0.001f)); // away from every shape: a controller's first move makes its own room
        long before = GC.GetAllocatedBytesForCurrentThread();
        walker.Object.Position = new Vector3(0, 0.05f, 0f);
        for (int i = 0; i < 20; i++) walker.Move(new Vector3(0, -0.01f, 0.05f));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_capsule_first_touching_a_box_on_a_new_thread_makes_no_garbage()
    {
        Touch(); // the code compiled, its statics made
        Assert.Equal(0, Touch());
        // The physics library keeps its collision workspace per thread: a new thread starts without one.
        Assert.Equal(0, LeastOnNewThreads(Touch));
    }

    private sealed class Pusher : ScriptComponent
    {
        public Vector3 Velocity;

        protected override void OnFixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + Velocity * Time.FixedDeltaTime);
        }
    }
}
