/*
 * Supplies slow random drift for pitch, filter cutoff and tremolo; Next advances one sample per
 * call, so it must be called on a mutable variable, not a copy.
 */
namespace Vexmoor.Platform;

/// <summary>Smoothly wandering value in [-1, 1] (value noise with smoothstep between random points).</summary>
internal struct SmoothRandom
{
    private SynthRandom rng;
    private float from, to;
    private double phase, step;

    public SmoothRandom(ulong seed, double rateHz, int sampleRate)
    {
        rng = new SynthRandom(seed);
        from = rng.NextSigned();
        to = rng.NextSigned();
        phase = rng.NextDouble();
        step = rateHz / sampleRate;
    }

    public float Next()
    {
        phase += step;
        if (phase >= 1.0)
        {
            // Floor, not a subtraction of 1, copes with steps longer than a whole segment.
            phase -= Math.Floor(phase);
            from = to;
            to = rng.NextSigned();
        }
        float t = (float)phase;
        return from + (to - from) * t * t * (3f - 2f * t);
    }
}
