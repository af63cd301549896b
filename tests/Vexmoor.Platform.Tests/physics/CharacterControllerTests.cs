/*
 * Drives a character capsule through small physics worlds and checks where it ends up, which
 * contact flags it reports and which contacts its Walker records. Most tests call Setup, give the
 * walker a velocity or jump speed, step the world and then read the controller. The expected
 * positions are worked out by hand from the radius of 0.5, the height of 2 and the skin, and they
 * rely on a step of about 1/60 s. The random-move test instead calls Move directly and probes the
 * world after each move.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests;

public class CharacterControllerTests
{
    /// <summary>
    /// Must equal the controller's own skin width, as the resting heights and wall distances below
    /// are computed from it.
    /// </summary>
    private const float Skin = 0.08f;

    /// <summary>
    /// Builds the floor, then the test's own geometry, then the capsule with its feet at the given
    /// point, and adds the Walker last. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (TestWorld World, CharacterController Cc, Walker Walker) Setup(Vector3 feet, Action<TestWorld>? build = null)
    {
        var w = new TestWorld();
        w.Floor();
        build?.Invoke(w);
        var cc = w.Character(feet);
        var walker = new Walker();
        cc.Object.AddComponent(walker);
        return (w, cc, walker);
    }

    [Fact]
    public void Defaults_are_a_two_metre_capsule_with_usual_step_slope_and_skin()
    {
        var cc = new CharacterController();
        Assert.Equal((2f, 0.5f, 0.08f, 0.3f, 45f, 0f, true), (cc.Height, cc.Radius, cc.SkinWidth, cc.StepOffset, cc.SlopeLimit, cc.MinMoveDistance, cc.EnableOverlapRecovery));
    }

    [Fact]
    public void Standing_on_the_floor_is_grounded_and_keeps_the_skin_above_it()
    {
        var (w, cc, _) = Setup(new Vector3(0, 0.5f, 0));
        // Deconstruction cannot declare a using variable, so a second name for the world disposes
        // it when the test ends.
        using var _w = w;
        w.Step(30);
        Assert.True(cc.IsGrounded);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
        Assert.InRange(cc.Object.Position.Y, Skin - 0.005f, Skin + 0.01f);
    }

    [Fact]
    public void Walking_into_a_wall_slides_along_it_and_reports_sides_and_a_wall_contact()
    {
        var (w, cc, walker) = Setup(Vector3.Zero, w => w.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1)));
        using var _w = w;
        walker.Velocity = new Vector3(1, 0, 3);
        w.Step(90);
        var p = cc.Object.Position;
        // The wall's face is at z = 2.5; the capsule stops a radius and a skin short of it and keeps sliding in x.
        Assert.InRange(p.Z, 2.5f - 0.5f - Skin - 0.01f, 2.5f - 0.5f - Skin + 0.001f);
        // 90 steps are about 1.5 s, so 1 m/s sideways gives about 1.5 m: the wall must not slow
        // the part of the move that runs along it.
        Assert.InRange(p.X, 1.3f, 1.6f);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.CollisionFlags);
        Assert.InRange(cc.Velocity.X, 0.9f, 1.1f);
        // The walker still asks for 3 m/s in z, but the reported velocity is what the wall lets
        // through.
        Assert.InRange(MathF.Abs(cc.Velocity.Z), 0f, 0.01f);

        var wallHits = walker.Hits.Where(h => h.Collider.Name == "Wall").ToList();
        Assert.NotEmpty(wallHits);
        var last = wallHits[^1];
        Assert.True(Vector3.Distance(last.Normal, -Vector3.UnitZ) < 0.01f, $"wall normal {last.Normal}");
        Assert.InRange(last.Point.Z, 2.49f, 2.51f);
        Assert.Null(last.RigidBody);
        var ground = walker.Hits.Last(h => h.Collider.Name == "Floor");
        Assert.True(Vector3.Distance(ground.Normal, Vector3.UnitY) < 0.01f, $"ground normal {ground.Normal}");
        // The floor contact belongs to the downward part of the move, not to the walking
        // direction.
        Assert.True(ground.MoveDirection.Y < -0.99f);
        Assert.InRange(ground.Point.Y, -0.01f, 0.01f);
    }

    /// <summary>
    /// 0.36 lies between the step offset of 0.3 and that offset plus the skin, 0.38, so it fails if
    /// the skin is wrongly counted as extra climbing height. The last flag repeats cases with a
    /// mesh in place of a box.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true, false)]
    [InlineData(0.36f, false, false)]
    [InlineData(0.5f, false, false)]
    [InlineData(0.3f, true, true)]
    [InlineData(0.5f, false, true)]
    public void A_step_is_climbed_up_to_the_step_offset(float stepHeight, bool climbed, bool meshStep)
    {
        var (w, cc, walker) = Setup(Vector3.Zero, w =>
        {
            var center = new Vector3(0, stepHeight / 2, 4);
            var size = new Vector3(6, stepHeight, 4);
            if (meshStep) w.Object("Step", Vector3.Zero, new MeshCollider { SharedMesh = Meshes.Box(center, size) });
            else w.Box("Step", center, size);
        });
        using var _w = w;
        walker.Velocity = new Vector3(0, 0, 3.5f);
        w.Step(60);
        var p = cc.Object.Position;
        if (climbed)
        {
            // 3.5 m/s for about 1 s ends near z = 3.5, on top of the step, which spans z = 2 to 6.
            Assert.InRange(p.Z, 3f, 6f);
            Assert.InRange(p.Y, stepHeight + Skin - 0.01f, stepHeight + Skin + 0.01f);
        }
        else
        {
            // Held back at the riser (z = 2); its top edge meets the rounded bottom a little inside radius and skin.
            Assert.InRange(p.Z, 2f - 0.5f - Skin - 0.01f, 2f - 0.5f);
            Assert.InRange(p.Y, Skin - 0.01f, Skin + 0.01f);
        }
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The limit itself is included: 45 degrees must be climbed.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(45f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void A_ramp_is_walked_up_only_up_to_the_slope_limit(float degrees, bool climbed)
    {
        var (w, cc, walker) = Setup(Vector3.Zero, w => w.Ramp(degrees, startZ: 2f, length: 8f));
        using var _w = w;
        walker.Velocity = new Vector3(0, 0, 3f);
        w.Step(150);
        var p = cc.Object.Position;
        // About 2.5 s at 3 m/s allow 7.5 m. After some 2 m to the ramp, even 5.5 m measured along
        // a 30 degree slope rise 2.75 m, well past this mark.
        if (climbed) Assert.True(p.Y > 1.5f, $"should have climbed: {p}");
        else
        {
            Assert.True(p.Y < 0.2f, $"should not have climbed: {p}");
            Assert.True(p.Z < 2f, $"should stay before the ramp: {p}");
        }
    }

    [Fact]
    public void Jumping_under_a_low_ceiling_stops_at_it_and_reports_above()
    {
        var (w, cc, walker) = Setup(Vector3.Zero, w => w.Box("Ceiling", new Vector3(0, 3f, 0), new Vector3(10, 1, 10)));
        using var _w = w;
        // Lets the capsule settle first, so the jump starts from the ground with 2.5 - 2 - 2 ×
        // 0.08 = 0.34 m of headroom.
        w.Step(10);
        walker.JumpSpeed = 6f;
        w.Step(30);
        Assert.True((walker.AllFlags & CollisionFlags.Above) != 0);
        // Ceiling's underside is at 2.5: the capsule top never gets nearer than the skin.
        var hit = walker.Hits.First(h => h.Collider.Name == "Ceiling");
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitY) < 0.01f);
        // The object's position is at the feet, so adding the height of 2 gives the capsule's top.
        Assert.True(cc.Object.Position.Y + 2f <= 2.5f - Skin + 0.002f);
        w.Step(60);
        Assert.True(cc.IsGrounded);
    }

    /// <summary>
    /// The ceiling's underside is at 2.1 and the standing capsule's top at about 2.08, so only 2 cm
    /// are free and a step test that lifts by 0.3 is bound to meet the ceiling.
    /// </summary>
    [Fact]
    public void Walking_under_a_low_ceiling_reports_no_ceiling_contact()
    {
        // The step test lifts the capsule into the gap below the ceiling; that is not a contact.
        var (w, cc, walker) = Setup(Vector3.Zero, w => w.Box("Ceiling", new Vector3(0, 2.6f, 0), new Vector3(10, 1, 10)));
        using var _w = w;
        walker.Velocity = new Vector3(2, 0, 0);
        w.Step(30);
        Assert.Equal(CollisionFlags.Below, walker.AllFlags);
        Assert.DoesNotContain(walker.Hits, h => h.Collider.Name == "Ceiling");
        Assert.True(cc.Object.Position.X > 0.9f);
    }

    [Fact]
    public void In_the_air_the_capsule_is_not_grounded_and_lands_on_the_floor()
    {
        var (w, cc, walker) = Setup(new Vector3(0, 3, 0));
        using var _w = w;
        // Two steps are far too few to fall 3 m, so the capsule is checked in mid-air.
        w.Step(2);
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.None, cc.CollisionFlags);
        Assert.True(cc.Velocity.Y < 0);
        w.Step(90);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Object.Position.Y, Skin - 0.01f, Skin + 0.01f);
    }

    [Fact]
    public void Velocity_is_the_distance_actually_moved_over_the_frame_time()
    {
        var (w, cc, walker) = Setup(Vector3.Zero);
        using var _w = w;
        walker.Velocity = new Vector3(0, 0, 3);
        w.Step(20);
        // The whole vector is compared, so downward motion that the floor stops must not show up
        // in Y.
        Assert.True(Vector3.Distance(cc.Velocity, new Vector3(0, 0, 3)) < 0.05f, $"{cc.Velocity}");
    }

    [Fact]
    public void Setting_the_position_between_moves_teleports_the_capsule()
    {
        var (w, cc, walker) = Setup(Vector3.Zero, w => w.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1)));
        using var _w = w;
        w.Step(5);
        // This is beyond the wall, which fills z = 2.5 to 3.5. A controller that went on from a
        // position of its own would still be held on the near side.
        cc.Object.Position = new Vector3(0, 0.1f, 6);
        walker.Velocity = new Vector3(0, 0, 3);
        w.Step(10);
        Assert.True(cc.Object.Position.Z > 6.3f, $"{cc.Object.Position}");
        // Casts see the capsule where it now is.
        Assert.True(w.Physics.Raycast(cc.Object.Position + new Vector3(0, 1, 5), -Vector3.UnitZ, out var hit));
        // The ray starts 5 m ahead at half the capsule's height and runs back towards it, so it
        // meets the capsule only if the physics side has moved as well.
        Assert.Same(cc, hit.Collider);
    }

    [Fact]
    public void Colliders_on_layers_the_capsule_does_not_collide_with_are_walked_through()
    {
        var (w, cc, walker) = Setup(Vector3.Zero, w =>
        {
            int item = w.Physics.Layers.NameToLayer("Item");
            w.Box("Crate", new Vector3(0, 0.5f, 2), new Vector3(2, 1, 1), layer: item);
        });
        using var _w = w;
        // Set before the first step, so every move already uses the Player layer's collision
        // rules.
        cc.Object.Layer = w.Physics.Layers.NameToLayer("Player");
        walker.Velocity = new Vector3(0, 0, 3);
        w.Step(90);
        // The crate fills z = 1.5 to 2.5 and is too tall to step on; if it blocked, the capsule
        // would stop near z = 0.92.
        Assert.True(cc.Object.Position.Z > 3.5f);
        Assert.DoesNotContain(walker.Hits, h => h.Collider.Name == "Crate");
    }

    [Fact]
    public void A_capsule_started_inside_a_box_is_pushed_out_by_overlap_recovery()
    {
        // The block's near face is at x = 0.3, so a capsule of radius 0.5 at x = 0 starts 0.2 deep
        // in it.
        var (w, cc, _) = Setup(new Vector3(0, 0.1f, 0), w => w.Box("Block", new Vector3(0.8f, 1, 0), new Vector3(1, 2, 2)));
        using var _w = w;
        w.Step(3);
        var c = cc.Object.Position;
        // Free of the block means a centre no further than 0.3 - 0.5 = -0.2, with 1 cm of slack.
        Assert.True(c.X <= 0.3f - 0.5f + 0.01f, $"still inside: {c}");
    }

    [Fact]
    public void A_kinematic_platform_reports_its_point_velocity_to_the_capsule_standing_on_it()
    {
        var (w, cc, walker) = Setup(new Vector3(0, 1.2f, 0));
        using var _w = w;
        var platformBody = new RigidBody { IsKinematic = true };
        var mover = new PlatformMover { Velocity = new Vector3(1, 0, 0), Spin = new Vector3(0, 0.5f, 0) };
        // The platform's top is at 0.75, so the capsule first drops onto it. In 30 steps it
        // travels about 0.5 m, less than its half width of 2, and so stays underneath even if it
        // does not carry the capsule.
        w.Object("Platform", new Vector3(0, 0.5f, 0), new BoxCollider { Size = new Vector3(4, 0.5f, 4) }, platformBody, mover);
        w.Step(30);

        var hit = walker.Hits.Last(h => h.Collider.Name == "Platform");
        Assert.Same(platformBody, hit.RigidBody);
        // Velocity of a point on a rigid body: linear velocity plus spin × offset from the body. A
        // contact 1 m along z from the centre would move at 1 + 0.5 = 1.5 m/s in x.
        var expected = new Vector3(1, 0, 0) + Vector3.Cross(new Vector3(0, 0.5f, 0), hit.Point - platformBody.Position);
        var pv = hit.RigidBody!.GetPointVelocity(hit.Point);
        Assert.True(Vector3.Distance(pv, expected) < 0.02f, $"point velocity {pv}, expected {expected}");
        // Nothing sets these velocities directly; they have to come from the MovePosition and
        // MoveRotation calls in PlatformMover.
        Assert.True(Vector3.Distance(platformBody.Velocity, new Vector3(1, 0, 0)) < 1e-3f);
        Assert.True(Vector3.Distance(platformBody.AngularVelocity, new Vector3(0, 0.5f, 0)) < 1e-3f);
    }

    [Fact]
    public void A_dynamic_box_blocks_the_capsule_and_one_dropped_into_it_is_pushed_out()
    {
        var (w, cc, walker) = Setup(Vector3.Zero);
        using var _w = w;
        var crate = new RigidBody { Mass = 200 };
        w.Object("Crate", new Vector3(0, 0.5f, 2.5f), new BoxCollider(), crate);
        walker.Velocity = new Vector3(0, 0, 2);
        w.Step(60);
        // The crate's near face starts at z = 2, and 60 steps at 2 m/s would bring an unhindered
        // capsule to about z = 2 as well, so staying below 1.43 shows that it was held back.
        Assert.True(cc.Object.Position.Z < 2f - 0.5f - Skin + 0.01f, $"{cc.Object.Position}");
        Assert.Contains(walker.Hits, h => h.RigidBody == crate);

        walker.Velocity = Vector3.Zero;
        var ball = new RigidBody { Mass = 1 };
        // Only 0.3 m from the axis at half height, so the ball's centre starts inside the
        // capsule's radius of 0.5.
        var start = cc.Object.Position + new Vector3(0.3f, 1.0f, 0);
        w.Object("Ball", start, new SphereCollider { Radius = 0.25f }, ball);
        w.Step(60);
        var axis = cc.Object.Position;
        var b = ball.Position;
        float sideways = new Vector2(b.X - axis.X, b.Z - axis.Z).Length();
        // The ball is clear either beside the capsule, at the sum of the radii (0.75) from its
        // axis, or above its top; 3 cm of overlap is tolerated.
        Assert.True(sideways >= 0.5f + 0.25f - 0.03f || b.Y >= axis.Y + 2f + 0.25f - 0.03f, $"ball still inside the capsule at {b}");
    }

    [Theory]
    [InlineData(1234)]
    [InlineData(7)]
    [InlineData(99)]
    public void Random_moves_in_a_closed_room_never_end_inside_geometry(int seed)
    {
        // Setup is not used here because its Walker would add moves of its own to the random ones.
        var w = new TestWorld();
        using var _w = w;
        w.Floor();
        w.Box("Ceiling", new Vector3(0, 4.5f, 0), new Vector3(12, 1, 12));
        w.Box("North", new Vector3(0, 2, 5.5f), new Vector3(12, 6, 1));
        w.Box("South", new Vector3(0, 2, -5.5f), new Vector3(12, 6, 1));
        w.Box("East", new Vector3(5.5f, 2, 0), new Vector3(1, 6, 12));
        w.Box("West", new Vector3(-5.5f, 2, 0), new Vector3(1, 6, 12));
        w.Box("Step", new Vector3(2, 0.15f, 2), new Vector3(2, 0.3f, 2));
        w.Box("Pillar", new Vector3(-2, 1.5f, 2), new Vector3(1, 3, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));
        w.Ramp(40, startZ: -4f, length: 4f, x: -2f);
        w.Object("Rocks", Vector3.Zero, new MeshCollider { SharedMesh = Meshes.Bumps(new Vector3(2.5f, 0, -2.5f), 2f) });
        var cc = w.Character(new Vector3(0, 0.1f, 0), layer: w.Physics.Layers.NameToLayer("Player"));
        w.Step(2);

        var random = new Random(seed);
        // Leaves out the capsule's own layer, or CheckCapsule would find the character itself each
        // time.
        int others = ~(1 << cc.Object.Layer);
        float r = cc.Radius;
        for (int i = 0; i < 400; i++)
        {
            // The vertical part runs from -1.2 to 0.8 before scaling, so moves lean downwards and
            // keep pressing the capsule onto the floor, ramp and rocks.
            var motion = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1.2f, random.NextSingle() * 2 - 1) * (random.NextSingle() * 1.5f);
            cc.Move(motion);
            var c = cc.WorldCenter;
            // With a height of 2, the centres of the end spheres lie 1 - r = 0.5 above and below
            // the middle.
            var a = c + new Vector3(0, 1 - r, 0);
            var b = c - new Vector3(0, 1 - r, 0);
            // The probe is 2 mm thinner than the capsule, so a mere touch does not count as being
            // inside.
            Assert.False(w.Physics.CheckCapsule(a, b, r - 0.002f, others), $"move {i} by {motion} ended inside geometry at {c}");
            // The inner wall faces are at ±5, so the centre stays a radius short of them; this
            // also catches a capsule that tunnelled out into free space, where the overlap check
            // would pass.
            Assert.InRange(c.X, -5f + r - 0.01f, 5f - r + 0.01f);
            Assert.InRange(c.Z, -5f + r - 0.01f, 5f - r + 0.01f);
            // Deliberately wide, as a standing capsule's centre is near 1; it catches a fall
            // through the floor or an escape above the ceiling at 4.
            Assert.InRange(c.Y, r, 4f - r);
        }
    }

    /// <summary>
    /// Moves its kinematic body at a constant velocity and spin. Spin gives the axis by its
    /// direction and radians per second by its length, and must not be zero because it is
    /// normalised.
    /// </summary>
    private sealed class PlatformMover : ScriptComponent
    {
        public Vector3 Velocity;
        public Vector3 Spin;

        /// <summary>
        /// Runs in the fixed update and scales by the fixed time step, so that the distance covered
        /// per physics step matches Velocity and Spin.
        /// </summary>
        protected override void OnFixedUpdate()
        {
            var rb = GetComponent<RigidBody>()!;
            float dt = Time.FixedDeltaTime;
            rb.MovePosition(rb.Position + Velocity * dt);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Spin), Spin.Length() * dt);
            // With turn on the left, the rotation is about the world's axes rather than the body's
            // own.
            rb.MoveRotation(turn * rb.Rotation);
        }
    }
}
