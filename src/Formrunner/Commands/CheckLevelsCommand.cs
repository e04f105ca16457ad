/*
 * Checks the levels' static data, races each level, and prints tables, notes and problems with an
 * exit code to match. Run has two roles: normally it is the parent, which starts one copy of the
 * program per level through RaceSideBySide, or races in its own process when that is not possible.
 * In a copy, an environment variable names the single level to race, and Run only prints result
 * lines. Row and the marks define that line format, and the parent reads it back with Parse.
 * Verdicts on those results are reached in the parent, which passes each race to
 * LevelChecker.Judge.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Formrunner.Game.Content.Levels;
using Formrunner.Game;

namespace Formrunner.Commands;

/// <summary>
/// `formrunner check-levels`: validates every level and races each with the bots. The race-wide
/// state is process-wide, so races in one process run one after another; when the program can
/// start copies of itself, each level is raced in a process of its own, side by side.
/// </summary>
public static class CheckLevelsCommand
{
    /// <summary>Set in a copy started by the checker: race only this level and print the rows.</summary>
    public const string OneLevelVariable = ProgramEnvironment.CheckOneLevelName;
    /// <summary>
    /// These prefixes are the protocol between a copy and its parent. Row writes the word "race"
    /// itself, so it must change together with this mark.
    /// </summary>
    private const string RowMark = "race\t";
    private const string RandomMark = "random\t";
    /// <summary>
    /// Follows the race line it belongs to, since it carries no level or seed of its own.
    /// </summary>
    private const string BrokenMark = "broken\t";
    public const string ReplayFolderName = "formrunner-replays";

    public static int Run(CheckLevelsOptions o, TextWriter output, TextWriter error) => Run(o, output, out _);

    /// <summary>
    /// Passing false for sideBySide keeps the races in this process.
    /// </summary>
    public static int Run(CheckLevelsOptions o, TextWriter output, out CheckReport report, bool sideBySide = true)
    {
        var seeds = Seeds(o);
        // A negative count of random seeds becomes 0. Without a given folder, replays go to a
        // folder under the system's temporary path.
        var plan = new RandomPlan(Math.Max(0, o.RandomSeeds), seeds[0], o.FrameJitter, o.Replays ?? Path.Combine(Path.GetTempPath(), ReplayFolderName));
        // Comes before the static check and the starting of copies, so a copy neither repeats the
        // check nor starts copies itself.
        if (ProgramEnvironment.Current.CheckOneLevel is { } only)
        {
            report = new CheckReport();
            LevelChecker.RaceLevel(only, seeds, report, progress: r => output.WriteLine(Row(r)), random: plan,
                randomProgress: r => output.WriteLine(RandomMark + JsonSerializer.Serialize(r)));
            // Returned whatever the races showed, so the parent can take a non-zero exit code to
            // mean that the process itself failed.
            return Cli.ExitOk;
        }

        report = LevelChecker.CheckStatic();
        // RaceSideBySide returns false only before it has added anything to the report, so the
        // fallback cannot count a race twice.
        if (!sideBySide || !RaceSideBySide(o, seeds, report))
            for (int n = 1; n <= LevelLibrary.Count; n++) LevelChecker.RaceLevel(n, seeds, report, random: plan);

        output.Write(report.Table());
        output.Write(report.RandomTable());
        foreach (var n in report.Notes) output.WriteLine("note: " + n);
        foreach (var b in report.Broken) output.WriteLine("invariant broken: " + b);
        foreach (var p in report.Problems) output.WriteLine("broken: " + p);
        output.WriteLine(report.Ok ? "all levels ok" : $"{report.Problems.Count} problem(s)");
        return report.Ok ? Cli.ExitOk : Cli.ExitFailure;
    }

    /// <summary>Three seeds from the one given (1 when none is).</summary>
    public static int[] Seeds(CheckLevelsOptions o)
    {
        // A seed of 7 gives 7, 8 and 9. A copy receives only the first one and derives the same
        // three here.
        int first = o.Game.Seed ?? LevelChecker.DefaultSeeds[0];
        return new[] { first, first + 1, first + 2 };
    }

    /// <summary>
    /// Writes eight tab-separated fields, then one extra line for each broken invariant. A tab
    /// inside a text field would change the count and make Parse reject the line.
    /// </summary>
    private static string Row(CheckRace r)
    {
        var row = string.Join('\t', "race", r.Level.ToString(CultureInfo.InvariantCulture), r.Kinds,
            r.Bot.ToString(), r.Seed.ToString(CultureInfo.InvariantCulture), r.Winner, Num(r.PlayerFinish), Num(r.OpponentFinish));
        foreach (var b in r.Broken ?? Array.Empty<string>()) row += "\n" + BrokenMark + b;
        return row;
    }

    /// <summary>
    /// "R" writes a double so that it reads back as the same value; "-" stands for no finish time.
    /// </summary>
    private static string Num(double? v) => v.HasValue ? v.Value.ToString("R", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Returns null for a line that is not a race row, which the caller then ignores. A row with
    /// the right shape but an unreadable number or bot name throws.
    /// </summary>
    private static CheckRace? Parse(string line)
    {
        if (!line.StartsWith(RowMark, StringComparison.Ordinal)) return null;
        var f = line.Split('\t');
        if (f.Length != 8) return null;
        static double? N(string s) => s == "-" ? null : double.Parse(s, CultureInfo.InvariantCulture);
        return new CheckRace(int.Parse(f[1], CultureInfo.InvariantCulture), f[2], Enum.Parse<BotKind>(f[3]),
            int.Parse(f[4], CultureInfo.InvariantCulture), f[5], N(f[6]), N(f[7]));
    }

    /// <summary>Races each level in a copy of this program; false when no copy can be started here.</summary>
    private static bool RaceSideBySide(CheckLevelsOptions o, int[] seeds, CheckReport report)
    {
        var start = SelfProcess.Start();
        if (start == null) return false;
        var levels = new List<int>();
        for (int n = 1; n <= LevelLibrary.Count; n++) levels.Add(n);
        // Each parallel round writes only its own slot in these arrays, so they need no lock.
        var rows = new List<CheckRace>[levels.Count];
        var randomRows = new List<RandomRace>[levels.Count];
        var failures = new string?[levels.Count];
        // Leaves one processor free but runs at least one copy: 8 processors give 7 at a time, and
        // 1 gives 1.
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, i =>
        {
            var psi = new ProcessStartInfo(start.Value.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in start.Value.Args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("check-levels");
            psi.ArgumentList.Add("--seed");
            psi.ArgumentList.Add(seeds[0].ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--random-seeds");
            psi.ArgumentList.Add(o.RandomSeeds.ToString(CultureInfo.InvariantCulture));
            if (o.FrameJitter) psi.ArgumentList.Add("--frame-jitter");
            if (o.Replays != null) { psi.ArgumentList.Add("--replays"); psi.ArgumentList.Add(o.Replays); }
            // Puts the copy into its one-level role; without it, each copy would start a full
            // check with further copies.
            psi.Environment[OneLevelVariable] = levels[i].ToString(CultureInfo.InvariantCulture);
            using var p = Process.Start(psi)!;
            // Read in the background while the loop below drains standard output. Otherwise a copy
            // that filled the error pipe would block, and both processes would wait on each other.
            var err = p.StandardError.ReadToEndAsync();
            var list = new List<CheckRace>();
            var randoms = new List<RandomRace>();
            var broken = new List<string>();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith(RandomMark, StringComparison.Ordinal))
                {
                    if (JsonSerializer.Deserialize<RandomRace>(line[RandomMark.Length..]) is { } rr) randoms.Add(rr);
                }
                else if (line.StartsWith(BrokenMark, StringComparison.Ordinal) && list.Count > 0)
                {
                    // Attaches the invariant to the latest race read, replacing the record with an
                    // extended copy.
                    var last = list[^1];
                    list[^1] = last with { Broken = [.. last.Broken ?? [], line[BrokenMark.Length..]] };
                }
                else if (Parse(line) is { } r) list.Add(r);
            }
            // The exit code can be read only after the process has ended.
            p.WaitForExit();
            rows[i] = list;
            randomRows[i] = randoms;
            // Rows read before a failure are kept, so the report shows them along with the
            // problem.
            if (p.ExitCode != 0) failures[i] = $"level {levels[i]}: its racing process failed ({p.ExitCode}): {FirstLine(err.Result)}";
        });
        // Merged on one thread after all copies have ended, in level order, so the report does not
        // depend on which copy finished first.
        for (int i = 0; i < levels.Count; i++)
        {
            if (failures[i] != null) report.Problems.Add(failures[i]!);
            foreach (var r in rows[i])
            {
                report.Races.Add(r);
                LevelChecker.Judge(r, report);
            }
            foreach (var r in randomRows[i])
            {
                report.Randoms.Add(r);
                LevelChecker.Judge(r, report);
            }
        }
        return true;
    }

    /// <summary>
    /// Keeps a failure to one line of the report, even when the copy printed a whole stack trace.
    /// </summary>
    private static string FirstLine(string s)
    {
        s = s.Trim();
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}
