namespace Formrunner.Game.Play;

/// <summary>
/// A player who taps what they like: any of the four buttons, locked ones too, at random moments
/// 0.2 to 1.7 s apart, now and then twice in quick succession (so a tap lands during a morph),
/// until <see cref="Until"/> seconds of race time; from then on it plays as the perfect bot.
/// It draws from a random source of its own, so the game's draws are the same as with any bot.
/// </summary>
public sealed class RandomBot : Bot
{
    public const double MinGap = 0.2;
    public const double MaxGap = 1.7;
    /// <summary>How often a tap is followed by a second one within a morph's length.</summary>
    public const double RepeatChance = 0.2;

    private readonly Random _rng;
    private readonly PerfectBot _then = new();
    private double _nextAt = -1;
    private double _repeatAt = -1;

    /// <param name="seed">The seed of its taps.</param>
    /// <param name="until">Race time at which it turns perfect; null: never.</param>
    public RandomBot(int seed, double? until = null)
    {
        _rng = new Random(seed);
        Until = until;
    }

    public override BotKind Kind => BotKind.Random;
    public double? Until { get; }

    public override void BeforeFrame(GameSession s, RaceDriver d)
    {
        if (Until is { } until && d.RaceTime >= until)
        {
            _then.BeforeFrame(s, d);
            return;
        }
        double now = s.World.Time.Now;
        if (_nextAt < 0) _nextAt = now + Gap();
        if (_repeatAt >= 0 && now >= _repeatAt)
        {
            _repeatAt = -1;
            Tap(d, _rng.Next(4));
        }
        if (now < _nextAt) return;
        Tap(d, _rng.Next(4));
        _nextAt = now + Gap();
        if (_rng.NextDouble() < RepeatChance) _repeatAt = now + _rng.NextDouble() * MetamorphManager.MorphDuration;
    }

    private double Gap() => MinGap + _rng.NextDouble() * (MaxGap - MinGap);
}
