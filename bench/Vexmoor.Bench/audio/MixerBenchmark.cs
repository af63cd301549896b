/*
 * Measures the audio mixer while 32 voices play. Setup fills one mixer with voices and keeps their
 * handles and positions, which Frame uses to update each voice. Both benchmarks work on that
 * prepared mixer, and the fixed random seed gives the same voices on every run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmoor.Platform;

namespace Vexmoor.Bench;

/// <summary>
/// Cost of mixing one 1024-frame buffer with 32 looping voices (mono and stereo, pitched, positional),
/// and of one 60 Hz frame of game audio (spatial updates for every voice, then the pump).
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmark
{
    private const int Voices = 32;
    private AudioMixer mixer = null!;
    private float[] buffer = null!;
    private int[] handles = null!;
    private Vector3[] positions = null!;
    private readonly NullAudioSink sink = new();
    private ListenerPose listener = ListenerPose.Origin;

    [GlobalSetup]
    public void Setup()
    {
        mixer = new AudioMixer();
        // Two floats per frame, so a buffer of 1024 frames holds 2048.
        buffer = new float[mixer.BufferFrames * 2];
        handles = new int[Voices];
        positions = new Vector3[Voices];
        var rng = new Random(1);
        var mono = Tone(1, 2.0);
        var stereo = Tone(2, 3.0);
        for (int i = 0; i < Voices; i++)
        {
            positions[i] = new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 40 - 20);
            var p = VoiceParams.Default;
            // The tones last only two and three seconds, so voices that didn't loop would run out
            // during the measurement.
            p.Loop = true;
            // Every fourth voice plays at pitch 1, the others between 0.8 and 1.25.
            p.Pitch = i % 4 == 0 ? 1f : 0.8f + rng.NextSingle() * 0.45f;
            p.Volume = 0.05f;
            p.Group = (AudioGroup)(1 + i % 3);
            p.Spatial = Spatializer.Compute(listener, positions[i], new SpatialSettings());
            handles[i] = mixer.Play(i % 3 == 0 ? stereo : mono, p);
        }
    }

    [Benchmark(Description = "Mix one buffer, 32 voices")]
    public void MixBuffer() => mixer.Mix(buffer);

    [Benchmark(Description = "One 60 Hz frame: 32 spatial updates + pump")]
    public int Frame()
    {
        var settings = new SpatialSettings();
        for (int i = 0; i < Voices; i++)
            mixer.SetSpatial(handles[i], Spatializer.Compute(listener, positions[i], settings));
        return mixer.Pump(sink, 1.0 / 60);
    }

    private static SoundClip Tone(int channels, double seconds)
    {
        int frames = (int)(seconds * AudioMixer.SampleRate);
        var data = new float[frames * channels];
        // The index counts samples, not frames, so the two stereo channels take alternate points
        // of one sine wave.
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.01f) * 0.5f;
        return new SoundClip("tone", channels, AudioMixer.SampleRate, data);
    }
}
