namespace Formrunner.Tests;

/// <summary>Bytes a steady stretch of frames allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> and returns what it allocated. The per-thread count can be
    /// off by part of an allocation block when another thread's collection lands inside the
    /// window, so a window with a collection and a non-zero count is run once more and that
    /// second count stands. Only for windows that can run twice without changing what is checked.
    /// </summary>
    public static long Of(Action window)
    {
        long bytes = Once(window, out bool collected);
        if (bytes != 0 && collected) bytes = Once(window, out _);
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
