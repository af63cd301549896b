/*
 * Tests the software mixer by playing clips of known content and measuring what comes out. A test
 * starts voices with Play, then drives Pump through TestClips.Run into a recording sink, or calls
 * Mix directly to inspect single buffers. Samples are interleaved stereo, so index 2n in a buffer
 * is the left side of frame n. Pump mixes whole buffers only, so time advances in steps of 1024
 * frames and checks on time allow for that. xUnit creates a new instance for each test, so the
 * mixer and sink fields start empty every time.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Level that counts as heard. A 440 Hz sine of amplitude 0.5 starts at 0 and passes this one
    /// frame later, at about 0.029, so measured starts and ends are within a few frames of the real
    /// ones.
    /// </summary>
    private const float Audible = 0.01f;
    /// <summary>
    /// 1024 / 48000, about 21.3 ms: the step in which mixer time advances, used as slack where a
    /// test compares times.
    /// </summary>
    private static readonly double OneBuffer = (double)AudioMixer.DefaultBufferFrames / AudioMixer.SampleRate;

    private readonly AudioMixer mixer = new();
    private readonly RecordingAudioSink sink = new();

    [Fact]
    public void Format_is_queryable()
    {
        Assert.Equal(48000, AudioMixer.SampleRate);
        Assert.Equal(1024, mixer.BufferFrames);
        Assert.Equal(1024 / 48000.0, mixer.BufferDuration, 9);
    }

    [Fact]
    public void One_shot_is_heard_when_played_for_its_length_then_ends()
    {
        // Thirty steps of 1/60 s ask for 23.44 buffers, so 23 are mixed and playedAt is 23 · 1024
        // / 48000, about 0.4907 rather than 0.5. Starting away from zero shows that the voice
        // begins at the time of Play.
        TestClips.Run(mixer, sink, 0.5);
        double playedAt = mixer.Time;
        int handle = mixer.Play(TestClips.Sine(0.25), VoiceParams.Default);
        Assert.True(mixer.IsPlaying(handle));
        TestClips.Run(mixer, sink, 1.0);

        Assert.InRange(playedAt, 0.5 - OneBuffer, 0.5);
        Assert.Equal(playedAt, sink.FirstAbove(Audible)!.Value, 3);
        Assert.Equal(0.25, sink.LastAbove(Audible)!.Value - sink.FirstAbove(Audible)!.Value, 3);
        // A sine's RMS is its amplitude over √2, here about 0.354. The window stays inside the
        // clip so that the silence around it does not lower the result.
        Assert.Equal(0.5 / Math.Sqrt(2), sink.Rms(playedAt + 0.05, playedAt + 0.2, channel: 0), 2);
        Assert.False(mixer.IsPlaying(handle));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_voice_stalled_at_pitch_zero_in_its_last_frame_holds_without_reading_past_the_clip()
    {
        // A stereo clip whose length is not a whole number of buffers, so the position can rest in its last frame.
        var samples = new float[2 * 1000];
        Array.Fill(samples, 0.25f);
        var clip = new SoundClip("short", 2, AudioMixer.SampleRate, samples);
        int handle = mixer.Play(clip, VoiceParams.Default);
        // Half a frame past frame 999, the last one, where interpolating would want a frame 1000
        // that the clip does not have. Pitch 0 then keeps the position there, so the voice neither
        // moves on nor ends.
        mixer.SetTime(handle, 999.5f / AudioMixer.SampleRate);
        mixer.SetPitch(handle, 0f);
        TestClips.Run(mixer, sink, 0.1);
        Assert.True(mixer.IsPlaying(handle));
        // The clip holds nothing but 0.25, so a higher peak would mean that something other than
        // its samples was mixed in.
        Assert.True(sink.Peak(0.02, 0.1) <= 0.25f);
    }

    [Fact]
    public void Half_pitch_doubles_the_length_and_halves_the_frequency()
    {
        var p = VoiceParams.Default;
        p.Pitch = 0.5f;
        mixer.Play(TestClips.Sine(0.25, 1000), p);
        TestClips.Run(mixer, sink, 1.0);

        double start = sink.FirstAbove(Audible)!.Value, end = sink.LastAbove(Audible)!.Value;
        // 0.25 s of samples read at half speed take 0.5 s.
        Assert.Equal(0.5, end - start, 2);
        var left = Left(sink, start, end);
        Assert.InRange(TestClips.CrossingRate(left, AudioMixer.SampleRate), 990, 1010); // 500 Hz crosses zero 1000 times a second
    }

    [Fact]
    public void Looping_voice_keeps_playing_until_stopped_and_stop_silences_it()
    {
        var p = VoiceParams.Default;
        p.Loop = true;
        // 0.1 s holds exactly 44 cycles of 440 Hz, so the loop joins without a jump and the RMS
        // below stays that of an unbroken sine.
        int handle = mixer.Play(TestClips.Sine(0.1), p);
        TestClips.Run(mixer, sink, 2.0);
        Assert.True(mixer.IsPlaying(handle));
        Assert.Equal(0.5 / Math.Sqrt(2), sink.Rms(1.5, 2.0, channel: 0), 2);
        // The position wraps at the end of the clip instead of growing with mixer time.
        Assert.True(mixer.GetTime(handle) is >= 0 and < 0.1f);

        mixer.Stop(handle);
        double stoppedAt = mixer.Time;
        Assert.False(mixer.IsPlaying(handle));
        TestClips.Run(mixer, sink, 0.5);
        // The handle is dead as soon as Stop returns, but the sound may take up to one buffer to
        // fade; exact silence is required only after that.
        Assert.Equal(0f, sink.Peak(stoppedAt + OneBuffer, sink.Duration));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Voices_layer_by_adding()
    {
        var clip = TestClips.Constant(0.5, 0.2f);
        mixer.Play(clip, VoiceParams.Default);
        mixer.Play(clip, VoiceParams.Default);
        mixer.Play(TestClips.Constant(0.25, 0.1f), VoiceParams.Default);
        TestClips.Run(mixer, sink, 1.0);

        // At 0.1 s all three clips sound: 0.2 + 0.2 + 0.1 = 0.5. At 0.4 s the 0.25 s clip is over
        // and 0.4 is left. Reading one channel each time also shows that a mono clip reaches both
        // sides at full level.
        Assert.Equal(0.5f, sink.Sample(AudioMixer.SampleRate / 10, 0), 4);
        Assert.Equal(0.4f, sink.Sample(AudioMixer.SampleRate * 4 / 10, 1), 4);
    }

    public static TheoryData<string> SilencingVolumes => new() { "voice", "group", "master" };

    [Theory]
    [MemberData(nameof(SilencingVolumes))]
    public void Volume_zero_anywhere_on_the_path_is_silent(string where)
    {
        var p = VoiceParams.Default;
        p.Group = AudioGroup.Effects;
        // The zero is in place before Play, so there is no earlier gain to ramp down from and the
        // peak must be exactly 0 from the first frame.
        if (where == "voice") p.Volume = 0;
        if (where == "group") mixer.SetGroupVolume(AudioGroup.Effects, 0);
        if (where == "master") mixer.MasterVolume = 0;
        int handle = mixer.Play(TestClips.Sine(0.5), p);
        TestClips.Run(mixer, sink, 0.5);
        // Holds if the silent voice is still alive, as it should be after 23 buffers (0.491 s) of
        // a 0.5 s clip, or if the sink has received the full half second.
        Assert.True(mixer.IsPlaying(handle) || sink.Duration >= 0.5);
        Assert.Equal(0f, sink.Peak(0, sink.Duration));
    }

    [Fact]
    public void Group_volumes_scale_their_voices_and_None_goes_to_the_master_only()
    {
        mixer.SetGroupVolume(AudioGroup.Music, 0.5f);
        // Neither voice below is in Effects, so muting it must change nothing.
        mixer.SetGroupVolume(AudioGroup.Effects, 0f);
        mixer.MasterVolume = 0.5f;
        var music = VoiceParams.Default;
        music.Group = AudioGroup.Music;
        mixer.Play(TestClips.Constant(0.5, 0.4f), music);      // 0.4 · 0.5 · 0.5
        mixer.Play(TestClips.Constant(0.5, 0.2f), VoiceParams.Default); // group None: 0.2 · 0.5
        TestClips.Run(mixer, sink, 0.5);
        // Each voice contributes 0.1.
        Assert.Equal(0.2f, sink.Sample(1000, 0), 4);
    }

    [Fact]
    public void Master_soft_clips_loud_sums_and_leaves_moderate_levels_untouched()
    {
        // Eight voices at 0.9 add up to 7.2, far above full scale; the output must come close to 1
        // without passing it.
        for (int i = 0; i < 8; i++) mixer.Play(TestClips.Constant(0.2, 0.9f), VoiceParams.Default);
        var quiet = new AudioMixer();
        quiet.Play(TestClips.Constant(0.2, 0.5f), VoiceParams.Default);
        // One buffer of 1024 stereo frames, so index 100 below is the left side of frame 50.
        var loud = new float[2048];
        var moderate = new float[2048];
        mixer.Mix(loud);
        quiet.Mix(moderate);
        Assert.InRange(loud[100], 0.99f, 1f);
        // Compared without a tolerance: soft clipping must leave a level of 0.5 exactly as it is,
        // not just close to it.
        Assert.Equal(0.5f, moderate[100]);
    }

    /// <summary>
    /// Pan lowers only the side it moves away from. At 0.5 the left gain is 1 - 0.5, giving 0.3 ·
    /// 0.5 = 0.15, while the right stays at 0.3. A constant-power law, with about 0.21 on each side
    /// at the centre, would fail the middle row.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.3f, 0f)]
    [InlineData(0f, 0.3f, 0.3f)]
    [InlineData(0.5f, 0.15f, 0.3f)]
    public void Pan_is_a_balance_that_keeps_the_centre_at_full_gain(float pan, float left, float right)
    {
        var p = VoiceParams.Default;
        p.Pan = pan;
        mixer.Play(TestClips.Constant(0.2, 0.3f), p);
        TestClips.Run(mixer, sink, 0.2);
        Assert.Equal(left, sink.Sample(500, 0), 4);
        Assert.Equal(right, sink.Sample(500, 1), 4);
    }

    [Fact]
    public void Volume_changes_ramp_over_one_buffer_instead_of_jumping()
    {
        int handle = mixer.Play(TestClips.Constant(1, 0.4f), VoiceParams.Default);
        var buffer = new float[mixer.BufferFrames * 2];
        // Brings the voice to a steady 0.4 first, so the second Mix shows nothing but the ramp
        // from 0.4 to 0.2.
        mixer.Mix(buffer);
        mixer.SetVolume(handle, 0.5f);
        mixer.Mix(buffer);
        Assert.InRange(buffer[0], 0.39f, 0.4f);
        // Index 1024 is frame 512, halfway through the ramp, where the level is 0.3.
        Assert.InRange(buffer[mixer.BufferFrames], 0.29f, 0.31f);
        // The ramp must arrive within the buffer: stopping one step short, 0.2 / 1024 or about
        // 0.0002, would already fail at four decimals.
        Assert.Equal(0.2f, buffer[^1], 4);
    }

    [Fact]
    public void Time_can_be_read_and_moved()
    {
        int handle = mixer.Play(TestClips.Sine(3), VoiceParams.Default);
        TestClips.Run(mixer, sink, 0.5);
        // The voice started at mixer time 0 and runs at normal pitch, so both clocks agree.
        Assert.Equal(mixer.Time, mixer.GetTime(handle), 4);
        mixer.SetTime(handle, 2.0f);
        Assert.Equal(2.0f, mixer.GetTime(handle), 4);
        // After the jump 1 s of the 3 s clip is left, which 1.1 s of steps uses up. Without the
        // jump about 2.5 s would remain and the voice would still be playing.
        TestClips.Run(mixer, sink, 1.1);
        Assert.False(mixer.IsPlaying(handle));

        var p = VoiceParams.Default;
        p.StartTime = 0.25f;
        // The start position is readable straight after Play, before a buffer has been mixed.
        Assert.Equal(0.25f, mixer.GetTime(mixer.Play(TestClips.Sine(1), p)), 4);
    }

    [Fact]
    public void Handles_of_finished_voices_go_stale_and_do_not_touch_the_voice_reusing_the_slot()
    {
        var small = new AudioMixer(maxVoices: 1);
        int first = small.Play(TestClips.Sine(0.01), VoiceParams.Default);
        // 0.01 s is 480 frames, less than one buffer, so a single Mix ends the voice and frees the
        // only slot.
        small.Mix(new float[2048]);
        Assert.False(small.IsPlaying(first));

        int second = small.Play(TestClips.Constant(1, 0.3f), VoiceParams.Default);
        Assert.NotEqual(first, second);
        // The second voice now occupies the first one's slot. A handle that named just the slot
        // would mute and stop it here.
        small.SetVolume(first, 0);
        small.Stop(first);
        Assert.True(small.IsPlaying(second));
        var buffer = new float[2048];
        small.Mix(buffer);
        Assert.Equal(0.3f, buffer[1000], 4);
        // 0 is the handle that stands for no voice: Play returns it for a null clip, and IsPlaying
        // answers false for it.
        Assert.Equal(0, small.Play(null, VoiceParams.Default));
        Assert.False(small.IsPlaying(0));
    }

    [Fact]
    public void Full_pool_takes_the_oldest_one_shot_and_keeps_loops()
    {
        var small = new AudioMixer(maxVoices: 3);
        var loop = VoiceParams.Default;
        loop.Loop = true;
        int music = small.Play(TestClips.Sine(1), loop);
        int oldest = small.Play(TestClips.Sine(1), VoiceParams.Default);
        int newer = small.Play(TestClips.Sine(1), VoiceParams.Default);
        // All three slots are taken, so one voice has to give way. The loop was started first but
        // is passed over, and the oldest one-shot goes instead.
        int newest = small.Play(TestClips.Sine(1), VoiceParams.Default);
        Assert.NotEqual(0, newest);
        Assert.True(small.IsPlaying(music));
        Assert.False(small.IsPlaying(oldest));
        Assert.True(small.IsPlaying(newer));

        var onlyLoops = new AudioMixer(maxVoices: 1);
        onlyLoops.Play(TestClips.Sine(1), loop);
        // With only loops to choose from, nothing is evicted and the new sound is dropped, which
        // the caller sees as handle 0.
        Assert.Equal(0, onlyLoops.Play(TestClips.Sine(1), VoiceParams.Default));
    }

    [Fact]
    public void Pump_mixes_whole_buffers_as_game_time_needs_and_carries_the_rest()
    {
        var counter = new NullAudioSink();
        int buffers = 0;
        for (int i = 0; i < 60; i++) buffers += mixer.Pump(counter, 1.0 / 60);
        Assert.Equal(46, buffers); // 48000 / 1024 = 46.875
        Assert.Equal(46 * 1024, counter.FramesWritten);
        // The carried 0.875 plus 0.781 for this step makes 1.656 buffers, so exactly one more is
        // mixed.
        buffers += mixer.Pump(counter, 1.0 / 60);
        Assert.Equal(47, buffers);   // the carried 0.875 buffer completes
        // A NaN step must mix nothing.
        Assert.Equal(0, mixer.Pump(counter, double.NaN));
    }

    [Fact]
    public void A_device_sink_decides_how_many_buffers_it_takes()
    {
        var device = new DeviceSink { Wanted = 3 };
        // 0.001 s is about 0.05 of a buffer, so game time alone calls for 0. The sink is told that
        // number, and its own answer of 3 decides.
        Assert.Equal(3, mixer.Pump(device, 0.001));
        Assert.Equal(0, device.AskedFor);
        Assert.Equal(3, device.Written);
    }

    private sealed class DeviceSink : IAudioSink
    {
        /// <summary>
        /// AskedFor starts at -1 so that a recorded 0 proves BuffersToMix was called. Written
        /// counts calls to Write, one for each buffer.
        /// </summary>
        public int Wanted, AskedFor = -1, Written;
        public void Write(ReadOnlySpan<float> interleavedStereo) => Written++;
        public int BuffersToMix(int byGameTime) { AskedFor = byGameTime; return Wanted; }
    }

    [Fact]
    public void Positional_source_far_away_is_quieter_and_louder_on_its_side()
    {
        var listener = new ListenerPose(Vector3.Zero, Quaternion.Identity);
        var settings = new SpatialSettings();
        // Gives the left and right RMS of one clip heard from a position. Each call uses its own
        // mixer and sink, so voices from an earlier position cannot add to the levels.
        double[] Heard(Vector3 at)
        {
            var m = new AudioMixer();
            var rec = new RecordingAudioSink();
            var p = VoiceParams.Default;
            p.Spatial = Spatializer.Compute(listener, at, settings);
            m.Play(TestClips.Sine(0.5), p);
            TestClips.Run(m, rec, 0.5);
            return [rec.Rms(0.05, 0.45, 0), rec.Rms(0.05, 0.45, 1)];
        }
        var near = Heard(new Vector3(2, 0, 0));
        var far = Heard(new Vector3(20, 0, 0));
        var ahead = Heard(new Vector3(0, 0, 2));

        // Ten times the distance must cost more than a factor of five. With an unrotated listener
        // +X is the right side, and a source on the Z axis reaches both ears equally.
        Assert.True(far[1] < near[1] / 5, $"far {far[1]} vs near {near[1]}");
        Assert.True(near[1] > 2 * near[0], $"right {near[1]} vs left {near[0]}");
        Assert.Equal(ahead[0], ahead[1], 6);
    }

    [Fact]
    public void Positional_source_at_the_linear_maximum_is_silent()
    {
        var p = VoiceParams.Default;
        // The source is 10 away, which is also the maximum distance, where linear roll-off reaches
        // zero. The spatial gain is set before Play, so no fade is heard either.
        p.Spatial = Spatializer.Compute(ListenerPose.Origin, new Vector3(0, 0, 10), new SpatialSettings(1, AudioRollOff.Linear, 1, 10));
        mixer.Play(TestClips.Sine(0.5), p);
        TestClips.Run(mixer, sink, 0.5);
        Assert.Equal(0f, sink.Peak(0, sink.Duration));
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        mixer.Play(TestClips.Sine(0.5, channels: 2), VoiceParams.Default);
        TestClips.Run(mixer, sink, 0.5);
        Assert.True(sink.Peak(0, 0.4, 0) > 0.45f);
        // Sine inverts its second channel, so mixing down to mono would give silence and copying
        // one side to both would give equal signs. The 2000 frames cross the buffer boundary at
        // 1024.
        for (int f = 0; f < 2000; f += 37) Assert.Equal(-sink.Sample(f, 0), sink.Sample(f, 1), 6);
    }

    [Fact]
    public void Clips_at_another_rate_keep_their_length_and_pitch()
    {
        // Half the mixer's rate. Read without conversion, the clip would last 0.125 s and sound at
        // 2000 Hz.
        mixer.Play(TestClips.Sine(0.25, 1000, rate: 24000), VoiceParams.Default);
        TestClips.Run(mixer, sink, 0.5);
        Assert.Equal(0.25, sink.LastAbove(Audible)!.Value, 2);
        Assert.InRange(TestClips.CrossingRate(Left(sink, 0.01, 0.24), AudioMixer.SampleRate), 1990, 2010);
    }

    /// <summary>
    /// Cuts the left channel between two times out of a recording, ready for CrossingRate. Times
    /// are truncated to frames and the end is exclusive.
    /// </summary>
    private static float[] Left(RecordingAudioSink s, double from, double to)
    {
        int a = (int)(from * AudioMixer.SampleRate), b = (int)(to * AudioMixer.SampleRate);
        var left = new float[b - a];
        for (int i = 0; i < left.Length; i++) left[i] = s.Sample(a + i, 0);
        return left;
    }
}
