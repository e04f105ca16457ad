/*
 * Turns an argument list into a call of the command it names and returns that command's exit code.
 * Run builds a new tree of options and subcommands, parses the arguments against it, and invokes
 * the matched action if the parse left no errors. Custom parsers and validators report bad values
 * during that parse, so an action never sees a value they refused. The action then reads its
 * options, maps words to enums and file names to full paths, packs them into an options record and
 * passes it on with the writers. Options shared by several commands are declared once, as
 * recursive options of the root, and captured by the actions that read them.
 */
using Formrunner.Testing;
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Formrunner.Platform;
using Formrunner.Game;

namespace Formrunner;

/// <summary>
/// The command line of the formrunner program. No command plays the game in a window; the
/// commands run it headless. Each command hands its options, and the writers the command line
/// was given, to what the <see cref="CommandSet"/> runs for it.
/// </summary>
public static class Cli
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>A command line that does not parse: the usage was printed.</summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// Both ends are allowed and each side is held to them on its own: 160x8192 passes, 159x8192
    /// does not.
    /// </summary>
    public const int MinWindowSide = 160;
    public const int MaxWindowSide = 8192;

    /// <summary>
    /// Returns ExitUsage when the arguments do not parse, otherwise whatever number the invoked
    /// action returned. The tree is built anew on each call because its actions capture this call's
    /// commands and writers.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, CommandSet commands, TextWriter output, TextWriter error)
    {
        var root = Build(commands, output, error);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // The parser's own error action prints the errors and the usage, but exits with 1,
            // which would read as a failed run rather than a bad command line.
            parse.Invoke(new InvocationConfiguration { Output = error, Error = error });
            return ExitUsage;
        }
        // These writers take what the parsing library prints itself, such as the help. The
        // commands write to the ones captured in Build, so both places must be given the same
        // pair.
        return parse.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>
    /// Only assembles the tree; nothing runs until Run invokes the parse result. An option object
    /// is both the declaration and the key its value is read by, so an action has to capture the
    /// same instance that was added to its command.
    /// </summary>
    internal static RootCommand Build(CommandSet commands, TextWriter output, TextWriter error)
    {
        // Recursive, so it may also follow a subcommand's name. Its absence gives null, which the
        // window and the headless commands treat differently.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for settings.json and events.jsonl (the window's default: $XDG_CONFIG_HOME/formrunner or ~/.config/formrunner; commands keep them in memory)",
            HelpName = "DIR",
            Recursive = true,
        };
        // Looks at the raw token, and only if there is one, so leaving the option out is no error
        // here.
        dataDir.Validators.Add(r =>
        {
            // A blank name would make a folder nobody can see in a listing.
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError($"--data-dir: '{r.Tokens[0].Value}' is blank; name a folder");
        });
        // Nullable, so that a run without a seed (null) can be told from one with seed 0.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random source",
            HelpName = "N",
            Recursive = true,
            CustomParser = ParseSeed,
        };
        var log = new Option<bool>("--log") { Description = "Echo the debug log to the console", Recursive = true };
        var debug = new Option<bool>("--debug") { Description = "Let the debug break pause the game", Recursive = true };

        // Declared on the root and recursive because the window, shot, replay and the drawing
        // benchmark share it. When it is left out, the default factory supplies the size, so the
        // actions need no null check.
        var size = new Option<WindowSize>("--size")
        {
            Description = "Window size in pixels",
            HelpName = "WxH",
            DefaultValueFactory = _ => WindowSize.Default,
            CustomParser = ParseSize,
            Recursive = true,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen" };
        // Not recursive and without a default: null means that nobody but the player taps. The
        // race and shot commands add a --bot of their own, whose default is the perfect bot.
        var windowBot = new Option<string?>("--bot") { Description = "A bot plays the race in the window instead of you" }
            .AcceptOnlyFromAmong("perfect", "late", "idle", "random");
        var windowRandomUntil = RandomUntilOption();
        var windowRecord = new Option<string?>("--record") { Description = "Write the window's race as a replay (JSON) to this file when it is over", HelpName = "FILE" };
        // The result has three special values besides a plain rate: null when not given, 0 for
        // 'display' and -1 for 'unlimited'.
        var fps = new Option<int?>("--fps")
        {
            Description = "Frames per second at most: a number, 'display' (its refresh) or 'unlimited'; the pause overlay's frame limit otherwise",
            HelpName = "N|display|unlimited",
            CustomParser = ParseFps,
        };

        // --log echoes to the writers this run was given, never to the console behind them.
        LogEcho? Echo(bool on) => on ? new LogEcho(output, error) : null;

        // Headless commands keep progress in memory unless a folder is named, so that a bot's
        // race never overwrites the player's level and coins.
        GameOptions Headless(ParseResult r) => new(
            DataDir: r.GetValue(dataDir) is { Length: > 0 } dir ? Path.GetFullPath(dir) : null,
            Seed: r.GetValue(seed),
            Log: Echo(r.GetValue(log)),
            Debug: r.GetValue(debug));

        var root = new RootCommand("Formrunner: a 3D race won by changing form at the right moments. With no command, plays the game in a window."
            + $"\n\nEnvironment: {ProgramEnvironment.MsaaName}=1|0 multisampling on or off; {ProgramEnvironment.RaylibLogName}=info|warning more of raylib's log;"
            + $" {ProgramEnvironment.NoSystemFontsName}=1 raylib's default font only; {ProgramEnvironment.ShowRaysName}=1 start with the debug rays drawn (the README lists the rest).");
        root.Options.Add(dataDir);
        root.Options.Add(seed);
        root.Options.Add(log);
        root.Options.Add(debug);
        root.Options.Add(size);
        root.Options.Add(fullscreen);
        root.Options.Add(windowBot);
        root.Options.Add(windowRandomUntil);
        root.Options.Add(windowRecord);
        root.Options.Add(fps);
        // Runs when no subcommand is named. The data folder goes through DataFolder.Resolve even
        // when the option is absent, whereas Headless passes null on in that case.
        root.SetAction(r =>
        {
            var (width, height) = r.GetValue(size);
            var options = new GameOptions(
                DataDir: DataFolder.Resolve(r.GetValue(dataDir)),
                Seed: r.GetValue(seed),
                Log: Echo(r.GetValue(log)),
                Debug: r.GetValue(debug),
                Width: width,
                Height: height,
                Fullscreen: r.GetValue(fullscreen),
                FrameLimit: r.GetValue(fps));
            // The null test has to come before ToBot, which maps null to the perfect bot; without
            // it a plain start of the window would be handed over to a bot.
            var bot = r.GetValue(windowBot) is { } b ? ToBot(b) : (BotKind?)null;
            // The name is made absolute here, against the folder the program was started in, so
            // the command gets a path that no longer depends on the current folder.
            var record = r.GetValue(windowRecord) is { Length: > 0 } f ? Path.GetFullPath(f) : null;
            // Either option is enough: --record without --bot goes to WindowRace with a null bot,
            // and so records the player's own race.
            if (bot != null || record != null)
                return commands.WindowRace(new WindowRaceOptions(options, bot, r.GetValue(windowRandomUntil), record), output, error);
            return commands.Window(options, output, error);
        });

        // race
        {
            var level = LevelOption(required: false);
            var bot = BotOption();
            var after = new Option<string>("--after")
            {
                Description = "What follows the results: nothing, a retry or the next level",
                DefaultValueFactory = _ => "none",
            }.AcceptOnlyFromAmong("none", "retry", "next");
            // With positive set, 0 is refused while 0.5 passes. The maximum of double.MaxValue
            // amounts to no upper limit, because ParseNumber has already refused infinity.
            var timeLimit = new Option<double>("--time-limit")
            {
                Description = "Stop the race after this many seconds of game time",
                HelpName = "S",
                DefaultValueFactory = _ => RaceOptions.DefaultTimeLimit,
                CustomParser = r => ParseNumber(r, "--time-limit", RaceOptions.DefaultTimeLimit, positive: true, double.MaxValue),
            };
            var json = JsonOption("Print the outcome as JSON");
            // A separate instance from the window's option of the same name; the race action must
            // read this one, since the other belongs to the root alone.
            var randomUntil = RandomUntilOption();
            var jitter = new Option<bool>("--frame-jitter") { Description = "Draw each frame's time at random between 1/144 s and 1/20 s (from --seed)" };
            var record = new Option<string?>("--record") { Description = "Write the race as a replay (JSON) to this file", HelpName = "FILE" };
            var race = new Command("race", "Run one race headless with a bot and print the outcome");
            race.Options.Add(level);
            race.Options.Add(bot);
            race.Options.Add(after);
            race.Options.Add(timeLimit);
            race.Options.Add(json);
            race.Options.Add(randomUntil);
            race.Options.Add(jitter);
            race.Options.Add(record);
            race.SetAction(r =>
            {
                // Headless sets no window size, so the race runs with the Width and Height that
                // GameOptions has by default.
                var options = new RaceOptions(Headless(r), r.GetValue(level), ToBot(r.GetValue(bot)),
                    ToAfter(r.GetValue(after)), r.GetValue(timeLimit), r.GetValue(json),
                    r.GetValue(randomUntil), r.GetValue(jitter), r.GetValue(record) is { Length: > 0 } f ? Path.GetFullPath(f) : null);
                return commands.Race(options, output, error);
            });
            root.Subcommands.Add(race);
        }

        // check-levels
        {
            var randomSeeds = new Option<int>("--random-seeds")
            {
                Description = "How many seeds the random bot plays each level with",
                HelpName = "N",
                DefaultValueFactory = _ => CheckLevelsOptions.DefaultRandomSeeds,
                CustomParser = r => ParseCount(r, "--random-seeds", CheckLevelsOptions.DefaultRandomSeeds),
            };
            var jitter = new Option<bool>("--frame-jitter") { Description = "The random bot's races run at random frame times" };
            var replays = new Option<string?>("--replays") { Description = "Folder for the replays of the random races that break (default: formrunner-replays in the temporary folder)", HelpName = "DIR" };
            var check = new Command("check-levels", "Load, validate and race every level; exit non-zero on a broken one");
            check.Options.Add(randomSeeds);
            check.Options.Add(jitter);
            check.Options.Add(replays);
            // A null folder means that none was named and leaves the choice to the command.
            check.SetAction(r =>
                commands.CheckLevels(new CheckLevelsOptions(Headless(r), r.GetValue(randomSeeds), r.GetValue(jitter),
                    r.GetValue(replays) is { Length: > 0 } d ? Path.GetFullPath(d) : null), output, error));
            root.Subcommands.Add(check);
        }

        // bench
        {
            var json = JsonOption("Print the figures as JSON");
            var bench = new Command("bench", "Measure the performance figures and print them as a table");
            bench.Options.Add(json);
            bench.SetAction(r =>
                commands.Bench(new BenchOptions(Headless(r), r.GetValue(json)), output, error));
            root.Subcommands.Add(bench);
        }

        // shot
        {
            var level = LevelOption(required: true);
            // Required, so the fallback of 0 only ever accompanies an error. 0 itself is a valid
            // time, and so is ShotOptions.MaxTime.
            var time = new Option<double>("--time")
            {
                Description = "Game time of the picture, in seconds from the start",
                HelpName = "T",
                Required = true,
                CustomParser = r => ParseNumber(r, "--time", 0, positive: false, ShotOptions.MaxTime),
            };
            var outFile = new Option<string>("--out")
            {
                Description = "The PNG file to write",
                HelpName = "FILE.png",
                Required = true,
            };
            // Only the ending of the name is compared, ignoring case: race.PNG passes and race.jpg
            // is refused. The folder is not looked at here.
            outFile.Validators.Add(r =>
            {
                var value = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    r.AddError($"--out: '{value}' must name a .png file");
            });
            var pause = new Option<bool>("--pause") { Description = "Draw the pause menu over the race" };
            var bot = BotOption();
            // The default of -1 lies outside the forms 0 to 12 and the validator refuses it when
            // typed, so ShotOptions receives it only when the option was left out.
            var form = new Option<int>("--form")
            {
                Description = "Show both runners in this form (0-12) where they stand, to look at the models",
                HelpName = "K",
                DefaultValueFactory = _ => -1,
            };
            form.Validators.Add(r =>
            {
                // Without a token there is nothing to check, and reading Tokens[0] would throw.
                if (r.Tokens.Count == 0) return;
                var value = r.Tokens[0].Value;
                if (!int.TryParse(value, out int k) || k < 0 || k > 12) r.AddError($"--form: '{value}' is not a form from 0 to 12");
            });
            var shot = new Command("shot", "Draw the game at a moment of a race into a PNG (needs a display)");
            shot.Options.Add(level);
            shot.Options.Add(time);
            shot.Options.Add(outFile);
            shot.Options.Add(pause);
            shot.Options.Add(bot);
            shot.Options.Add(form);
            shot.SetAction(r =>
            {
                var picture = r.GetValue(size);
                // Headless does not read --size, so the picture's size is copied over its result.
                // The null-forgiving mark on the file name rests on --out being required: without
                // it the parse fails and this action does not run.
                var options = new ShotOptions(Headless(r) with { Width = picture.Width, Height = picture.Height }, r.GetValue(level), r.GetValue(time),
                    Path.GetFullPath(r.GetValue(outFile)!), r.GetValue(pause), ToBot(r.GetValue(bot)), r.GetValue(form));
                return commands.Shot(options, output, error);
            });
            root.Subcommands.Add(shot);
        }

        // populate-holds
        {
            var level = LevelOption(required: true);
            var file = new Option<string?>("--file")
            {
                Description = "The level file to rewrite (default: the level's own file)",
                HelpName = "PATH",
            };
            var populate = new Command("populate-holds", "Place the climbing holds of a level's walls and write them into the level file");
            populate.Options.Add(level);
            populate.Options.Add(file);
            populate.SetAction(r =>
            {
                // Null stands for no file named; the command then has only the level number to
                // find the file by.
                var path = r.GetValue(file) is { Length: > 0 } f ? Path.GetFullPath(f) : null;
                var options = new PopulateHoldsOptions(Headless(r), r.GetValue(level), path);
                return commands.PopulateHolds(options, output, error);
            });
            root.Subcommands.Add(populate);
        }

        // replay
        {
            // A positional argument, not an option: the command takes exactly one file name, and
            // leaving it out is a parse error.
            var file = new Argument<string>("FILE") { Description = "The replay file written by race --record" };
            var json = JsonOption("Print the outcome as JSON, as race --json did");
            var window = new Option<bool>("--window") { Description = "Play it in the window (needs a display), at its own frame times" };
            var replay = new Command("replay", "Play a recorded race back headless or in the window, to the same outcome");
            replay.Arguments.Add(file);
            replay.Options.Add(json);
            replay.Options.Add(window);
            replay.SetAction(r =>
            {
                var (width, height) = r.GetValue(size);
                // The size is set whether or not --window is given; that flag travels separately
                // in ReplayOptions.
                var game = Headless(r) with { Width = width, Height = height };
                return commands.Replay(new ReplayOptions(game, Path.GetFullPath(r.GetValue(file)!), r.GetValue(json), r.GetValue(window)), output, error);
            });
            root.Subcommands.Add(replay);
        }

        // These two classes build their own commands but get the very option objects added to the
        // root, because values are looked up by instance. The drawing benchmark comes back through
        // the CommandSet; the save loop is handed no CommandSet, only the error writer.
        root.Subcommands.Add(SaveLoopCommand.Build(dataDir, error));
        root.Subcommands.Add(DrawBenchCommand.Build(size, dataDir, o => commands.DrawBench(o, output, error)));
        return root;
    }

    /// <summary>
    /// Makes a new option per call, as the commands differ in whether it is required. The default
    /// exists only where it may be left out: race without --level takes level 1, shot without it
    /// does not parse.
    /// </summary>
    private static Option<int> LevelOption(bool required) => new("--level")
    {
        Description = "The level number",
        HelpName = "N",
        Required = required,
        DefaultValueFactory = required ? null : _ => 1,
        CustomParser = r => ParseLevel(r),
    };

    /// <summary>
    /// Shared by race and shot. Words outside the list are refused during the parse, so they do not
    /// reach ToBot and its catch-all arm.
    /// </summary>
    private static Option<string> BotOption() => new Option<string>("--bot")
    {
        Description = "Who taps the buttons",
        DefaultValueFactory = _ => "perfect",
    }.AcceptOnlyFromAmong("perfect", "late", "idle", "random");

    /// <summary>
    /// Left out, the value is null, which is not the same as 0: a time of 0 would have the random
    /// bot play as the perfect one from the start.
    /// </summary>
    private static Option<double?> RandomUntilOption() => new("--random-until")
    {
        Description = "The random bot plays as the perfect one from this race time on (default: random the whole race)",
        HelpName = "S",
        CustomParser = r => ParseNumber(r, "--random-until", 0, positive: false, double.MaxValue),
    };

    private static Option<bool> JsonOption(string description) => new("--json") { Description = description };

    /// <summary>
    /// The last arm takes "perfect", null and any unlisted word alike. A bot added to the accepted
    /// words but not here would therefore play as the perfect one without an error.
    /// </summary>
    private static BotKind ToBot(string? name) => name switch
    {
        "idle" => BotKind.Idle,
        "late" => BotKind.Late,
        "random" => BotKind.Random,
        _ => BotKind.Perfect,
    };

    /// <summary>
    /// As in ToBot, the last arm covers "none" and everything not listed, so a new word needs an
    /// arm here as well as a place in the accepted list.
    /// </summary>
    private static AfterRace ToAfter(string? name) => name switch
    {
        "retry" => AfterRace.Retry,
        "next" => AfterRace.Next,
        _ => AfterRace.None,
    };

    /// <summary>
    /// Checks only that the text is a number from 1 up; whether such a level exists is not decided
    /// here. NumberStyles.None admits digits alone, so "+3", "-1" and " 3" are refused.
    /// </summary>
    private static int ParseLevel(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return 1;
        var text = r.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
        {
            r.AddError($"--level: '{text}' is not a level number (1 or more)");
            // The parser has to return something, but the error just added makes Run stop before
            // any action could read this value.
            return 1;
        }
        return n;
    }

    /// <summary>
    /// Reads seconds in the invariant culture, whatever the system's language: "1.5" and "2e1" (20)
    /// pass, "1,5" does not. The name appears only in the messages, and max is itself allowed.
    /// </summary>
    private static double ParseNumber(ArgumentResult r, string name, double fallback, bool positive, double max)
    {
        if (r.Tokens.Count == 0) return fallback;
        var text = r.Tokens[0].Value;
        // TryParse succeeds for "NaN", and for "1e999", which becomes infinity. NaN would also
        // slip past v < 0, since every comparison with it is false, so the finite test is needed.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            || !double.IsFinite(v) || v < 0 || (positive && v == 0))
        {
            r.AddError($"{name}: '{text}' is not {(positive ? "a positive" : "a")} number of seconds");
            return fallback;
        }
        if (v > max)
        {
            r.AddError($"{name}: {text} s is past the end of any race (at most {max.ToString(CultureInfo.InvariantCulture)} s)");
            return fallback;
        }
        return v;
    }

    /// <summary>
    /// The highest rate that can be typed, itself included. The words 'unlimited' and 'display'
    /// return before this limit is applied.
    /// </summary>
    public const int MaxFps = 1000;

    /// <summary>"--fps": 0 for the display's refresh, -1 for none, else frames a second.</summary>
    private static int? ParseFps(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        if (string.Equals(text, "unlimited", StringComparison.OrdinalIgnoreCase)) return -1;
        if (string.Equals(text, "display", StringComparison.OrdinalIgnoreCase)) return 0;
        // A typed "0" or "-1" is refused here, so those two results can only come from the words
        // above.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MaxFps)
        {
            r.AddError($"--fps: '{text}' is not a number of frames a second (1 to {MaxFps}), 'display' or 'unlimited'");
            return null;
        }
        return n;
    }

    /// <summary>
    /// Takes the whole range of int, so a leading sign is allowed: "-5" passes, while "2147483648"
    /// overflows and is reported as an error.
    /// </summary>
    private static int? ParseSeed(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            r.AddError($"--seed: '{text}' is not a seed (a whole number from {int.MinValue} to {int.MaxValue})");
            return null;
        }
        return n;
    }

    /// <summary>
    /// No sign is allowed, so the count is never negative; 0 is accepted, and a number too large
    /// for an int is refused.
    /// </summary>
    private static int ParseCount(ArgumentResult r, string name, int fallback)
    {
        if (r.Tokens.Count == 0) return fallback;
        var text = r.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            r.AddError($"{name}: '{text}' is not a whole number");
            return fallback;
        }
        return n;
    }

    /// <summary>
    /// Checks in two steps so that each mistake gets its own message: "540" has the wrong shape,
    /// while "0x0" has the right shape and fails on the range.
    /// </summary>
    private static WindowSize ParseSize(ArgumentResult r)
    {
        var fallback = WindowSize.Default;
        if (r.Tokens.Count == 0) return fallback;
        var text = r.Tokens[0].Value;
        if (!TryParseSize(text, out var width, out var height))
        {
            r.AddError($"--size: '{text}' is not WIDTHxHEIGHT in pixels, e.g. {GameOptions.DefaultWidth}x{GameOptions.DefaultHeight}");
            return fallback;
        }
        if (width < MinWindowSide || height < MinWindowSide || width > MaxWindowSide || height > MaxWindowSide)
        {
            r.AddError($"--size: {width}x{height} is out of range (each side {MinWindowSide} to {MaxWindowSide} pixels)");
            return fallback;
        }
        return new WindowSize(width, height);
    }

    /// <summary>Reads "540x960" (an x or X between two whole numbers, nothing else).</summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        // Set first because the early return below must leave both assigned. Use them only on
        // true: "540xabc" returns false with width already 540.
        width = height = 0;
        // Splits at the first x. A second one, as in "5x6x7", stays in the right half "6x7", which
        // then fails as a number.
        int x = text.IndexOfAny(['x', 'X']);
        // Refuses text with no x (index -1), with nothing before it ("x960") and with nothing
        // after it ("540x").
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height);
    }
}

/// <summary>A window size as the command line writes it, "540x960".</summary>
internal readonly record struct WindowSize(int Width, int Height)
{
    public static WindowSize Default => new(GameOptions.DefaultWidth, GameOptions.DefaultHeight);
    /// <summary>
    /// Gives the form ParseSize reads back, in place of the record's generated text, which would be
    /// "WindowSize { Width = 540, Height = 960 }".
    /// </summary>
    public override string ToString() => $"{Width}x{Height}";
}
