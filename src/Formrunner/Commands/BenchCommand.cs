using System.Globalization;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Commands;

/// <summary>
/// `formrunner bench`: measures the performance figures in one run and prints each with the limit
/// it is held to. The headless figures are measured in this process; the drawing ones come from
/// copies of the program that open the real window (`draw-bench`): a fresh start, and at each
/// window size the menu and countdown, then each level's race at its busiest stretch.
/// </summary>
public static class BenchCommand
{
    public const string DrawCommand = "draw-bench";
    public static readonly (int Width, int Height)[] DrawSizes = { (540, 960), (1080, 1920) };
    public static readonly TimeSpan DrawTimeout = TimeSpan.FromMinutes(2);

    public const double MinRaceSpeed = 3000;
    public const double MaxEngineShare = 0.15;
    public const double MinFps = 120;
    /// <summary>Race frames at 540 x 960 (200 frames per second at the median, few slower than 100) and at 1080 x 1920 (120).</summary>
    public const double MaxRaceP50Ms = 5, MaxRaceP99Ms = 10, MaxRaceP50Ms1080 = 1000 / MinFps;
    public const double MaxFirstFrameMs = 1000;
    public const double MaxReloadMs = 20;
    /// <summary>The menu and countdown child of the cold start only needs its first frame.</summary>
    public const double ColdSeconds = 1;

    public static int Run(BenchOptions o, TextWriter output, TextWriter error) => Run(o, output, error, DrawInChild);

    /// <param name="draw">Measures the drawing of one request: the figures, or null and the reason.</param>
    public static int Run(BenchOptions o, TextWriter output, TextWriter error, Func<DrawRequest, (DrawFigures? Figures, string? Error)> draw)
    {
        BenchReport report;
        try
        {
            report = Measure(o.Game, draw, o.Json ? null : error);
        }
        catch (Exception e)
        {
            error.WriteLine("bench: could not run: " + e.Message);
            return Cli.ExitFailure;
        }
        output.Write(o.Json ? report.Json() + Environment.NewLine : report.Table());
        return Cli.ExitOk;
    }

    /// <summary>What the drawing children reported: the cold start, and at each size the menu and countdown and each level's race.</summary>
    public sealed class Drawn
    {
        public (DrawFigures? Figures, string? Error) Cold = (null, "not measured");
        public readonly (DrawFigures? Figures, string? Error)[] Menu = new (DrawFigures?, string?)[DrawSizes.Length];
        public readonly List<(DrawFigures? Figures, string? Error)>[] Races = [.. DrawSizes.Select(_ => new List<(DrawFigures?, string?)>())];
    }

    public static BenchReport Measure(GameOptions g, Func<DrawRequest, (DrawFigures? Figures, string? Error)> draw, TextWriter? progress = null,
        int runsPerLevel = HeadlessBench.RunsPerLevel, int levels = LevelLibrary.Count, int reloads = HeadlessBench.Reloads)
    {
        // The drawing first, while this process is still small and idle; the fresh start before all.
        var drawn = new Drawn();
        var (w0, h0) = DrawSizes[0];
        progress?.WriteLine($"starting afresh at {w0}x{h0}...");
        drawn.Cold = draw(new DrawRequest(w0, h0, Cold: true));
        for (int i = 0; i < DrawSizes.Length; i++)
        {
            var (w, h) = DrawSizes[i];
            progress?.WriteLine($"drawing the menu and the countdown at {w}x{h}...");
            drawn.Menu[i] = draw(new DrawRequest(w, h));
            for (int n = 1; n <= levels; n++)
            {
                progress?.WriteLine($"drawing level {n}'s busiest stretch at {w}x{h}...");
                drawn.Races[i].Add(draw(new DrawRequest(w, h, n)));
            }
        }
        progress?.WriteLine($"racing {levels} level(s), {runsPerLevel} run(s) each...");
        var races = HeadlessBench.Races(g, runsPerLevel, levels);
        progress?.WriteLine($"reloading the scene {reloads} times...");
        var reload = HeadlessBench.Reloading(g, reloads);
        return Report(races, reload, drawn);
    }

