using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Formrunner.Host;

/// <summary>
/// `draw-bench --size WxH [--seconds S]`: the window's drawing speed, left out of --help; the
/// bench command runs it in a child process and reads its one line of JSON.
/// </summary>
internal static class DrawBenchCommand
{
    public const string Name = "draw-bench";
    public const double DefaultSeconds = 5;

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
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0 && v <= 3600) return v;
                r.AddError($"--seconds: '{text}' is not a number of seconds (above 0, at most 3600)");
                return DefaultSeconds;
            },
        };
        var command = new Command(Name, "Measure the window's frames: the menu, then the perfect bot's race") { Hidden = true };
        command.Options.Add(seconds);
        command.SetAction(r =>
        {
            var start = ProcessStart();
            var (w, h) = r.GetValue(size);
            var dir = r.GetValue(dataDir);
            return run(new DrawBenchOptions(w, h, r.GetValue(seconds), start, string.IsNullOrEmpty(dir) ? null : Path.GetFullPath(dir)));
        });
        return command;
    }

    private static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (InvalidOperationException) { return DateTime.Now; } // not readable here: count from now
    }
}
