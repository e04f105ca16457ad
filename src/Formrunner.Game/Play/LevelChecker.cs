using System.Globalization;
using System.Text;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;

namespace Formrunner.Game.Play;

/// <summary>One race of the checker: a level, a bot, a seed and how it came out.</summary>
public sealed record CheckRace(int Level, string Kinds, BotKind Bot, int Seed, string Winner, double? PlayerFinish, double? OpponentFinish, string[]? Broken = null);

/// <summary>How the checker races the random player: how many seeds from which, jittered or not, and where broken races go.</summary>
public sealed record RandomPlan(int Seeds, int FirstSeed = 1, bool Jitter = false, string? Replays = null);

/// <summary>
/// One race of the random player: at random until <paramref name="Until"/> seconds of race time,
/// then perfect. <paramref name="Replay"/> names the file it was written to when it broke.
/// </summary>
public sealed record RandomRace(int Level, int Seed, bool Jitter, double Until, bool Finished, string[] Broken, string? Replay = null)
{
    public bool Sound => Finished && Broken.Length == 0;
}

/// <summary>What the checker found: the problems that break a level, notes that do not, and the races.</summary>
public sealed class CheckReport
{
    public List<string> Problems { get; } = new();
    public List<string> Notes { get; } = new();
    public List<CheckRace> Races { get; } = new();
    public List<RandomRace> Randoms { get; } = new();
    /// <summary>The race invariants broken, each with its level, bot and seed.</summary>
    public List<string> Broken { get; } = new();
    public bool Ok => Problems.Count == 0;

    /// <summary>Per level: how many random races finished, and how many broke an invariant.</summary>
    public string RandomTable()
    {
        if (Randoms.Count == 0) return "";
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-5} {1,-15} {2}", "level", "random finished", "invariants broken"));
        foreach (var g in Randoms.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            int n = g.Count(), done = g.Count(r => r.Finished), broken = g.Count(r => r.Broken.Length > 0);
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0,-5} {1,-15} {2}", g.Key, $"{done}/{n}", broken == 0 ? "none" : $"in {broken}/{n}"));
        }
        return sb.ToString();
    }

    /// <summary>The races as a table, one row per level, bot and seed.</summary>
    public string Table()
    {
        int kinds = "obstacles".Length;
        foreach (var r in Races) kinds = Math.Max(kinds, r.Kinds.Length);
        string format = "{0,-5} {1,-" + kinds.ToString(CultureInfo.InvariantCulture) + "} {2,-8} {3,4} {4,-9} {5,8} {6,8}";
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, format, "level", "obstacles", "bot", "seed", "winner", "player", "rival"));
        foreach (var r in Races)
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, format,
                r.Level, r.Kinds, r.Bot.ToString().ToLowerInvariant(), r.Seed, r.Winner, Time(r.PlayerFinish), Time(r.OpponentFinish)));
        return sb.ToString();
    }

    private static string Time(double? t) => t.HasValue ? t.Value.ToString("0.00", CultureInfo.InvariantCulture) : "-";
}

/// <summary>
/// Checks the shipped levels: each file loads, every obstacle can be passed with the forms the
/// buttons carry there, the opponent's cues give it a fitting form in time for each of its
/// obstacles, the forms' flags agree with their ability components, and each level raced by the
/// bots ends as it should: the perfect player wins, the idle one loses, the opponent finishes.
/// </summary>
public static class LevelChecker
{
    public static readonly int[] DefaultSeeds = { 1, 2, 3 };
    public static readonly BotKind[] Bots = { BotKind.Perfect, BotKind.Late, BotKind.Idle };
    /// <summary>Game seconds a checked race may last.</summary>
    public const double TimeLimit = 240;

    /// <summary>The obstacle kinds of a level in order of first appearance, open run and markers left out.</summary>
    public static string KindsOf(LevelFile level, LevelKit kit)
    {
        var kinds = new List<string>();
        foreach (var s in level.Segments)
            if (kit.Kinds.TryGetValue(s.Kind, out var k) && k.FormZone(k.LengthOf(s)) != null && !kinds.Contains(s.Kind)) kinds.Add(s.Kind);
        return kinds.Count == 0 ? "run" : string.Join(",", kinds);
    }

