using System.Runtime;

namespace OreIsles.Tests;

/// <summary>What a piece of work allocates on the calling thread.</summary>
/// <remarks>The runtime's per-thread counter now and then takes in a few hundred bytes to a few
/// kilobytes the work never asked for while other threads of the process keep the collector busy
/// (the runtime's own test of the counter is known to overshoot). No measured run here is
/// therefore left open to the collector: each runs inside a no-GC region, which holds every
/// collection off until the run is over and then lets the counter read true. The region is the
/// process's, not the thread's, so measurements take turns under one lock, and the budget is
/// generous: tests running meanwhile allocate from it too. Should the region end early anyway (a
/// collection forced elsewhere, or the budget spent), the run's count cannot be trusted and is
/// not reported as one.</remarks>
internal static class Allocations
{
    /// <summary>Room the process may allocate, on all its threads, while a run is measured.</summary>
    private const long Budget = 256L << 20;

    private static readonly System.Threading.Lock Gate = new();

    /// <summary>The bytes <paramref name="work"/> allocates on this thread in a single run, for
    /// work that happens once only (switching on a part of a scene for the first time). Throws
    /// when a collection could not be held off during the run, so that a disturbed run fails
    /// saying why instead of with a wrong count.</summary>
    public static long Once(Action work) =>
        Measure(work) ?? throw new InvalidOperationException(
            "The allocation count was disturbed: a collection ran during the measured work (forced elsewhere in the process, or more than "
            + (Budget >> 20) + " MB allocated meanwhile), so the thread's counter cannot be read true.");

    /// <summary>The bytes <paramref name="work"/> allocates on this thread: the least of up to
    /// <paramref name="runs"/> runs (it stops at the first that allocates nothing). A first run
    /// may pay for code the process runs for the first time; work that really allocates does so
    /// on every run, so the least run still shows it. A disturbed run (see <see cref="Once"/>)
    /// does not count and is run again, up to as many times more. <paramref name="work"/> must
    /// be repeatable.</summary>
    public static long Steady(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        int measured = 0;
        for (int attempt = 0; attempt < 2 * runs && measured < runs && least != 0; attempt++)
        {
            if (Measure(work) is not { } bytes) continue;
            measured++;
            least = Math.Min(least, bytes);
        }
        return measured > 0 ? least : Once(work);
    }

    /// <summary>The bytes one run of <paramref name="work"/> allocates on this thread, or null when
    /// a collection ran during it.</summary>
    private static long? Measure(Action work)
    {
        lock (Gate)
        {
            if (!GC.TryStartNoGCRegion(Budget)) return null;
            try
            {
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                work();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                bool held = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion && GC.CollectionCount(0) == collections;
                return held ? bytes : null;
            }
            finally
            {
                // Left early, the region is over already, and ending it again would throw.
                if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            }
        }
    }
}
