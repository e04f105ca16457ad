/*
 * Feeds made-up figures through the steps that turn a drawing child's output into a report, so no
 * window is opened and nothing is timed. DrawFigures.Parse reads the child's output,
 * BenchCommand.FromChild also weighs its exit code and error text, and BenchCommand.Report joins
 * drawn, raced and reload figures into a table and JSON. Race and Report below build the input for
 * the report tests, which parse the JSON again and check values, nulls, notes and failed limits.
 * The last test pins the key order and the exact text.
 */
using System.Text.Json;
using Formrunner.Commands;

namespace Formrunner.Tests.Bench;

/// <summary>
/// The bench's reading of the drawing child and its report: a good line gives every figure, a
/// broken one gives the reason, and the JSON holds one key per figure with null where a figure
/// could not be measured.
/// </summary>
[Collection(OneAtATime.Name)]
public class BenchReportTests
{
    /// <summary>
    /// Holds the figures that a line must have. Level, triangles, draw calls and frame times are
    /// left out, and the line is still accepted.
    /// </summary>
    private const string Good = "{\"width\":540,\"height\":960,\"frames\":1800,\"p50_ms\":4.2,\"p99_ms\":9.5,\"engine_share\":0.08,\"first_frame_ms\":640}";

    /// <summary>
    /// The figures may be surrounded by log lines, by another JSON object or by spaces and a
    /// carriage return; the reader has to pick out the right line.
    /// </summary>
    [Theory]
    [InlineData(Good)]
    [InlineData("INFO: raylib says hello\nwindow 540x960\n" + Good + "\n")]
    [InlineData("{\"not\":\"it\"}\n" + Good)]
    [InlineData("  " + Good + "  \r\n")]
    public void A_good_line_gives_every_figure(string output)
    {
        var f = DrawFigures.Parse(output, out var error);
        Assert.Null(error);
        // Compares the whole record by value, so this also checks that the optional figures stay
        // at their defaults.
        Assert.Equal(new DrawFigures(540, 960, 1800, 4.2, 9.5, 0.08, 640), f);
    }

    [Fact]
    public void A_race_line_gives_its_level_triangles_and_every_frames_time()
    {
        var f = DrawFigures.Parse("{\"width\":540,\"height\":960,\"frames\":3,\"p50_ms\":4,\"p99_ms\":6,\"engine_share\":0.02,\"first_frame_ms\":900," +
            "\"level\":7,\"stretch_s\":12.5,\"triangles\":9000,\"draw_calls\":21.5,\"frame_ms\":[4,3.5,6]}", out var error);
        Assert.Null(error);
        Assert.Equal((7, 9000.0, 21.5), (f!.Level, f.Triangles, f.DrawCalls));
        // The times keep the order in which the frames were drawn; they are not sorted on reading.
        Assert.Equal(new[] { 4, 3.5, 6 }, f.FrameMs);
        // A figure that the line does not give is null and not 0, which would read as a
        // measurement.
        Assert.Null(f.MenuP50Ms);
    }

