namespace CitySandbox.Platform.Tests;

/// <summary>What a piece of steady-state work allocates on this thread.</summary>
internal static class Allocations
{
    /// <summary>
    /// The least any of <paramref name="rounds"/> runs of <paramref name="work"/> allocated: work that
    /// allocates as it goes does so every round, while one-off costs of the runtime (a method promoted to
    /// optimised code mid-run under a busy machine) land in one round at most.
    /// </summary>
    public static long SteadyState(Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least != 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