    /// <summary>The checks that need no race: passability for the player and cue coverage for the opponent.</summary>
    public static void CheckLevel(LevelFile level, LevelKit kit, CheckReport report)
    {
        string name = $"level {level.Number}";
        var starts = LevelBuilder.SegmentStarts(level, kit);
        var offer = new List<int>(4);
        Offer(offer, level.Animals);
        var cues = new List<CueSpec>(level.Cues);
        cues.Sort((a, b) => a.At.CompareTo(b.At));

        for (int i = 0; i < level.Segments.Count; i++)
        {
            var desc = level.Segments[i];
            if (!kit.Kinds.TryGetValue(desc.Kind, out var kind))
            {
                report.Problems.Add($"{name}: segments[{i}]: no obstacle kind \"{desc.Kind}\"");
                continue;
            }
            if (kind.DealsAt != null)
            {
                Offer(offer, desc.Animals);
                continue;
            }
            if (kind.Needs == Ability.None) continue;

            if (!offer.Exists(f => Roster.Get(f).Has(kind.Needs)))
                report.Problems.Add($"{name}: segments[{i}] ({desc.Kind} at x {starts[i]:0.#}): no form on the buttons can {Verb(kind.Needs)} (buttons carry {Names(offer)})");

            float ready = starts[i] + kind.ReadyBy;
            float end = kind.FormZone(kind.LengthOf(desc)) is var (_, to) ? starts[i] + to : starts[^1];
            CheckCoverage(name, i, desc.Kind, kind.Needs, ready, end, cues, report);
        }

        // A rival that takes forms the player is never offered there is not playing fair.
        offer.Clear();
        Offer(offer, level.Animals);
        int seg = 0;
        foreach (var c in cues)
        {
            while (seg < level.Segments.Count && starts[seg] + DealsAt(level.Segments[seg], kit) <= c.At)
            {
                if (kit.Kinds.TryGetValue(level.Segments[seg].Kind, out var k) && k.DealsAt != null) Offer(offer, level.Segments[seg].Animals);
                seg++;
            }
            foreach (var f in c.Forms)
                if (!offer.Contains(f))
                    report.Notes.Add($"{name}: the cue at x {c.At:0.#} asks for {Roster.Get(f).Name}, which the player's buttons do not carry there");
        }
    }

    private static void CheckCoverage(string name, int index, string kindName, Ability needs, float ready, float end, List<CueSpec> cues, CheckReport report)
    {
        // The cue that last sets the opponent's form before the obstacle.
        CueSpec? last = null;
        int form = Roster.Human;
        float from = 0f;
        foreach (var c in cues)
        {
            if (c.At >= ready) break;
            last = c;
        }
        if (last != null)
        {
            form = last.Forms[^1];
            from = last.At;
        }
        string where = $"{name}: segments[{index}] ({kindName})";
        if (!Roster.Get(form).Has(needs))
        {
            report.Problems.Add(last == null
                ? $"{where}: no opponent cue before x {ready:0.#}, and the human cannot {Verb(needs)}"
                : $"{where}: the opponent's last cue before x {ready:0.#} (at x {from:0.#}) ends on {Roster.Get(form).Name}, which cannot {Verb(needs)}");
            return;
        }
        // A list takes its last form (n - 1) seconds after the touch; the runner goes on meanwhile.
        if (last != null && last.Forms.Length > 1)
        {
            float x = last.At;
            for (int k = 0; k < last.Forms.Length - 1; k++) x += Roster.Get(last.Forms[k]).CycleSpeed * 1f;
            if (x > ready)
                report.Problems.Add($"{where}: the cue at x {from:0.#} reaches {Roster.Get(form).Name} only about x {x:0.#}, after the obstacle starts at x {ready:0.#}");
        }
        foreach (var c in cues)
        {
            if (c.At < ready || c.At >= end) continue;
            foreach (var f in c.Forms)
                if (!Roster.Get(f).Has(needs))
                    report.Problems.Add($"{where}: the cue at x {c.At:0.#} inside the obstacle asks for {Roster.Get(f).Name}, which cannot {Verb(needs)}");
        }
    }

