using System.Globalization;
using System.Numerics;
using System.Text;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;

namespace Formrunner.Game.Play;

public enum BotKind { Idle, Perfect, Late, Random }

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
    /// <summary>The race invariants the watch saw broken, one line each; empty for a sound race.</summary>
    public List<string> Broken = new();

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
        Field(sb, "opponent_country", OpponentCountry, last: Broken.Count == 0);
        if (Broken.Count > 0)
        {
            sb.Append("\"broken\":[");
            for (int i = 0; i < Broken.Count; i++)
                sb.Append(i > 0 ? "," : "").Append(System.Text.Json.JsonSerializer.Serialize(Broken[i]));
            sb.Append(']');
        }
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
/// player does not finish, 30 s after the opponent's finish or at the time limit. Every tap goes
/// through <see cref="Tap"/>, so a race can be written down as a replay and played back.
/// </summary>
public sealed class RaceDriver
{
    public const float FrameTime = 1f / 60f;
    public const double StartTapAt = 1.0;

    private readonly GameSession _s;
    private readonly Bot _bot;
    private double _goTime = -1;
    private int _playerForm, _enemyForm;

    public RaceDriver(GameSession session, BotKind bot) : this(session, Bot.Create(bot, session.Options.Seed)) { }

    public RaceDriver(GameSession session, Bot bot)
    {
        _s = session;
        _bot = bot;
        Kind = bot.Kind;
    }

    public BotKind Kind { get; }
    public Bot Bot => _bot;
    /// <summary>After the player's results, go on until the opponent too has finished (at most a minute more), so its time is known.</summary>
    public bool WaitForOpponent;
    /// <summary>How long a player who has not finished is waited for after the opponent's finish.</summary>
    public double GiveUpAfter = 30;
    /// <summary>Called after every frame of the attempt, for tools that watch it.</summary>
    public Action<RaceDriver>? Watch;
    /// <summary>The frame times of <see cref="Run"/>; the fixed frame time when none is given.</summary>
    public FrameClock Clock = FrameClock.Fixed(FrameTime);
    /// <summary>Where the taps come from instead of the start tap and the bot: a replay, say.</summary>
    public ITapSource? Taps;
    /// <summary>Writes down every tap and frame time, when set.</summary>
    public ReplayRecorder? Recorder;
    /// <summary>Where a tap lands instead of straight in the world's input (the window's own pointer path).</summary>
    public Action<Vector2>? TapAt;
    /// <summary>The race invariants, checked after every frame; null checks none.</summary>
    public RaceWatch? Invariants = new();
    public GameSession Session => _s;
    /// <summary>Seconds since the go, or since the scene load before the go.</summary>
    public double RaceTime => _goTime < 0 ? _s.World.Time.Now - _sceneStart : _s.World.Time.Now - _goTime;
    /// <summary>Frames run since the scene of this attempt loaded.</summary>
    public int FrameIndex => _frame;
    private double _sceneStart;

