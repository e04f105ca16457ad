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
    private const string Good = "{\"width\":540,\"height\":960,\"frames\":1800,\"p50_ms\":4.2,\"p99_ms\":9.5,\"engine_share\":0.08,\"first_frame_ms\":640}";

    [Theory]
    [InlineData(Good)]
    [InlineData("INFO: raylib says hello\nwindow 540x960\n" + Good + "\n")]
    [InlineData("{\"not\":\"it\"}\n" + Good)]
    [InlineData("  " + Good + "  \r\n")]
    public void AGoodLineGivesEveryFigure(string output)
    {
        var f = DrawFigures.Parse(output, out var error);
        Assert.Null(error);
        Assert.Equal(new DrawFigures(540, 960, 1800, 4.2, 9.5, 0.08, 640), f);
    }

    [Theory]
    [InlineData("", "no JSON line")]
    [InlineData("fps 120\n", "no JSON line")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":4,\"p99_ms\":9,\"engine_share\":0.1}", "first_frame_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":\"4\",\"p99_ms\":9,\"engine_share\":0.1,\"first_frame_ms\":1}", "p50_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":-4,\"p99_ms\":9,\"engine_share\":0.1,\"first_frame_ms\":1}", "p50_ms")]
    [InlineData("{\"width\":540,\"height\":960,\"frames\":10,\"p50_ms\":4,\"p99_ms\":9,\"engine_share\":1.5,\"first_frame_ms\":1}", "engine_share")]
    [InlineData("{\"width\":540,,}", "does not read")]
    public void ABrokenLineGivesTheReason(string output, string reason)
    {
        Assert.Null(DrawFigures.Parse(output, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(0, Good, "", null)]
    [InlineData(1, "", "no display: DISPLAY is not set\nmore", "exited with 1: no display: DISPLAY is not set")]
    [InlineData(2, "", "Unrecognized command or argument 'draw-bench'.", "exited with 2: Unrecognized command")]
    [InlineData(-1, "", "", "did not finish")]
    [InlineData(0, "drew 10 frames", "", "no JSON line")]
    public void TheChildsExitAndOutputDecide(int exit, string output, string error, string? reason)
    {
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

    [Theory]
    [InlineData(LimitKind.AtLeast, 1000, 1000, true)]
    [InlineData(LimitKind.AtLeast, 1000, 999.9, false)]
    [InlineData(LimitKind.AtMost, 0, 0, true)]
    [InlineData(LimitKind.AtMost, 0, 0.01, false)]
    [InlineData(LimitKind.Below, 0.15, 0.15, false)]
    [InlineData(LimitKind.Below, 0.15, 0.149, true)]
    public void LimitsHoldAtTheirEdges(LimitKind kind, double limit, double value, bool holds)
        => Assert.Equal(holds, new Limit(kind, limit).Holds(value));

    public static readonly string[] RequiredKeys =
    {
        "race_speed_x", "step_us", "frame_us", "alloc_bytes_per_frame", "gc_count_race",
        "frame_p50_ms", "frame_p99_ms", "engine_share", "first_frame_ms",
        "reload_ms", "mem_after_1_mb", "mem_after_500_mb",
    };

    private static BenchReport Report(DrawFigures? small, string? error)
    {
        var races = new HeadlessBench.RaceFigures { StepUs = 9, FrameUs = 20, SteadyFrames = 100, SteadyBytes = 0, Gcs = 0 };
        for (int n = 1; n < races.SpeedByLevel.Length; n++) races.SpeedByLevel[n] = 1000 + n;
        var reload = new HeadlessBench.ReloadFigures { MedianMs = 5, MaxMs = 9, MemAfter1Mb = 30, MemAfterLastMb = 40, Count = 500 };
        return BenchCommand.Report(races, reload, new[] { (small, error), (small, error) });
    }

    [Fact]
    public void TheJsonHasEveryFigureAndMarksTheFailures()
    {
        var report = Report(new DrawFigures(540, 960, 100, 10, 20, 0.2, 700), null);
        using var doc = JsonDocument.Parse(report.Json());
        var root = doc.RootElement;
        foreach (var key in RequiredKeys)
            Assert.Equal(JsonValueKind.Number, root.GetProperty(key).ValueKind);
        Assert.Equal(1001, root.GetProperty("race_speed_x").GetDouble());
        Assert.Equal(1010, root.GetProperty("race_speed_x_level_10").GetDouble());
        Assert.Equal(">= 1000", root.GetProperty("limits").GetProperty("race_speed_x").GetString());
        // 10 ms is under 120 fps, 0.2 is too much engine, 40 MB after 30 is not flat.
        var failed = root.GetProperty("failed").EnumerateArray().Select(e => e.GetString()).ToHashSet();
        Assert.Equal(new HashSet<string?> { "frame_p50_ms", "fps", "engine_share", "engine_share_1080x1920", "mem_after_500_mb" }, failed);
        Assert.Contains("FAIL", report.Table());
    }

    [Fact]
    public void WithoutTheDrawingItsFiguresAreNullWithTheChildsReason()
    {
        var report = Report(null, "draw-bench exited with 1: no display");
        using var doc = JsonDocument.Parse(report.Json());
        var root = doc.RootElement;
        foreach (var key in new[] { "frame_p50_ms", "frame_p99_ms", "engine_share", "first_frame_ms", "frame_p50_ms_1080x1920" })
        {
            Assert.Equal(JsonValueKind.Null, root.GetProperty(key).ValueKind);
            Assert.Contains("no display", root.GetProperty("notes").GetProperty(key).GetString());
        }
        Assert.Equal(JsonValueKind.Number, root.GetProperty("reload_ms").ValueKind);
        var table = report.Table();
        Assert.Contains("unavailable", table);
        Assert.Contains("no display", table);
    }
}
