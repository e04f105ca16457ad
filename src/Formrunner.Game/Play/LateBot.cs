using Formrunner.Game.Content;

namespace Formrunner.Game.Play;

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
        var kind = inside ? stretches[at].Kind : null;
        var needs = kind?.Needs ?? Ability.None;
        int want = BestButton(kind, _forms);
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