    private RaceOutcome _o = null!;
    private bool _tapped;
    private SceneObject? _enemyLine;
    private Collider? _enemyLineCollider;
    private double _endAt;
    private int _loads;
    private int _frame;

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
        _enemyLineCollider = null;
        _endAt = double.MaxValue;
        _loads = _s.SceneLoads;
        _frame = 0;
        Invariants?.Begin(_s);
    }

    /// <summary>A tap on one of the controls a player sees, written down when a recorder is set.</summary>
    public void Tap(TapTarget target)
    {
        Recorder?.Tap(_frame, target);
        if (target == TapTarget.Start) _tapped = true;
        var ui = _s.Refs.Ui;
        var control = target switch
        {
            TapTarget.Start => ui.StartButton,
            TapTarget.Retry => ui.GameOverRetryButton,
            TapTarget.Next => ui.NextButton,
            _ => ui.Buttons[target - TapTarget.Button0],
        };
        if (TapAt != null) TapAt(control.ScreenRect.Center);
        else _s.World.Input.Tap(control.ScreenRect.Center);
    }

    /// <summary>What the player does before a frame: the start tap at 1 s, then the bot.</summary>
    public void BeforeFrame()
    {
        var w = _s.World;
        if (_s.SceneLoads != _loads) Begin();
        if (Countdown.started && _goTime < 0) _goTime = w.Time.Now;
        if (Taps != null && Taps.BeforeFrame(this)) return;
        if (!_tapped && w.Time.Now - _sceneStart >= StartTapAt) Tap(TapTarget.Start);
        // The results screen ends the play: its controls sit where the form buttons were.
        if (Countdown.started && !_s.Refs.Ui.GameOverPanel.ActiveSelf) _bot.BeforeFrame(_s, this);
    }

    /// <summary>Watches the frame that ran; true when the attempt is over.</summary>
    public bool AfterFrame()
    {
        var w = _s.World;
        var refs = _s.Refs;
        if (_s.SceneLoads != _loads) return true;
        _frame++;
        Track(_o, refs);
        Invariants?.AfterFrame(this);
        if (_enemyLine == null)
        {
            _enemyLine = FindEnemyLine(refs);
            _enemyLineCollider = _enemyLine?.Get<Collider>();
        }
        if (_o.OpponentFinish == null && _enemyLineCollider != null && !_enemyLineCollider.Enabled)
        {
            _o.OpponentFinish = w.Time.Now - _goTime;
            if (_o.PlayerFinish == null) _endAt = Math.Min(_endAt, w.Time.Now + GiveUpAfter);
        }
        if (_o.PlayerFinish == null && refs.Ui.GameOverPanel.ActiveSelf)
        {
            _o.PlayerFinish = w.Time.Now - _goTime;
            _o.Winner = MainManager._PlayerWin ? "player" : "opponent";
            _endAt = double.MaxValue;
        }
        Watch?.Invoke(this);
        if (_o.PlayerFinish != null && refs.Gameover.Finished)
        {
            if (!WaitForOpponent || _o.OpponentFinish != null) return true;
            if (_endAt == double.MaxValue) _endAt = w.Time.Now + 60;
        }
        return w.Time.Now >= _endAt;
    }

    /// <summary>One frame at the clock's next frame time.</summary>
    private void Step()
    {
        float dt = Clock.Next(_frame);
        Recorder?.FrameTime(_frame, dt);
        _s.World.Frame(dt);
    }

    public RaceOutcome Run(double timeLimit = 300, AfterRace after = AfterRace.None)
    {
        var w = _s.World;
        Begin();
        Recorder?.Start(_s, this, timeLimit, after);
        while (w.Time.Now - _sceneStart < timeLimit)
        {
            BeforeFrame();
            Step();
            if (AfterFrame()) break;
        }
        return Conclude(after);
    }

    /// <summary>The outcome of the attempt watched so far; then, headless, what follows the results.</summary>
    public RaceOutcome Conclude(AfterRace after = AfterRace.None)
    {
        var w = _s.World;
        var refs = _s.Refs;
        var o = _o;
        if (o.PlayerFinish == null && o.OpponentFinish != null) o.Winner = "opponent";
        // A negative stored total was reset to 0 at the start; a total at the top counts no more.
        o.Pickups = (int)((CoinManager.CoinsCollected - (long)Math.Max(o.CoinsBefore, 0)) / 5);
        o.CoinsAfter = w.Settings.GetInt(Vocabulary.Keys.Coins);
        o.OpponentName = refs.Opponent.DrawnName ?? "";
        o.OpponentCountry = refs.Opponent.Country;
        o.GameSeconds = w.Time.Now - _sceneStart;
        if (Invariants != null)
        {
            Invariants.End(this, o);
            o.Broken.AddRange(Invariants.Failures);
        }

        if (after != AfterRace.None && o.PlayerFinish != null)
        {
            var target = after == AfterRace.Retry ? TapTarget.Retry : TapTarget.Next;
            int loads = _s.SceneLoads;
            for (int i = 0; i < 600 && _s.SceneLoads == loads; i++)
            {
                if (Taps != null && Taps.BeforeFrame(this)) { }
                else if (i % 30 == 29) Tap(target);
                Step();
                _frame++;
            }
        }
        o.LevelAfter = w.Settings.GetInt(Vocabulary.Keys.Level);
        Recorder?.Finish(o);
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
            // The hidden forms are passed over before their components are looked through.
            var f = runner.Forms[i];
            if (!f.ActiveSelf) continue;
            var mm = f.Get<MovementManager>();
            if (mm != null && mm.Enabled) found = i;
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
    /// <summary>A bot of the kind; the random one draws from <paramref name="seed"/> and plays at random the whole race.</summary>
    public static Bot Create(BotKind kind, int seed = 1) => kind switch
    {
        BotKind.Perfect => new PerfectBot(),
        BotKind.Late => new LateBot(),
        BotKind.Random => new RandomBot(seed),
        _ => new IdleBot(),
    };

    public abstract BotKind Kind { get; }

    public abstract void BeforeFrame(GameSession s, RaceDriver d);

    /// <summary>How far ahead of an obstacle the bot sees it.</summary>
    public const float Sight = 4.5f;

    /// <summary>
    /// One stretch of the track that asks for a form of its own, in world x: from where the
    /// form must have been taken to where the obstacle lies behind the runner.
    /// </summary>
    public readonly struct Stretch
    {
        public Stretch(string kind, Ability needs, float from, float to) { Kind = kind; Needs = needs; From = from; To = to; }
        public string Kind { get; }
        public Ability Needs { get; }
        public float From { get; }
        public float To { get; }
        /// <summary>An obstacle that halts every form lacking its ability.</summary>
        public bool Halts => Needs != Ability.None;
    }

    private LevelFile? _seen;
    private Stretch[] _stretches = Array.Empty<Stretch>();

    /// <summary>The stretches of the level on the track, worked out once per level.</summary>
    protected Stretch[] Stretches(GameSession s)
    {
        var level = s.Refs.Level;
        if (level == null) return Array.Empty<Stretch>();
        if (!ReferenceEquals(level, _seen))
        {
            _seen = level;
            _stretches = Layout(level, s.Kit);
        }
        return _stretches;
    }

    /// <summary>Where each obstacle of the level asks for its form, from the look of the track.</summary>
    public static Stretch[] Layout(LevelFile level, LevelKit kit)
    {
        var starts = LevelBuilder.SegmentStarts(level, kit);
        var list = new List<Stretch>();
        for (int i = 0; i < level.Segments.Count; i++)
        {
            var desc = level.Segments[i];
            if (!kit.Kinds.TryGetValue(desc.Kind, out var k)) continue;
            float length = k.LengthOf(desc);
            if (!Zone(desc.Kind, length, out float from, out float to)) continue;
            list.Add(new Stretch(desc.Kind, k.Needs, starts[i] + from, starts[i] + to));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The part of a segment, from its start, where a fitting form is needed: from the volume
    /// that hands the form its ability (the climb's foot, the charge's run-up, the water's edge)
    /// to where the form may be left again.
    /// </summary>
    public static bool Zone(string kind, float length, out float from, out float to)
    {
        (from, to) = kind switch
        {
            "climb" => (ClimbKind.Face - 3f, ClimbKind.Face + ClimbKind.Thickness),
            "fly" => (FlyKind.Edge - 2f, length),
            "lava" => (LavaKind.Edge - 3.5f, length),
            "water" => WaterKind.WaterSpan(length),
            "ice" => (IceKind.Margin, length - IceKind.Margin),
            "break" => (1f, BreakKind.Face + BreakKind.Depth + 1.6f),
            "escape" => (0.5f, EscapeKind.Mouth + EscapeKind.TunnelLength + 1.6f),
            "gate" => (0.5f, GateKind.GateX + 2.5f),
            "fire" => (FireKind.Face - 3f, FireKind.Face + 1f),
            _ => (0f, 0f),
        };
        return to > from;
    }

    /// <summary>The first stretch not yet behind x, or -1.</summary>
    protected static int NextStretch(Stretch[] stretches, float x)
    {
        for (int i = 0; i < stretches.Length; i++)
            if (x < stretches[i].To) return i;
        return -1;
    }

    protected static float RunnerX(SceneRefs refs)
    {
        int f = RaceDriver.ActiveForm(refs.Player);
        return refs.Player.Forms[f < 0 ? 0 : f].Transform.Position.X;
    }

    /// <summary>The forms on the four buttons, as their icons show them.</summary>
    public static void ReadButtons(SceneRefs refs, int[] forms)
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

    protected static void Tap(RaceDriver d, int button) => d.Tap(TapTarget.Button0 + button);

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
            float score = Score(kind, f);
            if (score > bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>How well a form does on a kind of stretch: its speed there, roughly.</summary>
    public static float Score(string kind, FormSpec f)
    {
        float run = f.SpeedX > 0 ? f.SpeedX : Roster.StartSpeed;
        return kind switch
        {
            "water" => f.WaterSpeed,
            // Sliders shoot across at 7, flyers keep their speed, the rest crawl at 0.5.
            "ice" => f.Slider ? 7f : f.Flying ? run : 0.5f,
            "climb" => f.ClimbSpeed,
            // The charge is the same for every breaker; the faster one reaches it sooner.
            _ => run,
        };
    }

    /// <summary>The button of a form, or -1 when no button carries it.</summary>
    protected static int ButtonOf(int[] forms, int form)
    {
        for (int b = 0; b < 4; b++) if (forms[b] == form) return b;
        return -1;
    }
}

public sealed class IdleBot : Bot
{
    public override BotKind Kind => BotKind.Idle;
    public override void BeforeFrame(GameSession s, RaceDriver d) { }
}

/// <summary>
/// Sees each obstacle as it comes into view and takes the best form on offer for it just in
/// time, and the fastest runner on open ground between obstacles.
/// </summary>
public sealed class PerfectBot : Bot
{
    public override BotKind Kind => BotKind.Perfect;
    private readonly int[] _forms = new int[4];
    private double _lastTap = -10;

    public override void BeforeFrame(GameSession s, RaceDriver d)
    {
        var refs = s.Refs;
        double now = s.World.Time.Now;
        if (now - _lastTap < 0.25) return;
        int current = RaceDriver.ActiveForm(refs.Player);
        if (current < 0) return;
        float x = RunnerX(refs);
        var stretches = Stretches(s);
        ReadButtons(refs, _forms);

        // The next obstacle is in sight long before it is due; the tap waits until it is due,
        // so that a slow form (a climber, a swimmer) is not taken too early.
        int next = NextStretch(stretches, x);
        bool due = next >= 0 && x + Sight >= stretches[next].From && x >= stretches[next].From - Lead(current);
        string kind = due ? stretches[next].Kind : "run";
        var needs = due ? stretches[next].Needs : Ability.None;
        int want = BestButton(kind, needs, _forms);
        if (want < 0 || _forms[want] == current || Locked(refs, want)) return;
        // A form that already passes the stretch as fast as the best one is kept.
        var form = Roster.Get(current);
        if (form.Has(needs) && Score(kind, form) >= Score(kind, Roster.Get(_forms[want]))) return;
        Tap(d, want);
        _lastTap = now;
    }

    /// <summary>How far before a stretch the tap goes: the distance of a few frames at the current pace.</summary>
    private static float Lead(int form) => 0.4f + 0.2f * Roster.Get(form).CycleSpeed;
}

/// <summary>
/// Reacts a second late: to an obstacle that halts its runner, one second after the halt; to
/// anything else (water, ice, open ground again) one second after its runner has reached it.
/// It looks only at the stretch its runner is in, never ahead.
/// </summary>
public sealed class LateBot : Bot
{
    public override BotKind Kind => BotKind.Late;
    public const double Delay = 1.0;

    private readonly int[] _forms = new int[4];
    private float _lastX = float.NaN;
    private double _stillSince = -1;
    private double _lastTap = -10;
    private int _wanted = -1;
    private double _wantedSince = -1;

    public override void BeforeFrame(GameSession s, RaceDriver d)
    {
        var refs = s.Refs;
        double now = s.World.Time.Now;
        int current = RaceDriver.ActiveForm(refs.Player);
        if (current < 0) return;
        float x = RunnerX(refs);
        if (float.IsNaN(_lastX) || MathF.Abs(x - _lastX) > 0.002f) _stillSince = now;
        _lastX = x;

        var stretches = Stretches(s);
        ReadButtons(refs, _forms);
        int at = NextStretch(stretches, x);
        bool inside = at >= 0 && x >= stretches[at].From;
        string kind = inside ? stretches[at].Kind : "run";
        var needs = inside ? stretches[at].Needs : Ability.None;
        int want = BestButton(kind, needs, _forms);
        int wantForm = want < 0 ? -1 : _forms[want];
        if (wantForm != _wanted) { _wanted = wantForm; _wantedSince = now; }
        if (want < 0 || wantForm == current || now - _lastTap < Delay) return;

        var form = Roster.Get(current);
        if (inside && stretches[at].Halts)
        {
            // In the middle of an obstacle its form can pass, it does not think of changing.
            if (form.Has(needs)) return;
            if (now - _stillSince < Delay) return;
        }
        else if (now - _wantedSince < Delay) return;
        if (Locked(refs, want)) return;
        Tap(d, want);
        _lastTap = now;
    }
}
