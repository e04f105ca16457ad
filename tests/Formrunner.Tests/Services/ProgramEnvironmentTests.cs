/*
 * Checks how ProgramEnvironment.From turns FORMRUNNER_ variables into typed values. The tests pass
 * a lookup over their own pairs in place of the process environment, then compare whole records,
 * so a value that lands in the wrong property fails.
 */
using Formrunner.Game;

namespace Formrunner.Tests.Services;

[Collection(OneAtATime.Name)]
public sealed class ProgramEnvironmentTests
{
    /// <summary>
    /// A name that was not given yields null, as Environment.GetEnvironmentVariable does. Giving
    /// the same name twice throws in ToDictionary.
    /// </summary>
    private static ProgramEnvironment Read(params (string Name, string Value)[] set)
    {
        var d = set.ToDictionary(v => v.Name, v => v.Value);
        return ProgramEnvironment.From(n => d.TryGetValue(n, out var v) ? v : null);
    }

    [Fact]
    public void Nothing_set_reads_as_the_defaults()
    {
        Assert.Equal(new ProgramEnvironment(), Read());
        Assert.False(Read().WantsTestScene);
    }

    [Fact]
    public void Each_switch_reads_into_its_own_typed_value()
    {
        var env = Read(
            ("FORMRUNNER_MSAA", "0"), ("FORMRUNNER_RAYLIB_LOG", "info"), ("FORMRUNNER_NO_SYSTEM_FONTS", "1"),
            ("FORMRUNNER_SHOW_RAYS", "1"), ("FORMRUNNER_PROFILE", "finish,noui"), ("FORMRUNNER_BENCH_DETAIL", "1"),
            ("FORMRUNNER_TEST_SCENE", "1"), ("FORMRUNNER_HOST_PROBE", "p.json"), ("FORMRUNNER_PROBE_W", "800"),
            ("FORMRUNNER_PROBE_H", "600"), ("FORMRUNNER_WINDOW_RACE", "r.json"), ("FORMRUNNER_WINDOW_STRESS", "resize,focus"),
            ("FORMRUNNER_WINDOW_RELOADS", "3"), ("FORMRUNNER_WINDOW_DT", "0.0333"), ("FORMRUNNER_CHECK_ONE_LEVEL", "7"), ("FORMRUNNER_LEVEL_FOLDER", "drafts"),
            ("FORMRUNNER_WINDOW_TAPS", "t.json"), ("FORMRUNNER_WINDOW_CLOSE_AFTER_RACE", "1"),
            ("FORMRUNNER_PIPELINE_HELPERS", "0"), ("FORMRUNNER_PIPELINE_HELPER", "4;540x960;sky"));
        // Booleans come from "0" and "1" and numbers are parsed, while lists such as
        // "resize,focus" stay unsplit text.
        Assert.Equal(new ProgramEnvironment
        {
            Msaa = false, RaylibLog = "info", NoSystemFonts = true, ShowRays = true, Profile = "finish,noui", BenchDetail = true,
            TestScene = true, HostProbe = "p.json", ProbeWidth = 800, ProbeHeight = 600, WindowRace = "r.json",
            WindowStress = "resize,focus", WindowReloads = 3, WindowFrameTime = 0.0333f, CheckOneLevel = 7, LevelFolder = "drafts",
            WindowTaps = "t.json", WindowCloseAfterRace = true, PipelineHelpers = false, PipelineHelper = "4;540x960;sky",
        }, env);
    }

    /// <summary>
    /// With the switch unset, a probe path is enough to want the scene. "0" wins over the probe,
    /// and "yes" does not count as "1".
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("1", null, true)]
    [InlineData(null, "p.json", true)]
    [InlineData("0", "p.json", false)]
    [InlineData("yes", null, false)]
    public void The_host_probe_implies_the_test_scene_unless_told_no(string? testScene, string? probe, bool wanted)
    {
        var set = new List<(string, string)>();
        // Null in a row means the variable is left out altogether, which differs from being set to
        // "0".
        if (testScene != null) set.Add(("FORMRUNNER_TEST_SCENE", testScene));
        if (probe != null) set.Add(("FORMRUNNER_HOST_PROBE", probe));
        Assert.Equal(wanted, Read(set.ToArray()).WantsTestScene);
    }

    [Fact]
    public void A_value_that_does_not_read_keeps_the_default()
    {
        // -2 is a valid integer but not a valid number of reloads, and an empty probe path counts
        // as not set.
        var env = Read(("FORMRUNNER_MSAA", "maybe"), ("FORMRUNNER_PROBE_W", "wide"), ("FORMRUNNER_WINDOW_RELOADS", "-2"),
            ("FORMRUNNER_WINDOW_DT", "fast"), ("FORMRUNNER_CHECK_ONE_LEVEL", "x"), ("FORMRUNNER_HOST_PROBE", ""));
        Assert.Equal(new ProgramEnvironment(), env);
    }
}
