using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Formrunner.Host;

/// <summary>
/// Asks the processor to bring an object's first lines into its caches ahead of use. PERF: the
/// frame's walk over a thousand renderers, their objects and placements finds them all pushed out of
/// the caches by the last frame's rasterizing; fetched a few renderers ahead, their misses overlap.
/// </summary>
public static unsafe class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lines(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        // The reference is the object's address; a stale one (the collector moved it) only fetches in vain.
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }
}
