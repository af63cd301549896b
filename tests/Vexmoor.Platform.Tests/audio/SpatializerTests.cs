/*
 * Checks how a sound's place relative to the listener becomes a left and a right gain: loss over
 * distance, the blend between flat and positional sound, and panning. Spatializer is called
 * directly with poses and settings, so no host or audio device takes part.
 */
using System.Numerics;

namespace Vexmoor.Platform.Tests.Audio;

public class SpatializerTests
{
    /// <summary>
    /// With min 2 and max 16, the logarithmic gain is min / distance: 2 / 4 = 0.5 and 2 / 16 =
    /// 0.125. The linear gain is (max - distance) / (max - min): at 9 that is 7 / 14 = 0.5. Below
    /// min both stay at 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRollOff.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRollOff.Logarithmic, 2f, 1f)]
    [InlineData(AudioRollOff.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRollOff.Logarithmic, 16f, 0.125f)]
    [InlineData(AudioRollOff.Logarithmic, 100f, 0.125f)] // held at its value at the maximum
    [InlineData(AudioRollOff.Linear, 2f, 1f)]
    [InlineData(AudioRollOff.Linear, 9f, 0.5f)]
    [InlineData(AudioRollOff.Linear, 16f, 0f)]
    [InlineData(AudioRollOff.Linear, 100f, 0f)]
    public void Attenuation_follows_the_roll_off_between_min_and_max(AudioRollOff rollOff, float distance, float expected)
    {
        Assert.Equal(expected, Spatializer.Attenuation(distance, rollOff, 2f, 16f), 5);
    }

    [Fact]
    public void Blend_zero_is_flat_and_blend_mixes_flat_with_positional()
    {
        var far = new Vector3(40, 0, 0);
        Assert.Equal(SpatialMix.Flat, Spatializer.Compute(ListenerPose.Origin, far, new SpatialSettings(0)));

        var full = Spatializer.Compute(ListenerPose.Origin, far, new SpatialSettings(1));
        var half = Spatializer.Compute(ListenerPose.Origin, far, new SpatialSettings(0.5f));
        // Flat has a gain of 1 in each ear, so a blend of 0.5 is the mean of 1 and the fully
        // positional gain.
        Assert.Equal((1 + full.Left) / 2, half.Left, 5);
        Assert.Equal((1 + full.Right) / 2, half.Right, 5);
    }

    [Fact]
    public void Pans_by_direction_in_the_listeners_frame()
    {
        var settings = new SpatialSettings(1, AudioRollOff.Linear, 100, 200); // no distance loss here
        // A quarter turn about +Y carries +Z to +X and +X to -Z. The listener now looks along +X,
        // and its right side is -Z.
        var facingPlusX = new ListenerPose(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));

        var rightOfIdentity = Spatializer.Compute(ListenerPose.Origin, new Vector3(5, 0, 0), settings);
        var aheadOfTurned = Spatializer.Compute(facingPlusX, new Vector3(5, 0, 0), settings);
        var rightOfTurned = Spatializer.Compute(facingPlusX, new Vector3(0, 0, -5), settings);
        var behind = Spatializer.Compute(ListenerPose.Origin, new Vector3(0, 0, -5), settings);
        var atListener = Spatializer.Compute(ListenerPose.Origin, Vector3.Zero, settings);

        Assert.Equal(1f, rightOfIdentity.Right, 5);
        Assert.InRange(rightOfIdentity.Left, 0.2f, 0.3f); // the far ear still hears some
        Assert.Equal(aheadOfTurned.Left, aheadOfTurned.Right, 5);
        Assert.Equal(rightOfIdentity.Left, rightOfTurned.Left, 5);
        Assert.Equal(rightOfIdentity.Right, rightOfTurned.Right, 5);
        Assert.Equal(behind.Left, behind.Right, 5);
        // A sound at the listener has no direction to pan by, so the mix must fall back to flat.
        Assert.Equal(SpatialMix.Flat, atListener);
    }
}
