/*
 * Plays two scenes from start to finish through GameRig, with key taps, mouse movement and stepped
 * frames in place of a person. The long tests visit one object or volume after another in a single
 * rig, so time, language and scene state carry over from one block to the next. WalkUpTo puts the
 * player within reach and waits for the ray, after which a tap of E goes to the object just aimed
 * at. Results are read from components and labels, and the tests end or check midway that no
 * warnings or errors were logged.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class InteractionSceneTests
{
    /// <summary>Stands the player at a spot, looks at an object and waits for the ray to find it.</summary>
    private static void WalkUpTo(GameRig rig, Vector3 feet, SceneObject target)
    {
        // The move is stepped before aiming, so that the aim is taken from where the camera ends
        // up and not from the previous spot.
        rig.Player!.TeleportTo(feet, resetVelocity: true);
        rig.StepSeconds(0.1f);
        rig.AimAt(target);
        var ray = rig.Player.Main.Camera!.Object.GetComponent<InteractionRaycaster>()!;
        // Both conditions matter: the ray can already hold the target while it is not yet ready,
        // and a key tapped then could be lost.
        rig.StepUntil(() => ray.currentInteractable == target && ray.isReadyToInteract, 0.5f, $"the ray finds {target.Name}");
        Assert.True(rig.Object("Use button").ActiveSelf);
    }

    /// <summary>
    /// Expected lines come from the same localizer the scene uses, so a change of wording in a
    /// translation does not break the tests.
    /// </summary>
    private static string Term(GameRig rig, string key) => rig.Engine.Localizer.Translate(key)!;

    [Fact]
    public void Walking_up_to_each_object_and_using_it_does_what_it_should()
    {
        using var rig = GameRig.Load("InteractionTest");
        // Recording has to start before anything is used, because the loudness check at the end
        // reads this capture.
        var heard = rig.Host.RecordAudio();
        rig.StepSeconds(0.3f);
        var message = rig.Find<MessageDisplayManager>().messageText!;
        var subtitle = rig.Engine.FindObjectOfType<SubtitleDisplay>(includeInactive: true)!.subtitleText!;

        // The note on the crate: its panel opens; Escape (its close button) closes it.
        var note = rig.Object("Note");
        WalkUpTo(rig, new Vector3(-2.9f, 0.05f, -3.2f), note);
        rig.Tap(Key.E);
        var panel = rig.Engine.FindObjectOfType<PaperInteraction>()!.panel!;
        Assert.True(panel.ActiveSelf);
        rig.Tap(Key.Escape);
        Assert.False(panel.ActiveSelf);

        // The skeleton: its line for four seconds.
        var skeleton = rig.Object("Skeleton");
        WalkUpTo(rig, new Vector3(3f, 0.05f, -2f), skeleton);
        rig.Tap(Key.E);
        Assert.True(message.Object.ActiveSelf);
        Assert.Equal(Term(rig, "Inspect_Skeleton"), message.Text);

        // The radio beeps until used; then it speaks with subtitles and its glow fades.
        var radio = rig.Object("Radio");
        var audio = radio.GetComponent<InteractableAudio>()!;
        // Checked before the use, since a beep that had not started would make the later check for
        // silence pass for nothing.
        Assert.True(audio.warningAudioSource!.IsPlaying);
        WalkUpTo(rig, new Vector3(2.8f, 0.05f, 1f), radio);
        rig.Tap(Key.E);
        Assert.False(audio.warningAudioSource.IsPlaying);
        Assert.True(audio.audioSource!.IsPlaying);
        rig.StepSeconds(0.6f);
        Assert.Equal(Term(rig, "Subtitle_Radio_1"), subtitle.Text);
        Assert.Equal(0f, radio.GetComponent<InteractionHighlighter>()!.Overlay);

        // The television plays its programme, then switches itself off.
        var tv = rig.Object("Television");
        var set = tv.GetComponent<TVController>()!;
        var screen = set.screenRenderer!;
        Assert.False(screen.Enabled);
        WalkUpTo(rig, new Vector3(0.3f, 0.05f, 3.9f), tv);
        Assert.True(rig.Object("Bulb").ActiveSelf);  // the volume in front of the set switched it on
        rig.Tap(Key.E);
        Assert.True(set.isTVOn);
        Assert.True(screen.Enabled);
        var video = tv.GetComponent<VideoPlayer>()!;
        rig.StepSeconds(6f);
        Assert.True(video.IsPlaying);
        // The very same texture object must be on the screen material; a playing video alone would
        // not prove that the set shows it.
        Assert.Same(video.TargetTexture, screen.Material!.MainTexture);
        // Sixty frames after about 6 s is ten frames a second, with five frames of leeway either
        // way.
        Assert.InRange(video.Frame, 55, 65);
        // This brings the programme to about 12.5 s since the key press, by which time the set
        // must be off.
        rig.StepSeconds(6.5f);
        Assert.False(set.isTVOn);
        Assert.False(screen.Enabled);

        // The tape recorder's lines.
        var recorder = rig.Object("Tape recorder");
        WalkUpTo(rig, new Vector3(-3.4f, 0.05f, 2.6f), recorder);
        rig.Tap(Key.E);
        rig.StepSeconds(0.6f);
        Assert.Equal(Term(rig, "Subtitle_Recording_1"), subtitle.Text);

        // The playing flags say nothing about output, so the recorded mix itself must carry a
        // signal after its first half second.
        Assert.True(heard.Rms(0.5, heard.Duration) > 0.001);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void The_volumes_act_as_the_player_walks_in_and_the_flashlight_and_lantern_work()
    {
        using var rig = GameRig.Load("InteractionTest");
        var player = rig.Player!;
        var sky = rig.Engine.Rendering.Settings.Skybox!;
        // The starting angle is pinned at 0 so that the 180 read later can be put down to the
        // volume.
        Assert.Equal(0f, sky.GetFloat("_Rotation"));
        var growl = rig.Find<PlaySoundOnEnter>();

        player.TeleportTo(new Vector3(-2f, 0.05f, 3.5f), resetVelocity: true);
        rig.StepSeconds(0.2f);
        Assert.Equal(180f, sky.GetFloat("_Rotation"));

        player.TeleportTo(new Vector3(4f, 0.05f, 5.5f), resetVelocity: true);
        rig.StepSeconds(0.2f);
        Assert.True(growl.hasTriggered);
        Assert.True(growl.audioSource!.IsPlaying);

        // The flashlight: F switches the rig's light, the rig rides on the camera.
        var rigObject = rig.Find<FlashlightController>().Object;
        var light = rig.Object("Flashlight Rig").GetChild(0);
        Assert.False(light.ActiveSelf);
        rig.Tap(Key.F);
        Assert.True(light.ActiveSelf);
        // The positions are compared with a tolerance of a thousandth because they are floats.
        Assert.True(Vector3.Distance(rigObject.Position, player.Main.Camera!.Object.Position) < 1e-3f);

        // The lantern's light does not hold still; the drips start at 5 s.
        var lantern = rig.Object("Lantern light").GetComponent<Light>()!;
        // The set keeps distinct values, so a steady light would leave one entry after thirty
        // frames, and four or more are needed.
        var levels = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            levels.Add(lantern.Intensity);
        }
        Assert.True(levels.Count > 3);
        var drips = rig.Object("Drips").GetComponent<AudioSource>()!;
        // The 5.5 s limit counts from here, not from loading, so it leaves room to spare for a
        // start at 5 s.
        rig.StepUntil(() => drips.IsPlaying, 5.5f, "a drip");
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void The_interaction_scene_loads_cleanly()
    {
        using var rig = GameRig.Load("InteractionTest");
        rig.StepSeconds(0.5f);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
    }

    [Fact]
    public void In_the_sandbox_the_body_walks_looks_and_pushes_without_the_player_controller_and_the_backdrop_sweeps()
    {
        using var rig = GameRig.Load("InteractionSandbox");
        // With no player in this scene, WalkUpTo cannot be used; input goes through the rig's
        // devices straight to the body.
        Assert.Null(rig.Player);
        var body = rig.Object("Body");
        var backdrop = rig.Object("Backdrop camera");
        rig.StepSeconds(0.5f);
        Assert.Empty(rig.Warnings.Concat(rig.Errors));
        Assert.True(body.GetComponent<PlayerMovement>()!.IsGrounded);

        var start = body.Position;
        rig.Hold(Key.W);
        rig.StepSeconds(1f);
        rig.Release(Key.W);
        // Forward is +Z here, so one second of W has to carry the body more than 4 units along it.
        Assert.True(body.Position.Z - start.Z > 4f, $"walked from {start} to {body.Position}");

        rig.Devices.SetMouseDelta(new Vector2(20f, 0f));
        rig.Step(10);
        // The delta is put back to zero after ten frames so that the mouse stops turning the body
        // before its yaw is read.
        rig.Devices.SetMouseDelta(Vector2.Zero);
        Assert.True(Rotations.ToEuler(body.Rotation).Y > 5f);

        // About 1.7 s have been stepped by now (0.5 + 1 + 10 frames); steps added or removed above
        // shift where the sweep is read.
        Assert.True(backdrop.Position.X < -5f, $"the backdrop camera is at {backdrop.Position}");
        Assert.NotNull(backdrop.GetComponent<Camera>()!.TargetTexture);
    }
}