    /// <summary>Where a segment deals its animals, from its start; a segment that deals none is passed at its start.</summary>
    private static float DealsAt(SegmentSpec desc, LevelKit kit)
        => kit.Kinds.TryGetValue(desc.Kind, out var k) && k.DealsAt is { } at ? at : 0f;

    private static void Offer(List<int> offer, int[] animals)
    {
        offer.Clear();
        offer.Add(Roster.Human);
        foreach (var a in animals) if (a >= 0 && a < Roster.Count) offer.Add(a);
    }

    private static string Names(List<int> forms)
    {
        var names = new string[forms.Count];
        for (int i = 0; i < forms.Count; i++) names[i] = Roster.Get(forms[i]).Name;
        return string.Join(", ", names);
    }

    private static string Verb(Ability a) => a switch
    {
        Ability.Climb => "climb",
        Ability.Fly => "fly",
        Ability.Escape => "escape",
        Ability.Destroy => "break obstacles",
        Ability.OpenGate => "open gates",
        Ability.StopFire => "put out fire",
        _ => "pass",
    };

    /// <summary>The roster's own rules: every ability carried, the human the only gate opener.</summary>
    public static void CheckRoster(CheckReport report)
    {
        foreach (Ability a in Enum.GetValues<Ability>())
        {
            if (a == Ability.None) continue;
            bool any = false;
            for (int i = 0; i < Roster.Count; i++) any |= Roster.Get(i).Has(a);
            if (!any) report.Problems.Add($"roster: no form can {Verb(a)}");
        }
        for (int i = 1; i < Roster.Count; i++)
            if (Roster.Get(i).OpensGate) report.Problems.Add($"roster: {Roster.Get(i).Name} opens gates, but only the human on button 0 may");
    }

    /// <summary>Each built form of both runners against the roster: flags, ability components, button features.</summary>
    public static void CheckForms(SceneRefs refs, CheckReport report)
    {
        CheckRunner("player", refs.Player, report);
        CheckRunner("opponent", refs.Enemy, report);
        var button0 = ButtonFeatures(refs, 0);
        if (button0 == null) report.Problems.Add("buttons: button 0 has no ability features");
        else if (!button0.canOpenGate) report.Problems.Add("buttons: button 0 cannot open gates");
        for (int b = 1; b <= 3; b++)
            if (ButtonFeatures(refs, b) is { canOpenGate: true })
                report.Problems.Add($"buttons: button {b} opens gates, but only the human's button may");
    }

    private static ButtonAnimalFeatures? ButtonFeatures(SceneRefs refs, int button)
        => refs.Ui.ButtonElements(button)[0].Owner.Parent?.Get<ButtonAnimalFeatures>();

    private static void CheckRunner(string side, RunnerParts runner, CheckReport report)
    {
        if (runner.Forms.Count != Roster.Count)
            report.Problems.Add($"{side}: {runner.Forms.Count} form objects for {Roster.Count} forms");
        for (int i = 0; i < Math.Min(runner.Forms.Count, Roster.Count); i++)
        {
            var desc = Roster.Get(i);
            var o = runner.Forms[i];
            string at = $"{side} form {i} ({desc.Name})";
            void Agree(string what, bool built, bool roster)
            {
                if (built != roster) report.Problems.Add($"{at}: {what} is {(built ? "there" : "missing")} but the roster says {(roster ? "yes" : "no")}");
            }
            var mm = o.Get<MovementManager>();
            if (mm == null) { report.Problems.Add($"{at}: no MovementManager"); continue; }
            Agree("Flying_Animal", mm.Flying_Animal, desc.Flying);
            Agree("Slider_Animal", mm.Slider_Animal, desc.Slider);
            if (mm.Animal_Pos != i) report.Problems.Add($"{at}: Animal_Pos is {mm.Animal_Pos}");
            Agree("Climbing", o.Get<Climbing>() != null, desc.Climbs);
            Agree("Flying", o.Get<Flying>() != null, desc.Flying);
            Agree("EscapingManager", o.Get<EscapingManager>() != null, desc.Escapes);
            Agree("DestroyingManager", o.Get<DestroyingManager>() != null, desc.Destroys);
            Agree("OpenGateManager", o.Get<OpenGateManager>() != null, desc.OpensGate);
            Agree("WaterSpraying", o.Get<WaterSpraying>() != null, desc.StopsFire);
            if (o.Get<Climbing>() is { } climbing && climbing.Climbing_Speed != desc.ClimbSpeed)
                report.Problems.Add($"{at}: Climbing_Speed is {climbing.Climbing_Speed}, the roster says {desc.ClimbSpeed}");
            if (o.Get<SwimmingManager>() is { } swim && swim.Water_Speed != desc.WaterSpeed)
                report.Problems.Add($"{at}: Water_Speed is {swim.Water_Speed}, the roster says {desc.WaterSpeed}");
            var f = o.Get<ButtonAnimalFeatures>();
            if (f == null) { report.Problems.Add($"{at}: no ButtonAnimalFeatures"); continue; }
            Agree("canFly", f.canFly, desc.Flying);
            Agree("canClimb", f.canClimb, desc.Climbs);
            Agree("canEscape", f.canEscape, desc.Escapes);
            Agree("canDestroy", f.canDestroy, desc.Destroys);
            Agree("canOpenGate", f.canOpenGate, desc.OpensGate);
            Agree("canStopFire", f.canStopFire, desc.StopsFire);
        }
    }

