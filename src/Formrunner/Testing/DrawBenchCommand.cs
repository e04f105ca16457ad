/*
 * Builds the hidden draw-bench command: two custom parsers check its own options, and the action
 * gathers every value into a DrawBenchOptions for the run callback, whose result becomes the exit
 * code. The size and data folder options are made by the caller and only read here, never added to
 * this command, so the caller must register them where the parser finds them.
 */
using Formrunner.Host;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Formrunner.Testing;

/// <summary>
/// `draw-bench --size WxH [--seconds S] [--level N]`: the window's drawing speed, left out of
/// --help; the bench command runs it in child processes and reads each one's line of JSON.
/// </summary>
internal static class DrawBenchCommand
{
    public const string Name = "draw-bench";
    public const double DefaultSeconds = 5;
    private const int LevelCount = Game.Content.Levels.LevelLibrary.Count;

    public static Command Build(Option<WindowSize> size, Option<string?> dataDir, Func<DrawBenchOptions, int> run)
    {
        var seconds = new Option<double>("--seconds")
        {
            Description = "How long to draw, in seconds",
            HelpName = "S",
            DefaultValueFactory = _ => DefaultSeconds,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return DefaultSeconds;
                var text = r.Tokens[0].Value;
                // The float style takes forms such as "1e3" (1000 seconds), and the invariant
                // culture keeps "2.5" the same on every machine. "0" and "3601" fall outside the
                // range and go on to the error.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0 && v <= 3600) return v;
                r.AddError($"--seconds: '{text}' is not a number of seconds (above 0, at most 3600)");
                return DefaultSeconds;
            },
        };
        var level = new Option<int>("--level")
        {
            Description = "Race frames at the busiest stretch of this level instead of the menu and the countdown",
            HelpName = "N",
            CustomParser = r =>
            {
                // 0 stands for no level, which real levels, counted from 1, can't collide with.
                if (r.Tokens.Count == 0) return 0;
                var text = r.Tokens[0].Value;
                // NumberStyles.None takes digits alone, so "+3", "-1" and " 3" are refused along
                // with "0".
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 1 && v <= LevelCount) return v;
                r.AddError($"--level: '{text}' is not a level (1 to {LevelCount})");
                return 0;
            },
        };
        var command = new Command(Name, "Measure the window's frames: the menu and the countdown, or with --level the race at its busiest") { Hidden = true };
        command.Options.Add(seconds);
        command.Options.Add(level);
        command.SetAction(r =>
        {
            var start = ProcessStart();
            var (w, h) = r.GetValue(size);
            var dir = r.GetValue(dataDir);
            // Path.GetFullPath throws on an empty string, so an empty folder is passed on as null,
            // the same as none given.
            var folder = string.IsNullOrEmpty(dir) ? null : Path.GetFullPath(dir);
            return run(new DrawBenchOptions(w, h, r.GetValue(seconds), start, folder, r.GetValue(level)));
        });
        return command;
    }

    private static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (InvalidOperationException) { return DateTime.Now; } // not readable here: count from now
    }
}
