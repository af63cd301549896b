/*
 * Tests how AmbienceManager cross-fades between its two audio sources, and how AmbienceTrigger
 * switches ambience when the player enters a volume. Each test builds a Fixture with one manager,
 * sources A and B and four ambiences, calls PlayAmbience or StopAmbience, steps to chosen times
 * and compares volumes with a linear fade. The first ambience plays on A, and each change moves to
 * the other source, so the order of calls decides which side a test must look at. The last test
 * measures the levels in recorded audio instead.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Sound;

public class AmbienceManagerTests
{
    /// <summary>
    /// Wide enough for one frame of fading: hollow rises by 0.8 / 60, about 0.013, in each frame of
    /// its 1 s transition.
    /// </summary>
    private const float Tolerance = 0.02f;

    /// <summary>A sine of its own pitch per ambience, so a recording tells the two sides apart.</summary>
    private static SoundClip Tone(string name, float hz, float seconds = 2f)
    {
        int n = (int)(seconds * AudioMixer.SampleRate);
        var s = new float[n];
        // Peaks at 1, so the amplitude measured in a recording equals the source's volume. The
        // pitches used all fit whole cycles into 2 s, so the clip loops without a click.
        for (int i = 0; i < n; i++) s[i] = MathF.Sin(2 * MathF.PI * hz * i / AudioMixer.SampleRate);
        return new SoundClip(name, 1, AudioMixer.SampleRate, s);
    }

    /// <summary>
    /// Owns the rig, so a test's using declaration also destroys the manager and frees its static
    /// Instance for the next test.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly GameRig Rig;
        /// <summary>
        /// Set by the scene callback while the constructor runs; the null is never seen by a test.
        /// </summary>
        public AmbienceManager Manager = null!;
        public AudioSource A = null!, B = null!;
        /// <summary>
        /// The ambiences differ in volume and transition time, so a fade that used the wrong one's
        /// settings would end up at another level. Instant has no transition at all, for the case
        /// without a fade.
        /// </summary>
        public readonly Ambience X = new() { ID = "hollow", ambienceClip = Tone("x", 200f), volume = 0.8f, transitionTime = 1f };
        public readonly Ambience Y = new() { ID = "tunnels", ambienceClip = Tone("y", 300f), volume = 0.5f, transitionTime = 2f };
        public readonly Ambience Z = new() { ID = "shaft", ambienceClip = Tone("z", 450f), volume = 0.6f, transitionTime = 1f };
        public readonly Ambience Instant = new() { ID = "ending", ambienceClip = Tone("e", 600f), volume = 0.7f, transitionTime = 0f };

        public Fixture(Action<Scene>? more = null)
        {
            Rig = GameRig.Build(scene =>
            {
                var obj = scene.CreateObject("Ambience");
                A = obj.AddComponent<AudioSource>();
                B = obj.AddComponent<AudioSource>();
                // The sources and the list are assigned before the manager is attached, so they
                // are in place when the engine first calls it.
                Manager = new AmbienceManager { audioSourceA = A, audioSourceB = B, ambienceList = { X, Y, Z, Instant } };
                obj.AddComponent(Manager);
                more?.Invoke(scene);
            });
        }

        public double Now => Rig.Engine.Time.TimeAsDouble;

        /// <summary>
        /// Steps to a time counted from a fixed start, so frame rounding doesn't add up over
        /// several calls. The small margin keeps a rounding error in the clock from costing an
        /// extra frame.
        /// </summary>
        public void StepTo(double from, double seconds)
        {
            while (Now < from + seconds - 1e-6) Rig.Step();
        }

        public void Dispose() => Rig.Dispose();
    }

    private static void Near(float expected, float actual, string what) =>
        Assert.True(Math.Abs(expected - actual) < Tolerance, $"{what}: {actual}, expected {expected}");

    [Fact]
    public void The_first_ambience_loops_on_source_A_and_fades_in_to_its_volume()
    {
        using var f = new Fixture();
        Assert.True(f.A.Loop && f.B.Loop);
        double t0 = f.Now;
        f.Manager.PlayAmbience("hollow");

        Assert.Same(f.X.ambienceClip, f.A.Clip);
        Assert.True(f.A.IsPlaying);
        // Half of hollow's 1 s transition has passed, so the volume should be half of 0.8.
        f.StepTo(t0, 0.5);
        Near(0.4f, f.A.Volume, "half-way");
        // Past the end of the fade the volume must be exact, so the check changes from the
        // tolerance to four decimals.
        f.StepTo(t0, 1.1);
        Assert.Equal(0.8f, f.A.Volume, 4);
        Assert.False(f.B.IsPlaying);
        Assert.Same(f.X, f.Manager.CurrentAmbience);
    }

    [Fact]
    public void A_cross_fade_takes_each_side_along_the_new_ambiences_transition_and_stops_the_old_one()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.5f);

        double t0 = f.Now;
        f.Manager.PlayAmbience("tunnels");
        Assert.Same(f.Y.ambienceClip, f.B.Clip);
        // Both sides follow tunnels' 2 s: after 1 s hollow is at 0.8 * 0.5 = 0.4 and tunnels at
        // 0.5 * 0.5 = 0.25. On its own 1 s transition hollow would already be silent.
        f.StepTo(t0, 1.0);
        Near(0.4f, f.A.Volume, "hollow after 1 s");
        Near(0.25f, f.B.Volume, "tunnels after 1 s");
        f.StepTo(t0, 2.0);
        // One more frame lets the fade finish and stop the old source.
        f.Rig.Step();
        Assert.False(f.A.IsPlaying);
        Assert.Equal(0f, f.A.Volume);
        Assert.Equal(0.5f, f.B.Volume, 4);
        Assert.True(f.B.IsPlaying);
    }

    [Fact]
    public void A_zero_transition_cross_fades_within_the_frame_of_the_call()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.5f);

        f.Manager.PlayAmbience("ending");
        // No frame is stepped since the call, so both volumes must have been set inside it.
        // Whether the old source has stopped is only checked a frame later.
        Assert.Equal(0f, f.A.Volume);
        Assert.Equal(0.7f, f.B.Volume, 4);
        f.Rig.Step();
        Assert.False(f.A.IsPlaying);
        Assert.True(f.B.IsPlaying);
    }

    [Fact]
    public void A_zero_transition_on_the_first_ambience_plays_it_at_its_volume_at_once()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("ending");
        Assert.Equal(0.7f, f.A.Volume, 4);
        // Shows that no later fade moves the volume away from its target.
        f.Rig.StepSeconds(0.5f);
        Assert.Equal(0.7f, f.A.Volume, 4);
        Assert.True(f.A.IsPlaying);
    }

    [Fact]
    public void A_third_ambience_during_a_cross_fade_fades_the_incoming_side_out_from_its_own_volume_and_reuses_the_other()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.5f);
        double t0 = f.Now;
        f.Manager.PlayAmbience("tunnels");
        f.StepTo(t0, 1.0); // tunnels (B) half in at 0.25, hollow (A) half out at 0.4

        double t1 = f.Now;
        f.Manager.PlayAmbience("shaft");
        // A is taken over although hollow was still fading out on it, because only two sources
        // exist and B holds the ambience that now has to leave.
        Assert.Same(f.Z.ambienceClip, f.A.Clip);
        Assert.True(f.A.IsPlaying);
        // B now fades from tunnels' configured 0.5, not from the 0.25 it had reached.
        Assert.True(f.B.Volume > 0.45f, $"tunnels restarted its fade-out from {f.B.Volume}");
        f.StepTo(t1, 0.5);
        // From 0.5 over shaft's 1 s, half the time leaves 0.25. A fade from the 0.25 it had
        // reached would be at about 0.125 here.
        Near(0.25f, f.B.Volume, "tunnels half out");
        Near(0.3f, f.A.Volume, "shaft half in");
        f.StepTo(t1, 1.0);
        f.Rig.Step();
        Assert.False(f.B.IsPlaying);
        Assert.Equal(0.6f, f.A.Volume, 4);
        Assert.Same(f.Z, f.Manager.CurrentAmbience);
    }

    [Fact]
    public void Asking_for_the_ambience_already_playing_or_fading_in_changes_nothing()
    {
        using var f = new Fixture();
        double t0 = f.Now;
        f.Manager.PlayAmbience("hollow");
        f.StepTo(t0, 0.5);
        // Asked again in mid-fade. A restarted 1 s fade would be only 0.6 s along at the next
        // check, at about 0.48 instead of 0.8.
        f.Manager.PlayAmbience("hollow");
        f.StepTo(t0, 1.1);
        Assert.Equal(0.8f, f.A.Volume, 4);
        // About 1.1 s into a 2 s clip, so the next frame can't pass the loop's end and a smaller
        // time would mean a restart.
        float played = f.A.PlaybackTime;
        f.Manager.PlayAmbience("hollow");
        f.Rig.Step();
        Assert.True(f.A.PlaybackTime > played, "the ambience restarted");
        Assert.False(f.B.IsPlaying);
    }

    [Fact]
    public void An_unknown_id_is_a_warning_and_the_ambience_playing_goes_on()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.2f);
        // Differs from a known id only in its capital letter: ids are compared with case.
        f.Manager.PlayAmbience("Hollow");
        f.Rig.StepSeconds(0.5f);
        Assert.Contains("Ambience with ID 'Hollow' not found.", f.Rig.Warnings);
        Assert.Same(f.X, f.Manager.CurrentAmbience);
        Assert.Equal(0.8f, f.A.Volume, 4);
    }

    [Fact]
    public void Stopping_fades_the_current_ambience_out_and_a_cross_fade_cut_short_takes_its_old_side_along()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.5f);
        f.Manager.PlayAmbience("tunnels");
        f.Rig.StepSeconds(1f);

        double t0 = f.Now;
        f.Manager.StopAmbience();
        // Cleared at once, although both sources stay audible until the fade is over.
        Assert.Null(f.Manager.CurrentAmbience);
        f.StepTo(t0, 1.0);
        // The stop caught the sides at about 0.4 and 0.25. Halfway through the 2 s fade they
        // should be near 0.2 and 0.125, just under these limits.
        Assert.True(f.A.Volume < 0.25f && f.B.Volume < 0.15f, $"half-way out: A {f.A.Volume}, B {f.B.Volume}");
        f.StepTo(t0, 2.05);
        Assert.False(f.A.IsPlaying);
        Assert.False(f.B.IsPlaying);

        // Idle again: the next ambience starts on the current source with a fade-in of its own.
        f.Manager.PlayAmbience("shaft");
        f.Rig.StepSeconds(1.1f);
        // Tunnels had made B the current source and the stop didn't change that, so shaft starts
        // there.
        Assert.Equal(0.6f, f.B.Volume, 4);
        Assert.True(f.B.IsPlaying);
    }

    [Fact]
    public void Ambiences_started_on_a_source_still_fading_out_after_a_stop_are_not_silenced_by_that_fade()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.2f);
        f.Manager.PlayAmbience("tunnels");
        f.Rig.StepSeconds(1f);
        // Counted from here, the two fade-outs would end at 2 s. Shaft starts at 0.3 s, hollow at
        // 1.5 s and the checks come at 3 s, so a leftover fade would have had time to silence
        // either source.
        f.Manager.StopAmbience(); // both sides fade out over 2 s
        f.Rig.StepSeconds(0.3f);

        f.Manager.PlayAmbience("shaft"); // first play again, on B
        f.Rig.StepSeconds(1.2f);
        f.Manager.PlayAmbience("hollow"); // cross-faded in on A, whose fade-out would end 0.5 s later
        f.Rig.StepSeconds(1.5f);

        // Stopped by hollow's own 1 s cross-fade, which is over by now.
        Assert.False(f.B.IsPlaying);
        Assert.True(f.A.IsPlaying);
        Assert.Same(f.X.ambienceClip, f.A.Clip);
        Assert.Equal(0.8f, f.A.Volume, 4);
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_a_later_one_removes_its_own_object()
    {
        using var f = new Fixture();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(0.5f);

        f.Rig.Host.LoadScene("Next", scene =>
        {
            var obj = scene.CreateObject("Second ambience");
            // The initialiser runs before AddComponent, so both sources are on the object before
            // the second manager is.
            obj.AddComponent(new AmbienceManager { audioSourceA = obj.AddComponent<AudioSource>(), audioSourceB = obj.AddComponent<AudioSource>() });
        });
        // Together with the 0.5 s before the load this exceeds hollow's 1 s transition, so the
        // fade must have carried on across the load to reach 0.8.
        f.Rig.StepSeconds(1f);

        Assert.True(AmbienceManager.Instance == f.Manager);
        Assert.True(f.A.IsPlaying);
        Assert.Equal(0.8f, f.A.Volume, 4);
        Assert.Null(f.Rig.Engine.FindObject("Second ambience"));
    }

    [Fact]
    public void A_trigger_switches_when_the_player_enters_and_entering_it_again_does_not_restart()
    {
        using var f = new Fixture(scene =>
        {
            var volume = scene.CreateObject("Tunnels entrance");
            // The trigger covers x from 5 to 7 and y from 0 to 2, so a player at the origin stands
            // outside it. The floor's top lies at y 0.
            volume.Position = new Vector3(6f, 1f, 0f);
            volume.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
            volume.AddComponent(new AmbienceTrigger { ambienceID = "tunnels" });
            var floor = scene.CreateObject("Floor");
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent(new BoxCollider { Size = new Vector3(30f, 1f, 30f) });
        });
        var player = f.Rig.SpawnPlayer(Vector3.Zero);
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.2f);

        player.TeleportTo(new Vector3(6f, 0.05f, 0f), true);
        // Longer than tunnels' 2 s transition, so the cross-fade is complete before its level is
        // checked.
        f.Rig.StepSeconds(2.5f);
        Assert.Same(f.Y, f.Manager.CurrentAmbience);
        Assert.Equal(0.5f, f.B.Volume, 4);
        // Some 2.5 s after the switch, the 2 s clip is early in its second lap. The 0.6 s that
        // follow don't reach the loop's end, so a lower time can only come from a restart.
        float played = f.B.PlaybackTime;

        player.TeleportTo(Vector3.Zero, true);
        f.Rig.StepSeconds(0.3f);
        player.TeleportTo(new Vector3(6f, 0.05f, 0f), true);
        f.Rig.StepSeconds(0.3f);
        Assert.True(f.B.PlaybackTime > played, "tunnels restarted");
        Assert.Equal(0.5f, f.B.Volume, 4);
        Assert.False(f.A.IsPlaying);
        Assert.Empty(f.Rig.Errors);
    }

    [Fact]
    public void The_cross_fade_is_heard_at_the_levels_of_its_two_sides()
    {
        using var f = new Fixture();
        var recording = f.Rig.Host.RecordAudio();
        f.Manager.PlayAmbience("hollow");
        f.Rig.StepSeconds(1.5f);
        // Taken from the recording's own length, since the samples are looked up by recorded time
        // and not by engine time.
        double switchAt = recording.Duration;
        f.Manager.PlayAmbience("tunnels");
        // Runs past the last measurement at 2 s, which also needs 25 ms of sound after it.
        f.Rig.StepSeconds(2.5f);

        // (seconds after the switch, amplitude of hollow's 200 Hz, of tunnels' 300 Hz)
        foreach (var (at, x, y) in new[] { (0.0, 0.8, 0.0), (1.0, 0.4, 0.25), (2.0, 0.0, 0.5) })
        {
            double t = switchAt + at;
            double ax = Amplitude(recording, 200, t), ay = Amplitude(recording, 300, t);
            Assert.True(Math.Abs(ax - x) < 0.04 && Math.Abs(ay - y) < 0.04, $"at {at} s: hollow {ax:F3} (expected {x}), tunnels {ay:F3} (expected {y})");
        }
    }

    /// <summary>Amplitude of one frequency in the left channel over 50 ms centred on <paramref name="time"/>.</summary>
    private static double Amplitude(RecordingAudioSink recording, double hz, double time)
    {
        int rate = AudioMixer.SampleRate, half = rate / 40;
        // Moves the centre back if the window would run past the end of the recording; the loop
        // below likewise cuts it off at sample 0.
        int centre = (int)Math.Min(time * rate, recording.Frames - half - 1);
        double re = 0, im = 0;
        int n = 0;
        for (int i = Math.Max(0, centre - half); i < centre + half; i++, n++)
        {
            // Multiplying by a cosine and a sine of the wanted pitch finds it whatever its phase.
            // The window holds about 10 cycles of 200 Hz and 15 of 300 Hz, so the other tone
            // nearly cancels out. A sine of amplitude a sums to a * n / 2, hence the factor 2 / n
            // in the result.
            double s = recording.Sample(i, 0), phase = 2 * Math.PI * hz * i / rate;
            re += s * Math.Cos(phase);
            im += s * Math.Sin(phase);
        }
        // A flat source plays both channels at the pan law's centre gain; undo it.
        return 2 * Math.Sqrt(re * re + im * im) / n / CentreGain;
    }

    /// <summary>
    /// At 1.0 the division in Amplitude leaves the measured value as it is, so recorded levels are
    /// compared directly with source volumes.
    /// </summary>
    private static readonly double CentreGain = 1.0;
}
