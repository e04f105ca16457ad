using Formrunner.Game.Content;

namespace Formrunner.Game.Play;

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
        var kind = due ? stretches[next].Kind : null;
        var needs = kind?.Needs ?? Ability.None;
        int want = BestButton(kind, _forms);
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
