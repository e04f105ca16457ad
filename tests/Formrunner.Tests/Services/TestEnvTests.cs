/*
 * Pins how tests treat a missing machine resource: TestEnv.Require turns a problem text into a
 * skip outside CI and a failure under it. The theories hand DisplayProblem and SoundServerProblem
 * addresses where nothing should answer and look for the reason in the returned text. The last two
 * tests ask about the real machine, so their outcome depends on where they run.
 */
using Xunit.Sdk;

namespace Formrunner.Tests.Services;

[Collection(OneAtATime.Name)]
public class TestEnvTests
{
    [Fact]
    public void A_missing_resource_skips_outside_ci_and_fails_under_ci()
    {
        // Null means no problem, so Require must return quietly in both modes; a throw here ends
        // the test.
        TestEnv.Require(null, inCi: false);
        TestEnv.Require(null, inCi: true);

        var skip = Assert.Throws<Xunit.SkipException>(() => TestEnv.Require("no display: DISPLAY is not set", inCi: false));
        Assert.Equal("no display: DISPLAY is not set", skip.Message);
        // Assert.Throws wants the exact type, so a skip raised under CI would not count as a
        // failure.
        var fail = Assert.Throws<XunitException>(() => TestEnv.Require("no display: DISPLAY is not set", inCi: true));
        Assert.StartsWith("no display: DISPLAY is not set", fail.Message);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("screen", "is not [host]:number")]
    [InlineData(":x", "is not [host]:number")]
    [InlineData(":64999", "nothing answers on /tmp/.X11-unix/X64999")]
    [InlineData(":64999.0", "nothing answers on /tmp/.X11-unix/X64999")]
    public void A_display_that_is_not_there_is_reported(string? display, string problem)
    {
        Assert.Contains(problem, TestEnv.DisplayProblem(display));
    }

    /// <summary>
    /// In the last row no server is named, so the path comes from the runtime directory plus
    /// /pulse/native.
    /// </summary>
    [Theory]
    [InlineData("unix:/nonexistent/pulse/native", null, "nothing answers on /nonexistent/pulse/native")]
    [InlineData("/nonexistent/native", null, "nothing answers on /nonexistent/native")]
    [InlineData("tcp:127.0.0.1:1", null, "nothing answers at 127.0.0.1:1")]
    [InlineData("carrier-pigeon", null, "is not a form the tests understand")]
    [InlineData(null, "/nonexistent", "nothing answers on /nonexistent/pulse/native")]
    public void A_sound_server_that_is_not_there_is_reported(string? pulseServer, string? runtimeDir, string problem)
    {
        Assert.Contains(problem, TestEnv.SoundServerProblem(pulseServer, runtimeDir));
    }

    // These two check the machine itself: under CI they fail when .ci/run did not provide
    // the virtual screen or the sound server that the window and audio tests rely on.
    [SkippableFact]
    public void The_machine_has_a_display() => TestEnv.RequireDisplay();

    [SkippableFact]
    public void The_machine_has_a_sound_server() => TestEnv.RequireSoundServer();
}