    /// <summary>The race frames of every level at one size taken together.</summary>
    public sealed record RacePool(double P50Ms, double P99Ms, double Triangles, double DrawCalls, double EngineShare, int Frames, int Levels);

    /// <summary>Every level's race frames pooled; null with the first child's reason when one is missing.</summary>
    public static RacePool? Pool(IReadOnlyList<(DrawFigures? Figures, string? Error)> races, out string? error)
    {
        error = races.Count == 0 ? "no level drawn" : null;
        var all = new List<double>();
        double triangles = 0, draws = 0, engine = 0;
        foreach (var (f, why) in races)
        {
            if (f?.FrameMs == null)
            {
                error ??= why ?? "no frames";
                continue;
            }
            all.AddRange(f.FrameMs);
            int n = f.FrameMs.Count;
            triangles += (f.Triangles ?? 0) * n;
            draws += (f.DrawCalls ?? 0) * n;
            engine += f.EngineShare * n;
        }
        if (error != null || all.Count == 0) return null;
        var sorted = all.ToArray();
        Array.Sort(sorted);
        return new RacePool(Percentile(sorted, 0.5), Percentile(sorted, 0.99), triangles / all.Count, draws / all.Count, engine / all.Count, all.Count, races.Count);
    }

    /// <summary>The value below which a share <paramref name="q"/> of the sorted values lie (nearest rank).</summary>
    public static double Percentile(ReadOnlySpan<double> sorted, double q)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public static BenchReport Report(HeadlessBench.RaceFigures races, HeadlessBench.ReloadFigures reload, Drawn drawn)
    {
        var r = new BenchReport();
        var f = r.Figures;
        f.Add(new("race_speed_x", "headless race speed, slowest level", races.MinSpeed, "x", Limit.AtLeast(MinRaceSpeed),
            races.How));
        f.Add(new("step_us", "one physics step", races.StepUs, "us", Limit.None));
        f.Add(new("frame_us", "one headless frame of the full scene", races.FrameUs, "us", Limit.None));
        f.Add(new("alloc_bytes_per_frame", "managed bytes per steady race frame", races.SteadyFrames == 0 ? null : (double)races.SteadyBytes / races.SteadyFrames, "B",
            Limit.AtMost(0), races.SteadyFrames == 0 ? "no steady frames" : $"{races.SteadyFrames} steady frames"));
        f.Add(new("gc_count_race", "garbage collections during the races", races.Gcs, "", Limit.AtMost(0)));

        for (int i = 0; i < DrawSizes.Length; i++)
        {
            var (w, h) = DrawSizes[i];
            string size = $"{w}x{h}", suffix = SizeSuffix(i);
            var pool = Pool(drawn.Races[i], out var raceError);
            string? why = pool == null ? "drawing unavailable: " + raceError : null;
            string how = why ?? $"{pool!.Frames} frames over {pool.Levels} level(s), each at its busiest stretch, vsync off";
            f.Add(new("race_frame_p50_ms" + suffix, $"race frame time median, {size}", pool?.P50Ms, "ms", Limit.Below(i == 0 ? MaxRaceP50Ms : MaxRaceP50Ms1080), how));
            f.Add(new("race_frame_p99_ms" + suffix, $"race frame time 99th percentile, {size}", pool?.P99Ms, "ms", i == 0 ? Limit.Below(MaxRaceP99Ms) : Limit.None, why));
            if (i == 0) f.Add(new("fps", "race frames per second at the median, 540x960", pool == null || pool.P50Ms <= 0 ? null : 1000 / pool.P50Ms, "", Limit.AtLeast(MinFps), why));
            f.Add(new("race_triangles" + suffix, $"triangles per race frame, {size}", pool?.Triangles, "", Limit.None, why));
            f.Add(new("race_draw_calls" + suffix, $"draw calls per race frame, {size}", pool?.DrawCalls, "", Limit.None, why));
            f.Add(new("engine_share" + suffix, $"engine share of the race frame, {size}", pool?.EngineShare, "", Limit.Below(MaxEngineShare), why));
            var (menu, menuError) = drawn.Menu[i];
            string? menuWhy = menu == null ? "drawing unavailable: " + menuError : null;
            f.Add(new("menu_frame_p50_ms" + suffix, $"menu frame time median, {size}", menu?.MenuP50Ms, "ms", Limit.None, menuWhy));
            f.Add(new("countdown_frame_p50_ms" + suffix, $"countdown frame time median, {size}", menu?.CountdownP50Ms, "ms", Limit.None, menuWhy));
            if (i == 0)
            {
                f.Add(new("first_frame_ms", "process start to first drawn frame, with the start-up record", menu?.FirstFrameMs, "ms", Limit.None, menuWhy));
                var (cold, coldError) = drawn.Cold;
                f.Add(new("first_frame_cold_ms", "process start to first drawn frame, fresh cache folder", cold?.FirstFrameMs, "ms", Limit.Below(MaxFirstFrameMs),
                    cold == null ? "drawing unavailable: " + coldError : null));
            }
            foreach (var (race, _) in drawn.Races[i])
                if (race != null && race.Level >= 1 && race.Level <= LevelLibrary.Count) r.DrawnByLevel[i][race.Level] = new(race.P50Ms, race.Triangles);
        }

        f.Add(new("reload_ms", "scene reload on retry", reload.MedianMs, "ms", Limit.Below(MaxReloadMs),
            $"median of {reload.Count}, slowest {BenchFigure.Format(reload.MaxMs)} ms"));
        f.Add(new("mem_after_1_mb", "managed memory after 1 reload", reload.MemAfter1Mb, "MB", Limit.None));
        f.Add(new("mem_after_500_mb", $"managed memory after {reload.Count} reloads", reload.MemAfterLastMb, "MB", Limit.AtMost(FlatLimit(reload.MemAfter1Mb)),
            "flat: within 2 % (at least 1 MB) of the first"));

        for (int n = 1; n < races.SpeedByLevel.Length; n++)
            r.SpeedByLevel[n] = double.IsFinite(races.SpeedByLevel[n]) ? races.SpeedByLevel[n] : null;
        r.ReloadMaxMs = reload.MaxMs;
        return r;
    }

