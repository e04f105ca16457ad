using System.Text.Json;
using Formrunner.Commands;

namespace Formrunner.Tests.Bench;

/// <summary>A short bench run in this process, drawing faked: one object, every key, exit 0.</summary>
[Collection(OneAtATime.Name)]
public class BenchRunTests
{
    [Fact]
    public void A_short_run_prints_one_json_object_with_every_figure()
    {
        // Requests are kept in call order because the later comparison is of the whole sequence,
        // not just its contents.
        var asked = new List<DrawRequest>();
        (DrawFigures?, string?) Draw(DrawRequest r)
        {
            asked.Add(r);
            // Only the 540 width succeeds. The 1080 requests get null figures and a reason, which
            // lets one run cover both a measured and an unmeasured size.
            if (r.Width != 540) return (null, "no display");
            return r.Level == 0 ? (new DrawFigures(r.Width, r.Height, 600, 5, 8, 0.05, r.Cold ? 900 : 800) { MenuP50Ms = 3, CountdownP50Ms = 4 }, null)
                : (new DrawFigures(r.Width, r.Height, 3, 5, 8, 0.05, 800) { Level = r.Level, Triangles = 9000, DrawCalls = 20, FrameMs = [5, 5, 8] }, null);
        }
        // One level and one run per level keep the expected list at five requests: one cold start,
        // then two for each of the two sizes.
        var report = BenchCommand.Measure(new GameOptions(Seed: 1), Draw, runsPerLevel: 1, levels: 1, reloads: 12);
        // The fresh start first, then at each size the menu and countdown and the one level.
        Assert.Equal(new[] { new DrawRequest(540, 960, 0, true), new DrawRequest(540, 960), new DrawRequest(540, 960, 1), new DrawRequest(1080, 1920), new DrawRequest(1080, 1920, 1) }, asked);

        using var doc = JsonDocument.Parse(report.Json());
        var root = doc.RootElement;
        foreach (var key in BenchReportTests.RequiredKeys)
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.True(root.GetProperty("race_speed_x").GetDouble() > 1, "a headless race runs faster than real time");
        Assert.True(root.GetProperty("step_us").GetDouble() > 0);
        // The bound is loose: a frame figure as low as half the step figure still passes.
        Assert.True(root.GetProperty("frame_us").GetDouble() >= root.GetProperty("step_us").GetDouble() * 0.5);
        Assert.True(root.GetProperty("reload_ms").GetDouble() > 0);
        Assert.True(root.GetProperty("mem_after_1_mb").GetDouble() > 1);
        // The median of the faked frame times 5, 5 and 8 is 5.
        Assert.Equal(5, root.GetProperty("race_frame_p50_ms").GetDouble());
        // Draw returns 900 only for the cold request and 800 otherwise, so 900 shows that the
        // figure came from the fresh start.
        Assert.Equal(900, root.GetProperty("first_frame_cold_ms").GetDouble());
        // The refused size still has its key, as the loop over required keys demands, but its
        // value is JSON null.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("race_frame_p50_ms_1080").ValueKind);
    }

    [Fact]
    public void A_run_that_cannot_measure_exits_non_zero_with_one_line()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Run has to turn the exception into an exit code; if it escaped, the test would fail
        // here. Standard output must stay empty even though JSON was asked for.
        int rc = BenchCommand.Run(new BenchOptions(new GameOptions(Seed: 1), Json: true), output, error,
            _ => throw new InvalidOperationException("the drawing broke"));
        Assert.Equal(Cli.ExitFailure, rc);
        Assert.Equal("", output.ToString());
        Assert.Contains("the drawing broke", error.ToString());
    }
}
