/*
 * Tests the shipped levels by racing bots through them, and the level rules on small made-up
 * levels. The races are slow to repeat, so a class fixture runs the whole check once and the race
 * tests read its exit code, printed text and report. The rule tests skip racing: they parse a
 * short level, run the checker on it and look at the problems and notes it adds to a report. The
 * classes share one xUnit collection, which keeps their tests from running at the same time as
 * each other.
 */
using Formrunner.Commands;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Game.Play;
using Formrunner.Platform;
using Formrunner.Tests.Services;

namespace Formrunner.Tests.Levels;

/// <summary>check-levels run once, in this process: every shipped level raced by the three bots over three seeds.</summary>
[Collection(OneAtATime.Name)]
public sealed class CheckedLevels
{
    /// <summary>
    /// xUnit builds this fixture once for LevelRaceTests, so the tests must treat the report as
    /// read-only. Side-by-side running is turned off, and the text goes to a string instead of the
    /// console.
    /// </summary>
    public CheckedLevels()
    {
        var output = new StringWriter();
        ExitCode = CheckLevelsCommand.Run(new CheckLevelsOptions(new GameOptions()), output, out var report, sideBySide: false);
        Output = output.ToString();
        Report = report;
    }

    public int ExitCode { get; }
    public string Output { get; }
    public CheckReport Report { get; }

    /// <summary>
    /// With three bots over three seeds, this gives three races for one level and bot. The query
    /// runs again on each enumeration.
    /// </summary>
    public IEnumerable<CheckRace> Of(int level, BotKind bot) => Report.Races.Where(r => r.Level == level && r.Bot == bot);
}

[Collection(OneAtATime.Name)]
public class LevelRaceTests(CheckedLevels checkedLevels) : IClassFixture<CheckedLevels>
{
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    [Fact]
    public void Check_levels_passes_and_prints_a_row_per_race()
    {
        // Passing the printed text as the message shows which level failed, where a bare exit code
        // would not.
        Assert.True(checkedLevels.ExitCode == 0, checkedLevels.Output);
        Assert.Empty(checkedLevels.Report.Problems);
        // Ten levels, three bots and three seeds make 90 races.
        Assert.Equal(LevelLibrary.Count * 3 * 3, checkedLevels.Report.Races.Count);
        var lines = checkedLevels.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("level", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("10 ") && l.Contains("idle") && l.Contains("opponent"));
        // lines[^1] is the real last line because empty entries were removed in the split.
        Assert.Equal("all levels ok", lines[^1].Trim());
    }

