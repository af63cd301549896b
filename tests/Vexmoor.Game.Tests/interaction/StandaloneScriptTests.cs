/*
 * Exercises scripts that need little of the game around them: a sweeping backdrop camera, mouse
 * look, a walking capsule and the pushing of loose bodies. A test builds a small scene through
 * GameRig.Build, feeds it input through the rig, steps frames and reads the scripts' public state.
 * The two tuple helpers capture components inside the build callback and hand them out beside the
 * rig, so Build must have run the callback before they return. The test that receives a rig owns
 * it and disposes it. Expected numbers are worked out from the frame time Dt.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class StandaloneScriptTests
{
    private const float Dt = GameRig.Dt;

    /// <summary>
    /// Places the camera at the given x, turned by 180 degrees so that its right points along
    /// decreasing x. A speed of 0 keeps it where it was put, which lets the field of view be tested
    /// by position alone.
    /// </summary>
    private static (GameRig Rig, MoveCamera Mover, Camera Camera) Backdrop(float x, float speed)
    {
        MoveCamera mover = null!;
        Camera camera = null!;
        var rig = GameRig.Build(s =>
        {
            var obj = new SceneObject("Backdrop camera") { Position = new Vector3(x, 3f, 0f), Rotation = Rotations.Euler(0f, 180f, 0f) };
            camera = new Camera { FieldOfView = 50f };
            obj.AddComponent(camera);
            // Direction is authored as false here, yet the sweep test finds it true before its
            // first step: the script has set it by the time Build returns.
            mover = new MoveCamera { speed = speed, Direction = false };
            obj.AddComponent(mover);
            s.Add(obj);
        });
        return (rig, mover, camera);
    }

    [Fact]
    public void The_backdrop_camera_sweeps_between_the_bounds_and_turns_back_at_each_indefinitely()
    {
        // Turned half round, its right points towards decreasing x: it starts towards -54.
        var (rig, mover, _) = Backdrop(0f, 0.1f);
        // The discard in the line above declares nothing, so this is a real variable named _,
        // there to dispose the rig when the test ends.
        using var _ = rig;
        Assert.True(mover.Direction);
        Assert.Same(mover.Object.GetComponent<Camera>(), mover.can);

        var xs = new List<float>();
        // At 0.1 m a frame this is a path of 330 m. The turns fall after 54, 162 and 270 m, and a
        // fourth would need 378 m, so the count must be three.
        for (int i = 0; i < 3300; i++)
        {
            rig.Step();
            xs.Add(mover.Object.Position.X);
        }
        // A turn is a sample with both neighbours on the same side of it. Around -54 the
        // differences are 0.1 and 0.1, product positive; on a straight run they are -0.1 and 0.1,
        // product negative. The first and last samples lack a neighbour and are left out.
        var turns = xs.Select((x, i) => (x, i)).Where(p => p.i > 0 && p.i < xs.Count - 1 && (xs[p.i - 1] - p.x) * (xs[p.i + 1] - p.x) > 0).ToList();
        Assert.Equal(3, turns.Count);
        // The camera may pass a bound by up to one step of 0.1 m before it turns, hence the width
        // of these ranges.
        Assert.InRange(turns[0].x, -54.1f, -54f);
        Assert.InRange(turns[1].x, 54f, 54.1f);
        Assert.InRange(turns[2].x, -54.1f, -54f);
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(0.1f, MathF.Abs(p.Second - p.First), 3)); // a tenth of a metre per frame
    }

    /// <summary>
    /// The limits 16 and 17 themselves already ease. For 16.5 the target given is 50, the value the
    /// camera starts with, so the expected change is zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 40f)]
    [InlineData(16f, 40f)]
    [InlineData(16.5f, 50f)]   // between the two: it keeps its value
    [InlineData(17f, 60f)]
    [InlineData(30f, 60f)]
    public void The_field_of_view_eases_towards_40_or_60_degrees_by_where_the_camera_is(float x, float towards)
    {
        var (rig, _, camera) = Backdrop(x, 0f);
        using var _ = rig;
        float before = camera.FieldOfView;
        rig.Step();
        // One frame closes Dt × 0.25 of the gap. At x = 10 that takes 50 to 50 - 10 × 0.25 / 60,
        // about 49.958.
        Assert.Equal(before + (towards - before) * Dt * 0.25f, camera.FieldOfView, 4);
    }

    [Fact]
    public void The_mouse_tilts_the_camera_up_to_straight_up_without_wrapping_and_turns_the_body()
    {
        MouseComponent look = null!;
        SceneObject body = null!;
        using var rig = GameRig.Build(s =>
        {
            body = s.CreateObject("Body");
            var camera = s.CreateObject("Camera", body);
            camera.LocalPosition = new Vector3(0f, 1.6f, 0f);
            look = camera.AddComponent<MouseComponent>();
            look.playerBody = body;
        });
        rig.Step();
        Assert.Equal(CursorLockMode.Locked, rig.Devices.AppliedLockMode);

        // At the scale checked for the yaw below, this is about 67 degrees a frame, so the pitch
        // reaches its limit in two frames and is pressed against it for the rest of the second.
        rig.Devices.SetMouseDelta(new Vector2(0f, -400f)); // far upwards
        rig.StepSeconds(1f);
        Assert.Equal(-90f, look.xRotation);
        Assert.True(look.Object.Forward.Y > 0.999f, $"looks along {look.Object.Forward}");

        rig.Devices.SetMouseDelta(new Vector2(30f, 0f));
        rig.Step(3);
        Assert.Equal(-90f, look.xRotation);
        float yaw = Rotations.ToEuler(body.Rotation).Y;
        // The delta stays set through all three frames: 3 × 30 × 0.1 × 100 / 60 gives 15 degrees.
        // The yaw is read from the body, while the pitch was read from the camera below it.
        Assert.Equal(3 * 30f * 0.1f * 100f * Dt, yaw, 1);
    }

    /// <summary>A capsule body walking on the ground, with its ground check at the feet and an audio source for steps.</summary>
    private static (GameRig Rig, PlayerMovement Walker, CharacterController Capsule) Walker(Vector3 feet, float footStepDelay = 0f)
    {
        PlayerMovement walker = null!;
        CharacterController capsule = null!;
        var rig = GameRig.Build(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Layer = LayerMask.NameToLayer("Ground");
            // Half the floor's thickness down, so its top lies at y = 0 and a feet height is also
            // the height above ground.
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);

            var body = new SceneObject("Body") { Position = feet, Layer = LayerMask.NameToLayer("Player") };
            capsule = new CharacterController { Height = 2f, Radius = 0.5f, Center = new Vector3(0f, 1f, 0f) };
            body.AddComponent(capsule);
            body.AddComponent(new AudioSource { PlayOnStart = false });
            // Without an offset of its own the check sits at the body's origin, which is the
            // capsule's lowest point: centre 1 m up, height 2 m. The mask names the floor's layer
            // and not the body's, so the walker does not take itself for ground.
            var check = new SceneObject("Ground check");
            check.SetParent(body, keepWorldPlacement: false);
            walker = new PlayerMovement
            {
                controller = capsule,
                groundCheck = check,
                groundMask = LayerMask.GetMask("Ground"),
                footStepSound = new SoundClip("step", 1, AudioMixer.SampleRate, new float[AudioMixer.SampleRate]),
                footStepDelay = footStepDelay,
            };
            body.AddComponent(walker);
            body.AddComponent<PushPhysics>();
            s.Add(body);
        });
        return (rig, walker, capsule);
    }

    [Fact]
    public void On_the_ground_the_vertical_speed_is_held_at_minus_two_and_a_jump_leaves_at_7_67_metres_per_second()
    {
        var (rig, walker, capsule) = Walker(new Vector3(0f, 0.01f, 0f));
        using var _ = rig;
        rig.StepSeconds(0.5f);
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            Assert.True(walker.IsGrounded);
            // The speed is reset to -2 on the ground and the frame's gravity is added after that,
            // so about -2.16 is seen from outside.
            Assert.Equal(-2f - 9.81f * Dt, walker.Velocity.Y, 4);
        }

        rig.Devices.PressKey(Key.Space);
        rig.Step();
        rig.Devices.ReleaseKey(Key.Space);
        // The take-off speed is the one that carries a body 3 m up, √(2 × 9.81 × 3) ≈ 7.672. One
        // frame of gravity has already gone off it when it is read, leaving about 7.51.
        Assert.Equal(MathF.Sqrt(3f * 2f * 9.81f) - 9.81f * Dt, walker.Velocity.Y, 3);
        Assert.Equal(7.672f, MathF.Sqrt(3f * 2f * 9.81f), 3);

        float top = 0f;
        // The flight lasts about 2 × 7.672 / 9.81 ≈ 1.56 s, so two seconds cover both the top and
        // the landing.
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            top = MathF.Max(top, capsule.Object.Position.Y);
        }
        Assert.InRange(top, 2.8f, 3.2f);
        Assert.True(walker.IsGrounded);
    }

    [Fact]
    public void It_walks_at_eight_metres_a_second_along_its_own_axes()
    {
        var (rig, _, capsule) = Walker(new Vector3(0f, 0.01f, 0f));
        using var _ = rig;
        capsule.Object.Rotation = Rotations.Euler(0f, 90f, 0f);  // facing +X
        rig.StepSeconds(0.3f);
        rig.Hold(Key.W);
        rig.StepSeconds(0.8f);
        // Measured after 0.8 s of walking, so that a run-up cannot distort the result: 8 m/s over
        // 0.5 s is 4 m.
        var before = capsule.Object.Position;
        rig.StepSeconds(0.5f);
        var moved = capsule.Object.Position - before;
        Assert.Equal(4f, moved.X, 1);
        Assert.Equal(0f, moved.Z, 2);
    }

    [Fact]
    public void With_no_delay_a_step_sounds_every_frame_a_key_is_held_and_W_waits_for_the_ground()
    {
        // From 8 m up, the eleven frames of this test end long before the floor is reached, so the
        // walker is in the air throughout.
        var (rig, walker, capsule) = Walker(new Vector3(0f, 8f, 0f));
        using var _ = rig;
        var mixer = rig.Engine.Audio.Mixer;
        rig.Step();
        Assert.False(walker.IsGrounded);

        rig.Hold(Key.W);
        rig.Step(5);
        Assert.Equal(0, mixer.ActiveVoices);
        rig.Release(Key.W);
        rig.Hold(Key.D);
        rig.Step(5);
        // The step clip lasts a second, so five steps started in five successive frames are still
        // sounding together and the voice count equals the number of steps.
        Assert.Equal(5, mixer.ActiveVoices);
    }

    [Fact]
    public void Walking_into_a_loose_crate_pushes_it_and_its_speed_follows_the_move_direction()
    {
        var (rig, walker, capsule) = Walker(new Vector3(0f, 0.01f, 0f));
        using var _ = rig;
        var crate = rig.Scene.CreateObject("Crate");
        // The crate spans z from 0.7 to 1.7 and the capsule reaches 0.5, so they do not touch
        // until the walk begins.
        crate.Position = new Vector3(0f, 0.5f, 1.2f);
        var box = crate.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f);
        var body = crate.AddComponent<RigidBody>();
        var push = capsule.Object.GetComponent<PushPhysics>()!;

        // The rule itself: twice the horizontal part of the move, unless pressing down or the body is kinematic.
        var cases = new (Vector3 Direction, bool Kinematic, Vector3 Expected)[]
        {
            (new Vector3(0f, 0f, 1f), false, new Vector3(0f, 0f, 2f)),
            (Vector3.Normalize(new Vector3(0.6f, -0.2f, 0.77f)), false, new Vector3(Vector3.Normalize(new Vector3(0.6f, -0.2f, 0.77f)).X * 2f, 0f, Vector3.Normalize(new Vector3(0.6f, -0.2f, 0.77f)).Z * 2f)),
            (Vector3.Normalize(new Vector3(0f, -1f, 0.5f)), false, Vector3.Zero),   // landing on it
            (new Vector3(1f, 0f, 0f), true, Vector3.Zero),
        };
        // The second direction dips by about 0.2 and still pushes; the third dips by about 0.89
        // and does not. The handler is called directly, and the velocity is cleared each time so
        // that one case cannot carry over into the next.
        foreach (var (direction, kinematic, expected) in cases)
        {
            body.IsKinematic = kinematic;
            body.Velocity = Vector3.Zero;
            push.OnCapsuleHit(new CapsuleHit(capsule, box, crate.Position, -direction, direction, 0.1f));
            Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-4f, $"{direction}: {body.Velocity}, wanted {expected}");
        }

        // And in play: walking into it moves it on.
        body.IsKinematic = false;
        rig.StepSeconds(0.3f);
        rig.Hold(Key.W);
        rig.StepSeconds(1f);
        Assert.True(crate.Position.Z > 1.6f, $"the crate is at {crate.Position}");
    }
}
