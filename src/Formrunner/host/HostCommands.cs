/*
 * Parses a raw argument array into settings for a live window or a single shot, and passes either
 * to GameHost with a factory for the test scene. Handles tells whether the arguments belong here;
 * Run then picks the branch and turns a FormatException into one line on standard error and exit
 * code 2. Next and Size report bad input by throwing that exception, so the parsers need no error
 * returns.
 */
using System.Globalization;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// The window and `shot` commands until the program's command line hands them over through
/// HostEntry. Without a main scene to load they show the test scene.
/// </summary>
public static class HostCommands
{
    public static bool Handles(string[] args)
        => args.Length == 0 || args[0] == "shot" || args[0].StartsWith("--", StringComparison.Ordinal);

    public static int Run(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "shot") return Shot(args);
            return Window(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"formrunner: {e.Message}");
            return 2;
        }
    }

    private static int Window(string[] args)
    {
        var s = new HostSettings();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size": Size(Next(args, ref i), out s.Width, out s.Height); break;
                case "--fullscreen": s.Fullscreen = true; break;
                case "--no-vsync": s.VSync = false; break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return GameHost.RunWindow(s, () => TestScene.CreateWorld());
    }

    private static int Shot(string[] args)
    {
        var r = new ShotRequest();
        bool haveOut = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is read and dropped; without this call it would reach the default case
                // as an unknown option.
                case "--level": Next(args, ref i); break;
                case "--bot": Next(args, ref i); break;
                // Invariant culture keeps 1.5 readable under any locale; text that is not a number
                // throws FormatException, which Run reports.
                case "--time": r.Time = double.Parse(Next(args, ref i), CultureInfo.InvariantCulture); break;
                case "--out": r.OutPath = Next(args, ref i); haveOut = true; break;
                case "--pause": r.Pause = true; break;
                case "--size": Size(Next(args, ref i), out r.Width, out r.Height); break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        if (!haveOut) throw new FormatException("shot needs --out FILE.png");
        return GameHost.RunShot(r, () => TestScene.CreateWorld());
    }

    /// <summary>
    /// Moves i onto the value so the caller's i++ lands on the next option: for shot --out a.png, i
    /// goes from 1 to 2. Whatever follows is taken, even another option.
    /// </summary>
    private static string Next(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new FormatException($"'{args[i]}' needs a value");
        return args[++i];
    }

    private static void Size(string text, out int w, out int h)
    {
        if (!HostSettings.TryParseSize(text, out w, out h)) throw new FormatException($"bad size '{text}' (want WxH, e.g. 540x960)");
    }
}
