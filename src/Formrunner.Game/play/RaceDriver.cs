using System.Globalization;
using System.Numerics;
using System.Text;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;

namespace Formrunner.Game.Play;

public enum BotKind { Idle, Perfect, Late }

/// <summary>What a headless race does once its results are in.</summary>
public enum AfterRace { None, Retry, Next }

public sealed record MorphRecord(double T, string Runner, int Form);

/// <summary>What one headless race came to.</summary>
public sealed class RaceOutcome
{
    public int Level;
    public int Seed;
    public BotKind Bot;
    public string Winner = "none";
    public double? PlayerFinish;
    public double? OpponentFinish;
    public int CoinsBefore;
    public int CoinsAfter;
    public int Pickups;
    public List<MorphRecord> Morphs = new();
    public int LevelAfter;
    public string OpponentName = "";
    public int OpponentCountry;
    public double GameSeconds;

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append('{');
        Field(sb, "level", Level); Field(sb, "seed", Seed);
        sb.Append("\"bot\":\"").Append(Bot.ToString().ToLowerInvariant()).Append("\",");
        sb.Append("\"winner\":\"").Append(Winner).Append("\",");
        sb.Append("\"player_finish\":").Append(Num(PlayerFinish)).Append(',');
        sb.Append("\"opponent_finish\":").Append(Num(OpponentFinish)).Append(',');
        Field(sb, "coins_before", CoinsBefore); Field(sb, "coins_after", CoinsAfter); Field(sb, "pickups", Pickups);
        sb.Append("\"morphs\":[");
        for (int i = 0; i < Morphs.Count; i++)
        {
            if (i > 0) sb.Append(',');
            var m = Morphs[i];
            sb.Append("{\"t\":").Append(m.T.ToString("0.###", CultureInfo.InvariantCulture))
              .Append(",\"runner\":\"").Append(m.Runner).Append("\",\"form\":").Append(m.Form).Append('}');
        }
        sb.Append("],");
        Field(sb, "level_after", LevelAfter);
        sb.Append("\"opponent_name\":").Append(System.Text.Json.JsonSerializer.Serialize(OpponentName)).Append(',');
        Field(sb, "opponent_country", OpponentCountry, last: true);
        sb.Append('}');
        return sb.ToString();
    }

    private static void Field(StringBuilder sb, string name, int v, bool last = false)
        => sb.Append('"').Append(name).Append("\":").Append(v.ToString(CultureInfo.InvariantCulture)).Append(last ? "" : ",");

    private static string Num(double? v) => v.HasValue ? v.Value.ToString("0.###", CultureInfo.InvariantCulture) : "null";
}

/// <summary>
/// Runs one attempt headless with a bot at a fixed frame time: the bot taps the start control at
/// 1 s, plays through the buttons, and the run ends at the end of the coin count-up, or, when the
/// player does not finish, 30 s after the opponent's finish or at the time limit.
/// </summary>
public sealed class RaceDriver
{
    public const float FrameTime = 1f / 60f;
    public const double StartTapAt = 1.0;

    private readonly GameSession _s;
    private readonly Bot _bot;
    private double _goTime = -1;
    private int _playerForm, _enemyForm;

    public RaceDriver(GameSession session, BotKind bot)
    {
        _s = session;
        _bot = Bot.Create(bot);
        Kind = bot;
    }

    public BotKind Kind { get; }
    /// <summary>Seconds since the go, or since the scene load before the go.</summary>
    public double RaceTime => _goTime < 0 ? _s.World.Time.Now - _sceneStart : _s.World.Time.Now - _goTime;
    private double _sceneStart;

    private RaceOutcome _o = null!;
    private bool _tapped;
    private SceneObject? _enemyLine;
    private double _endAt;
    private int _loads;

    /// <summary>Starts watching the attempt whose scene has just loaded.</summary>
    public void Begin()
    {
        var w = _s.World;
        _o = new RaceOutcome
        {
            Level = w.Settings.GetInt(Vocabulary.Keys.Level),
            Seed = _s.Options.Seed,
            Bot = Kind,
            CoinsBefore = w.Settings.GetInt(Vocabulary.Keys.Coins),
        };
        _sceneStart = w.Time.Now;
        _tapped = false;
        _goTime = -1;
        _playerForm = _enemyForm = 0;
        _enemyLine = null;
        _endAt = double.MaxValue;
        _loads = _s.SceneLoads;
    }

