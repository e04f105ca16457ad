using System.Runtime.InteropServices;

namespace Formrunner.Host;

/// <summary>
/// Asks X11 whether a display can be opened before raylib tries: raylib's window opening
/// crashes the whole process without one, and nothing managed can catch that.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else one line saying why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"no display: cannot connect to X display '{name}'";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "no display: libX11 is not usable";
        }
    }
}
