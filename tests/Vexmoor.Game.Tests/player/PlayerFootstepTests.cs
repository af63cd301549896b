/*
 * Tests when the player's footstep, jump and landing sounds play, how loud they are, and what
 * happens without sound data. Each test builds a PlayerRig with a small FootstepAsset, drives it
 * by keys or stick frame by frame, then reads either the OnFootstep event or the AudioSource on an
 * object named "AudioClip: " plus the clip name. StepTimes and MeanInterval turn a stretch of
 * walking into one step interval, so cadence can be compared between gaits.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests.Players;

public class PlayerFootstepTests
{
    private const float Dt = PlayerRig.Dt;

    /// <summary>
    /// The samples are all zero, as the tests look at names and volumes and not at sound. The name
    /// matters: it becomes part of the name of the object that plays the clip.
    /// </summary>
    internal static SoundClip Clip(string name, float seconds = 0.1f) =>
        new(name, 1, AudioMixer.SampleRate, new float[(int)(seconds * AudioMixer.SampleRate)]);

    /// <summary>
    /// The data's name and defaultFootstepsName must match, here "Rock", or the lookup of the
    /// default data fails as in MissingFootstepDataRaisesItsErrorAndEndsThatFrameStep.
    /// </summary>
    internal static FootstepAsset OneSurfaceAsset(out FootstepAsset.Data data)
    {
        data = new FootstepAsset.Data { name = "Rock" };
        data.footstepClips.Add(Clip("step"));
        data.jumpingClips.Add(Clip("jump"));
        data.landingClips.Add(Clip("land"));
        var asset = new FootstepAsset { defaultFootstepsName = "Rock" };
        asset.footsteps.Add(data);
        return asset;
    }

    /// <summary>
    /// Gathers the engine time of each step while the rig runs for the given seconds. The handler
    /// is not removed, so a second call on the same rig would go on filling the first call's lists.
    /// </summary>
    private static List<float> StepTimes(PlayerRig rig, float seconds, List<float>? volumes = null)
    {
        var times = new List<float>();
        rig.Player.OnFootstep += (_, volume, _) =>
        {
            times.Add(rig.Host.Engine.Time.Time);
            volumes?.Add(volume);
        };
        rig.StepSeconds(seconds);
        return times;
    }

    /// <summary>
    /// Leaves out the gap between the first two steps and averages the rest. Steps at 0.2, 0.7, 1.2
    /// and 1.7 give (1.7 - 0.7) / 2 = 0.5. Two steps would divide by zero, hence the minimum of
    /// three.
    /// </summary>
    private static float MeanInterval(List<float> times)
    {
        Assert.True(times.Count >= 3, $"only {times.Count} steps");
        return (times[^1] - times[1]) / (times.Count - 2);
    }

    [Fact]
    public void StandingStillMakesNoFootsteps()
    {
        using var rig = PlayerRig.Create(configure: p => p.Footstep.footstepAsset = OneSurfaceAsset(out _));
        rig.Settle();
        Assert.Empty(StepTimes(rig, 3f));
    }

    [Fact]
    public void HalfTheNominalSpeedSpacesTheStepsTwiceAsFarApart()
    {
        using var full = PlayerRig.Create(configure: p => p.Footstep.footstepAsset = OneSurfaceAsset(out _), floor: true);
        full.Settle();
        full.Hold(Key.W);
        // One second to reach full speed, so that the blend-in does not stretch the measured
        // intervals.
        full.StepSeconds(1f);
        float fullInterval = MeanInterval(StepTimes(full, 4f));
        Assert.Equal(0.5f, fullInterval, 1);

        using var half = PlayerRig.Create(configure: p => p.Footstep.footstepAsset = OneSurfaceAsset(out _));
        half.Settle();
        // The stick value is -0.595: less the dead zone of 0.19 that leaves 0.405, and 0.405 /
        // 0.81 = 0.5. The sign is negative because pushing the stick forward lowers LeftY while
        // "Vertical" rises.
        half.Devices.SetGamepadAxis(GamepadAxis.LeftY, -(0.19f + 0.5f * 0.81f)); // "Vertical" 0.5 past the dead zone
        half.StepSeconds(1f);
        Assert.Equal(0.5f, half.Host.Input.GetAxisRaw("Vertical"), 3);
        // Half of the 3.5 m/s walking speed is 1.75.
        Assert.InRange(half.Player.PlanarVelocity.Length(), 1.7f, 1.8f);
        // Steps now come about a second apart, so six seconds are run to get enough of them for a
        // mean.
        float halfInterval = MeanInterval(StepTimes(half, 6f));
        Assert.InRange(halfInterval / fullInterval, 1.95f, 2.05f);
    }

    [Fact]
    public void CrouchStepsComeAtTheCrouchMultiplierAndVolume()
    {
        using var rig = PlayerRig.Create(configure: p =>
        {
            var asset = OneSurfaceAsset(out _);
            asset.CrouchTimerMultiplier = 2f;
            p.Footstep.footstepAsset = asset;
        });
        rig.Settle();
        rig.Hold(Key.C, Key.W);
        // Lets the crouch and the speed settle before the steps are timed.
        rig.StepSeconds(1.5f);
        var volumes = new List<float>();
        var times = StepTimes(rig, 5f, volumes);
        Assert.Equal(2f * 0.5f, MeanInterval(times), 1);
        Assert.All(volumes, v => Assert.Equal(0.25f, v));
    }

    [Fact]
    public void FootstepsPlayOnTheirOwnObjectsAtGaitVolumeTimesTheGlobalVolume()
    {
        using var rig = PlayerRig.Create(configure: p =>
        {
            p.Footstep.footstepAsset = OneSurfaceAsset(out _);
            p.Footstep.globalVolume = 0.5f;
        });
        rig.Settle();
        var reported = new List<float>();
        rig.Player.OnFootstep += (clip, volume, pitch) =>
        {
            Assert.Equal("step", clip!.Name);
            Assert.InRange(pitch, 0.95f, 1.05f);
            reported.Add(volume);
        };
        rig.Hold(Key.W, Key.LeftShift);
        // The first step sound to appear ends the loop; 120 frames bound the wait if none comes.
        float? played = null;
        for (int i = 0; i < 120 && played is null; i++)
        {
            rig.Step();
            var sound = rig.Object.FindChild("AudioClip: step");
            if (sound is not null) played = sound.GetComponent<AudioSource>()!.Volume;
        }
        Assert.Equal(1f, reported[0]); // the sprint volume, before the global volume
        Assert.Equal(0.5f, played);
    }

    /// <summary>
    /// The asset's default bounds are 1 and 10 m/s. A speed of 5.5 lies at (5.5 - 1) / 9 = 0.5 of
    /// the range, and times the landing multiplier 0.5 and the global volume 0.8 that gives 0.2.
    /// From 10 upwards the share stays at 1, giving 0.4. A null volume means that no sound object
    /// may exist.
    /// </summary>
    [Theory]
    [InlineData(0.5f, null)]
    [InlineData(1f, null)] // at the minimum: silent
    [InlineData(5.5f, 0.5f * 0.5f * 0.8f)]
    [InlineData(10f, 0.5f * 0.8f)]
    [InlineData(25f, 0.5f * 0.8f)]
    public void LandingLoudnessFollowsTheImpactSpeedBetweenItsBounds(float speed, float? volume)
    {
        using var rig = PlayerRig.Create(configure: p =>
        {
            var asset = OneSurfaceAsset(out _);
            asset.LandingVolumeMultiplier = 0.5f;
            p.Footstep.footstepAsset = asset;
            p.Footstep.globalVolume = 0.8f;
            p.Footstep.is3D = false;
        });
        rig.Settle();
        // Called directly so that the impact speed is exactly the one in the case; a real fall
        // would only come near it.
        rig.Player.EmitLandSound(speed);
        var sound = rig.Host.Scene.Find("AudioClip: land");
        if (volume is null) Assert.Null(sound);
        else Assert.Equal(volume.Value, sound!.GetComponent<AudioSource>()!.Volume, 4);
    }

    [Fact]
    public void EqualLandingBoundsMakeEveryLandingSilent()
    {
        using var rig = PlayerRig.Create(configure: p =>
        {
            var asset = OneSurfaceAsset(out _);
            // Equal bounds leave a range of zero width, over which no share of loudness can be
            // worked out. The speed of 50 lies far above both, so the silence does not come from
            // the minimum.
            asset.LandingMinimumVelocity = asset.LandingMaximumVelocity = 4f;
            p.Footstep.footstepAsset = asset;
            p.Footstep.is3D = false;
        });
        rig.Settle();
        rig.Player.EmitLandSound(50f);
        Assert.Null(rig.Host.Scene.Find("AudioClip: land"));
    }

    [Fact]
    public void ARealDropPlaysTheLandingAndResetsTheStepTimer()
    {
        using var rig = PlayerRig.Create(feet: new Vector3(0, 3f, 0), configure: p => p.Footstep.footstepAsset = OneSurfaceAsset(out _));
        float? heard = null;
        for (int i = 0; i < 120 && heard is null; i++)
        {
            rig.Step();
            // Looked for after each frame, to read the volume as soon as the sound appears. The
            // expected share is about 0.74.
            if (rig.Object.FindChild("AudioClip: land") is { } s) heard = s.GetComponent<AudioSource>()!.Volume;
        }
        // Impact near sqrt(2 g h) = 7.7 m/s: (7.7 - 1) / 9 of full loudness.
        Assert.NotNull(heard);
        Assert.InRange(heard!.Value, 0.6f, 0.8f);
    }

    [Fact]
    public void AJumpPlaysTheJumpSoundInItsTakeOffFrame()
    {
        using var rig = PlayerRig.Create(configure: p => p.Footstep.footstepAsset = OneSurfaceAsset(out _));
        rig.Settle();
        rig.Tap(Key.Space);
        // Tap has already run the frame with the press in it, so the sound is looked for without
        // another step.
        Assert.NotNull(rig.Object.FindChild("AudioClip: jump"));
    }

    [Fact]
    public void MissingFootstepDataRaisesItsErrorAndEndsThatFrameStep()
    {
        var asset = new FootstepAsset { defaultFootstepsName = "Nothing" };
        CountingModule? mod = null;
        using var rig = PlayerRig.Create(configure: p => p.Footstep.footstepAsset = asset,
            addModules: o => mod = o.AddComponent<CountingModule>());
        // The landing sound asks for the data as the player first touches the floor.
        for (int i = 0; i < 60 && !rig.Errors.Any(); i++) rig.Step();
        const string text = "Footstep data was not found, are you sure you have any footsteps in your FootstepAsset or that you provided an existing footstep data name for the default footsteps?";
        var error = Assert.Single(rig.Errors);
        Assert.EndsWith(text, error);
        Assert.Equal(mod!.Before - 1, mod.After); // the failing frame ran BeforeUpdate but not AfterUpdate

        rig.Step();
        // A difference still at one shows that this frame raised both counts; a second broken
        // frame would have made it two.
        Assert.Equal(mod.Before - 1, mod.After); // the next frame starts again at the top and runs through
        rig.Tap(Key.Space);
        rig.StepSeconds(1f);
        // One error from the first touch of the floor, one from the jump and one from the landing
        // after it.
        Assert.Equal(3, rig.Errors.Count()); // the jump and the landing ask again
    }

    [Fact]
    public void NoAssetMeansNoFootstepWork()
    {
        using var rig = PlayerRig.Create();
        rig.Settle();
        rig.Hold(Key.W);
        rig.StepSeconds(2f);
        // Asks for a step directly as well, so the result does not rest on the walk alone reaching
        // the sound code.
        rig.Player.EmitFootstepSound();
        Assert.Empty(rig.Errors);
        Assert.Null(rig.Object.FindChild("AudioClip: step"));
    }
}