    /// <summary>What the player does before a frame: the start tap at 1 s, then the bot.</summary>
    public void BeforeFrame()
    {
        var w = _s.World;
        if (_s.SceneLoads != _loads) Begin();
        if (!_tapped && w.Time.Now - _sceneStart >= StartTapAt)
        {
            _tapped = true;
            w.Input.Tap(_s.Refs.Ui.StartButton.ScreenRect.Center);
        }
        if (Countdown.started && _goTime < 0) _goTime = w.Time.Now;
        if (Countdown.started && _o.PlayerFinish == null) _bot.BeforeFrame(_s, this);
    }

    /// <summary>Watches the frame that ran; true when the attempt is over.</summary>
    public bool AfterFrame()
    {
        var w = _s.World;
        var refs = _s.Refs;
        if (_s.SceneLoads != _loads) return true;
        Track(_o, refs);
        _enemyLine ??= FindEnemyLine(refs);
        if (_o.OpponentFinish == null && _enemyLine != null && !_enemyLine.Get<Collider>()!.Enabled)
        {
            _o.OpponentFinish = w.Time.Now - _goTime;
            if (_o.PlayerFinish == null) _endAt = Math.Min(_endAt, w.Time.Now + 30);
        }
        if (_o.PlayerFinish == null && refs.Ui.GameOverPanel.ActiveSelf)
        {
            _o.PlayerFinish = w.Time.Now - _goTime;
            _o.Winner = MainManager._PlayerWin ? "player" : "opponent";
            _endAt = double.MaxValue;
        }
        return (_o.PlayerFinish != null && refs.Gameover.Finished) || w.Time.Now >= _endAt;
    }

    public RaceOutcome Run(double timeLimit = 300, AfterRace after = AfterRace.None)
    {
        var w = _s.World;
        Begin();
        var refs = _s.Refs;
        while (w.Time.Now - _sceneStart < timeLimit)
        {
            BeforeFrame();
            w.Frame(FrameTime);
            if (AfterFrame()) break;
        }
        var o = _o;
        if (o.PlayerFinish == null && o.OpponentFinish != null) o.Winner = "opponent";
        o.Pickups = (CoinManager.CoinsCollected - o.CoinsBefore) / 5;
        o.CoinsAfter = w.Settings.GetInt(Vocabulary.Keys.Coins);
        o.OpponentName = refs.Opponent.DrawnName ?? "";
        o.OpponentCountry = refs.Opponent.Country;
        o.GameSeconds = w.Time.Now - _sceneStart;

        if (after != AfterRace.None && o.PlayerFinish != null)
        {
            var button = after == AfterRace.Retry ? refs.Ui.GameOverRetryButton : refs.Ui.NextButton;
            int loads = _s.SceneLoads;
            for (int i = 0; i < 600 && _s.SceneLoads == loads; i++)
            {
                if (i % 30 == 29) w.Input.Tap(button.ScreenRect.Center);
                w.Frame(FrameTime);
            }
        }
        o.LevelAfter = w.Settings.GetInt(Vocabulary.Keys.Level);
        return o;
    }

    private void Track(RaceOutcome o, SceneRefs refs)
    {
        int p = ActiveForm(refs.Player);
        if (p >= 0 && p != _playerForm)
        {
            _playerForm = p;
            o.Morphs.Add(new MorphRecord(Math.Round(RaceTime, 3), "player", p));
        }
        int e = ActiveForm(refs.Enemy);
        if (e >= 0 && e != _enemyForm)
        {
            _enemyForm = e;
            o.Morphs.Add(new MorphRecord(Math.Round(RaceTime, 3), "opponent", e));
        }
    }

    /// <summary>The form a runner shows: the active one, or the newer of two during a morph.</summary>
    public static int ActiveForm(RunnerParts runner)
    {
        int found = -1;
        for (int i = 0; i < runner.Forms.Count; i++)
        {
            var mm = runner.Forms[i].Get<MovementManager>();
            if (runner.Forms[i].ActiveSelf && mm != null && mm.Enabled) found = i;
        }
        return found;
    }

    private static SceneObject? FindEnemyLine(SceneRefs refs)
    {
        var level = refs.Main.Level;
        return level?.Find("EnemyLane/FinishLine");
    }
}

/// <summary>
/// A player that plays only as a person could: it looks at the track ahead of its runner and at
/// the icons on the buttons, and taps buttons.
/// </summary>
public abstract class Bot
{
    public static Bot Create(BotKind kind) => kind switch
    {
        BotKind.Perfect => new PerfectBot(),
        BotKind.Late => new LateBot(),
        _ => new IdleBot(),
    };

    public abstract void BeforeFrame(GameSession s, RaceDriver d);

    /// <summary>How far ahead of an obstacle the bot sees it and reacts.</summary>
    public const float Sight = 4.5f;

