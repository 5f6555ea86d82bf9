namespace EggFarm.Tests;

/// <summary>Measures what steady-state frames allocate on the test's thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes allocated by <paramref name="frames"/> over several windows in a row. A real
    /// per-frame allocation shows in every window; the runtime's own occasional work (tiered JIT
    /// promotion, thread-local set-up) lands in one window at most, so the least is the honest figure.
    /// </summary>
    public static long LeastOf(Action frames, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