    /// <summary>What the keys of the figures drawn at one size end in: nothing at the first, its width at the others.</summary>
    public static string SizeSuffix(int size) => size == 0 ? "" : "_" + DrawSizes[size].Width.ToString(CultureInfo.InvariantCulture);

    /// <summary>What memory may grow to and still count as flat.</summary>
    public static double FlatLimit(double after1Mb) => after1Mb + Math.Max(1.0, after1Mb * 0.02);

    /// <summary>Runs `draw-bench` for one request in a copy of this program; a cold one with a cache folder of its own, empty, removed after.</summary>
    public static (DrawFigures? Figures, string? Error) DrawInChild(DrawRequest r)
    {
        var start = SelfProcess.Start();
        if (start == null) return (null, "this program cannot start a copy of itself here");
        var args = new List<string> { DrawCommand, "--size", $"{r.Width}x{r.Height}" };
        if (r.Level > 0) args.AddRange(["--level", r.Level.ToString(CultureInfo.InvariantCulture)]);
        if (r.Cold) args.AddRange(["--seconds", ColdSeconds.ToString(CultureInfo.InvariantCulture)]);
        string? cache = r.Cold ? Directory.CreateTempSubdirectory("formrunner-cold-").FullName : null;
        try
        {
            var env = cache == null ? null : new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache };
            var (exit, output, err) = SelfProcess.Run(start.Value, args, DrawTimeout, env);
            return FromChild(exit, output, err);
        }
        finally
        {
            if (cache != null) try { Directory.Delete(cache, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The drawing figures from what the child printed, or the reason there are none.</summary>
    public static (DrawFigures? Figures, string? Error) FromChild(int exit, string output, string error)
    {
        if (exit == -1) return (null, $"{DrawCommand} did not finish within {DrawTimeout.TotalSeconds:0} s");
        if (exit != 0)
        {
            var line = SelfProcess.FirstLine(error);
            return (null, $"{DrawCommand} exited with {exit}" + (line.Length > 0 ? ": " + line : ""));
        }
        var f = DrawFigures.Parse(output, out var why);
        return f == null ? (null, $"{DrawCommand}: {why}") : (f, null);
    }
}
