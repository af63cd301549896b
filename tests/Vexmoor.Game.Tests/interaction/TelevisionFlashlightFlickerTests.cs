/*
 * Covers the television, the flashlight with its optional touch button, and the flickering light.
 * Each helper builds one device in a scene of its own, steps a frame so that the scripts have
 * taken up their starting state, and hands out the parts to be checked. Tests then use the device,
 * press keys or let time pass, and compare what the script reports with what its light, screen or
 * image shows. Television disposes its own rig, while the tuple helpers leave that to the test.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class TelevisionFlashlightFlickerTests
{
    /// <summary>Half a second of picture: five frames at 10 fps.</summary>
    private static VideoClip Programme() => new("programme", Texture2D.Solid(Color.White, 10), 2, 2, 5, 10f);

    /// <summary>
    /// Wires one controller to two outputs, a mesh screen in the world and an image on a canvas, so
    /// that a test can check that both follow the same state. The parts are assigned inside the
    /// build callback, which has run before the constructor steps the rig.
    /// </summary>
    private sealed class Television : IDisposable
    {
        public Television(bool clips = true, bool offTexture = true)
        {
            Rig = GameRig.Build(s =>
            {
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UiRect>();
                Image = s.CreateObject("Screen image", canvas).AddComponent<Image>();
                var tv = s.CreateObject("Television");
                Player = tv.AddComponent<VideoPlayer>();
                var screen = s.CreateObject("Screen", tv);
                screen.AddComponent<MeshFilter>();
                Screen = screen.AddComponent<MeshRenderer>();
                Screen.Material = new Material("Screen", Material.UnlitShader);
                Off = offTexture ? Texture2D.Solid(Color.Black, 4, "off") : null;
                Tv = tv.AddComponent<TVController>();
                Tv.videoPlayer = Player;
                Tv.screenRenderer = Screen;
                Tv.screenImage = Image;
                Tv.offTexture = Off;
                if (clips) Tv.videoClips.Add(Programme());
            });
            // The off state is read right after construction, so the controller needs this frame
            // to apply it.
            Rig.Step();
        }

        public GameRig Rig { get; }
        public TVController Tv { get; private set; } = null!;
        public VideoPlayer Player { get; private set; } = null!;
        public MeshRenderer Screen { get; private set; } = null!;
        public Image Image { get; private set; } = null!;
        public Texture? Off { get; private set; }

        /// <summary>
        /// Goes through the interaction interface on the object, so it covers the way in that other
        /// objects use and not just the controller's own method.
        /// </summary>
        public void Use() => Tv.Object.Send<IInteractable>(i => i.Interaction());

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Using_the_set_plays_its_programme_on_the_screen_and_it_switches_itself_off_at_the_end()
    {
        using var tv = new Television();
        Assert.False(tv.Tv.isTVOn);
        Assert.False(tv.Screen.Enabled);
        Assert.Same(tv.Off, tv.Image.Texture);
        Assert.Same(tv.Off, tv.Screen.Material!.MainTexture);

        tv.Use();
        Assert.True(tv.Tv.isTVOn);
        Assert.True(tv.Player.IsPlaying);
        Assert.True(tv.Screen.Enabled);
        Assert.True(tv.Image.Enabled);
        Assert.Same(tv.Player.TargetTexture, tv.Image.Texture);

        // Using it while it plays neither restarts nor stops it.
        tv.Rig.StepSeconds(0.3f);
        // About 0.3 s into a programme of 0.5 s. A restart would put the time back to 0 and fail
        // the comparison below.
        double before = tv.Player.PlaybackTime;
        tv.Use();
        Assert.True(tv.Player.IsPlaying);
        Assert.True(tv.Player.PlaybackTime >= before);

        // Now 0.6 s have passed since the first use, more than the programme lasts. Had the second
        // use restarted it, 0.2 s would still be left and the set would be on.
        tv.Rig.StepSeconds(0.3f);
        Assert.False(tv.Tv.isTVOn);
        Assert.True(tv.Tv.videoEnded);
        Assert.False(tv.Screen.Enabled);
        Assert.Same(tv.Off, tv.Image.Texture);

        tv.Use();
        Assert.True(tv.Player.IsPlaying);
        // After an end the next use begins from the first frame again and clears the ended mark.
        Assert.Equal(0, tv.Player.Frame);
        Assert.False(tv.Tv.videoEnded);
    }

    [Fact]
    public void A_set_without_clips_ignores_use_and_one_without_an_off_picture_hides_its_image_while_off()
    {
        // With an empty clip list there is nothing to play, so use must not even light the screen.
        using (var tv = new Television(clips: false))
        {
            tv.Use();
            Assert.False(tv.Tv.isTVOn);
            Assert.False(tv.Player.IsPlaying);
            Assert.False(tv.Screen.Enabled);
        }
        using (var tv = new Television(offTexture: false))
        {
            Assert.False(tv.Image.Enabled);
            tv.Use();
            Assert.True(tv.Image.Enabled);
            // Longer than the half second of the programme, so the set has switched itself off and
            // the image must be hidden again.
            tv.Rig.StepSeconds(0.6f);
            Assert.False(tv.Image.Enabled);
        }
    }

    /// <summary>A flashlight rig following a camera, and optionally the touch controls' toggle.</summary>
    private static (GameRig Rig, FlashlightController Controller, SceneObject Light, SceneObject Camera, TouchToggle? Toggle) Flashlight(bool on, bool withToggle)
    {
        FlashlightController controller = null!;
        SceneObject light = null!, camera = null!;
        TouchToggle? toggle = null;
        var rig = GameRig.Build(s =>
        {
            camera = s.CreateObject("Camera");
            camera.Position = new Vector3(0f, 1.5f, 0f);
            // Inside this callback the name rig means the flashlight's parent object and hides the
            // GameRig of the same name outside.
            var rig = new SceneObject("Flashlight rig");
            light = new SceneObject("Flashlight");
            light.AddComponent<Light>();
            light.SetParent(rig);
            controller = new FlashlightController { cameraTransform = camera, flashlight = light, isFlashlightOn = on };
            // The controller sits on the parent and the light is a child. Switching the child off
            // therefore leaves the controller running, able to switch it on again.
            rig.AddComponent(controller);
            s.Add(rig);
            if (withToggle)
            {
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UiRect>();
                var button = s.CreateObject("Light button", canvas);
                // A tap needs an area to land on, so the button gets a size of its own.
                button.AddComponent(new UiRect { SizeDelta = new Vector2(100f, 100f) });
                button.AddComponent<Image>();
                toggle = button.AddComponent<TouchToggle>();
                toggle.Key = Key.F;
                controller.flashlightToggleButton = toggle;
            }
        });
        rig.Step();
        return (rig, controller, light, camera, toggle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_toggle_button_the_key_F_alone_switches_the_light_from_its_authored_state(bool startsOn)
    {
        var (rig, controller, light, _, _) = Flashlight(startsOn, withToggle: false);
        using var _ = rig;
        // The light object is created active in both cases; with startsOn false the script has had
        // to switch it off in the first frame.
        Assert.Equal(startsOn, light.ActiveSelf);

        rig.Tap(Key.F);
        Assert.Equal(!startsOn, light.ActiveSelf);
        Assert.Equal(!startsOn, controller.isFlashlightOn);
        rig.Tap(Key.F);
        Assert.Equal(startsOn, light.ActiveSelf);
    }

    [Fact]
    public void With_the_toggle_button_the_light_follows_the_button_and_the_keyboard_key_flips_the_button()
    {
        var (rig, controller, light, _, toggle) = Flashlight(false, withToggle: true);
        using var _ = rig;
        // The key reaches the light by way of the button: the button's state flips and the light
        // copies it, so the two cannot drift apart.
        rig.Tap(Key.F);
        Assert.True(toggle!.IsOn);
        Assert.True(light.ActiveSelf);
        rig.Tap(Key.F);
        Assert.False(toggle.IsOn);
        Assert.False(light.ActiveSelf);

        // Switched off on the button while the light is on: the light follows the button.
        rig.Tap(Key.F);
        // Set directly, without a key press, which shows that the light copies the button's state
        // and does not merely count key presses.
        toggle.IsOn = false;
        rig.Step();
        Assert.False(light.ActiveSelf);

        // The toggle flips as it is clicked; the key it taps with it is read in the frame after.
        rig.Host.Tap(toggle);
        // The frame in which the key sent by the tap is read. If that key flipped the button a
        // second time, it would be off again here.
        rig.Step();
        Assert.True(toggle.IsOn);
        Assert.True(light.ActiveSelf);
        rig.Host.Tap(toggle);
        rig.Step();
        Assert.False(toggle.IsOn);
        Assert.False(light.ActiveSelf);
        Assert.False(controller.isFlashlightOn);
    }

    [Fact]
    public void The_rig_stays_on_the_camera_and_turns_after_it_with_a_lag()
    {
        var (rig, controller, _, camera, _) = Flashlight(true, withToggle: false);
        using var _ = rig;
        camera.Rotation = Rotations.Euler(0f, 90f, 0f);
        camera.Position = new Vector3(2f, 1.5f, 1f);
        rig.Step();

        var rigObject = controller.Object;
        Assert.Equal(camera.Position, rigObject.Position);
        // The camera jumps by 90 degrees in one frame. The position is taken over at once, but 75
        // degrees of the turn are still open: 90 × (1 - 10 / 60), compared to the whole degree.
        float behind = Rotations.Angle(rigObject.Rotation, camera.Rotation);
        // One frame closes a sixth of the turn (frame time × 10 per second).
        Assert.Equal(90f * (1f - 10f * GameRig.Dt), behind, 0);
        // With five sixths of the gap left after each frame, 60 more frames shrink 75 degrees to
        // about a thousandth of one.
        rig.StepSeconds(1f);
        Assert.True(Rotations.Angle(rigObject.Rotation, camera.Rotation) < 0.5f);
    }

    private static (GameRig Rig, LightFlicker Flicker, Light Light) Flame(Action<LightFlicker> setup)
    {
        LightFlicker flicker = null!;
        Light light = null!;
        var rig = GameRig.Build(s =>
        {
            var lamp = new SceneObject("Lantern");
            light = new Light { Intensity = 2f };
            lamp.AddComponent(light);
            flicker = new LightFlicker();
            // Settings are applied before the component joins the lamp, and the light is already
            // there, so the flicker starts with its final values and finds the intensity of 2 as
            // its base.
            setup(flicker);
            lamp.AddComponent(flicker);
            s.Add(lamp);
        });
        rig.Step();
        return (rig, flicker, light);
    }

    [Fact]
    public void With_the_authoring_defaults_the_light_jumps_to_a_new_value_within_its_bounds_every_tenth_of_a_second()
    {
        var (rig, flicker, light) = Flame(f => f.Reset());
        using var _ = rig;
        Assert.Equal((0.2f, 0.2f, 0.1f, 250f), (flicker.maximumDim, flicker.maximumBoost, flicker.speed, flicker.strength));
        Assert.Equal(2f, flicker.initialIntensity);

        var values = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            rig.Step();
            // The bounds are the base intensity less maximumDim and plus maximumBoost: 2 - 0.2 and
            // 2 + 0.2.
            Assert.InRange(light.Intensity, 1.8f, 2.2f);
            values.Add(light.Intensity);
        }
        // Twenty changes and the value standing at the start make 21 at most. The lower limit
        // leaves room for waits that run to seven frames (120 / 7 ≈ 17) and for values that
        // repeat.
        Assert.InRange(values.Count, 15, 21); // a step every 0.1 s over 2 s

        flicker.noFlicker = true;
        rig.StepSeconds(0.2f);
        float held = light.Intensity;
        // Clearing the flag does not set the flicker going again: half a second, five intervals
        // long, passes at the value held.
        flicker.noFlicker = false;
        rig.StepSeconds(0.5f);
        Assert.Equal(held, light.Intensity);
    }

    [Theory]
    [InlineData(0f, 0f, 0.1f, 250f)]   // both bounds 0
    [InlineData(0f, 0f, 0f, 0f)]       // made in code: zeros
    public void A_flicker_without_range_or_strength_keeps_the_light_at_its_starting_intensity(float dim, float boost, float speed, float strength)
    {
        var (rig, _, light) = Flame(f => { f.maximumDim = dim; f.maximumBoost = boost; f.speed = speed; f.strength = strength; });
        using var _ = rig;
        rig.StepSeconds(1f);
        // Compared exactly, without a tolerance, since the script must not move the value at all
        // when it has no range.
        Assert.Equal(2f, light.Intensity);
    }
}
