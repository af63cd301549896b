using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Sound;

/// <summary>The ambience beds loop with no seam to hear: no jump in level where the end meets the start, and none in playback.</summary>
public class AmbienceLoopTests
{
    public static TheoryData<string> Ambiences => new() { "ambience_hollow", "ambience_tunnels", "ambience_shaft", "ambience_ending" };

    [Theory]
    [MemberData(nameof(Ambiences))]
    public void An_ambience_bed_plays_round_its_loop_with_no_seam(string name)
    {
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var recording = host.RecordAudio();
        var clip = host.Audio.Sounds.Load("sounds/" + name);
        int n = clip.Frames;
        Assert.True(clip.Length >= 8f, $"{name}: a {clip.Length} s loop repeats too soon");

        // The change of level across the seam is one the bed makes anywhere else too (within its 95th percentile),
        // over a few cycles of a drone and over the length of a breath.
        foreach (double window in new[] { 0.025, 0.25 })
        {
            int w = (int)(window * AudioMixer.SampleRate);
            var jumps = new List<double>();
            for (int b = w; b < n; b += w) jumps.Add(LevelJump(clip, b, w));
            jumps.Sort();
            double seam = LevelJump(clip, 0, w), ordinary = jumps[(int)(jumps.Count * 0.95)];
            Assert.True(seam <= ordinary, $"{name}: {seam:F2} dB across the seam in {window * 1000} ms windows, {ordinary:F2} dB elsewhere");
        }

        // Played looping, the mix repeats sample for sample one loop later: no gap or click at the wrap.
        var source = host.Scene.CreateObject("Bed").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        host.StepSeconds(clip.Length + 1.5f);
        int from = AudioMixer.SampleRate / 2;
        float worst = 0f;
        for (int f = from; f < from + AudioMixer.SampleRate / 2; f++)
            for (int c = 0; c < 2; c++) worst = Math.Max(worst, Math.Abs(recording.Sample(f + n, c) - recording.Sample(f, c)));
        Assert.True(worst < 1e-4f, $"{name}: the second lap differs from the first by {worst}");
    }

    /// <summary>Level change in dB between the window before <paramref name="at"/> and the one after it, round the loop.</summary>
    private static double LevelJump(SoundClip clip, int at, int window) =>
        Math.Abs(20 * Math.Log10(Rms(clip, at - window, at) / Rms(clip, at, at + window)));

    private static double Rms(SoundClip clip, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            int f = ((i % clip.Frames) + clip.Frames) % clip.Frames;
            for (int c = 0; c < clip.Channels; c++) sum += clip.GetSample(f, c) * (double)clip.GetSample(f, c);
        }
        return Math.Sqrt(sum / ((to - from) * clip.Channels)) + 1e-12;
    }
}
