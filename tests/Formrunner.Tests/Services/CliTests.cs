/*
 * Drives the command line in-process: the Run helper hands Cli.Run the arguments, a set of
 * commands and two string writers, then returns the exit code and both texts. A test starts from
 * FakeCommands.None, whose commands throw, and uses "with" to swap in a lambda that stores the
 * options it receives and returns a chosen code. The stored options are then compared by value
 * with the expected record, so one comparison covers the parsed values and the defaults. Two tests
 * go further: one starts the built program as a child process, and one runs the race command from
 * Program.Build().
 */
using Formrunner.Game.Play;
using System.Diagnostics;
using Formrunner.Platform;

namespace Formrunner.Tests.Services;

/// <summary>A command set whose every command fails the test; a test puts in the ones it expects to run.</summary>
internal static class FakeCommands
{
    /// <summary>
    /// The int return type lets this stand as the body of the lambdas below, although it throws
    /// before returning. The options go into the message, so a failure shows what had been parsed.
    /// </summary>
    private static int Unexpected(object options) => throw new Xunit.Sdk.XunitException($"ran {options}");

    /// <summary>
    /// Shared by the tests, which stays sound because "with" makes a copy: replacing a command in
    /// one test leaves this instance as it was.
    /// </summary>
    public static readonly CommandSet None = new()
    {
        Window = (o, _, _) => Unexpected(o),
        WindowRace = (o, _, _) => Unexpected(o),
        Race = (o, _, _) => Unexpected(o),
        CheckLevels = (o, _, _) => Unexpected(o),
        Bench = (o, _, _) => Unexpected(o),
        Shot = (o, _, _) => Unexpected(o),
        PopulateHolds = (o, _, _) => Unexpected(o),
        Replay = (o, _, _) => Unexpected(o),
        DrawBench = (o, _, _) => Unexpected(o),
    };
}

/// <summary>
/// Classes in the same xunit collection do not run in parallel with each other, so this one takes
/// turns with the others that carry this name.
/// </summary>
[Collection(OneAtATime.Name)]
public class CliTests
{
    /// <summary>
    /// For command lines that must stop before a command runs: with the None set, reaching one
    /// throws.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args) => Run(FakeCommands.None, args);

