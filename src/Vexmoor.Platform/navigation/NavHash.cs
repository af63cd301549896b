namespace Vexmoor.Platform;

/// <summary>A fast 64-bit content hash for bake inputs: good enough to tell levels apart, not a security measure.</summary>
internal static class NavHash
{
    public const ulong Seed = 0x9E3779B97F4A7C15UL;

    public static ulong Mix(ulong h, float value) => Mix(h, (ulong)BitConverter.SingleToUInt32Bits(value));

    public static ulong Mix(ulong h, ulong value)
    {
        h ^= value + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        h *= 0xBF58476D1CE4E5B9UL;
        return h ^ (h >> 31);
    }
}
