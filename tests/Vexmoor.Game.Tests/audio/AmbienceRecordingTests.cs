/*
 * Plays the overlay test scene headless while recording the mixer's output, and checks the
 * cross-fade between two ambience beds by loudness. The test teleports the player into the
 * tunnels, notes the recording time of the switch, then compares the RMS level in half-second
 * windows with a level worked out from each clip's own RMS and its expected gain.
 */
using System.Numerics;
using Vexmoor.Platform;
using Xunit.Abstractions;

namespace Vexmoor.Game.Tests.Sound;

/// <summary>The real ambience beds cross-faded in the overlay test scene, as the mixer hears them.</summary>
public class AmbienceRecordingTests(ITestOutputHelper output)
{
    [Fact]
    public void Walking_from_the_hollow_into_the_tunnels_is_heard_as_a_two_second_cross_fade()
    {
        using var rig = GameRig.Load("OverlayTest");
        var recording = rig.Host.RecordAudio();
        rig.StepSeconds(3f); // the hollow fades in over its 2 s
        var manager = AmbienceManager.Instance!;
        var hollow = manager.ambienceList.Single(a => a.ID == "hollow");
        var tunnels = manager.ambienceList.Single(a => a.ID == "tunnels");
        Assert.Equal((0.8f, 0.5f, 2f), (hollow.volume, tunnels.volume, tunnels.transitionTime));

        rig.Player!.TeleportTo(new Vector3(6f, 0.05f, -4f), true);
        rig.StepUntil(() => manager.CurrentAmbience == tunnels, 1f, "the tunnels trigger");
        double switchAt = recording.Duration;
        // Three seconds are needed because the last window, centred 2.75 s after the switch, ends
        // at 3.0 s.
        rig.StepSeconds(3f);

        double h = Rms(hollow.ambienceClip!), t = Rms(tunnels.ambienceClip!);
        foreach (var (at, a, b) in new[] { (-0.25, 0.8, 0.0), (0.0, 0.8, 0.0), (1.0, 0.4, 0.25), (2.0, 0.0, 0.5), (2.75, 0.0, 0.5) })
        {
            double heard = recording.Rms(switchAt + at - 0.25, switchAt + at + 0.25);
            // The beds are taken as uncorrelated, so their powers add: halfway through the fade
            // the gains 0.4 and 0.25 give sqrt(0.16h² + 0.0625t²).
            double expected = Math.Sqrt(a * a * h * h + b * b * t * t);
            output.WriteLine($"{at,5:F2} s: heard {Db(heard),6:F1} dBFS, expected {Db(expected),6:F1} (hollow {a:F2}, tunnels {b:F2})");
            Assert.True(Math.Abs(Db(heard) - Db(expected)) < 3.0, $"at {at} s heard {Db(heard):F1} dBFS, expected {Db(expected):F1}");
        }
    }

    /// <summary>
    /// The tiny offset keeps silence finite, at -240 dB, where Log10(0) would give negative
    /// infinity.
    /// </summary>
    private static double Db(double rms) => 20 * Math.Log10(rms + 1e-12);

    private static double Rms(SoundClip clip)
    {
        double sum = 0;
        foreach (var s in clip.Samples) sum += s * (double)s;
        return Math.Sqrt(sum / clip.Samples.Length);
    }
}
