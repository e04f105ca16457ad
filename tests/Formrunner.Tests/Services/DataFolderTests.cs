/*
 * Checks how DataFolder.Resolve picks the data folder: the option, then XDG_CONFIG_HOME, then the
 * home folder, else null. The three-argument form takes them as plain values, so the process
 * environment stays untouched.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Services;

public class DataFolderTests
{
    /// <summary>
    /// An empty string counts as not set, and a relative XDG path is skipped. An option is used as
    /// given, without "formrunner" added.
    /// </summary>
    [Theory]
    [InlineData("/data/mine", "/xdg", "/home/u", "/data/mine")]
    [InlineData("/data/mine/", null, null, "/data/mine/")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/formrunner")]
    [InlineData("", "/xdg", "/home/u", "/xdg/formrunner")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.config/formrunner")]
    [InlineData(null, "", "/home/u", "/home/u/.config/formrunner")]
    [InlineData(null, null, "/home/u", "/home/u/.config/formrunner")]
    [InlineData(null, null, "", null)]
    [InlineData(null, null, null, null)]
    public void Option_then_XDG_CONFIG_HOME_then_HOME(string? option, string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(option, xdg, home));
    }

    [Fact]
    public void A_relative_option_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolder.Resolve("saves", "/xdg", "/home/u"));
    }

    [Fact]
    public void The_default_agrees_with_the_runtimes_config_folder()
    {
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        Assert.Equal(Path.Combine(config, "formrunner"), DataFolder.Resolve(null));
    }
}