    [Fact]
    public void The_random_player_finishes_every_level_on_every_seed_and_breaks_no_rule()
    {
        var randoms = checkedLevels.Report.Randoms;
        Assert.Equal(LevelLibrary.Count * CheckLevelsOptions.DefaultRandomSeeds, randoms.Count);
        // Sound is checked run by run so that a failure names the level, the seed and the rules
        // broken.
        Assert.All(randoms, r => Assert.True(r.Sound, $"level {r.Level} seed {r.Seed}: {string.Join("; ", r.Broken)}"));
        Assert.Empty(checkedLevels.Report.Broken);
        var lines = checkedLevels.Output.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("level") && l.Contains("random finished"));
        // The last level's row must show all twenty random runs finished; changing the default
        // number of seeds changes this text too.
        Assert.Contains(lines, l => l.StartsWith("10 ") && l.Contains("20/20"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_perfect_player_wins_in_half_a_minute_to_a_minute_and_a_half_and_the_idle_one_loses(int level)
    {
        foreach (var r in checkedLevels.Of(level, BotKind.Perfect))
        {
            Assert.Equal("player", r.Winner);
            // Value throws on a null finish, so a perfect player who does not finish fails here as
            // well.
            Assert.InRange(r.PlayerFinish!.Value, 30, 90);
            // Comparing a null with > gives false, so a rival without a finish time fails this
            // check instead of slipping through.
            Assert.True(r.OpponentFinish > r.PlayerFinish, $"seed {r.Seed}: the rival finished at {r.OpponentFinish}, the player at {r.PlayerFinish}");
        }
        foreach (var r in checkedLevels.Of(level, BotKind.Idle))
        {
            Assert.Equal("opponent", r.Winner);
            // The idle player has no finish time at all, which is why the winner is tested
            // separately from the times.
            Assert.Null(r.PlayerFinish);
        }
        // The rival runs its own race: whatever the player does, it gets through every obstacle.
        Assert.All(checkedLevels.Report.Races.Where(r => r.Level == level), r => Assert.NotNull(r.OpponentFinish));
    }

    [Fact]
    public void A_player_reacting_a_second_late_wins_the_early_levels_and_loses_the_later_ones()
    {
        // One seed leaves one race per level, and the sort makes late[0] level 1 and late[^1]
        // level 10.
        var late = checkedLevels.Report.Races.Where(r => r.Bot == BotKind.Late && r.Seed == 1).OrderBy(r => r.Level).ToList();
        Assert.Equal(LevelLibrary.Count, late.Count);
        Assert.Contains(late, r => r.Winner == "player");
        Assert.Contains(late, r => r.Winner == "opponent");
        // Early levels forgive more: the rival's lead over a perfect run shrinks as the levels go on.
        double Room(int level) => checkedLevels.Of(level, BotKind.Perfect).Average(r => r.OpponentFinish!.Value - r.PlayerFinish!.Value);
        // Compares the average lead on levels 1 to 3 with that on levels 8 to 10. The early lead
        // must be more than 2 larger, so a small drift in the timings cannot satisfy it.
        Assert.True(Enumerable.Range(1, 3).Average(Room) > Enumerable.Range(8, 3).Average(Room) + 2);
        Assert.Equal("player", late[0].Winner);
        Assert.Equal("opponent", late[^1].Winner);
    }

    [Fact]
    public void A_broken_level_file_is_rejected_with_the_file_and_the_field_while_the_others_load()
    {
        using var temp = new TempFolder();
        // Works on a copy, so the shipped files stay untouched.
        foreach (var file in Directory.GetFiles(LevelLibrary.FindFolder(), "level*.json")) File.Copy(file, temp.File(Path.GetFileName(file)));
        // This relies on the first segment of level 3 having exactly "coins": 8. If that level is
        // edited, the replacement finds nothing, the file stays valid and the null check below
        // fails.
        var broken = File.ReadAllText(temp.File("level03.json")).Replace("\"coins\": 8", "\"coins\": \"eight\"");
        File.WriteAllText(temp.File("level03.json"), broken);

        var library = new LevelLibrary(temp.Path, new HashSet<string>(ObstacleLibrary.Kinds), Roster.Count);

        Assert.Null(library.Get(3));
        var error = library.ErrorOf(3)!;
        Assert.Contains("level03.json", error);
        Assert.Contains("segments[0].coins", error);
        Assert.DoesNotContain('\n', error);
        Assert.All(new[] { 1, 2, 4, 5, 6, 7, 8, 9, 10 }, n => Assert.NotNull(library.Get(n)));
        // One broken file gives one error, and the nine others add none.
        Assert.Single(library.Errors);
    }
}

/// <summary>The checks that need no race, on small level files made to break one rule each.</summary>
[Collection(OneAtATime.Name)]
public class LevelRuleTests
{
    private static readonly LevelKit Kit = new() { Kinds = ObstacleLibrary.All, Context = new TrackContext(Theme.Meadow) };

    /// <summary>
    /// Parses the pieces as level 4 and returns a new report, so nothing carries over between
    /// cases. Only the level rules run here; no race is started. The default animals are Monkey,
    /// Cheetah and Dolphin, which lets a case without its own list still climb.
    /// </summary>
    private static CheckReport Check(string segments, string cues, string animals = "[1, 8, 7]")
    {
        var level = LevelFile.Parse($$"""{ "number": 4, "animals": {{animals}}, "segments": {{segments}}, "cues": {{cues}} }""",
            "level04.json", new HashSet<string>(ObstacleLibrary.Kinds), Roster.Count);
        var report = new CheckReport();
        LevelChecker.CheckLevel(level, Kit, report);
        return report;
    }

    // Segments start at x 2: a 20-long run, then the obstacle at x 22.
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // segments, cues, animals, the problem expected (null: none)
        { """[{"kind":"run","length":20},{"kind":"climb"}]""", """[{"at":12,"forms":[1]}]""", "[1, 8, 7]", null },
        { """[{"kind":"run","length":20},{"kind":"climb"}]""", """[{"at":12,"forms":[1]}]""", "[8, 7, 5]", "no form on the buttons can climb" },
        { """[{"kind":"run","length":20},{"kind":"climb"}]""", """[{"at":12,"forms":[8]}]""", "[1, 8, 7]", "ends on Cheetah, which cannot climb" },
        { """[{"kind":"run","length":20},{"kind":"climb"}]""", "[]", "[1, 8, 7]", "no opponent cue before" },
        // Human at 4 for a second, Dolphin at 1.5 for another: Monkey only about x 26, past the wall's x 24.5.
        { """[{"kind":"run","length":20},{"kind":"climb"}]""", """[{"at":20.5,"forms":[0,7,1]}]""", "[1, 8, 7]", "reaches Monkey only about x 26" },
        { """[{"kind":"run","length":20},{"kind":"climb"}]""", """[{"at":12,"forms":[1]},{"at":25,"forms":[8]}]""", "[1, 8, 7]", "inside the obstacle asks for Cheetah" },
        // After the marker only the new animals and the human are on the buttons.
        { """[{"kind":"reset","animals":[8,7,6]},{"kind":"run","length":16},{"kind":"climb"}]""", """[{"at":12,"forms":[1]}]""", "[1, 8, 7]", "no form on the buttons can climb" },
        { """[{"kind":"run","length":20},{"kind":"gate"}]""", """[{"at":12,"forms":[0]}]""", "[1, 8, 7]", null },
        { """[{"kind":"run","length":20},{"kind":"fire"}]""", """[{"at":12,"forms":[1]}]""", "[1, 8, 11]", "ends on Monkey, which cannot put out fire" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_obstacle_must_be_passable_and_the_rival_must_have_a_fitting_form_in_time(string segments, string cues, string animals, string? problem)
    {
        var report = Check(segments, cues, animals);
        // A null problem means the level must pass. Otherwise one matching line is enough, and
        // further problems in the same report are accepted.
        if (problem == null) Assert.Empty(report.Problems);
        else Assert.Contains(report.Problems, p => p.Contains(problem) && p.StartsWith("level 4: segments["));
    }

    [Fact]
    public void A_rival_taking_a_form_the_player_is_not_offered_is_noted_not_failed()
    {
        // Form 2 is the Gecko. It can climb, so the rival gets through, but it is not among the
        // player's 1, 8 and 7, which earns a note rather than a problem.
        var report = Check("""[{"kind":"run","length":20},{"kind":"climb"}]""", """[{"at":12,"forms":[2]}]""");
        Assert.Empty(report.Problems);
        Assert.Contains(report.Notes, n => n.Contains("Gecko"));
    }

    [Fact]
    public void A_resetter_without_icons_is_reported()
    {
        var root = new SceneObject("Level_6");
        // The faulty one: its icon list stays empty. The sign below gets an icon, so an exact
        // match on a single problem shows that filled lists are not reported.
        new SceneObject("Arch", root).Add<ResetterRandomIcons>();
        var withIcons = new SceneObject("Sign", root).Add<ResetterRandomIcons>();
        // One pixel of four bytes is the smallest picture that makes the list non-empty.
        withIcons.Icons.Add(new Sprite("icon", 1, 1, new byte[4]));
        var report = new CheckReport();

        LevelChecker.CheckResetterIcons(6, root, report);

        Assert.Equal(new[] { "level 6: Level_6/Arch has a ResetterRandomIcons with no icons" }, report.Problems);
    }

    [Fact]
    public void A_form_whose_flags_disagree_with_its_components_is_reported()
    {
        var session = GameSession.Start(new SessionOptions());
        var fresh = new CheckReport();
        LevelChecker.CheckForms(session.Refs, fresh);
        // The untouched game must pass first, so the two problems counted later come from the two
        // flags changed below.
        Assert.Empty(fresh.Problems);

        // One flag is turned off on each side, in different components, to show that both the
        // player's and the rival's forms are compared with what they really carry. The session is
        // local to this test, so the change does not leak.
        session.Refs.Player.Forms[1].Get<ButtonAnimalFeatures>()!.canClimb = false;
        session.Refs.Enemy.Forms[3].Get<MovementManager>()!.Flying_Animal = false;
        var report = new CheckReport();
        LevelChecker.CheckForms(session.Refs, report);

        Assert.Equal(2, report.Problems.Count);
        // The messages are checked by position, so the checker has to report the player's forms
        // before the opponent's.
        Assert.Contains("player form 1 (Monkey): canClimb", report.Problems[0]);
        Assert.Contains("opponent form 3 (Eagle): Flying_Animal", report.Problems[1]);
    }
}
