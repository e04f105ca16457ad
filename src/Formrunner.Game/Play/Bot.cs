using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Game.Play;

public enum BotKind { Idle, Perfect, Late, Random }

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
        public Stretch(IObstacleKind kind, float from, float to) { Kind = kind; From = from; To = to; }
        public IObstacleKind Kind { get; }
        public Ability Needs => Kind.Needs;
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
            if (k.FormZone(k.LengthOf(desc)) is not var (from, to)) continue;
            list.Add(new Stretch(k, starts[i] + from, starts[i] + to));
        }
        return list.ToArray();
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

    /// <summary>The best of the forms on offer for a stretch (open ground when null); -1 when none fits.</summary>
    public static int BestButton(IObstacleKind? kind, int[] forms)
    {
        var needs = kind?.Needs ?? Ability.None;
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

    /// <summary>How well a form does on a stretch (open ground when null): its speed there, roughly.</summary>
    public static float Score(IObstacleKind? kind, FormSpec f) => kind?.Pace(f) ?? f.CycleSpeed;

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
