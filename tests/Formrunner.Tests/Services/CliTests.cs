using Formrunner.Game.Play;
using System.Diagnostics;
using Formrunner.Platform;

namespace Formrunner.Tests.Services;

/// <summary>Saves the delegates of <see cref="HostEntry"/>, clears them, and puts them back.</summary>
internal sealed class HostEntryScope : IDisposable
{
    private readonly Func<GameOptions, int>? _window = HostEntry.Window;
    private readonly Func<WindowRaceOptions, int>? _windowRace = HostEntry.WindowRace;
    private readonly Func<ReplayOptions, int>? _replay = HostEntry.Replay;
    private readonly Func<RaceOptions, int>? _race = HostEntry.Race;
    private readonly Func<CheckLevelsOptions, int>? _check = HostEntry.CheckLevels;
    private readonly Func<BenchOptions, int>? _bench = HostEntry.Bench;
    private readonly Func<ShotOptions, int>? _shot = HostEntry.Shot;
    private readonly Func<PopulateHoldsOptions, int>? _populate = HostEntry.PopulateHolds;

    public HostEntryScope()
    {
        HostEntry.Window = null;
        HostEntry.WindowRace = null;
        HostEntry.Replay = null;
        HostEntry.Race = null;
        HostEntry.CheckLevels = null;
        HostEntry.Bench = null;
        HostEntry.Shot = null;
        HostEntry.PopulateHolds = null;
    }

    public void Dispose()
    {
        HostEntry.Window = _window;
        HostEntry.WindowRace = _windowRace;
        HostEntry.Replay = _replay;
        HostEntry.Race = _race;
        HostEntry.CheckLevels = _check;
        HostEntry.Bench = _bench;
        HostEntry.Shot = _shot;
        HostEntry.PopulateHolds = _populate;
    }
}

