namespace Pourway.Tests;

/// <summary>Managed memory the test's own thread allocates while it runs windows of steady frames.</summary>
internal static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> until one run allocates nothing on this thread, at most three times,
    /// and returns what the last run allocated. A frame that allocates does so in every window of frames;
    /// the runtime itself now and then allocates once on the test's thread (recompiling a hot method,
    /// growing a table shared with the other tests' threads), so one clean window of three is enough.
    /// </summary>
    public static long InOneCleanWindowOfThree(Action window)
    {
        long last = 0;
        for (var w = 0; w < 3 && (w == 0 || last != 0); w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return last;
    }
}
