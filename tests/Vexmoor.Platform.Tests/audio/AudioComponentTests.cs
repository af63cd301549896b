/*
 * Tests AudioSource and AudioListener by running scenes in a HeadlessHost and measuring the mixed
 * output that a RecordingAudioSink captures. The constructor starts the recording and loads a
 * scene with one listener, Source adds configured sources to it, and each test steps the host
 * before it reads samples, peaks or RMS levels. The mixer's clock and the recording share one
 * timeline, so a time taken from Now can be used to look up what was heard then. Channel 0 is left
 * and channel 1 is right.
 */
using System.Numerics;
using Vexmoor.Platform.Tests.Services;

namespace Vexmoor.Platform.Tests.Audio;

public class AudioComponentTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { ContentRoot = RepoContent.Folder });
    private readonly RecordingAudioSink heard;
    private SceneObject listener = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own host and
    /// recording. Recording begins before any source exists, which lets tests measure from time 0.
    /// </summary>
    public AudioComponentTests()
    {
        heard = host.RecordAudio();
        host.LoadScene("audio", s =>
        {
            listener = s.CreateObject("Camera");
            listener.AddComponent<AudioListener>();
        });
    }

    public void Dispose() => host.Dispose();

    private AudioSource Source(string name, SoundClip? clip, Vector3 position = default, Action<AudioSource>? setup = null)
    {
        // Configured while dormant, as a scene file does, then brought into the scene.
        var obj = new SceneObject(name) { LocalPosition = position };
        // A source starts by itself on joining a scene unless told otherwise, as the Tv in the
        // last test does. It is switched off here so that tests choose the moment, and setup runs
        // afterwards so it can switch it on again.
        var source = new AudioSource { Clip = clip, PlayOnStart = false };
        setup?.Invoke(source);
        obj.AddComponent(source);
        host.Scene.Add(obj);
        return source;
    }

    private double Now => host.Audio.Mixer.Time;

    [Fact]
    public void Play_on_start_plays_when_the_object_joins_the_scene_and_stops_at_the_clips_end()
    {
        var source = Source("speaker", TestClips.Sine(0.3), setup: s => s.PlayOnStart = true);
        // True without a step in between: joining the scene is itself what starts playback.
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.6f);
        Assert.False(source.IsPlaying);
        // Measures the audible length in the recording, so a voice that is marked stopped but
        // still sounds would be caught.
        Assert.Equal(0.3, heard.LastAbove(0.01f)!.Value - heard.FirstAbove(0.01f)!.Value, 2);
        Assert.Equal(0, host.Audio.SoundingSources);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_and_playback_time_follows_the_mixer()
    {
        var source = Source("speaker", TestClips.Sine(2));
        source.Play();
        host.StepSeconds(0.5f);
        // The reported position may trail the 0.5 s stepped by up to 0.05 s, but must not run
        // ahead of it.
        Assert.InRange(source.PlaybackTime, 0.45f, 0.5f);
        source.Play();
        Assert.Equal(0f, source.PlaybackTime);
        source.PlaybackTime = 1.5f;
        Assert.Equal(1.5f, source.PlaybackTime, 4);
    }

    [Fact]
    public void One_shots_layer_over_the_main_voice_and_leave_the_clip_alone()
    {
        // Constant clips make the mix plain arithmetic: any sample's level is the sum of the
        // voices sounding at that moment.
        var loopClip = TestClips.Constant(1, 0.2f);
        var source = Source("guardian", loopClip, setup: s => s.Loop = true);
        source.Play();
        host.StepSeconds(0.5f);
        double shotAt = Now;
        source.PlayOneShot(TestClips.Constant(0.25, 0.3f), volumeScale: 0.5f);
        source.PlayOneShot(TestClips.Constant(0.25, 0.3f), volumeScale: 0.5f);
        host.StepSeconds(1f);

        Assert.Same(loopClip, source.Clip);
        // Sample indices are seconds times 48000. The three probes fall before the shots, while
        // both sound, and after their 0.25 s has run out, when the level must be back to the
        // loop's own 0.2.
        Assert.Equal(0.2f, heard.Sample((int)((shotAt - 0.2) * 48000), 0), 3);
        Assert.Equal(0.5f, heard.Sample((int)((shotAt + 0.1) * 48000), 0), 3);  // 0.2 + 2 × 0.15
        Assert.Equal(0.2f, heard.Sample((int)((shotAt + 0.5) * 48000), 0), 3);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stop_silences_the_main_voice_and_the_one_shots()
    {
        var source = Source("sfx", TestClips.Sine(5));
        source.Play();
        source.PlayOneShot(TestClips.Sine(5));
        host.StepSeconds(0.2f);
        source.Stop();
        Assert.False(source.IsPlaying);
        double stoppedAt = Now;
        host.StepSeconds(0.3f);
        // Measured from one buffer after the stop, because output already mixed at that point may
        // still contain the sound.
        Assert.Equal(0f, heard.Peak(stoppedAt + host.Audio.Mixer.BufferDuration, heard.Duration));
    }

    /// <summary>
    /// These names select the cases of the switch below. A name without a case of its own falls
    /// through to the scene load.
    /// </summary>
    public static TheoryData<string> WaysToRemove => new() { "disable", "deactivate", "destroy component", "destroy object", "scene load" };

    [Theory]
    [MemberData(nameof(WaysToRemove))]
    public void A_source_that_goes_away_falls_silent(string how)
    {
        // The looping voice and the 3 s one-shot would both outlast the 0.5 s measured later, so
        // silence there can only come from the removal.
        var source = Source("drone", TestClips.Sine(1), setup: s => s.Loop = true);
        source.Play();
        source.PlayOneShot(TestClips.Sine(3));
        host.StepSeconds(0.2f);
        switch (how)
        {
            case "disable": source.Enabled = false; break;
            case "deactivate": source.Object.SetActive(false); break;
            case "destroy component": source.Destroy(); break;
            case "destroy object": host.Engine.Destroy(source.Object); break;
            default: host.LoadScene("other", _ => { }); break;
        }
        // One step lets the removal reach the mixer before the silent stretch begins.
        host.Step();
        double goneAt = Now;
        host.StepSeconds(0.5f);
        Assert.Equal(0f, heard.Peak(goneAt, heard.Duration));
        Assert.Equal(0, host.Audio.Mixer.ActiveVoices);
    }

    [Fact]
    public void Re_enabling_a_play_on_start_source_plays_it_again()
    {
        var source = Source("radio", TestClips.Sine(2), setup: s => s.PlayOnStart = true);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        // PlayOnStart applies on every enabling, not just the first, so no call to Play is needed
        // here.
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Playing_a_disabled_source_is_refused_with_a_warning()
    {
        var source = Source("off", TestClips.Sine(1));
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(TestClips.Sine(1));
        Assert.False(source.IsPlaying);
        Assert.Contains(host.LogTexts(LogLevel.Warning), t => t.Contains("AudioSource on 'off': Play ignored"));
    }

    [Fact]
    public void Changing_the_clip_stops_the_main_voice()
    {
        var source = Source("tv", TestClips.Sine(2));
        source.Play();
        // The new clip is assigned but not started. A caller that wants it heard has to call Play
        // again.
        source.Clip = TestClips.Sine(1, 600);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Positional_voices_follow_their_object_and_the_listener_every_frame()
    {
        var source = Source("growl", TestClips.Sine(10), new Vector3(3, 0, 0), s => { s.SpatialBlend = 1; s.Loop = true; });
        source.Play();
        host.StepSeconds(0.5f);
        double t0 = Now;
        // Averages over the last 0.3 s of each 0.5 s stretch, which leaves out the first 0.2 s
        // after a change of position or rotation.
        Assert.True(heard.Rms(t0 - 0.3, t0, 1) > 2 * heard.Rms(t0 - 0.3, t0, 0), "source on the right is louder on the right");

        source.Object.Position = new Vector3(30, 0, 0);
        host.StepSeconds(0.5f);
        double t1 = Now;
        Assert.True(heard.Rms(t1 - 0.3, t1, 1) < heard.Rms(t0 - 0.3, t0, 1) / 5, "ten times as far is much quieter");

        // Only the listener moves this time, so the swap of sides shows that its rotation is
        // followed as well as the source's position.
        listener.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turn round: the source is now on the left
        host.StepSeconds(0.5f);
        double t2 = Now;
        Assert.True(heard.Rms(t2 - 0.3, t2, 0) > 2 * heard.Rms(t2 - 0.3, t2, 1));
    }

    [Fact]
    public void Linear_roll_off_is_silent_at_the_maximum_distance_and_flat_sources_ignore_distance()
    {
        // The source sits exactly at MaxDistance, 20 units from the listener at the origin, where
        // linear roll-off has to reach zero and not merely a low level.
        var far = Source("far", TestClips.Sine(1), new Vector3(0, 0, 20),
            s => { s.SpatialBlend = 1; s.RollOff = AudioRollOff.Linear; s.MaxDistance = 20; });
        far.Play();
        host.StepSeconds(0.5f);
        Assert.Equal(0f, heard.Peak(0, heard.Duration));

        var flat = Source("flat", TestClips.Sine(1), new Vector3(0, 0, 400));
        flat.Play();
        host.StepSeconds(0.5f);
        // The peak covers the whole recording, yet it belongs to the flat source alone because the
        // far one added nothing. Distance 400 leaves its 0.5 amplitude untouched.
        Assert.Equal(0.5f, heard.Peak(0, heard.Duration), 2);
    }

    [Fact]
    public void Output_group_volume_applies_to_the_source()
    {
        host.Audio.Mixer.SetGroupVolume(AudioGroup.Music, 0.5f);
        var song = Source("song", TestClips.Constant(1, 0.4f), setup: s => { s.OutputGroup = AudioGroup.Music; s.Volume = 0.5f; });
        song.Play();
        host.StepSeconds(0.3f);
        // The volumes multiply: 0.4 from the clip × 0.5 for the source × 0.5 for the group is 0.1.
        // Sample 2000 is about 0.04 s in, well inside the clip.
        Assert.Equal(0.1f, heard.Sample(2000, 0), 3);
    }

    [Fact]
    public void Volume_can_be_faded_by_a_tween()
    {
        var source = Source("ambience", TestClips.Sine(5), setup: s => s.Volume = 0);
        source.Play();
        Tween.Volume(source, 1f, 1f);
        host.StepSeconds(0.5f);
        // Halfway through the one-second fade the volume may be ahead of a straight line but not
        // behind it. At 1.1 s it must be exactly the target.
        Assert.InRange(source.Volume, 0.5f, 0.9f);
        host.StepSeconds(0.6f);
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void Scene_files_name_clips_as_assets_and_share_one_instance_with_code()
    {
        using var content = new TempFolder();
        File.WriteAllText(content.File("input.json"), File.ReadAllText(RepoContent.PathOf("input.json")));
        File.WriteAllText(content.File("sounds/hum.sound.json"), """{ "length": 1, "variants": 2, "layers": [ { "source": { "type": "osc", "freq": [100, 200] } } ] }""");
        File.WriteAllText(content.File("sounds/hum_2.sound.json"), """{ "recipe": "sounds/hum.sound.json", "variant": 2 }""");
        // Tv and Radio name the same clip asset so that sharing can be checked. Radio does not
        // start by itself, so everything recorded comes from Tv, 4 units to the right and within
        // its MaxDistance of 8.
        File.WriteAllText(content.File("scenes/Room.scene.json"), """
            { "objects": [
              { "name": "Camera", "components": [ { "type": "AudioListener" } ] },
              { "name": "Tv", "position": [4, 0, 0], "components": [ { "type": "AudioSource", "fields": {
                  "Clip": { "asset": "sounds/hum_2.sound.json" }, "Loop": true, "Volume": 0.5,
                  "SpatialBlend": 1, "RollOff": "Linear", "MaxDistance": 8, "OutputGroup": "Effects" } } ] },
              { "name": "Radio", "components": [ { "type": "AudioSource", "fields": { "Clip": { "asset": "sounds/hum_2.sound.json" }, "PlayOnStart": false } } ] }
            ] }
            """);
        // A second host is needed because the shared one reads the repository's content. Being
        // declared after the temporary folder, it is disposed before it.
        using var room = new HeadlessHost(new EngineOptions { ContentRoot = content.Path });
        var recording = room.RecordAudio();
        room.LoadSceneFile("scenes/Room.scene.json");
        room.StepSeconds(0.5f);

        var sources = room.Engine.FindObjectsOfType<AudioSource>();
        Assert.Equal(2, sources.Count);
        Assert.Same(sources[0].Clip, sources[1].Clip);
        // Code loads the clip by a name without the .sound.json ending and must still get the very
        // instance the scene file produced.
        Assert.Same(sources[0].Clip, room.Audio.Sounds.Load("sounds/hum_2"));
        Assert.True(sources[0].IsPlaying);
        Assert.False(sources[1].IsPlaying);
        Assert.Equal(AudioGroup.Effects, sources[0].OutputGroup);
        Assert.True(recording.Rms(0.2, 0.5, 1) > 2 * recording.Rms(0.2, 0.5, 0));
    }
}
