using System.Globalization;
using System.Numerics;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Game.Play;

/// <summary>
/// Watches the rules no race may break, after every frame: no runner moves further in a frame than
/// its motion allows (a morph may place the new form a bounded distance away), no runner is below
/// the ground outside water and burrows, and past a reset marker the buttons carry its forms. Each
/// rule is reported once per runner, with the frame and the values; a steady frame allocates nothing.
/// </summary>
public sealed class RaceWatch
{
    /// <summary>The fastest a form moves: a charge, a slide, the end of a fall from a wall's top.</summary>
    public const float MaxSpeed = 30f;
    /// <summary>What a physics step can add on top: a push out of a wall, a snap to the water's height.</summary>
    public const float Slack = 1.2f;
    /// <summary>How far a morph may put the runner's reference point: the distance from a wall it stands at.</summary>
    public const float MorphReach = 2.5f;
    /// <summary>How far below the ground's top a form's root may sink before it is under the ground.</summary>
    public const float GroundTolerance = 0.35f;
    /// <summary>How far past a reset marker the runner is before the buttons must carry its forms.</summary>
    public const float ResetMargin = 1.5f;
    public const int MaxFailures = 12;

    private enum Rule { Moved, Morphed, BelowGround, Buttons, NotFinished }

    private readonly Side _player = new("player"), _enemy = new("opponent");
    private readonly List<string> _failures = new();
    private readonly bool[] _reported = new bool[2 * 5];
    private (float From, float To, float Floor)[] _floors = Array.Empty<(float, float, float)>();
    private (float X, int A1, int A2, int A3)[] _markers = Array.Empty<(float, int, int, int)>();
    private readonly int[] _forms = new int[4];
    private LevelFile? _level;
    private GameSession _s = null!;

    public IReadOnlyList<string> Failures => _failures;
    public bool Ok => _failures.Count == 0;

    private sealed class Side(string name)
    {
        public readonly string Name = name;
        public int Form = -1;
        public Vector3 Reference;
    }

    public void Begin(GameSession s)
    {
        _s = s;
        _failures.Clear();
        Array.Clear(_reported);
        _player.Form = _enemy.Form = -1;
        var level = s.Refs.Level;
        if (level != null && !ReferenceEquals(level, _level))
        {
            _level = level;
            Layout(level, s.Kit);
        }
    }

    private void Layout(LevelFile level, LevelKit kit)
    {
        var starts = LevelBuilder.SegmentStarts(level, kit);
        var floors = new List<(float, float, float)>();
        var markers = new List<(float, int, int, int)>();
        for (int i = 0; i < level.Segments.Count; i++)
        {
            var seg = level.Segments[i];
            if (!kit.Kinds.TryGetValue(seg.Kind, out var kind)) continue;
            // Water and burrows take a runner under the ground; chasms and pits have floors of their own.
            float floor = kind.LowestY;
            if (floor < Lanes.GroundY) floors.Add((starts[i], starts[i + 1], floor));
            if (kind.DealsAt is { } at && seg.Animals.Length >= 3)
                markers.Add((starts[i] + at, seg.Animals[0], seg.Animals[1], seg.Animals[2]));
        }
        _floors = floors.ToArray();
        _markers = markers.ToArray();
    }

    public void AfterFrame(RaceDriver d)
    {
        var refs = _s.Refs;
        if (refs.Level == null) return;
        var offsets = refs.PlayerMorph.Offsets;
        float dt = _s.World.Time.FrameDelta;
        Runner(d, _player, 0, refs.Player, offsets, dt);
        Runner(d, _enemy, 1, refs.Enemy, offsets, dt);
        Buttons(d, refs);
    }

    private void Runner(RaceDriver d, Side side, int index, RunnerParts parts, List<Vector3> offsets, float dt)
    {
        int f = RaceDriver.ActiveForm(parts);
        if (f < 0) return;
        var p = parts.Forms[f].Transform.Position;
        var reference = p - offsets[f];
        if (side.Form >= 0)
        {
            float moved = Vector3.Distance(reference, side.Reference);
            float allowed = MaxSpeed * (dt + Platform.World.PhysicsStep) + Slack;
            if (f != side.Form) allowed += MorphReach;
            if (moved > allowed)
                Fail(d, f != side.Form ? Rule.Morphed : Rule.Moved, index,
                    f != side.Form
                        ? $"{side.Name} moved {F(moved)} in its morph from form {side.Form} to {f}, from {V(side.Reference)} to {V(reference)} (at most {F(allowed)})"
                        : $"{side.Name} form {f} moved {F(moved)} in one frame, from {V(side.Reference)} to {V(reference)} (at most {F(allowed)})");
        }
        side.Form = f;
        side.Reference = reference;
        float floor = Floor(p.X);
        if (p.Y < floor - GroundTolerance)
            Fail(d, Rule.BelowGround, index, $"{side.Name} form {f} is under the ground at {V(p)} (the ground there is at y {F(floor)}), outside water and burrows");
    }

    /// <summary>The lowest ground at x: the track's top, or the floor of a pit or chasm.</summary>
    private float Floor(float x)
    {
        float floor = Lanes.GroundY;
        foreach (var (from, to, f) in _floors)
            if (x >= from && x <= to && f < floor) floor = f;
        return floor;
    }

    private void Buttons(RaceDriver d, SceneRefs refs)
    {
        if (_markers.Length == 0 || _player.Form < 0) return;
        float x = _player.Reference.X;
        int last = -1;
        for (int i = 0; i < _markers.Length; i++)
            if (x > _markers[i].X + ResetMargin) last = i;
        if (last < 0) return;
        Bot.ReadButtons(refs, _forms);
        // The next marker may already have dealt as the runner reaches it.
        for (int i = last; i < _markers.Length && (i == last || x >= _markers[i].X - ResetMargin); i++)
            if (Carries(_markers[i].A1) && Carries(_markers[i].A2) && Carries(_markers[i].A3)) return;
        var m = _markers[last];
        Fail(d, Rule.Buttons, 0, $"player at x {F(x)} is past the reset marker at x {F(m.X)}, but the buttons carry forms {_forms[1]}, {_forms[2]}, {_forms[3]}, not {m.A1}, {m.A2}, {m.A3}");
    }

    private bool Carries(int form) => _forms[1] == form || _forms[2] == form || _forms[3] == form;

    /// <summary>The last rule, at the end: a player who played at random and then perfectly reaches the finish.</summary>
    public void End(RaceDriver d, RaceOutcome o)
    {
        if (d.Bot is RandomBot { Until: not null } && o.PlayerFinish == null)
            Fail(d, Rule.NotFinished, 0, $"player did not finish (random until {F((float)((RandomBot)d.Bot).Until!.Value)} s, then perfect)");
    }

    private void Fail(RaceDriver d, Rule rule, int runner, string what)
    {
        int key = runner * 5 + (int)rule;
        if (_reported[key] || _failures.Count >= MaxFailures) return;
        _reported[key] = true;
        _failures.Add($"frame {d.FrameIndex} (t {d.RaceTime.ToString("0.000", CultureInfo.InvariantCulture)} s): {what}");
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
}
