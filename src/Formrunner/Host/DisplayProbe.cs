using System.Runtime.InteropServices;

namespace Formrunner.Host;

/// <summary>
/// Asks X11 whether a display can be opened before raylib tries: raylib's window opening
/// crashes the whole process without one, and nothing managed can catch that.
/// </summary>
public sealed class DisplayProbe : IDisposable
{
    [DllImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static extern int XInitThreads();

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    private IntPtr _display;

    private DisplayProbe(IntPtr display) => _display = display;

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed; <paramref name="why"/> is
    /// null on success, else one line saying why there is no display. Keep it open while raylib
    /// opens its window: Xvfb refuses a connection made right after another one closed (seen
    /// about once in ten when under a millisecond apart), and raylib then crashes.
    /// </summary>
    public static DisplayProbe Hold(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return new DisplayProbe(IntPtr.Zero);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
            return new DisplayProbe(IntPtr.Zero);
        }
        try
        {
            // GLFW turns on Xlib's threading before its first call, as Xlib requires of the
            // first call in a process; so do we, since ours comes first.
            XInitThreads();
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) why = $"no display: cannot connect to X display '{name}'";
            return new DisplayProbe(d);
        }
        catch (DllNotFoundException)
        {
            why = "no display: libX11 is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            why = "no display: libX11 is not usable";
        }
        return new DisplayProbe(IntPtr.Zero);
    }

    /// <summary>Null when a window can be opened, else one line saying why not.</summary>
    public static string? WhyNoDisplay()
    {
        using var p = Hold(out var why);
        return why;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