    /// <summary>A ResetterRandomIcons with no icons would start its next turn at once, without end.</summary>
    public static void CheckResetterIcons(LevelFile level, LevelKit kit, CheckReport report)
        => CheckResetterIcons(level.Number, LevelBuilder.Build(level, kit), report);

    public static void CheckResetterIcons(int level, SceneObject root, CheckReport report)
    {
        foreach (var r in root.GetAllInChildren<ResetterRandomIcons>())
            if (r.Icons.Count == 0)
                report.Problems.Add($"level {level}: {PathOf(r.Owner)} has a ResetterRandomIcons with no icons");
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>One race in a session of its own, followed to the opponent's finish.</summary>
    public static RaceOutcome Race(int level, BotKind bot, int seed, string? folder = null)
    {
        var session = Session(level, seed, folder);
        // The idle player never moves past its first obstacle: a few seconds after the rival's finish tell as much as thirty.
        var driver = new RaceDriver(session, bot) { WaitForOpponent = true, GiveUpAfter = bot == BotKind.Idle ? 3 : 30 };
        return driver.Run(TimeLimit);
    }

    private static GameSession Session(int level, int seed, string? folder)
    {
        var session = GameSession.Create(new SessionOptions { Seed = seed, LevelFolder = folder });
        session.World.Settings.SetInt(Vocabulary.Keys.Level, level);
        session.Load();
        return session;
    }

    /// <summary>
    /// The random player's race on a seed: at random up to a moment drawn from the seed within
    /// <paramref name="raceLength"/> seconds, then perfect. A race that breaks is written as a
    /// replay into <paramref name="replays"/> when a folder is given.
    /// </summary>
    public static RandomRace RaceRandom(int level, int seed, double raceLength, bool jitter, string? replays, string? folder = null)
    {
        double until = Math.Round(new Random(unchecked(seed * 31 + 7)).NextDouble() * raceLength, 2);
        var session = Session(level, seed, folder);
        var driver = new RaceDriver(session, new RandomBot(seed, until))
        {
            // A slow player is still a player: it has the whole time limit to finish, not 30 s after the rival.
            GiveUpAfter = TimeLimit,
            Clock = jitter ? FrameClock.Jitter(seed) : FrameClock.Fixed(RaceDriver.FrameTime),
            Recorder = new ReplayRecorder(),
        };
        var o = driver.Run(TimeLimit);
        var race = new RandomRace(level, seed, jitter, until, o.PlayerFinish != null, o.Broken.ToArray());
        if (race.Sound || replays == null) return race;
        var path = Path.Combine(replays, $"level{level:00}-seed{seed}{(jitter ? "-jitter" : "")}.json");
        driver.Recorder.Replay.Save(path);
        return race with { Replay = path };
    }

    /// <summary>A random race must finish; what it broke is listed either way.</summary>
    public static void Judge(RandomRace r, CheckReport report)
    {
        string at = $"level {r.Level} random seed {r.Seed}{(r.Jitter ? " jittered" : "")} (random until {r.Until:0.##} s, then perfect)";
        string replay = r.Replay == null ? "" : $"; replay: {r.Replay}";
        if (!r.Finished) report.Problems.Add($"{at}: the player never finished{replay}");
        foreach (var b in r.Broken) report.Broken.Add($"{at}: {b}{replay}");
    }

    /// <summary>What a race must come to: the opponent always finishes, perfect wins, idle loses.</summary>
    public static void Judge(CheckRace r, CheckReport report)
    {
        string at = $"level {r.Level} {r.Bot.ToString().ToLowerInvariant()} seed {r.Seed}";
        if (r.OpponentFinish == null) report.Problems.Add($"{at}: the opponent did not finish");
        if (r.Bot == BotKind.Perfect && r.Winner != "player")
            report.Problems.Add($"{at}: the perfect player did not win ({r.Winner} won)");
        if (r.Bot == BotKind.Idle && r.Winner == "player")
            report.Problems.Add($"{at}: the idle player won");
        foreach (var b in r.Broken ?? Array.Empty<string>()) report.Broken.Add($"{at}: {b}");
    }

    /// <summary>The checks of every level that need no race, and the forms of a freshly loaded scene.</summary>
    public static CheckReport CheckStatic(string? folder = null)
    {
        var report = new CheckReport();
        var session = GameSession.Create(new SessionOptions { Seed = 1, LevelFolder = folder });
        foreach (var e in session.Levels.Errors) report.Problems.Add(e);
        CheckRoster(report);
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            var level = session.Levels.Get(n);
            if (level == null) continue;
            CheckLevel(level, session.Kit, report);
            CheckResetterIcons(level, session.Kit, report);
        }
        session.World.Settings.SetInt(Vocabulary.Keys.Level, 1);
        session.Load();
        CheckForms(session.Refs, report);
        return report;
    }

