namespace Formrunner.Tests;

/// <summary>Bytes a steady stretch of frames allocates on this thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> and returns what it allocated. The per-thread count also
    /// grows, with nothing allocated, when the runtime stops the threads and takes back this
    /// thread's allocation block: the unused rest of the block (up to about 8 KB) is counted as
    /// allocated. Any collection does so, and so does the late pause of a background collection
    /// that began before the window, which changes no collection count; the total pause time
    /// shows both. So a window the runtime paused in, with a non-zero count, does not count: it
    /// is run again, a few times at most, and the first window without a pause stands. A real
    /// allocation shows in that one too. <paramref name="setUp"/>, when given, runs before each
    /// window, uncounted, for windows that use up what they run on.
    /// </summary>
    public static long Of(Action window, Action? setUp = null)
    {
        setUp?.Invoke();
        long bytes = Once(window, out bool paused);
        for (int i = 0; i < 4 && bytes != 0 && paused; i++)
        {
            setUp?.Invoke();
            bytes = Once(window, out paused);
        }
        return bytes;
    }

    private static long Once(Action window, out bool paused)
    {
        int gcs = GC.CollectionCount(0);
        var pause = GC.GetTotalPauseDuration();
        long before = GC.GetAllocatedBytesForCurrentThread();
        window();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        paused = GC.GetTotalPauseDuration() != pause || GC.CollectionCount(0) != gcs;
        return bytes;
    }
}
