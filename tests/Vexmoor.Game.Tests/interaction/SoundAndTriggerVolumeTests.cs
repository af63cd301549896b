/*
 * Tests sounds and volumes that act when used, when the player walks in, or on a timer. Tone and
 * Source supply audible clips and sources that stay silent until told to play, so a playing source
 * is the work of the component under test. Volumes lays out three trigger boxes, and its Place
 * method moves a tagged character between them, stepping physics so that entries are noticed. The
 * other tests build a bare rig, wire one component by hand and then step time past clip lengths
 * and intervals.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

public class SoundAndTriggerVolumeTests
{
    private static SoundClip Tone(float seconds, string name = "tone")
    {
        // The sample count sets the clip's length: half a second is half of SampleRate, on one
        // channel.
        var data = new float[(int)(seconds * AudioMixer.SampleRate)];
        // The phase grows by 0.05 radians a sample, one cycle in about 126 samples, at a peak of
        // 0.3.
        for (int i = 0; i < data.Length; i++) data[i] = 0.3f * MathF.Sin(i * 0.05f);
        return new SoundClip(name, 1, AudioMixer.SampleRate, data);
    }

    private static AudioSource Source(SceneObject obj, SoundClip? clip = null)
    {
        var source = obj.AddComponent<AudioSource>();
        // Starting by itself is turned off, or the checks on IsPlaying would pass without the
        // component doing anything.
        source.PlayOnStart = false;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Using_the_radio_again_within_its_clip_plays_it_once_and_after_the_clip_again()
    {
        using var rig = GameRig.Build(_ => { });
        var radio = rig.Scene.CreateObject("Radio");
        var main = Source(radio, Tone(1f));
        var audio = radio.AddComponent<InteractableAudio>();
        audio.audioSource = main;
        rig.Step();

        audio.Interaction();
        Assert.True(main.IsPlaying);
        // The gate closes on use and opens again once the clip's length has passed.
        Assert.False(audio.canPlayAudio);
        rig.StepSeconds(0.5f);
        audio.Interaction();
        // Half a second in, a restarted clip would read close to 0 here.
        Assert.InRange(main.PlaybackTime, 0.45f, 0.55f); // not restarted

        // That makes 1.1 s since the first use, just past the 1 s clip, so the next use may play
        // again.
        rig.StepSeconds(0.6f);
        Assert.True(audio.canPlayAudio);
        Assert.False(main.IsPlaying);
        audio.Interaction();
        Assert.True(main.IsPlaying);
        Assert.True(audio.hasInteracted);
    }

    [Fact]
    public void The_warning_loops_on_a_source_of_its_own_until_the_first_use_even_without_a_main_source()
    {
        using var rig = GameRig.Build(_ => { });
        var radio = rig.Scene.CreateObject("Radio");
        radio.Position = new Vector3(2f, 1f, 3f);
        var audio = radio.AddComponent<InteractableAudio>();
        // A warning clip is given but no main source, so the error has to be logged without
        // keeping the beep from starting.
        audio.warningAudioClip = Tone(0.3f, "beep");
        rig.Step();

        Assert.Equal(new[] { "AudioSource is not assigned on Radio" }, rig.Errors);
        var warning = audio.warningAudioSource!;
        Assert.Equal("WarningAudioSource", warning.Object.Name);
        // The beep gets a child object at the radio's own position, so it is heard from the radio
        // while its source stays separate from the main one.
        Assert.Same(radio, warning.Object.Parent);
        Assert.Equal(radio.Position, warning.Object.Position);
        // One second is more than three times the 0.3 s clip, so it can still be playing only
        // because it loops.
        rig.StepSeconds(1f);
        Assert.True(warning.IsPlaying && warning.Loop);

        audio.Interaction();
        Assert.False(warning.IsPlaying);
        // The extra second shows that the beep does not come back after it was stopped.
        rig.StepSeconds(1f);
        Assert.False(warning.IsPlaying);
        // With no main source to play, the use silences the warning but does not count as an
        // interaction.
        Assert.False(audio.hasInteracted);
    }

    /// <summary>The three volumes side by side along X, each 2 m wide, and a character to walk into them.</summary>
    private sealed class Volumes : IDisposable
    {
        public Volumes(bool skyOnce = true)
        {
            Rig = GameRig.Build(s =>
            {
                var sky = new Material("Sky", Material.SkyShader);
                // An angle of 10 differs from both the 180 the trigger sets and a default of 0, so
                // an untouched sky can be told apart.
                sky.SetFloat("_Rotation", 10f);
                s.Engine.Rendering.Settings.Skybox = sky;
            });
            Greeting = Volume("Greeting", 0f).AddComponent<PlaySoundOnEnter>();
            Greeting.audioSource = Source(Greeting.Object);
            Greeting.welcomeSound = Tone(0.5f, "wind");
            var switcher = Volume("Switch", 3f);
            Activation = switcher.AddComponent<TriggerActivation>();
            Lamp = Rig.Scene.CreateObject("Lamp");
            Lamp.SetActive(false);
            Door = Rig.Scene.CreateObject("Door");
            // The null entries check that gaps in the lists are skipped. Door is in both lists to
            // settle which one wins: it is active now and must end inactive.
            Activation.objectsToActivate.AddRange(new SceneObject?[] { Lamp, null, Door });
            Activation.objectsToDeactivate.AddRange(new SceneObject?[] { null, Door });
            Sky = Volume("Sky", 6f).AddComponent<SkyboxRotationTrigger>();
            Sky.triggerOnce = skyOnce;
            // The first frame runs after the references are set, so the components start fully
            // wired.
            Rig.Step();
        }

        public GameRig Rig { get; }
        public PlaySoundOnEnter Greeting { get; }
        public TriggerActivation Activation { get; }
        public SkyboxRotationTrigger Sky { get; }
        public SceneObject Lamp { get; }
        public SceneObject Door { get; }
        public float SkyRotation => Rig.Engine.Rendering.Settings.Skybox!.GetFloat("_Rotation");

        private SceneObject Volume(string name, float x)
        {
            var obj = Rig.Scene.CreateObject(name);
            // Centred at height 1 and 2 high, a box reaches from the floor to 2. Centres 3 apart
            // leave gaps of 1, as from 1 to 2 between the first pair, so a walker of radius 0.35
            // standing at one centre touches no other box.
            obj.Position = new Vector3(x, 1f, 0f);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f);
            box.IsTrigger = true;
            return obj;
        }

        public CharacterController Walker(string tag)
        {
            // The walker starts at Z -5, clear of the boxes, which reach only to Z -1, so creating
            // it sets nothing off.
            var c = Rig.Host.AddCharacter(tag == "Player" ? "Player" : "Crate", new Vector3(0f, 0f, -5f), height: 1.7f, radius: 0.35f);
            // The tag is what the volumes go by; the object's name follows it merely for reading.
            c.Object.Tag = tag;
            Rig.Step();
            return c;
        }

        /// <summary>Puts the walker in the volume at <paramref name="x"/> (or away from all at null) and lets physics see it.</summary>
        public void Place(CharacterController c, float? x)
        {
            // Null means away because 0 is a real place, the centre of the greeting volume.
            c.Object.Position = x is { } at ? new Vector3(at, 0f, 0f) : new Vector3(0f, 0f, -5f);
            Rig.StepSeconds(0.05f);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_body_without_the_player_tag_changes_nothing_in_any_volume_and_the_player_sets_each_off()
    {
        using var v = new Volumes();
        var crate = v.Walker("Untagged");
        // The crate ends up parked in the sky volume, so the player's later entry there must count
        // even with another body inside.
        foreach (var x in new[] { 0f, 3f, 6f }) v.Place(crate, x);
        Assert.False(v.Greeting.hasTriggered);
        Assert.False(v.Greeting.audioSource!.IsPlaying);
        Assert.False(v.Lamp.ActiveSelf);
        Assert.True(v.Door.ActiveSelf);
        Assert.Equal(10f, v.SkyRotation);
        Assert.False(v.Sky.hasTriggered);

        var player = v.Walker("Player");
        v.Place(player, 0f);
        Assert.True(v.Greeting.audioSource!.IsPlaying);
        v.Place(player, 3f);
        Assert.True(v.Lamp.ActiveSelf);
        Assert.False(v.Door.ActiveSelf);  // in both lists: ends deactivated
        v.Place(player, 6f);
        Assert.Equal(180f, v.SkyRotation);
        Assert.Empty(v.Rig.Warnings.Concat(v.Rig.Errors));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 180f)]
    public void The_sky_turns_on_the_first_entry_only_or_on_every_entry(bool once, float afterSecondEntry)
    {
        using var v = new Volumes(skyOnce: once);
        var player = v.Walker("Player");
        v.Place(player, 6f);
        Assert.Equal(180f, v.SkyRotation);

        // The angle is reset by hand between entries; otherwise the 180 left by the first could
        // not be told from a second turn.
        v.Rig.Engine.Rendering.Settings.Skybox!.SetFloat("_Rotation", 0f);
        // The player has to leave first, since the volume reacts to coming in and not to standing
        // inside.
        v.Place(player, null);
        v.Place(player, 6f);
        Assert.Equal(afterSecondEntry, v.SkyRotation);
    }

    [Fact]
    public void Without_a_sky_material_the_entry_is_reported_and_still_counts()
    {
        using var v = new Volumes();
        // The material is removed after the first frame, so the trigger has to look it up on
        // entry. The entry is spent even though there was nothing to turn.
        v.Rig.Engine.Rendering.Settings.Skybox = null;
        v.Place(v.Walker("Player"), 6f);
        Assert.Equal(new[] { "No skybox material assigned in RenderSettings!" }, v.Rig.Warnings);
        Assert.True(v.Sky.hasTriggered);
    }

    [Fact]
    public void The_greeting_plays_once_even_if_the_player_comes_back_while_it_sounds_then_the_volume_switches_off()
    {
        using var v = new Volumes();
        var player = v.Walker("Player");
        var source = v.Greeting.audioSource!;
        v.Place(player, 0f);
        v.Rig.StepSeconds(0.2f);
        // Counted while the greeting sounds. A second play on top of it would raise the number,
        // which IsPlaying alone would not reveal.
        int voices = v.Rig.Engine.Audio.Mixer.ActiveVoices;
        v.Place(player, null);
        v.Place(player, 0f);
        Assert.Equal(voices, v.Rig.Engine.Audio.Mixer.ActiveVoices);
        // Only about 0.35 s have passed since the first entry, so the 0.5 s clip is still running.
        Assert.True(source.IsPlaying);

        // Now at about 0.75 s the clip is over, and the collider must be disabled so that no
        // further entry is seen.
        v.Rig.StepSeconds(0.4f);
        Assert.False(v.Greeting.triggerCollider!.Enabled);
    }

    [Fact]
    public void A_greeting_without_a_sound_spends_its_one_entry_with_a_warning()
    {
        using var v = new Volumes();
        v.Greeting.welcomeSound = null;
        var player = v.Walker("Player");
        v.Place(player, 0f);
        v.Place(player, null);
        v.Place(player, 0f);
        // One warning for two entries: the first was used up although it had nothing to play.
        Assert.Equal(new[] { "No audio clip assigned." }, v.Rig.Warnings);
        Assert.True(v.Greeting.hasTriggered);
    }

    [Fact]
    public void Random_clips_start_every_five_seconds_from_the_first_frame_and_cut_one_still_playing()
    {
        using var rig = GameRig.Build(_ => { });
        var drips = rig.Scene.CreateObject("Drips");
        var source = Source(drips);
        var random = drips.AddComponent<PlayRandomSound>();
        // At 7 s the clips are longer than the 5 s interval, so a new start has to cut off the one
        // before it.
        random.randomSound = new[] { Tone(7f, "long drip"), Tone(7f, "long plop") };
        random.audioSources = source;
        // This frame is stepped outside the loop so that the times collected below count from it.
        rig.Step();  // its first frame

        var starts = new List<float>();
        // A value of -1 stands for not playing in the previous frame.
        float last = -1f;
        for (int i = 0; i < 16 * 60; i++)
        {
            rig.Step();
            float t = source.PlaybackTime;
            // A start shows either as sound after silence or as a playback position that has
            // jumped back, which is what a cut clip looks like. Frame i ends at (i + 1) * Dt.
            if (source.IsPlaying && (last < 0f || t < last)) starts.Add((i + 1) * GameRig.Dt);
            last = source.IsPlaying ? t : -1f;
        }

        // Sixteen seconds hold the starts at 5, 10 and 15 s and stop short of the one at 20.
        Assert.Equal(3, starts.Count);
        // The times are compared to one decimal, since a start is noticed at a frame's end and not
        // at the exact second.
        for (int k = 0; k < 3; k++) Assert.Equal(5f * (k + 1), starts[k], 1);
        Assert.Contains(source.Clip, random.randomSound);
    }

    [Fact]
    public void Random_sounds_without_clips_stop_at_the_first_call_with_a_warning()
    {
        using var rig = GameRig.Build(_ => { });
        var drips = rig.Scene.CreateObject("Drips");
        var random = drips.AddComponent<PlayRandomSound>();
        random.audioSources = Source(drips);
        // Eleven seconds cover the calls due at 5 and 10 s, so a single warning means that the
        // repetition ended with the first.
        rig.StepSeconds(11f);
        Assert.Single(rig.Warnings);
    }
}
