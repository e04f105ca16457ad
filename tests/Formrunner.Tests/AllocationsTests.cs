using System.Diagnostics;

namespace Formrunner.Tests;

[Collection(OneAtATime.Name)]
public class AllocationsTests
{
    private static object? s_sink;

    public static TheoryData<string, int, long> Windows => new()
    {
        { "nothing", 0, 0 },
        { "one array", 1000, 24 + 1000 },
    };

    // A background collection begun before the window pauses the threads once more as it ends,
    // inside the window, with no collection counted there: what that pause takes back from this
    // thread is not the window's.
    [Theory]
    [MemberData(nameof(Windows))]
    public void A_background_collection_ending_in_the_window_counts_only_what_the_window_allocates(string label, int bytes, long expected)
    {
        var heap = new object[1 << 20];
        for (int i = 0; i < heap.Length; i++) heap[i] = new object[1];
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        var begun = GC.GetTotalPauseDuration();
        s_sink = new object(); // this thread's block, part used

        long allocated = Allocations.Of(() =>
        {
            if (bytes > 0) s_sink = new byte[bytes];
            long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
            while (GC.GetTotalPauseDuration() == begun && Stopwatch.GetTimestamp() < until) Thread.Sleep(1);
        });

        Assert.True(allocated == expected, $"{label}: {allocated} bytes");
        GC.KeepAlive(heap);
    }
}
