using System.Globalization;
using Formrunner.Game.Content.Ui;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// The player's best finishing time of each level, in records.json beside the settings: whole
/// milliseconds by level ("Level3": 38412), saved atomically; a corrupt file is moved aside
/// to records.json.bad and the bests start again.
/// </summary>
public sealed class RecordBook
{
    public const string FileName = "records.json";
    private readonly SettingsStore _store;

    public RecordBook(string? dataDir, DebugLog log) => _store = new SettingsStore(dataDir, log, FileName);

    public string? FilePath => _store.FilePath;

    private static string KeyOf(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The best time of a level in seconds, or null before its first finish.</summary>
    public double? Best(int level)
    {
        int ms = _store.GetInt(KeyOf(level), 0);
        return ms > 0 ? ms / 1000.0 : null;
    }

    /// <summary>Records a finish; true when it is the level's first or beats the best (then saved).</summary>
    public bool Offer(int level, double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return false;
        int ms = (int)Math.Min(int.MaxValue, Math.Round(seconds * 1000.0));
        if (ms <= 0) ms = 1;
        var best = Best(level);
        if (best != null && ms >= (int)Math.Round(best.Value * 1000.0)) return false;
        _store.SetInt(KeyOf(level), ms);
        _store.Save();
        return true;
    }

    /// <summary>"38.4 s", to a tenth.</summary>
    public static string Seconds(double seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}

/// <summary>
/// Times the player's race from the go to the finish, offers it to the record book and shows
/// the best on the results card and under the menu's level strip.
/// </summary>
public sealed class RecordDisplay : Component
{
    public RecordBook Records = null!;
    public UiText ResultsBest = null!;
    public UiText MenuBest = null!;
    private double _goAt = -1;

    /// <summary>The time of the last finish, for tests and tools; negative before one.</summary>
    public double LastFinish { get; private set; } = -1;
    public bool LastWasNewBest { get; private set; }

    private int Level => World.Settings.GetInt(Vocabulary.Keys.Level);

    protected override void OnStart()
    {
        var best = Records.Best(Level);
        MenuBest.Text = best is { } b ? UiStrings.Best + " " + RecordBook.Seconds(b) : "";
        ResultsBest.Text = "";
    }

    protected override void OnFrame()
    {
        if (_goAt < 0 && Countdown.started) _goAt = World.Time.Now;
    }

    /// <summary>The player crossed the finish line.</summary>
    public void PlayerFinished()
    {
        if (_goAt < 0) return;
        LastFinish = World.Time.Now - _goAt;
        LastWasNewBest = Records.Offer(Level, LastFinish);
        var best = Records.Best(Level) ?? LastFinish;
        ResultsBest.Text = LastWasNewBest
            ? UiStrings.NewBest + " " + RecordBook.Seconds(LastFinish)
            : UiStrings.Best + " " + RecordBook.Seconds(best);
    }
}
