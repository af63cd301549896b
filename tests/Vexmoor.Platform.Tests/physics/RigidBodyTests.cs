/*
 * Checks rigid body behaviour through the whole engine: a test builds a TestWorld, places objects
 * in it, advances time through the host and then compares velocities, poses and collider
 * attachment with hand-worked numbers. Crate supplies the usual dynamic box, while Driver moves
 * kinematic bodies from the fixed update. StepPhysics runs two 60 Hz frames, enough for at least
 * one 0.02 s physics step, and StepSeconds covers longer motion. Forces and torques are read back
 * straight after the call, with no step between, so those asserts see only the change the call
 * itself made.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class RigidBodyTests
{
    /// <summary>
    /// Returns the body rather than the object; tests reach the object through rb.Object. A null
    /// size gives a unit cube, whose centre rests at y = 0.5 on the floor. The layer is set after
    /// the object has joined the scene, so the layer tests also rely on a late layer change
    /// reaching physics.
    /// </summary>
    private static RigidBody Crate(TestWorld w, string name, Vector3 at, float mass = 1f, Vector3? size = null, int layer = 0)
    {
        var rb = new RigidBody { Mass = mass };
        var obj = w.Object(name, at, new BoxCollider { Size = size ?? Vector3.One }, rb);
        obj.Layer = layer;
        return rb;
    }

    [Fact]
    public void A_falling_box_lands_on_the_floor_and_its_pose_is_written_to_its_object()
    {
        using var w = new TestWorld();
        w.Floor();
        var rb = Crate(w, "Crate", new Vector3(0, 3, 0));
        Assert.Equal(new Vector3(0, -9.81f, 0), w.Physics.Gravity);
        // In 0.5 s the crate drops about 1.2 m from y = 3, so it is still well clear of the floor.
        // The 0.2 m/s tolerance is about one step of gravity, 9.81 * 0.02.
        w.Host.StepSeconds(0.5f);
        // Free fall: v = g t.
        Assert.InRange(rb.Velocity.Y, -9.81f * 0.5f - 0.2f, -9.81f * 0.5f + 0.2f);
        w.Host.StepSeconds(2f);
        // Half the cube's height above a floor top at 0 gives 0.5; the band allows 3 cm of sinking
        // and 2 cm of gap.
        Assert.InRange(rb.Object.Position.Y, 0.47f, 0.52f);
        Assert.True(Rotations.Angle(rb.Object.Rotation, Quaternion.Identity) < 1f);
        Assert.Equal(rb.Position, rb.Object.Position);
    }

    [Fact]
    public void A_stack_of_boxes_stays_standing()
    {
        using var w = new TestWorld();
        w.Floor();
        // The spacing of 1.001 leaves 1 mm between neighbours, so the boxes start without overlap
        // and the solver has nothing to push apart. Box 3, for example, starts at y = 3.503.
        var boxes = Enumerable.Range(0, 4).Select(i => Crate(w, $"Box{i}", new Vector3(0, 0.5f + i * 1.001f, 0))).ToArray();
        w.Host.StepSeconds(4f);
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = boxes[i].Object.Position;
            // Sinking adds up towards the top, so the band is wider below than above: box 3 may
            // end between 3.42 and 3.55.
            Assert.InRange(p.Y, 0.5f + i - 0.08f, 0.5f + i + 0.05f);
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0f, 0.05f);
        }
    }

    [Fact]
    public void Gravity_is_a_setting_and_bodies_can_opt_out_of_it()
    {
        using var w = new TestWorld();
        w.Physics.Gravity = new Vector3(0, -1, 0);
        var light = Crate(w, "Light", new Vector3(0, 10, 0));
        var floating = Crate(w, "Floating", new Vector3(5, 10, 0));
        // Set before the first step, so this body never picks up any fall speed and its height can
        // be compared to three decimals.
        floating.UseGravity = false;
        w.Host.StepSeconds(1f);
        Assert.InRange(light.Velocity.Y, -1.1f, -0.9f);
        Assert.Equal(10f, floating.Object.Position.Y, 3);
    }

    [Fact]
    public void A_collider_on_a_child_follows_the_child_within_its_body_and_leaves_with_it()
    {
        using var w = new TestWorld();
        w.Physics.Gravity = Vector3.Zero;
        var body = w.Object("Cart", Vector3.Zero, new RigidBody { IsKinematic = true });
        var part = new SceneObject("Part");
        var box = new BoxCollider { Size = Vector3.One };
        part.AddComponent(box);
        w.Scene.Add(part, body);
        w.StepPhysics();
        // The ray runs from y = 5 down to y = -5. The cart has no collider of its own, so a hit
        // can only come from the part.
        bool Hit(float x) => w.Physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out _, 10f);
        Assert.True(Hit(0));

        // Only the child moves, so the body's shape has to be rebuilt around the new offset; the
        // ray at 0 must then miss, which shows that the old placement is gone.
        part.LocalPosition = new Vector3(5, 0, 0);
        w.StepPhysics();
        Assert.True(Hit(5));
        Assert.False(Hit(0));

        // With no rigid body above it any more, the collider must turn static. The position set
        // next is therefore a world position and no longer an offset from the cart.
        part.SetParent(null);
        part.Position = new Vector3(20, 0, 0);
        w.StepPhysics();
        Assert.Null(box.AttachedRigidBody);
        Assert.True(Hit(20));
        Assert.False(Hit(5));
    }

    [Fact]
    public void A_torque_acts_over_the_whole_step()
    {
        using var w = new TestWorld();
        w.Physics.Gravity = Vector3.Zero;
        var rb = Crate(w, "Cube", Vector3.Zero); // unit cube of 1 kg: inertia 1/6 about each axis
        w.StepPhysics();
        rb.AddTorque(new Vector3(0, 1, 0));
        // Change in spin is torque * step / inertia = 1 * 0.02 * 6 = 0.12 rad/s.
        Assert.Equal(6f * 0.02f, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Forces_change_velocity_by_force_over_mass_times_the_step_and_off_centre_forces_spin()
    {
        using var w = new TestWorld();
        w.Physics.Gravity = Vector3.Zero;
        var rb = Crate(w, "Crate", Vector3.Zero, mass: 2f);
        w.StepPhysics();
        rb.AddForce(new Vector3(10, 0, 0));
        Assert.Equal(10f / 2f * 0.02f, rb.Velocity.X, 4);
        // An impulse is divided by mass but not scaled by the step: 4 / 2 = 2 m/s. VelocityChange
        // below ignores mass as well, so 1 stays 1.
        rb.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.Z, 4);
        rb.AddForce(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.Velocity.Y, 4);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // The lever arm (0.5, 0, 0) crossed with the force (0, 0, 10) gives the torque (0, -5, 0),
        // hence a negative spin about y.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.Position + new Vector3(0.5f, 0, 0));
        Assert.True(rb.AngularVelocity.Y < -1e-3f, $"{rb.AngularVelocity}");

        // Kept to prove that the body was moving, so the zero read afterwards comes from turning
        // kinematic and from the ignored force.
        var before = rb.Velocity;
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(100, 0, 0));
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.NotEqual(Vector3.Zero, before);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0);
    }

    [Fact]
    public void A_kinematic_body_moved_by_physics_moves_reports_its_velocity_and_pushes_dynamic_ones()
    {
        using var w = new TestWorld();
        w.Floor();
        var pusher = new RigidBody { IsKinematic = true };
        w.Object("Pusher", new Vector3(0, 0.5f, 0), new BoxCollider(), pusher, new Driver { Velocity = new Vector3(0, 0, 2) });
        var crate = Crate(w, "Crate", new Vector3(0, 0.5f, 1.5f));
        w.Host.StepSeconds(0.5f);
        // Each fixed update moves the pusher 2 * 0.02 = 0.04 m, and the velocity is worked out
        // from that move. It does not turn, so a point 3 m away has the same velocity.
        Assert.True(Vector3.Distance(pusher.Velocity, new Vector3(0, 0, 2)) < 1e-3f);
        Assert.True(Vector3.Distance(pusher.GetPointVelocity(new Vector3(3, 0, 0)), new Vector3(0, 0, 2)) < 1e-3f);
        Assert.InRange(pusher.Object.Position.Z, 0.95f, 1.05f);
        w.Host.StepSeconds(1f);
        // Both boxes are 0.5 m deep from centre to face, so in contact their centres are 1 m
        // apart; 0.9 leaves room for slight overlap.
        Assert.True(crate.Object.Position.Z > pusher.Object.Position.Z + 0.9f, $"crate {crate.Object.Position} pusher {pusher.Object.Position}");
    }

    [Fact]
    public void A_kinematic_body_that_stops_moving_reports_zero_velocity_after_the_next_step()
    {
        using var w = new TestWorld();
        var body = new RigidBody { IsKinematic = true };
        var driver = new Driver { Velocity = new Vector3(1, 0, 0) };
        w.Object("Lift", Vector3.Zero, new BoxCollider(), body, driver);
        w.Host.StepSeconds(0.2f);
        Assert.Equal(1f, body.Velocity.X, 3);
        // No more moves are requested from here on, so a later step has to clear the velocity left
        // by the last one.
        driver.Enabled = false;
        w.Host.StepSeconds(0.1f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Setting_the_object_position_teleports_a_dynamic_body()
    {
        using var w = new TestWorld();
        w.Floor();
        var rb = Crate(w, "Crate", new Vector3(0, 0.5f, 0));
        w.Host.StepSeconds(0.5f);
        // The write goes to the object, not the body. The next step must take it over instead of
        // overwriting it with the simulated pose.
        rb.Object.Position = new Vector3(10, 0.5f, 0);
        w.Host.StepSeconds(0.5f);
        Assert.InRange(rb.Object.Position.X, 9.99f, 10.01f);
        Assert.InRange(rb.Object.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void Bodies_on_layers_that_do_not_collide_pass_through_each_other()
    {
        using var w = new TestWorld();
        var layers = w.Physics.Layers;
        w.Floor();
        // The floor is on layer 0, which does not collide with this layer. Solid, on layer 0, is
        // the control that shows the floor does work.
        var ghost = Crate(w, "Ghost", new Vector3(0, 2, 0), layer: layers.NameToLayer("UI"));
        var solid = Crate(w, "Solid", new Vector3(3, 2, 0));
        w.Host.StepSeconds(1.5f);
        Assert.True(ghost.Object.Position.Y < -1f);
        Assert.InRange(solid.Object.Position.Y, 0.47f, 0.52f);
    }

    [Fact]
    public void Colliders_join_a_body_added_later_and_go_back_to_static_when_it_goes()
    {
        using var w = new TestWorld();
        var obj = w.Object("Thing", new Vector3(0, 5, 0), new SphereCollider());
        var sphere = obj.GetComponent<SphereCollider>()!;
        Assert.Null(sphere.AttachedRigidBody);
        var rb = new RigidBody();
        obj.AddComponent(rb);
        // Attachment is checked with no step in between, so adding the body must adopt existing
        // colliders at once. Removal, below, is checked only after a frame.
        Assert.Same(rb, sphere.AttachedRigidBody);
        w.Host.StepSeconds(0.5f);
        Assert.True(obj.Position.Y < 4.5f);
        rb.Destroy();
        w.Step();
        Assert.Null(sphere.AttachedRigidBody);
        Assert.True(sphere.IsInPhysics);
        float y = obj.Position.Y;
        w.Host.StepSeconds(0.5f);
        Assert.Equal(y, obj.Position.Y);
        Assert.True(w.Physics.Raycast(new Vector3(0, y, -5), Vector3.UnitZ, out var hit));
        Assert.Same(sphere, hit.Collider);
    }

    /// <summary>
    /// Requests one move per physics step, starting from the body's own position. It must sit on an
    /// object that has a RigidBody, because the lookup result is used without a null check.
    /// </summary>
    private sealed class Driver : ScriptComponent
    {
        public Vector3 Velocity;

        protected override void OnFixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + Velocity * Time.FixedDeltaTime);
        }
    }
}
