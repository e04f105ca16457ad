using System.Text.Json;
using Formrunner.Commands;

namespace Formrunner.Tests.Bench;

/// <summary>A short bench run in this process, drawing faked: one object, every key, exit 0.</summary>
[Collection(OneAtATime.Name)]
public class BenchRunTests
{
    [Fact]
    public void AShortRunPrintsOneJsonObjectWithEveryFigure()
    {
        var asked = new List<(int, int)>();
        (DrawFigures?, string?) Draw(int w, int h)
        {
            asked.Add((w, h));
            return w == 540 ? (new DrawFigures(w, h, 600, 5, 8, 0.05, 800), null) : (null, "no display");
        }
        var report = BenchCommand.Measure(new GameOptions(Seed: 1), Draw, runsPerLevel: 1, levels: 1, reloads: 12);
        Assert.Equal(new[] { (540, 960), (1080, 1920) }, asked);

        using var doc = JsonDocument.Parse(report.Json());
        var root = doc.RootElement;
        foreach (var key in BenchReportTests.RequiredKeys)
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.True(root.GetProperty("race_speed_x").GetDouble() > 1, "a headless race runs faster than real time");
        Assert.True(root.GetProperty("step_us").GetDouble() > 0);
        Assert.True(root.GetProperty("frame_us").GetDouble() >= root.GetProperty("step_us").GetDouble() * 0.5);
        Assert.True(root.GetProperty("reload_ms").GetDouble() > 0);
        Assert.True(root.GetProperty("mem_after_1_mb").GetDouble() > 1);
        Assert.Equal(5, root.GetProperty("frame_p50_ms").GetDouble());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("frame_p50_ms_1080x1920").ValueKind);
    }

    [Fact]
    public void ARunThatCannotMeasureExitsNonZeroWithOneLine()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = BenchCommand.Run(new BenchOptions(new GameOptions(Seed: 1), Json: true), output, error,
            (_, _) => throw new InvalidOperationException("the drawing broke"));
        Assert.Equal(Cli.ExitFailure, rc);
        Assert.Equal("", output.ToString());
        Assert.Contains("the drawing broke", error.ToString());
    }
}
