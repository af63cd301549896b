namespace Vexmoor.Platform.Tests;

/// <summary>
/// Bytes a piece of work allocates once it runs steadily: the least of a few runs, so a one-off allocation of the
/// runtime (tiered compilation swapping code in mid-run) does not count, while an allocation the work makes every
/// time shows in every run.
/// </summary>
internal static class SteadyAllocation
{
    public static long Bytes(Action work, int runs = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
