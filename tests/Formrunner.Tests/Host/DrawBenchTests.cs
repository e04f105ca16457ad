/*
 * Runs the draw-bench command in a child process through HostChild and checks its exit code, its
 * single line of figures and its refusals; further tests call the percentile, corner and
 * focus-loss code directly. Tests that draw call TestEnv.RequireDisplay first, while those that
 * expect a refusal pass their own DISPLAY value to the child. The class belongs to an xUnit
 * collection, whose tests do not run in parallel with one another.
 */
using Formrunner.Testing;
using System.Numerics;
using System.Text.Json;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>The hidden draw-bench command (its line is read by the bench) and the small parts of the window run.</summary>
[Collection(OneAtATime.Name)]
public sealed class DrawBenchTests
{
    /// <summary>
    /// Compared as a sequence with the printed JSON, so a missing, extra or reordered property
    /// fails the test.
    /// </summary>
    private static readonly string[] Fields = ["width", "height", "frames", "p50_ms", "p99_ms", "engine_share", "first_frame_ms", "menu_p50_ms", "countdown_p50_ms"];

    [SkippableFact]
    public void Draw_bench_prints_one_line_of_frame_figures_in_the_agreed_shape()
    {
        TestEnv.RequireDisplay();
        // A new GUID in the name keeps data from another run out of this one.
        var dir = Path.Combine(Path.GetTempPath(), "formrunner-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The whole default length: the menu and the countdown each get frames even on a busy machine.
            var r = HostChild.Run(["draw-bench", "--size", "540x960", "--data-dir", dir],
                new Dictionary<string, string?> { [HostProbe.TestSceneVariable] = "0" });
            Assert.True(r.ExitCode == 0, $"draw-bench exited {r.ExitCode}: {r.Stderr}");
            // The line break at the end would give an empty last piece; dropping it lets
            // Assert.Single count only real lines.
            var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            var p = JsonDocument.Parse(lines[0]).RootElement;
            Assert.Equal(Fields, p.EnumerateObject().Select(o => o.Name).ToArray());
            Assert.Equal(540, p.GetProperty("width").GetInt32());
            Assert.Equal(960, p.GetProperty("height").GetInt32());
            Assert.InRange(p.GetProperty("frames").GetInt32(), 1, 100_000);
            double p50 = p.GetProperty("p50_ms").GetDouble(), p99 = p.GetProperty("p99_ms").GetDouble();
            Assert.True(p50 > 0 && p50 <= p99 && p99 < 2000, $"p50 {p50} ms, p99 {p99} ms");
            Assert.InRange(p.GetProperty("engine_share").GetDouble(), 1e-6, 1.0);
            Assert.InRange(p.GetProperty("first_frame_ms").GetDouble(), 1, 60_000);
            // The lower bound rejects 0, which is what Percentile returns when there are no
            // samples.
            Assert.InRange(p.GetProperty("menu_p50_ms").GetDouble(), 1e-3, 2000);
            Assert.InRange(p.GetProperty("countdown_p50_ms").GetDouble(), 1e-3, 2000);
        }
        finally
        {
            // Directory.Delete throws an IOException if the folder was never made; letting that
            // out of the finally block would hide the failure that matters.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Draw_bench_of_a_level_draws_race_frames_at_its_busiest_stretch()
    {
        TestEnv.RequireDisplay();
        var r = HostChild.Run(["draw-bench", "--size", "540x960", "--level", "3"], new Dictionary<string, string?> { [HostProbe.TestSceneVariable] = "0" });
        Assert.True(r.ExitCode == 0, $"draw-bench exited {r.ExitCode}: {r.Stderr}");
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        var f = Formrunner.Commands.DrawFigures.Parse(lines[0], out var error);
        Assert.True(f != null, error);
        Assert.Equal(3, f.Level);
        // The line must carry one time for each frame it counts.
        Assert.Equal(f.Frames, f.FrameMs!.Count);
        Assert.InRange(f.Frames, 100, 200);
        var p = JsonDocument.Parse(lines[0]).RootElement;
        // The stretch lies in the race (after the 1 s menu and the countdown), and the frames drawn there carry
        // about the triangles the search counted for it.
        Assert.InRange(p.GetProperty("stretch_s").GetDouble(), 3, 120);
        double counted = p.GetProperty("counted_triangles").GetDouble();
        // The band is 40 percent either way: a count of 10,000 triangles allows 6,000 to 14,000 in
        // the drawn frames.
        Assert.InRange(f.Triangles!.Value, counted * 0.6, counted * 1.4);
        Assert.InRange(f.DrawCalls!.Value, 1, 200);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("11")]
    [InlineData("one")]
    public void Draw_bench_refuses_a_level_that_is_not_one(string level)
    {
        // With DISPLAY set to null, a usage exit code shows that the level is judged before a
        // display is needed. 0 and 11 lie just outside the ten levels, and "one" is no number.
        var r = HostChild.Run(["draw-bench", "--level", level], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(Cli.ExitUsage, r.ExitCode);
        Assert.Contains("--level", r.Stderr);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":93")]
    public void Draw_bench_without_a_display_says_so_in_one_line_and_fails(string? display)
    {
        var r = HostChild.Run(["draw-bench", "--size", "540x960", "--seconds", "1"], new Dictionary<string, string?> { ["DISPLAY"] = display });
        Assert.NotEqual(0, r.ExitCode);
        // Standard output stays empty on failure, so whoever reads the figures there gets none
        // from a failed run.
        Assert.Equal("", r.Stdout);
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("formrunner: no display", lines[0]);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("five")]
    [InlineData("1e9")]
    public void Draw_bench_refuses_a_length_that_is_not_a_sane_number_of_seconds(string seconds)
    {
        // "1e9" is a valid number and still refused, so the length has an upper limit as well as
        // having to be above zero.
        var r = HostChild.Run(["draw-bench", "--seconds", seconds], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(Cli.ExitUsage, r.ExitCode);
        Assert.Contains("--seconds", r.Stderr);
    }

    /// <summary>
    /// The rank is q times the count, rounded up and counted from 1, in an ascending list. Four
    /// values at 0.5 give rank 2, hence 2 and not an interpolated 2.5; at 0.99, 3.96 rounds up to
    /// rank 4. An empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 7 }, 0.5, 7)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.99, 4)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.9, 9)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.99, 10)]
    [InlineData(new double[0], 0.5, 0)]
    public void Percentiles_take_the_nearest_rank(double[] sorted, double q, double expected)
        => Assert.Equal(expected, Formrunner.Commands.BenchCommand.Percentile(sorted, q));

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(12f)]
    [InlineData(30f)]
    [InlineData(80f)]
    [InlineData(400f)]
    public void Rounded_corners_stay_within_a_quarter_pixel_of_the_arc_with_no_more_steps_than_that_needs(float radius)
    {
        int n = UiPainter.ArcSteps(radius);
        // A quarter circle in n steps has chords spanning 90/n degrees, and a chord strays
        // furthest from the arc at its middle, by r(1 - cos(45/n degrees)). For radius 12, three
        // steps stray 0.41 px and four 0.23 px, so four are needed.
        double sagitta(int steps) => radius * (1 - Math.Cos(Math.PI / 4 / steps));
        // Sixteen steps are accepted even when they stray further: radius 400 would need 23 to
        // stay within a quarter pixel. The 1e-6 allows for rounding.
        Assert.True(sagitta(n) <= 0.25 + 1e-6 || n == 16, $"radius {radius}: {n} steps stray {sagitta(n):0.000} px");
        // One step fewer must break the limit, which proves the count minimal; a count of 2 is
        // accepted without that check.
        Assert.True(n == 2 || sagitta(n - 1) > 0.25, $"radius {radius}: {n - 1} steps would do");
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_the_pointer_and_every_held_key()
    {
        var input = new InputState();
        input.PointerDown(new Vector2(10, 20));
        input.PressKey(Key.Space);
        // A second held key catches a LetGo that releases only one.
        input.PressKey(Key.Left);
        InputReader.LetGo(input);
        Assert.False(input.PointerHeld);
        Assert.True(input.PointerReleased, "the button's release is seen by the UI");
        // The position stays where the pointer was pressed, so the release is reported there and
        // not at some default point.
        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.False(input.KeyHeld(Key.Space));
        Assert.False(input.KeyHeld(Key.Left));
    }
}
