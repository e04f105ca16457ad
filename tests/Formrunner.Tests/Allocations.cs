namespace Formrunner.Tests;

/// <summary>Bytes a steady stretch of frames allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> and returns what it allocated. The per-thread count can be
    /// off by part of an allocation block when another thread's collection lands inside the
    /// window (a loaded machine, the test host busy after a build), so a window with a collection
    /// and a non-zero count does not count: it is run again, a few times at most, and the first
    /// window without a collection stands. A real allocation shows in that one too. Only for
    /// windows that can run again without changing what is checked.
    /// </summary>
    public static long Of(Action window)
    {
        long bytes = Once(window, out bool collected);
        for (int i = 0; i < 4 && bytes != 0 && collected; i++) bytes = Once(window, out collected);
        return bytes;
    }

    private static long Once(Action window, out bool collected)
    {
        int gcs = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        collected = GC.CollectionCount(0) != gcs;
        return bytes;
    }
}
