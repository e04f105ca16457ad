using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// The mouse button's presses and releases as the window reports them, one by one. raylib
/// keeps only the button's state and compares it once a frame, so a click that goes down and
/// up between two frames (a touchpad tap, a quick or scripted click) leaves no trace there.
/// The window library's button callback, which raylib sets, is chained: each edge is queued
/// with the pointer's place at that moment, then raylib's own handler runs as before. Each
/// frame takes a press, a release, or a whole tap from the queue; what is left (a second
/// click in the same frame) waits for the next frame, so no click is lost or merged.
/// One window per process, so the state is the process's.
/// </summary>
internal static unsafe class ClickEvents
{
    private struct Edge
    {
        public bool Down;
        public Vector2 At; // window pixels, top-left origin
    }

    private const int Capacity = 64, LeftButton = 0, Press = 1, Release = 0;
    private const float SameSpot = 2f; // pixels
    private static readonly Edge[] s_queue = new Edge[Capacity];
    private static int s_count;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;

    /// <summary>Whether the window's edges are being caught (else the reader falls back to raylib's per-frame state).</summary>
    public static bool Hooked { get; private set; }
    /// <summary>Taps whose press and release were both taken in one frame, since the hook was set.</summary>
    public static int QuickTaps { get; private set; }
    /// <summary>Edges that arrived with the queue full and were dropped.</summary>
    public static int Dropped { get; private set; }

    private static Task<(IntPtr[]? Found, string? Why)>? s_ahead;

    /// <summary>Reads raylib's symbol table on another thread while the window opens (it is a few milliseconds of the first frame).</summary>
    public static void PrepareAhead() => s_ahead ??= Task.Run(Find);

    private static (IntPtr[]?, string?) Find()
    {
        try
        {
            var lib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            var init = NativeLibrary.GetExport(lib, nameof(Raylib.InitWindow));
            var found = LocalSymbols.Find(init, nameof(Raylib.InitWindow), ["glfwSetMouseButtonCallback", "glfwGetCurrentContext"], out var why);
            return (found, why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Chains the button callback of the window just opened; says once on <paramref name="notices"/> when it cannot.</summary>
    public static void Hook(TextWriter notices)
    {
        Unhook();
        var (found, why) = (s_ahead ?? Task.Run(Find)).GetAwaiter().GetResult();
        s_ahead = null;
        if (found != null)
        {
            // raylib's window is the one whose GL context is current on this thread.
            var window = ((delegate* unmanaged[Cdecl]<IntPtr>)found[1])();
            if (window == IntPtr.Zero) why = "no window is current";
            else
            {
                var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found[0];
                s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
                Hooked = true;
                return;
            }
        }
        notices.WriteLine($"formrunner: quick clicks may be missed: the window's button events cannot be caught ({why})");
    }

    /// <summary>Takes edges from <see cref="Add"/> alone, with no window (tests).</summary>
    internal static void HookWithoutWindow()
    {
        Unhook();
        Hooked = true;
    }

    /// <summary>Forgets the hook and the queue (the window is closing; its callbacks go with it).</summary>
    public static void Unhook()
    {
        Hooked = false;
        s_previous = null;
        s_count = 0;
        QuickTaps = 0;
        Dropped = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Only the main thread's event poll calls here; the place read now is the pointer's at this edge.
        if (button == LeftButton && (action == Press || action == Release)) Add(action == Press, Raylib.GetMousePosition());
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>Queues an edge as the window would report it (window pixels, top-left origin).</summary>
    public static void Add(bool down, Vector2 at)
    {
        if (s_count == Capacity) { Dropped++; return; }
        s_queue[s_count++] = new Edge { Down = down, At = at };
    }

    /// <summary>Forgets the edges not yet taken (the focus went: the button is let go).</summary>
    public static void Drop() => s_count = 0;

    /// <summary>
    /// Writes this frame's pointer into <paramref name="input"/> from the queued edges: a press,
    /// a release, or a press and its release at one spot (a tap). A press after a release, a
    /// second tap, or a release away from its press stays queued for the next frame. False when
    /// not hooked.
    /// </summary>
    public static bool Deliver(InputState input, Vector2 pointer, int windowHeight)
    {
        if (!Hooked) return false;
        bool pressed = false, released = false;
        var pressAt = Vector2.Zero;
        int i = 0;
        for (; i < s_count; i++)
        {
            var e = s_queue[i];
            var at = InputReader.ToScreen(e.At, windowHeight);
            if (e.Down)
            {
                if (pressed || released) break;
                // Already held (the model let go on a focus loss and caught up since): nothing new.
                if (input.PointerHeld) continue;
                input.PointerDown(at);
                pressed = true;
                pressAt = at;
            }
            else
            {
                if (released) break;
                if (!input.PointerHeld) continue;
                // The frame's press and release are routed at one place: one that moved off
                // (a quick drag) comes up in the next frame, where it really was.
                if (pressed && Vector2.DistanceSquared(at, pressAt) > SameSpot * SameSpot) break;
                input.PointerUp(at);
                released = true;
                if (pressed) QuickTaps++;
            }
        }
        if (i > 0)
        {
            Array.Copy(s_queue, i, s_queue, 0, s_count - i);
            s_count -= i;
        }
        // Between edges the pointer is where it is now; on a frame with an edge, where the edge was.
        if (!pressed && !released) input.PointerPosition = pointer;
        return true;
    }
}
