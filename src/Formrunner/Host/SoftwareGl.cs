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

    /// <summary>Stops multisampling on the current context.</summary>
    public static void DisableMultisample()
    {
        try { Disable(GlMultisample); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