    /// <summary>
    /// Races one level with each bot over the seeds, one race after another, and judges each race;
    /// then the random player over <paramref name="random"/> seeds.
    /// </summary>
    public static void RaceLevel(int n, IReadOnlyList<int> seeds, CheckReport report, string? folder = null, Action<CheckRace>? progress = null,
        RandomPlan? random = null, Action<RandomRace>? randomProgress = null)
    {
        var library = new LevelLibrary(folder ?? LevelLibrary.FindFolder(), new HashSet<string>(ObstacleLibrary.Kinds, StringComparer.Ordinal), Roster.Count);
        var level = library.Get(n);
        // A level that does not load is reported by the static checks; racing it would race level 1.
        if (level == null) return;
        string kinds = KindsOf(level, new LevelKit { Kinds = ObstacleLibrary.All, Context = new TrackContext(level.Theme) });
        double longest = 0;
        foreach (var bot in Bots)
            foreach (int seed in seeds)
            {
                var o = Race(n, bot, seed, folder);
                var row = new CheckRace(n, kinds, bot, seed, o.Winner, o.PlayerFinish, o.OpponentFinish, o.Broken.ToArray());
                report.Races.Add(row);
                Judge(row, report);
                progress?.Invoke(row);
                if (bot == BotKind.Perfect && o.PlayerFinish is { } t) longest = Math.Max(longest, t);
            }
        if (random is not { Seeds: > 0 } plan) return;
        // The moment the random player turns perfect falls anywhere in a perfect race's length.
        if (longest <= 0) longest = 60;
        for (int k = 0; k < plan.Seeds; k++)
        {
            var r = RaceRandom(n, plan.FirstSeed + k, longest, plan.Jitter, plan.Replays, folder);
            report.Randoms.Add(r);
            Judge(r, report);
            randomProgress?.Invoke(r);
        }
    }

    /// <summary>Everything in this process: the static checks, then every level raced.</summary>
    public static CheckReport Run(string? folder = null, IReadOnlyList<int>? seeds = null, Action<CheckRace>? progress = null, RandomPlan? random = null)
    {
        var report = CheckStatic(folder);
        for (int n = 1; n <= LevelLibrary.Count; n++) RaceLevel(n, seeds ?? DefaultSeeds, report, folder, progress, random);
        return report;
    }
}
