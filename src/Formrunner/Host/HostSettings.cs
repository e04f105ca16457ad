using Formrunner.Game;

namespace Formrunner.Host;

/// <summary>How the host opens its window.</summary>
public sealed class HostSettings
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
    public bool Fullscreen;
    public bool VSync = true;
    /// <summary>Frames a second at most from the command line (0 the display's refresh, negative none); null: the player's preference.</summary>
    public int? FrameLimit;
    /// <summary>
    /// 4x multisampling: on where a GPU is likely (a DRI render node, no forced software GL),
    /// off otherwise, since a software rasterizer pays four times the fill for it.
    /// FORMRUNNER_MSAA=1 or 0 decides instead.
    /// </summary>
    public bool Msaa = ProgramEnvironment.Current.Msaa ?? LikelyGpu();

    internal static bool LikelyGpu()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } s && s != "0") return false;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
    /// <summary>Draws into an off-screen window (shots and tests).</summary>
    public bool Hidden;
    /// <summary>Seed of the host's own random source (particles, shake), never the game's.</summary>
    public int EffectsSeed = 12345;
    /// <summary>Where the host's own one-line notices go (no font, no sound device).</summary>
    public required TextWriter Notices;

    /// <summary>The start-up's timing marks, among the notices.</summary>
    public StartupMarks Marks => _marks ??= StartupMarks.On(Notices);
    private StartupMarks? _marks;

    /// <summary>Parses "WxH" (e.g. 540x960); false on anything else.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), out width) && int.TryParse(text.AsSpan(x + 1), out height)
            && width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }
}
