using System.Runtime.InteropServices;

namespace Formrunner.Host;

/// <summary>What the GL driver under the window is, and the few switches we flip for software ones.</summary>
internal static unsafe class SoftwareGl
{
    private const uint GlRenderer = 0x1F01, GlMultisample = 0x809D;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glDisable")]
    private static extern void Disable(uint cap);

    /// <summary>The renderer string of the current context, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return Marshal.PtrToStringAnsi(GetString(GlRenderer)); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Mesa's CPU rasterizers (llvmpipe, softpipe) and the like.</summary>
    public static bool IsSoftware(string? renderer)
        => renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>Waits until the GPU has done everything asked so far (profiling: each part pays for its own drawing).</summary>
    public static void Finish() => Safely(&GlFinish);

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    /// <summary>Hands what was drawn so far to the GL without waiting for it: a software GL shades it on its own threads meanwhile.</summary>
    public static void Flush() => Safely(&GlFlush);

    // A GL call that does nothing where there is no such library or entry point.
    private static unsafe void Safely(delegate*<void> call)
    {
        try { call(); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>Window pixels one of a software GL's shading threads is given.</summary>
    public const int PixelsPerRasterThread = 52_000;

    /// <summary>
    /// The shading threads for a window of this size on this many cores: one per
    /// <see cref="PixelsPerRasterThread"/>, at least four, at most one a core.
    /// </summary>
    public static int RasterThreads(int width, int height, int cores)
    {
        long pixels = (long)Math.Max(width, 1) * Math.Max(height, 1);
        int wanted = (int)Math.Min(int.MaxValue, Math.Max(4, (pixels + PixelsPerRasterThread - 1) / PixelsPerRasterThread));
        return Math.Clamp(wanted, 1, Math.Max(cores, 1));
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv(string name);

    private const string RasterThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// Tells Mesa's software GL, before the window's context is made, how many threads to shade with
    /// (<see cref="RasterThreads"/>); a count the user set stays. Returns the count, or null when
    /// nothing was set. Other GL drivers never read it.
    /// </summary>
    public static int? ChooseRasterThreads(int width, int height)
    {
        // PERF: every hand-over wakes each shading thread, about 5 microseconds of the drawing
        // thread's time apiece, and they take cores from it and from the X server: a small
        // window's pixels are shaded as fast by fewer of them (10 at 540 x 960: its frames come
        // about 6 % sooner), a large one's need them all.
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (GetEnv(RasterThreadsVariable) != IntPtr.Zero) return null;
            int n = RasterThreads(width, height, Environment.ProcessorCount);
            return SetEnv(RasterThreadsVariable, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0) == 0 ? n : null;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Stops multisampling on the current context.</summary>
    public static void DisableMultisample()
    {
        try { Disable(GlMultisample); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
