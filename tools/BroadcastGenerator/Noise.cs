namespace Vexmoor.Tools;

/// <summary>A small seeded generator (xorshift), so the programme comes out the same on every run.</summary>
internal sealed class Noise
{
    private uint state;

    public Noise(uint seed) => state = seed == 0 ? 2463534242u : seed;

    public uint NextUInt()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    public float Next01() => (NextUInt() & 0xFFFFFF) / (float)0x1000000;

    public int Int(int maxExclusive) => (int)(NextUInt() % (uint)maxExclusive);
}
