namespace Vexmoor.Platform;

/// <summary>
/// What a routine can wait for. Yield null to wait one frame. Waits are immutable, so the same wait is handed out
/// again for the same seconds or the same condition delegate: a routine that waits in a loop allocates nothing
/// (keep a condition in a field, or make it static, for the delegate itself not to be made anew each time).
/// </summary>
public static class Wait
{
    private const int CacheSize = 256;

    // Direct-mapped: a slot holds the last wait made for values hashing to it. Threads may race on a slot; any
    // wait found there is still a correct one, being immutable.
    private static readonly WaitSeconds?[] seconds = new WaitSeconds?[CacheSize];
    private static readonly WaitUntil?[] conditions = new WaitUntil?[CacheSize];

    /// <summary>Resume after this many seconds of game time.</summary>
    public static WaitSeconds Seconds(float value)
    {
        int slot = (int)((uint)BitConverter.SingleToInt32Bits(value) * 2654435769u >> 24);
        var w = seconds[slot];
        if (w is not null && BitConverter.SingleToInt32Bits(w.Seconds) == BitConverter.SingleToInt32Bits(value)) return w;
        return seconds[slot] = new WaitSeconds(value);
    }

    public static WaitUntil Until(Func<bool> condition) => Condition(condition, expected: true);

    public static WaitUntil While(Func<bool> condition) => Condition(condition, expected: false);

    private static WaitUntil Condition(Func<bool> condition, bool expected)
    {
        ArgumentNullException.ThrowIfNull(condition);
        int slot = (int)((uint)(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(condition) * 2 + (expected ? 1 : 0)) * 2654435769u >> 24);
        var w = conditions[slot];
        if (w is not null && w.Matches(condition, expected)) return w;
        return conditions[slot] = new WaitUntil(condition, expected);
    }
}