    protected static float RunnerX(SceneRefs refs)
    {
        int f = RaceDriver.ActiveForm(refs.Player);
        return refs.Player.Forms[f < 0 ? 0 : f].Transform.Position.X;
    }

    /// <summary>The forms on the four buttons, as their icons show them.</summary>
    protected static void ReadButtons(SceneRefs refs, int[] forms)
    {
        forms[0] = Roster.Human;
        var icons = refs.Buttons.Animals_Icons;
        for (int b = 1; b <= 3; b++)
        {
            var sprite = refs.Ui.ButtonElements(b)[1].Sprite;
            forms[b] = sprite == null ? -1 : icons.IndexOf(sprite);
        }
    }

    protected static bool Locked(SceneRefs refs, int button)
        => refs.Ui.ButtonElements(button)[4].Owner.ActiveSelf || !refs.Ui.Buttons[button].Interactable;

    protected static void Tap(GameSession s, int button)
        => s.World.Input.Tap(s.Refs.Ui.Buttons[button].ScreenRect.Center);

    /// <summary>The segment the runner is in or about to enter, and where it starts.</summary>
    protected static int SegmentAhead(GameSession s, float x, float sight, out float start)
    {
        start = 0;
        var level = s.Refs.Level;
        if (level == null) return -1;
        var starts = LevelBuilder.SegmentStarts(level, s.Kit);
        int at = -1;
        for (int i = 0; i < level.Segments.Count; i++)
        {
            if (x + sight >= starts[i]) at = i;
        }
        if (at >= 0) start = starts[at];
        // Past the last segment the finish run-out is open ground.
        if (at == level.Segments.Count - 1 && x > starts[^1]) return -1;
        return at;
    }

    /// <summary>The best of the forms on offer for a segment kind; -1 when none fits.</summary>
    public static int BestButton(string kind, Ability needs, int[] forms)
    {
        int best = -1;
        float bestScore = float.NegativeInfinity;
        for (int b = 0; b < 4; b++)
        {
            if (forms[b] < 0) continue;
            var f = Roster.Get(forms[b]);
            if (!f.Has(needs)) continue;
            float run = f.SpeedX > 0 ? f.SpeedX : Roster.StartSpeed;
            float score = kind switch
            {
                "water" => f.WaterSpeed,
                "ice" => f.Slider ? 100 : f.Flying ? 50 + run : 0.5f,
                "climb" => f.ClimbSpeed,
                _ => run,
            };
            if (score > bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    protected static Ability NeedsOf(GameSession s, string kind)
        => s.Kit.Kinds.TryGetValue(kind, out var k) ? k.Needs : Ability.None;
}

public sealed class IdleBot : Bot
{
    public override void BeforeFrame(GameSession s, RaceDriver d) { }
}

public sealed class PerfectBot : Bot
{
    private readonly int[] _forms = new int[4];
    private double _lastTap = -10;

    public override void BeforeFrame(GameSession s, RaceDriver d)
    {
        var refs = s.Refs;
        double now = s.World.Time.Now;
        if (now - _lastTap < 0.25) return;
        float x = RunnerX(refs);
        int seg = SegmentAhead(s, x, Sight, out _);
        string kind = seg < 0 ? "run" : refs.Level!.Segments[seg].Kind;
        ReadButtons(refs, _forms);
        int want = BestButton(kind, NeedsOf(s, kind), _forms);
        if (want < 0) return;
        int current = RaceDriver.ActiveForm(refs.Player);
        if (_forms[want] == current || Locked(refs, want)) return;
        Tap(s, want);
        _lastTap = now;
    }
}

public sealed class LateBot : Bot
{
    private readonly int[] _forms = new int[4];
    private float _lastX = float.NaN;
    private double _stillSince = -1;
    private double _lastTap = -10;

    public override void BeforeFrame(GameSession s, RaceDriver d)
    {
        var refs = s.Refs;
        double now = s.World.Time.Now;
        float x = RunnerX(refs);
        if (float.IsNaN(_lastX) || MathF.Abs(x - _lastX) > 0.002f) { _stillSince = now; _lastX = x; return; }
        _lastX = x;
        if (now - _stillSince < 1.0 || now - _lastTap < 1.0) return;
        int seg = SegmentAhead(s, x, 1.5f, out _);
        if (seg < 0) return;
        string kind = refs.Level!.Segments[seg].Kind;
        ReadButtons(refs, _forms);
        int want = BestButton(kind, NeedsOf(s, kind), _forms);
        if (want < 0 || Locked(refs, want)) return;
        if (_forms[want] == RaceDriver.ActiveForm(refs.Player)) return;
        Tap(s, want);
        _lastTap = now;
    }
}
