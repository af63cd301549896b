namespace Vexmoor.Platform;

/// <summary>SplitMix64: small, fast and the same on every runtime, so recipes render identically everywhere.</summary>
internal struct SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed) => state = seed;

    public static SynthRandom Derive(ulong a, ulong b, ulong c = 0) =>
        new(Mix(Mix(Mix(a) ^ (b * 0x9E3779B97F4A7C15UL)) ^ (c * 0xC2B2AE3D27D4EB4FUL)));

    public ulong NextULong()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (float)(NextDouble() * 2.0 - 1.0);

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
