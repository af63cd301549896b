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
