namespace OreIsles.Tests;

/// <summary>What a steady piece of work allocates on the calling thread.</summary>
internal static class Allocations
{
    /// <summary>The bytes <paramref name="work"/> allocates on this thread: the least of up to
    /// <paramref name="runs"/> runs (it stops at the first that allocates nothing). The runtime's
    /// per-thread counter now and then takes in a few kilobytes of its own on a busy machine
    /// (the runtime's own test of it is known to overshoot); work that really allocates does so on
    /// every run, so the least run still shows it. <paramref name="work"/> must be repeatable.</summary>
    public static long Steady(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