    /// <summary>
    /// Each reason must name the figure at fault. A level makes frame_ms compulsory, with numbers
    /// only; times and triangle counts may not be negative, a share may not exceed 1, and "4" in
    /// quotes is not taken as a number.
    /// </summary>
    [Theory]
    [InlineData("", "no JSON line")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":1,\"p50_ms\":4,\"p99_ms\":9,\"engine_share\":0.1,\"first_frame_ms\":1,\"level\":2}", "frame_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":1,\"p50_ms\":4,\"p99_ms\":9,\"engine_share\":0.1,\"first_frame_ms\":1,\"level\":2,\"frame_ms\":[4,\"x\"]}", "frame_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":1,\"p50_ms\":4,\"p99_ms\":9,\"engine_share\":0.1,\"first_frame_ms\":1,\"triangles\":-3}", "triangles")]
    [InlineData("fps 120\n", "no JSON line")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":4,\"p99_ms\":9,\"engine_share\":0.1}", "first_frame_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":\"4\",\"p99_ms\":9,\"engine_share\":0.1,\"first_frame_ms\":1}", "p50_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":-4,\"p99_ms\":9,\"engine_share\":0.1,\"first_frame_ms\":1}", "p50_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":4,\"p99_ms\":9,\"engine_share\":1.5,\"first_frame_ms\":1}", "engine_share")]
    [InlineData("{\"width\":540,,}", "does not read")]
    public void A_broken_line_gives_the_reason(string output, string reason)
    {
        // Bad input comes back as null with a reason. Even text that is not valid JSON must not
        // throw.
        Assert.Null(DrawFigures.Parse(output, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// A failing exit code decides before the output is looked at, and its reason quotes the
    /// child's error text. The code -1 is reported as not having finished. With exit 0 the output
    /// still has to hold a readable line, and the parser's reason is passed on.
    /// </summary>
    [Theory]
    [InlineData(0, Good, "", null)]
    [InlineData(1, "", "no display: DISPLAY is not set\nmore", "exited with 1: no display: DISPLAY is not set")]
    [InlineData(2, "", "Unrecognized command or argument 'draw-bench'.", "exited with 2: Unrecognized command")]
    [InlineData(-1, "", "", "did not finish")]
    [InlineData(0, "drew 10 frames", "", "no JSON line")]
    public void The_childs_exit_and_output_decide(int exit, string output, string error, string? reason)
    {
        // The caller gets either figures or a reason, never both in these rows, so a null reason
        // marks success.
        var (figures, why) = BenchCommand.FromChild(exit, output, error);
        if (reason == null)
        {
            Assert.NotNull(figures);
            Assert.Null(why);
        }
        else
        {
            Assert.Null(figures);
            Assert.Contains(reason, why);
        }
    }

    /// <summary>
    /// AtLeast and AtMost include the limit itself, while Below does not: 0.15 fails against 0.15
    /// and 0.149 passes.
    /// </summary>
    [Theory]
    [InlineData(LimitKind.AtLeast, 1000, 1000, true)]
    [InlineData(LimitKind.AtLeast, 1000, 999.9, false)]
    [InlineData(LimitKind.AtMost, 0, 0, true)]
    [InlineData(LimitKind.AtMost, 0, 0.01, false)]
    [InlineData(LimitKind.Below, 0.15, 0.15, false)]
    [InlineData(LimitKind.Below, 0.15, 0.149, true)]
    public void Limits_hold_at_their_edges(LimitKind kind, double limit, double value, bool holds)
        => Assert.Equal(holds, new Limit(kind, limit).Holds(value));

    /// <summary>
    /// Keys that must hold numbers when everything was measured. Their order is not checked with
    /// this list; the last test does that with its own, longer one.
    /// </summary>
    public static readonly string[] RequiredKeys =
    {
        "race_speed_x", "step_us", "frame_us", "alloc_bytes_per_frame", "gc_count_race",
        "race_frame_p50_ms", "race_frame_p99_ms", "fps", "race_triangles", "race_draw_calls", "engine_share",
        "menu_frame_p50_ms", "countdown_frame_p50_ms", "first_frame_ms", "first_frame_cold_ms",
        "race_frame_p50_ms_1080", "race_frame_p99_ms_1080", "race_triangles_1080", "engine_share_1080",
        "reload_ms", "mem_after_1_mb", "mem_after_500_mb",
    };

    private static DrawFigures Race(int level, int w, double triangles, params double[] ms)
    {
        // The percentiles are taken from a sorted copy, so FrameMs keeps the order given by the
        // test.
        var sorted = ms.Order().ToArray();
        // The height is worked out in whole numbers, multiplying first: 540 * 16 / 9 = 960 and
        // 1080 gives 1920.
        return new(w, w * 16 / 9, ms.Length, BenchCommand.Percentile(sorted, 0.5), BenchCommand.Percentile(sorted, 0.99), 0.02, 900)
            { Level = level, Triangles = triangles, DrawCalls = 20, FrameMs = ms };
    }

    /// <summary>
    /// Builds a report for two drawn levels at each draw size. The race callback gets level and
    /// width, and a null from it stands for a run that failed; the error is handed over beside
    /// every drawn result, so a test sets one reason for all that is missing.
    /// </summary>
    private static BenchReport Report(Func<int, int, DrawFigures?> race, DrawFigures? menu, DrawFigures? cold, string? error)
    {
        var races = new HeadlessBench.RaceFigures { StepUs = 9, FrameUs = 20, SteadyFrames = 100, SteadyBytes = 0, Gcs = 0 };
        // Levels count from 1, so index 0 is left alone. Speeds of 3001 and up stay above the
        // limit of 3000.
        for (int n = 1; n < races.SpeedByLevel.Length; n++) races.SpeedByLevel[n] = 3000 + n;
        // Memory growing from 30 to 40 MB breaks its limit, so each report built here has at least
        // that one failure.
        var reload = new HeadlessBench.ReloadFigures { MedianMs = 5, MaxMs = 9, MemAfter1Mb = 30, MemAfterLastMb = 40, Count = 500 };
        var drawn = new BenchCommand.Drawn { Cold = (cold, error) };
        for (int i = 0; i < BenchCommand.DrawSizes.Length; i++)
        {
            drawn.Menu[i] = (menu, error);
            for (int n = 1; n <= 2; n++) drawn.Races[i].Add((race(n, BenchCommand.DrawSizes[i].Width), error));
        }
        return BenchCommand.Report(races, reload, drawn);
    }

    [Fact]
    public void Race_frames_are_pooled_over_the_levels_and_held_to_their_limits()
    {
        // Level 1 quick, level 2 slow; at 1080 wide everything twice as slow.
        var report = Report((n, w) => Race(n, w, n * 1000, n == 1 ? [2, 3, 4, 4] : [6, 6, 7, 30]).Scale(w / 540.0),
            new DrawFigures(540, 960, 100, 9, 12, 0.1, 600) { MenuP50Ms = 3, CountdownP50Ms = 4 }, new DrawFigures(540, 960, 1, 1, 1, 0.1, 1200), null);
        // The pooled frames at 540 wide are 2, 3, 4, 4, 6, 6, 7, 30. Pooling matters: averaging
        // the two levels' medians of 3 and 6 would give 4.5 instead of 4.
        using var doc = JsonDocument.Parse(report.Json());
        var root = doc.RootElement;
        foreach (var key in RequiredKeys)
            Assert.Equal(JsonValueKind.Number, root.GetProperty(key).ValueKind);
        Assert.Equal(4, root.GetProperty("race_frame_p50_ms").GetDouble());    // the 4th of 8 pooled frames
        // With eight frames the 99th percentile falls on the last, so a single slow frame decides
        // it.
        Assert.Equal(30, root.GetProperty("race_frame_p99_ms").GetDouble());
        // Triangles are averaged over the levels: (1000 + 2000) / 2.
        Assert.Equal(1500, root.GetProperty("race_triangles").GetDouble());
        Assert.Equal(8, root.GetProperty("race_frame_p50_ms_1080").GetDouble());
        // Derived from the median frame: 1000 / 4 ms.
        Assert.Equal(250, root.GetProperty("fps").GetDouble());
        Assert.Equal(3, root.GetProperty("menu_frame_p50_ms").GetDouble());
        Assert.Equal(4, root.GetProperty("countdown_frame_p50_ms").GetDouble());
        // The warm start comes from the menu run's figures, and the cold start below from the
        // separate cold run.
        Assert.Equal(600, root.GetProperty("first_frame_ms").GetDouble());
        Assert.Equal(1200, root.GetProperty("first_frame_cold_ms").GetDouble());
        Assert.Equal(6, root.GetProperty("race_frame_p50_ms_level_2").GetDouble());
        // Level 1's 3001 is the lowest of the ten speeds.
        Assert.Equal(3001, root.GetProperty("race_speed_x").GetDouble());
        Assert.Equal(3010, root.GetProperty("race_speed_x_level_10").GetDouble());
        Assert.Equal("< 5.00", root.GetProperty("limits").GetProperty("race_frame_p50_ms").GetString());
        Assert.Equal("< 1000", root.GetProperty("limits").GetProperty("first_frame_cold_ms").GetString());
        Assert.False(root.GetProperty("limits").TryGetProperty("first_frame_ms", out _), "the warm start is reported, the cold one held to the limit");
        // A 30 ms frame is past the 99th percentile's 10; the cold start is over a second; 40 MB after 30 is not flat.
        var failed = root.GetProperty("failed").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        // Compared as a set, so the order is free but any further failure breaks the test. The
        // median passes, as 4 is below 5.
        Assert.Equal(new HashSet<string?> { "race_frame_p99_ms", "first_frame_cold_ms", "mem_after_500_mb" }, failed);
        Assert.Contains("FAIL", report.Table());
    }

    [Fact]
    public void One_level_missing_leaves_the_race_figures_null_with_its_reason()
    {
        // Level 1 has one good frame of 3 ms and level 2 is missing at both sizes.
        var report = Report((n, w) => n == 2 ? null : Race(n, w, 100, 3), new DrawFigures(540, 960, 100, 9, 12, 0.1, 600), null, "draw-bench exited with 1: no display");
        using var doc = JsonDocument.Parse(report.Json());
        var root = doc.RootElement;
        // Figures pooled from the remaining level alone would look better or worse than the full
        // race, so they must be null, each with a note under its own key.
        foreach (var key in new[] { "race_frame_p50_ms", "race_frame_p99_ms", "race_triangles", "race_frame_p50_ms_1080", "first_frame_cold_ms" })
        {
            Assert.Equal(JsonValueKind.Null, root.GetProperty(key).ValueKind);
            Assert.Contains("no display", root.GetProperty("notes").GetProperty(key).GetString());
        }
        // What was measured for level 1 is still reported under its own key.
        Assert.Equal(3, root.GetProperty("race_frame_p50_ms_level_1").GetDouble());
    }

    [Fact]
    public void Without_the_drawing_its_figures_are_null_with_the_childs_reason()
    {
        var report = Report((_, _) => null, null, null, "draw-bench exited with 1: no display");
        using var doc = JsonDocument.Parse(report.Json());
        var root = doc.RootElement;
        foreach (var key in new[] { "race_frame_p50_ms", "race_frame_p99_ms", "engine_share", "first_frame_ms", "first_frame_cold_ms", "menu_frame_p50_ms", "race_frame_p50_ms_1080" })
        {
            Assert.Equal(JsonValueKind.Null, root.GetProperty(key).ValueKind);
            Assert.Contains("no display", root.GetProperty("notes").GetProperty(key).GetString());
        }
        // Reload figures do not come from the drawing child, so its failure leaves them as
        // numbers.
        Assert.Equal(JsonValueKind.Number, root.GetProperty("reload_ms").ValueKind);
        var table = report.Table();
        Assert.Contains("unavailable", table);
        Assert.Contains("no display", table);
    }

    [Fact]
    public void The_json_holds_every_key_once_in_its_order_and_each_level_where_it_was_measured()
    {
        // Levels 1 to 3 drawn, level 2 lost at 1080 wide, level 3 without its triangles; level 4 not raced.
        var races = new HeadlessBench.RaceFigures { StepUs = 9.123456, FrameUs = 20, SteadyFrames = 100, SteadyBytes = 0, Gcs = 0 };
        // Infinity has no form in JSON, so level 4 must come out as null. The long fraction on the
        // others shows the rounding to four decimals.
        for (int n = 1; n < races.SpeedByLevel.Length; n++) races.SpeedByLevel[n] = n == 4 ? double.PositiveInfinity : 3000 + n + 0.123456;
        var reload = new HeadlessBench.ReloadFigures { MedianMs = 5, MaxMs = 9, MemAfter1Mb = 30, MemAfterLastMb = 40, Count = 500 };
        // Quotes, angle brackets and a letter outside ASCII test the escaping: only the quotes may
        // be escaped in the output.
        var drawn = new BenchCommand.Drawn { Cold = (null, "draw-bench exited with 1: no <display> \"x\" é") };
        for (int i = 0; i < BenchCommand.DrawSizes.Length; i++)
        {
            drawn.Menu[i] = (new DrawFigures(540, 960, 100, 9, 12, 0.1, 600) { MenuP50Ms = 3, CountdownP50Ms = 4 }, null);
            // The median passed in is 4 + n, while the frame times have a median of 4. Level 3's
            // expected 7 therefore shows that a level's figure is taken from its own P50Ms and not
            // worked out again from its frames.
            for (int n = 1; n <= 3; n++)
                drawn.Races[i].Add(n == 2 && i == 1 ? (null, "gone")
                    : (new DrawFigures(540, 960, 3, 4 + n, 6, 0.02, 900) { Level = n, Triangles = n == 3 ? null : 1000 * n, DrawCalls = 20, FrameMs = [4, 3.5, 6 + n] }, null));
        }
        string json = BenchCommand.Report(races, reload, drawn).Json();

        using var doc = JsonDocument.Parse(json);
        // A level lost at one size has no keys there, as with level 2 at 1080, but a level drawn
        // without triangles keeps its key with null. Speeds are listed for all ten levels, whether
        // raced or not.
        string[] expected =
        [
            "race_speed_x", "step_us", "frame_us", "alloc_bytes_per_frame", "gc_count_race",
            "race_frame_p50_ms", "race_frame_p99_ms", "fps", "race_triangles", "race_draw_calls", "engine_share",
            "menu_frame_p50_ms", "countdown_frame_p50_ms", "first_frame_ms", "first_frame_cold_ms",
            "race_frame_p50_ms_1080", "race_frame_p99_ms_1080", "race_triangles_1080", "race_draw_calls_1080", "engine_share_1080",
            "menu_frame_p50_ms_1080", "countdown_frame_p50_ms_1080",
            "reload_ms", "mem_after_1_mb", "mem_after_500_mb",
            "race_frame_p50_ms_level_1", "race_triangles_level_1", "race_frame_p50_ms_level_2", "race_triangles_level_2",
            "race_frame_p50_ms_level_3", "race_triangles_level_3",
            "race_frame_p50_ms_level_1_1080", "race_triangles_level_1_1080", "race_frame_p50_ms_level_3_1080", "race_triangles_level_3_1080",
            .. Enumerable.Range(1, 10).Select(n => $"race_speed_x_level_{n}"),
            "reload_max_ms", "limits", "failed", "notes",
        ];
        // Comparing the names in sequence catches a missing, repeated or moved key alike.
        Assert.Equal(expected, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.StartsWith("{\"race_speed_x\":3001.1235,\"step_us\":9.1235,\"frame_us\":20,", json);
        // Among these, the failed list holds memory alone: the cold start has a limit too, but a
        // figure that is null is not counted as a failure. Its reason goes into the notes.
        foreach (var text in new[]
        {
            "\"first_frame_cold_ms\":null,",
            "\"race_frame_p50_ms_level_3\":7,\"race_triangles_level_3\":null,",
            "\"race_speed_x_level_3\":3003.1235,\"race_speed_x_level_4\":null,",
            "\"limits\":{\"race_speed_x\":\">= 3000\",\"alloc_bytes_per_frame\":\"<= 0\",",
            "\"failed\":[\"mem_after_500_mb\"],",
            "\"first_frame_cold_ms\":\"drawing unavailable: draw-bench exited with 1: no <display> \\\"x\\\" é\"",
        })
            Assert.Contains(text, json);
        // The whole report must stay on one line.
        Assert.DoesNotContain('\n', json);
    }
}

internal static class DrawFiguresScale
{
    /// <summary>
    /// Scales the frame times in a copy and leaves P50Ms and P99Ms as they were, so only figures
    /// pooled from the frames change. FrameMs must not be null.
    /// </summary>
    public static DrawFigures Scale(this DrawFigures f, double k) => f with { FrameMs = f.FrameMs!.Select(x => x * k).ToArray() };
}