public class CliTests
{
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("race", "--help")]
    [InlineData("shot", "--help")]
    [InlineData("populate-holds", "-h")]
    public void HelpPrintsTheUsageAndExitsZero(params string[] args)
    {
        using var _ = new HostEntryScope();
        var (code, output, error) = Run(args);
        Assert.Equal(0, code);
        Assert.Contains("Usage:", output);
        Assert.Equal("", error);
    }

    [Fact]
    public void TheTopHelpListsEveryCommandAndTheWindowOptions()
    {
        var (_, output, _) = Run("--help");
        foreach (var word in new[] { "race", "check-levels", "bench", "shot", "populate-holds",
                     "--data-dir", "--seed", "--log", "--debug", "--size", "--fullscreen", "--fps", "--version" })
            Assert.Contains(word, output);
    }

    /// <summary>Runs the built program itself, so the exit code is the process's own.</summary>
    private static (int Code, string Out, string Err) RunProgram(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "formrunner.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "formrunner did not exit");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void TheProgramExitsWithTheCodeOfItsCommandLine()
    {
        var version = RunProgram("--version");
        Assert.Equal(0, version.Code);
        Assert.StartsWith(typeof(Cli).Assembly.GetName().Version!.ToString(3), version.Out.Trim());

        var bad = RunProgram("--bogus");
        Assert.Equal(2, bad.Code);
        Assert.Contains("Usage:", bad.Err);
    }

    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    [InlineData("Unrecognized command or argument 'fly'", "fly")]
    [InlineData("Unrecognized command or argument '--fullscreen'", "race", "--fullscreen")]
    [InlineData("'smart'", "race", "--bot", "smart")]
    [InlineData("'later'", "race", "--after", "later")]
    [InlineData("--level: '0' is not a level number", "race", "--level", "0")]
    [InlineData("--level: 'two' is not a level number", "shot", "--level", "two", "--time", "1", "--out", "a.png")]
    [InlineData("--time-limit: '0' is not a positive number", "race", "--time-limit", "0")]
    [InlineData("--time: '-1' is not a number", "shot", "--level", "1", "--time", "-1", "--out", "a.png")]
    [InlineData("Option '--out' is required", "shot", "--level", "1", "--time", "2")]
    [InlineData("--out: 'a.jpg' must name a .png file", "shot", "--level", "1", "--time", "2", "--out", "a.jpg")]
    [InlineData("Option '--level' is required", "populate-holds")]
    [InlineData("--seed", "--seed", "many")]
    public void ABadCommandLinePrintsTheProblemAndTheUsageAndExitsTwo(string problem, params string[] args)
    {
        using var _ = new HostEntryScope();
        bool ran = false;
        HostEntry.Window = _ => { ran = true; return 0; };
        HostEntry.Race = _ => { ran = true; return 0; };
        HostEntry.Shot = _ => { ran = true; return 0; };
        HostEntry.PopulateHolds = _ => { ran = true; return 0; };

        var (code, output, error) = Run(args);

        Assert.Equal(Cli.ExitUsage, code);
        Assert.False(ran);
        Assert.Contains(problem, error);
        Assert.Contains("Usage:", error);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("12", "--size: '12' is not WIDTHxHEIGHT in pixels, e.g. 540x960")]
    [InlineData("x960", "--size: 'x960' is not WIDTHxHEIGHT")]
    [InlineData("540x", "--size: '540x' is not WIDTHxHEIGHT")]
    [InlineData("540x960x2", "--size: '540x960x2' is not WIDTHxHEIGHT")]
    [InlineData("-540x960", "--size: '-540x960' is not WIDTHxHEIGHT")]
    [InlineData("540 x 960", "--size: '540 x 960' is not WIDTHxHEIGHT")]
    [InlineData("wide", "--size: 'wide' is not WIDTHxHEIGHT")]
    [InlineData("10x10", "--size: 10x10 is out of range (each side 160 to 8192 pixels)")]
    [InlineData("540x99999", "--size: 540x99999 is out of range")]
    public void ABadSizeIsRejectedWithAClearLine(string size, string line)
    {
        using var _ = new HostEntryScope();
        var (code, _, error) = Run("--size", size);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains(line, error);
    }

    [Fact]
    public void NoCommandOpensTheWindowWithTheOptionsGiven()
    {
        using var _ = new HostEntryScope();
        using var dir = new TempFolder();
        GameOptions? seen = null;
        HostEntry.Window = o => { seen = o; return 7; };

        var (code, _, _) = Run("--size", "1080X1920", "--fullscreen", "--seed", "42", "--log", "--debug", "--data-dir", dir.Path);

        Assert.Equal(7, code);
        Assert.Equal(new GameOptions(dir.Path, 42, Log: true, Debug: true, Width: 1080, Height: 1920, Fullscreen: true), seen);
    }

    [Theory]
    [InlineData("30", 30)]
    [InlineData("144", 144)]
    [InlineData("unlimited", -1)]
    [InlineData("Unlimited", -1)]
    [InlineData("display", 0)]
    public void FpsSetsTheWindowsFrameLimit(string text, int limit)
    {
        using var _ = new HostEntryScope();
        GameOptions? seen = null;
        HostEntry.Window = o => { seen = o; return 0; };
        Run("--fps", text);
        Assert.Equal(limit, seen!.FrameLimit);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-30")]
    [InlineData("1001")]
    [InlineData("fast")]
    [InlineData("60.5")]
    public void ABadFpsIsRejectedWithAClearLine(string text)
    {
        using var _ = new HostEntryScope();
        var (code, _, error) = Run("--fps", text);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains($"--fps: '{text}' is not a number of frames a second (1 to 1000), 'display' or 'unlimited'", error);
    }

    [Fact]
    public void TheWindowDefaultsToPortraitAndTheUsersDataFolder()
    {
        using var _ = new HostEntryScope();
        GameOptions? seen = null;
        HostEntry.Window = o => { seen = o; return 0; };
        Run();
        Assert.Equal(new GameOptions(DataFolder.Resolve(null), null, Width: 540, Height: 960), seen);
    }

    [Fact]
    public void AWindowBotOrRecordingReachesTheWindowsRace()
    {
        using var _ = new HostEntryScope();
        WindowRaceOptions? seen = null;
        bool plain = false;
        HostEntry.WindowRace = o => { seen = o; return 5; };
        HostEntry.Window = _ => { plain = true; return 0; };

        var (code, _, _) = Run("--bot", "random", "--random-until", "12", "--record", "race.json", "--seed", "3", "--data-dir", "saves");

        Assert.Equal(5, code);
        Assert.False(plain);
        var game = new GameOptions(Path.GetFullPath("saves"), 3, Width: 540, Height: 960);
        Assert.Equal(new WindowRaceOptions(game, BotKind.Random, 12, Path.GetFullPath("race.json")), seen);

        Assert.Equal(5, Run("--record", "mine.json").Code);
        Assert.Equal(new WindowRaceOptions(new GameOptions(DataFolder.Resolve(null), null, Width: 540, Height: 960), null, null, Path.GetFullPath("mine.json")), seen);

        var (bad, _, error) = Run("--bot", "clever");
        Assert.Equal(Cli.ExitUsage, bad);
        Assert.Contains("clever", error);
    }

    [Fact]
    public void ReplayInTheWindowTakesTheWindowSize()
    {
        using var _ = new HostEntryScope();
        ReplayOptions? seen = null;
        HostEntry.Replay = o => { seen = o; return 0; };
        Run("replay", "r.json", "--window", "--json", "--size", "270x480");
        Assert.Equal(new ReplayOptions(new GameOptions(Width: 270, Height: 480), Path.GetFullPath("r.json"), Json: true, Window: true), seen);
    }

    [Fact]
    public void RaceOptionsReachTheRace()
    {
        using var _ = new HostEntryScope();
        RaceOptions? seen = null;
        HostEntry.Race = o => { seen = o; return 3; };

        var (code, _, _) = Run("race", "--level", "4", "--bot", "late", "--after", "next",
            "--time-limit", "12.5", "--json", "--seed", "9", "--data-dir", "saves");

        Assert.Equal(3, code);
        var game = new GameOptions(Path.GetFullPath("saves"), 9);
        Assert.Equal(new RaceOptions(game, 4, BotKind.Late, AfterRace.Next, 12.5, Json: true), seen);
    }

    [Fact]
    public void HeadlessCommandsKeepProgressInMemoryUnlessAFolderIsNamed()
    {
        using var _ = new HostEntryScope();
        RaceOptions? seen = null;
        HostEntry.Race = o => { seen = o; return 0; };
        Run("race");
        Assert.Equal(new RaceOptions(new GameOptions(), 1, BotKind.Perfect, AfterRace.None, 300, Json: false), seen);
    }

    [Fact]
    public void CommonOptionsMayComeBeforeTheCommand()
    {
        using var _ = new HostEntryScope();
        RaceOptions? seen = null;
        HostEntry.Race = o => { seen = o; return 0; };
        Run("--seed", "3", "--log", "race", "--level", "2");
        Assert.Equal(new RaceOptions(new GameOptions(Seed: 3, Log: true), 2), seen);
    }

    [Fact]
    public void ShotBenchCheckAndPopulateOptionsReachTheirCommands()
    {
        using var _ = new HostEntryScope();
        var seen = new List<object>();
        HostEntry.Shot = o => { seen.Add(o); return 0; };
        HostEntry.Bench = o => { seen.Add(o); return 0; };
        HostEntry.CheckLevels = o => { seen.Add(o); return 0; };
        HostEntry.PopulateHolds = o => { seen.Add(o); return 0; };

        Run("shot", "--level", "2", "--time", "3.5", "--out", "out/a.png", "--pause", "--bot", "idle");
        Run("bench", "--json");
        Run("check-levels", "--seed", "5");
        Run("populate-holds", "--level", "6", "--file", "lv.json");
        Run("populate-holds", "--level", "6");

        Assert.Equal(new object[]
        {
            new ShotOptions(new GameOptions(), 2, 3.5, Path.GetFullPath("out/a.png"), Pause: true, Bot: BotKind.Idle),
            new BenchOptions(new GameOptions(), Json: true),
            new CheckLevelsOptions(new GameOptions(Seed: 5)),
            new PopulateHoldsOptions(new GameOptions(), 6, Path.GetFullPath("lv.json")),
            new PopulateHoldsOptions(new GameOptions(), 6, null),
        }, seen);
    }

    [Theory]
    [InlineData("the window is not built yet")]
    [InlineData("race: not built yet", "race")]
    [InlineData("check-levels: not built yet", "check-levels")]
    [InlineData("bench: not built yet", "bench")]
    [InlineData("shot: not built yet", "shot", "--level", "1", "--time", "0", "--out", "a.png")]
    [InlineData("populate-holds: not built yet", "populate-holds", "--level", "1")]
    public void ACommandNotYetPluggedInSaysSoAndExitsOne(string line, params string[] args)
    {
        using var _ = new HostEntryScope();
        var (code, _, error) = Run(args);
        Assert.Equal(Cli.ExitFailure, code);
        Assert.Equal(line, error.Trim());
    }
}
