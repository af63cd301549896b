using System.Numerics;

namespace Vexmoor.Platform;

/// <summary>
/// Pure positional-audio maths the audio components call each frame: distance attenuation and
/// left/right gains from the source's direction relative to the listener.
/// </summary>
public static class Spatializer
{
    // The ear turned away from a source still hears part of it; full silence on one side sounds wrong in headphones.
    private const float FarEarFloor = 0.25f;
    // Within this distance the direction is too unstable to pan by.
    private const float PanFadeDistance = 0.25f;

    public static SpatialMix Compute(in ListenerPose listener, Vector3 source, in SpatialSettings settings)
    {
        float blend = Math.Clamp(settings.Blend, 0f, 1f);
        if (blend <= 0f) return SpatialMix.Flat;
        var offset = source - listener.Position;
        float distance = offset.Length();
        float gain = Attenuation(distance, settings.RollOff, settings.MinDistance, settings.MaxDistance);
        float pan = distance > 1e-6f ? Vector3.Dot(offset / distance, listener.Right) : 0f;
        pan *= Math.Min(1f, distance / PanFadeDistance);
        float left = gain * EarGain(-pan), right = gain * EarGain(pan);
        return new SpatialMix(1f - blend + blend * left, 1f - blend + blend * right);
    }

    /// <summary>Gain 0..1 at <paramref name="distance"/> for the roll-off curve.</summary>
    public static float Attenuation(float distance, AudioRollOff rollOff, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 1e-4f);
        float max = Math.Max(maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        if (rollOff == AudioRollOff.Linear)
            return max > min ? 1f - (d - min) / (max - min) : (distance < max ? 1f : 0f);
        return min / d;
    }

    /// <summary>Gain of one ear for a pan of -1 (source on the other side) to 1 (source on this side).</summary>
    private static float EarGain(float panTowardsEar) =>
        panTowardsEar >= 0f ? 1f : 1f + panTowardsEar * (1f - FarEarFloor);
}
