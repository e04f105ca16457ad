/*
 * Run goes through Measure, which times drawing, racing and reloading in that order, then hands
 * the raw results to Report, where each is paired with its limit. The drawing step is a delegate:
 * the shorter Run passes DrawInChild, and other callers can supply figures without starting a
 * process. A drawing that fails comes back as null figures with a reason and is reported as
 * unavailable, so the other figures still appear. An exception from any stage ends the run with no
 * report at all.
 */
using System.Globalization;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Commands;

/// <summary>
/// `formrunner bench`: measures the performance figures in one run and prints each with the limit
/// it is held to. The headless figures are measured in this process; the drawing ones come from
/// a copy of the program that opens the real window (`draw-bench`), once per window size.
/// </summary>
public static class BenchCommand
{
    public const string DrawCommand = "draw-bench";
    /// <summary>
    /// The order matters: Report files the first size under plain keys such as fps and
    /// first_frame_ms, with 540x960 written into the labels, and puts the size into the keys of the
    /// rest.
    /// </summary>
    public static readonly (int Width, int Height)[] DrawSizes = { (540, 960), (1080, 1920) };
    /// <summary>
    /// Applies to each child by itself, so two sizes can take up to four minutes.
    /// </summary>
    public static readonly TimeSpan DrawTimeout = TimeSpan.FromMinutes(2);

    public const double MinRaceSpeed = 1000;
    public const double MaxEngineShare = 0.15;
    /// <summary>
    /// Sets two limits at the first size: the floor for fps and, as 1000 / 120 = 8.33 ms, the
    /// ceiling for the median frame time.
    /// </summary>
    public const double MinFps = 120;
    public const double MaxFirstFrameMs = 1000;
    public const double MaxReloadMs = 20;

    public static int Run(BenchOptions o, TextWriter output, TextWriter error) => Run(o, output, error, DrawInChild);

    /// <param name="draw">Measures the drawing at one size: the figures, or null and the reason.</param>
    public static int Run(BenchOptions o, TextWriter output, TextWriter error, Func<int, int, (DrawFigures? Figures, string? Error)> draw)
    {
        BenchReport report;
        try
        {
            // JSON runs get no progress writer, so the progress lines appear only beside the
            // table, on the error stream.
            report = Measure(o.Game, draw, o.Json ? null : error);
        }
        catch (Exception e)
        {
            error.WriteLine("bench: could not run: " + e.Message);
            return Cli.ExitFailure;
        }
        // The exit code tells whether the bench ran, not whether it passed: a figure outside its
        // limit is marked in the report and the command still returns ExitOk.
        output.Write(o.Json ? report.Json() + Environment.NewLine : report.Table());
        return Cli.ExitOk;
    }

    public static BenchReport Measure(GameOptions g, Func<int, int, (DrawFigures? Figures, string? Error)> draw, TextWriter? progress = null,
        int runsPerLevel = HeadlessBench.RunsPerLevel, int levels = LevelLibrary.Count, int reloads = HeadlessBench.Reloads)
    {
        // The drawing first, while this process is still small and idle.
        var drawn = new (DrawFigures? Figures, string? Error)[DrawSizes.Length];
        for (int i = 0; i < DrawSizes.Length; i++)
        {
            progress?.WriteLine($"drawing at {DrawSizes[i].Width}x{DrawSizes[i].Height}...");
            // Kept at the index of its size, which is how Report matches figures to sizes.
            drawn[i] = draw(DrawSizes[i].Width, DrawSizes[i].Height);
        }
        progress?.WriteLine($"racing {levels} level(s), {runsPerLevel} run(s) each...");
        var races = HeadlessBench.Races(g, runsPerLevel, levels);
        progress?.WriteLine($"reloading the scene {reloads} times...");
        var reload = HeadlessBench.Reloading(g, reloads);
        return Report(races, reload, drawn);
    }