    /// <summary>
    /// Output and error get separate writers, so a test can tell that text went to the right one
    /// and that the other stayed empty.
    /// </summary>
    private static (int Code, string Out, string Err) Run(CommandSet commands, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, commands, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The rows with a command name also show that asking for its help does not run it, since the
    /// None set would throw.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("race", "--help")]
    [InlineData("shot", "--help")]
    [InlineData("populate-holds", "-h")]
    public void Help_prints_the_usage_and_exits_zero(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(0, code);
        Assert.Contains("Usage:", output);
        Assert.Equal("", error);
    }

    [Fact]
    public void The_top_help_lists_every_command_and_the_window_options()
    {
        var (_, output, _) = Run("--help");
        // Looks for substrings only, so the layout and order of the help may change, but a renamed
        // or dropped option fails here.
        foreach (var word in new[] { "race", "check-levels", "bench", "shot", "populate-holds",
                     "--data-dir", "--seed", "--log", "--debug", "--size", "--fullscreen", "--fps", "--version" })
            Assert.Contains(word, output);
    }

    /// <summary>Runs the built program itself, so the exit code is the process's own.</summary>
    private static (int Code, string Out, string Err) RunProgram(params string[] args)
    {
        // The dotnet tool sets DOTNET_HOST_PATH for the processes it starts, so the child uses the
        // same host as the test run; without it, "dotnet" is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The host takes the program's dll as its first argument and passes on what follows.
        // ArgumentList does the quoting, so arguments with blanks arrive whole.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "formrunner.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills the pipe of an unread stream blocks
        // on writing and would never exit, so waiting first could run into the time limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "formrunner did not exit");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void The_program_exits_with_the_code_of_its_command_line()
    {
        var version = RunProgram("--version");
        Assert.Equal(0, version.Code);
        Assert.StartsWith(typeof(Cli).Assembly.GetName().Version!.ToString(3), version.Out.Trim());

        // The literal 2 pins the number a shell sees, where the in-process tests compare with
        // Cli.ExitUsage.
        var bad = RunProgram("--bogus");
        Assert.Equal(2, bad.Code);
        Assert.Contains("Usage:", bad.Err);
    }

    /// <summary>
    /// The first string of a row is the expected part of the message and the rest is the command
    /// line. Rows with a bad value still give the other required options, so only one problem can
    /// be reported. The '-1' row shows that a value with a leading dash is read as the value of
    /// --time, not as an unknown option.
    /// </summary>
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
    public void A_bad_command_line_prints_the_problem_and_the_usage_and_exits_two(string problem, params string[] args)
    {
        // Every command of the fake set fails the test when it runs.
        var (code, output, error) = Run(args);

        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains(problem, error);
        Assert.Contains("Usage:", error);
        // The usage goes to the error writer here, while --help sends it to the output, so a
        // script reading the output gets nothing from a failed call.
        Assert.Equal("", output);
    }

    /// <summary>
    /// Two kinds of refusal: text that does not have the form of two numbers around an x, and a
    /// well-formed size with a side outside 160 to 8192. A minus sign counts as bad form, so
    /// -540x960 gets the first message, not the range one.
    /// </summary>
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
    public void A_bad_size_is_rejected_with_a_clear_line(string size, string line)
    {
        var (code, _, error) = Run("--size", size);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains(line, error);
    }

    [Fact]
    public void No_command_opens_the_window_with_the_options_given()
    {
        using var dir = new TempFolder();
        GameOptions? seen = null;
        // 7 is neither success nor the usage code, so seeing it again shows that the command's own
        // result is passed through.
        var commands = FakeCommands.None with { Window = (o, _, _) => { seen = o; return 7; } };

        // Calls Cli.Run directly instead of the helper because the expected LogEcho below needs
        // these same two writers.
        var (output, error) = (new StringWriter(), new StringWriter());
        // The capital X in the size is deliberate: 1080X1920 must read as width 1080 and height
        // 1920.
        int code = Cli.Run(["--size", "1080X1920", "--fullscreen", "--seed", "42", "--log", "--debug", "--data-dir", dir.Path], commands, output, error);

        Assert.Equal(7, code);
        // The log echoes to this run's own writers.
        Assert.Equal(new GameOptions(dir.Path, 42, Log: new LogEcho(output, error), Debug: true, Width: 1080, Height: 1920, Fullscreen: true), seen);
    }

    /// <summary>
    /// A number is kept as it is, while the two words become values no accepted number can have: -1
    /// for unlimited, in either case, and 0 for display.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("144", 144)]
    [InlineData("unlimited", -1)]
    [InlineData("Unlimited", -1)]
    [InlineData("display", 0)]
    public void Fps_sets_the_windows_frame_limit(string text, int limit)
    {
        GameOptions? seen = null;
        Run(FakeCommands.None with { Window = (o, _, _) => { seen = o; return 0; } }, "--fps", text);
        Assert.Equal(limit, seen!.FrameLimit);
    }

    /// <summary>
    /// 0 and 1001 lie just outside the range of 1 to 1000. Refusing 0 and negatives also keeps a
    /// typed number from being mistaken for display or unlimited.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-30")]
    [InlineData("1001")]
    [InlineData("fast")]
    [InlineData("60.5")]
    public void A_bad_fps_is_rejected_with_a_clear_line(string text)
    {
        var (code, _, error) = Run("--fps", text);
        Assert.Equal(Cli.ExitUsage, code);
        Assert.Contains($"--fps: '{text}' is not a number of frames a second (1 to 1000), 'display' or 'unlimited'", error);
    }

    [Fact]
    public void The_window_defaults_to_portrait_and_the_users_data_folder()
    {
        GameOptions? seen = null;
        Run(FakeCommands.None with { Window = (o, _, _) => { seen = o; return 0; } });
        // The expected folder comes from the same Resolve call, so the test holds whatever the
        // machine's environment is.
        Assert.Equal(new GameOptions(DataFolder.Resolve(null), null, Width: 540, Height: 960), seen);
    }

    [Fact]
    public void A_window_bot_or_recording_reaches_the_windows_race()
    {
        WindowRaceOptions? seen = null;
        bool plain = false;
        // Window is replaced too, with a flag, so that taking the wrong route shows up as a plain
        // failed assertion.
        var commands = FakeCommands.None with
        {
            WindowRace = (o, _, _) => { seen = o; return 5; },
            Window = (_, _, _) => { plain = true; return 0; },
        };
        (int Code, string Out, string Err) Run(params string[] args) => CliTests.Run(commands, args);

        var (code, _, _) = Run("--bot", "random", "--random-until", "12", "--record", "race.json", "--seed", "3", "--data-dir", "saves");

        Assert.Equal(5, code);
        Assert.False(plain);
        // Relative paths are expected in absolute form, resolved against the working folder, for
        // the data folder and the recording alike.
        var game = new GameOptions(Path.GetFullPath("saves"), 3, Width: 540, Height: 960);
        Assert.Equal(new WindowRaceOptions(game, BotKind.Random, 12, Path.GetFullPath("race.json")), seen);

        // Recording alone is enough to choose the window race; the bot and its time then stay
        // null.
        Assert.Equal(5, Run("--record", "mine.json").Code);
        Assert.Equal(new WindowRaceOptions(new GameOptions(DataFolder.Resolve(null), null, Width: 540, Height: 960), null, null, Path.GetFullPath("mine.json")), seen);

        var (bad, _, error) = Run("--bot", "clever");
        // Getting the usage code instead of 5 shows that WindowRace was not called for the unknown
        // bot.
        Assert.Equal(Cli.ExitUsage, bad);
        Assert.Contains("clever", error);
    }

    [Fact]
    public void Replay_in_the_window_takes_the_window_size()
    {
        ReplayOptions? seen = null;
        var commands = FakeCommands.None with { Replay = (o, _, _) => { seen = o; return 0; } };
        Run(commands, "replay", "r.json", "--window", "--json", "--size", "270x480");
        Assert.Equal(new ReplayOptions(new GameOptions(Width: 270, Height: 480), Path.GetFullPath("r.json"), Json: true, Window: true), seen);
    }

    [Fact]
    public void Race_options_reach_the_race()
    {
        RaceOptions? seen = null;
        var commands = FakeCommands.None with { Race = (o, _, _) => { seen = o; return 3; } };

        var (code, _, _) = Run(commands, "race", "--level", "4", "--bot", "late", "--after", "next",
            "--time-limit", "12.5", "--json", "--seed", "9", "--data-dir", "saves");

        Assert.Equal(3, code);
        // No width or height is expected, as race takes no window options and leaves the record's
        // defaults.
        var game = new GameOptions(Path.GetFullPath("saves"), 9);
        Assert.Equal(new RaceOptions(game, 4, BotKind.Late, AfterRace.Next, 12.5, Json: true), seen);
    }

    [Fact]
    public void Headless_commands_keep_progress_in_memory_unless_a_folder_is_named()
    {
        RaceOptions? seen = null;
        Run(FakeCommands.None with { Race = (o, _, _) => { seen = o; return 0; } }, "race");
        // Spells out the race defaults: level 1, the perfect bot, nothing after the race and a
        // limit of 300. The plain GameOptions names no data folder, unlike the window, which falls
        // back to the user's own.
        Assert.Equal(new RaceOptions(new GameOptions(), 1, BotKind.Perfect, AfterRace.None, 300, Json: false), seen);
    }

    [Fact]
    public void Common_options_may_come_before_the_command()
    {
        RaceOptions? seen = null;
        var (output, error) = (new StringWriter(), new StringWriter());
        // --log stands right before the command name, so it must not take a value: otherwise it
        // would swallow "race".
        Cli.Run(["--seed", "3", "--log", "race", "--level", "2"], FakeCommands.None with { Race = (o, _, _) => { seen = o; return 0; } }, output, error);
        Assert.Equal(new RaceOptions(new GameOptions(Seed: 3, Log: new LogEcho(output, error)), 2), seen);
    }

    [Fact]
    public void Shot_bench_check_and_populate_options_reach_their_commands()
    {
        // A list of objects takes the different option types in the order the commands ran, so one
        // comparison checks the types, values, order and number of calls.
        var seen = new List<object>();
        var commands = FakeCommands.None with
        {
            Shot = (o, _, _) => { seen.Add(o); return 0; },
            Bench = (o, _, _) => { seen.Add(o); return 0; },
            CheckLevels = (o, _, _) => { seen.Add(o); return 0; },
            PopulateHolds = (o, _, _) => { seen.Add(o); return 0; },
        };

        Run(commands, "shot", "--level", "2", "--time", "3.5", "--out", "out/a.png", "--pause", "--bot", "idle");
        Run(commands, "bench", "--json");
        Run(commands, "check-levels", "--seed", "5");
        Run(commands, "populate-holds", "--level", "6", "--file", "lv.json");
        // Without --file the path must stay null and not become the working folder.
        Run(commands, "populate-holds", "--level", "6");

        Assert.Equal(new object[]
        {
            new ShotOptions(new GameOptions(), 2, 3.5, Path.GetFullPath("out/a.png"), Pause: true, Bot: BotKind.Idle),
            new BenchOptions(new GameOptions(), Json: true),
            new CheckLevelsOptions(new GameOptions(Seed: 5)),
            new PopulateHoldsOptions(new GameOptions(), 6, Path.GetFullPath("lv.json")),
            new PopulateHoldsOptions(new GameOptions(), 6, null),
        }, seen);
    }

    [Fact]
    public void A_command_writes_through_the_writers_the_command_line_is_given()
    {
        var commands = FakeCommands.None with
        {
            Race = (o, output, error) => { output.WriteLine($"raced level {o.Level}"); error.WriteLine("a notice"); return 0; },
        };
        var (code, output, error) = Run(commands, "race", "--level", "3");
        Assert.Equal(0, code);
        // WriteLine ends lines the platform's way, so Windows line ends are turned into \n before
        // comparing.
        Assert.Equal("raced level 3\n", output.Replace("\r\n", "\n"));
        Assert.Equal("a notice\n", error.Replace("\r\n", "\n"));
    }

    [Fact]
    public void The_real_race_command_prints_its_outcome_on_the_output_it_is_given()
    {
        // Uses the real commands, so level 1 is raced here with the idle bot and a limit of 5.
        var r = Run(Program.Build(), "race", "--level", "1", "--bot", "idle", "--time-limit", "5", "--json");
        Assert.Equal(0, r.Code);
        Assert.Equal("", r.Err);
        // Parsing takes the whole output as one JSON document, so a stray line of text around it
        // would fail the test.
        using var json = System.Text.Json.JsonDocument.Parse(r.Out);
        Assert.Equal("idle", json.RootElement.GetProperty("bot").GetString());
    }
}