    /// <summary>
    /// Expects drawn[i] to belong to DrawSizes[i] and drawn to be no longer than that table, which
    /// the loop below indexes. An empty array is accepted and reports the first size as "not
    /// measured".
    /// </summary>
    public static BenchReport Report(HeadlessBench.RaceFigures races, HeadlessBench.ReloadFigures reload, (DrawFigures? Figures, string? Error)[] drawn)
    {
        var r = new BenchReport();
        var f = r.Figures;
        f.Add(new("race_speed_x", "headless race speed, slowest level", races.MinSpeed, "x", Limit.AtLeast(MinRaceSpeed),
            $"game s per wall s, best of {races.Runs}, perfect bot"));
        f.Add(new("step_us", "one physics step", races.StepUs, "us", Limit.None));
        f.Add(new("frame_us", "one headless frame of the full scene", races.FrameUs, "us", Limit.None));
        // Without steady frames the value is null rather than a division by zero. The limit is 0,
        // so even 1 byte over 600 frames (0.0017) fails.
        f.Add(new("alloc_bytes_per_frame", "managed bytes per steady race frame", races.SteadyFrames == 0 ? null : (double)races.SteadyBytes / races.SteadyFrames, "B",
            Limit.AtMost(0), races.SteadyFrames == 0 ? "no steady frames" : $"{races.SteadyFrames} steady frames"));
        f.Add(new("gc_count_race", "garbage collections during the races", races.Gcs, "", Limit.AtMost(0)));

        var (small, smallError) = drawn.Length > 0 ? drawn[0] : (null, "not measured");
        // Null exactly when figures exist, so it serves both as the note and as the test that lets
        // the next line read small.Frames.
        string? why = small == null ? "drawing unavailable: " + smallError : null;
        f.Add(new("frame_p50_ms", "frame time median, 540x960", small?.P50Ms, "ms", Limit.AtMost(1000 / MinFps), why ?? $"{small!.Frames} frames, vsync off"));
        f.Add(new("frame_p99_ms", "frame time 99th percentile, 540x960", small?.P99Ms, "ms", Limit.None, why));
        // Derived from the median, not counted: 8 ms gives 125. A median of 0 gives null instead
        // of infinity.
        f.Add(new("fps", "frames per second at the median, 540x960", small == null || small.P50Ms <= 0 ? null : 1000 / small.P50Ms, "", Limit.AtLeast(MinFps), why));
        f.Add(new("engine_share", "engine share of the frame, 540x960", small?.EngineShare, "", Limit.Below(MaxEngineShare), why));
        f.Add(new("first_frame_ms", "process start to first drawn frame", small?.FirstFrameMs, "ms", Limit.Below(MaxFirstFrameMs), why));
        for (int i = 1; i < drawn.Length; i++)
        {
            var (big, bigError) = drawn[i];
            var (w, h) = DrawSizes[i];
            string size = $"{w}x{h}";
            // Each size carries its own reason, so one failed child leaves the other size's
            // figures standing.
            string? note = big == null ? "drawing unavailable: " + bigError : null;
            f.Add(new($"frame_p50_ms_{size}", $"frame time median, {size}", big?.P50Ms, "ms", Limit.None, note));
            f.Add(new($"frame_p99_ms_{size}", $"frame time 99th percentile, {size}", big?.P99Ms, "ms", Limit.None, note));
            f.Add(new($"engine_share_{size}", $"engine share of the frame, {size}", big?.EngineShare, "", Limit.Below(MaxEngineShare), note));
        }

        f.Add(new("reload_ms", "scene reload on retry", reload.MedianMs, "ms", Limit.Below(MaxReloadMs),
            $"median of {reload.Count}, slowest {BenchFigure.Format(reload.MaxMs)} ms"));
        f.Add(new("mem_after_1_mb", "managed memory after 1 reload", reload.MemAfter1Mb, "MB", Limit.None));
        // The allowance is the larger of 1 MB and 2 %, which meet at 50 MB: a first reading of 30
        // MB may reach 31, and one of 100 MB may reach 102.
        f.Add(new("mem_after_500_mb", $"managed memory after {reload.Count} reloads", reload.MemAfterLastMb, "MB", Limit.AtMost(FlatLimit(reload.MemAfter1Mb)),
            "flat: within 2 % (at least 1 MB) of the first"));

        // The index is the level number, so slot 0 is skipped. A speed that is not finite is
        // stored as null.
        for (int n = 1; n < races.SpeedByLevel.Length; n++)
            r.Extras.Add(("race_speed_x_level_" + n.ToString(CultureInfo.InvariantCulture), double.IsFinite(races.SpeedByLevel[n]) ? races.SpeedByLevel[n] : null));
        r.Extras.Add(("reload_max_ms", reload.MaxMs));
        return r;
    }

    /// <summary>What memory may grow to and still count as flat.</summary>
    public static double FlatLimit(double after1Mb) => after1Mb + Math.Max(1.0, after1Mb * 0.02);

    /// <summary>Runs `draw-bench` at one size in a copy of this program.</summary>
    public static (DrawFigures? Figures, string? Error) DrawInChild(int width, int height)
    {
        var start = SelfProcess.Start();
        // A null start means no copy can be launched; it becomes a reason like any other drawing
        // failure.
        if (start == null) return (null, "this program cannot start a copy of itself here");
        var (exit, output, err) = SelfProcess.Run(start.Value, new[] { DrawCommand, "--size", $"{width}x{height}" }, DrawTimeout);
        return FromChild(exit, output, err);
    }

    /// <summary>The drawing figures from what the child printed, or the reason there are none.</summary>
    public static (DrawFigures? Figures, string? Error) FromChild(int exit, string output, string error)
    {
        // Exit code -1 is taken as the timeout and must be tested before the general failure
        // below, which would print it as an ordinary exit code.
        if (exit == -1) return (null, $"{DrawCommand} did not finish within {DrawTimeout.TotalSeconds:0} s");
        if (exit != 0)
        {
            // Only the first line of the child's error output is quoted, to keep the note on one
            // table row.
            var line = SelfProcess.FirstLine(error);
            return (null, $"{DrawCommand} exited with {exit}" + (line.Length > 0 ? ": " + line : ""));
        }
        // A clean exit is not enough: output without a complete JSON line also counts as no
        // figures, with the parser's reason.
        var f = DrawFigures.Parse(output, out var why);
        return f == null ? (null, $"{DrawCommand}: {why}") : (f, null);
    }
}
