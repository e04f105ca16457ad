using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formrunner.Game.Play;

/// <summary>What a headless race does once its results are in.</summary>
public enum AfterRace { None, Retry, Next }

public sealed record MorphRecord([property: JsonConverter(typeof(Thousandths))] double T, string Runner, int Form);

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

    /// <summary>The outcome as `race --json` prints it, on one line.</summary>
    public string ToJson() => JsonSerializer.Serialize(new OutcomeJson(
        Level, Seed, Bot.ToString().ToLowerInvariant(), Winner, PlayerFinish, OpponentFinish,
        CoinsBefore, CoinsAfter, Pickups, Morphs, LevelAfter, OpponentName, OpponentCountry,
        Broken.Count > 0 ? Broken : null), RaceJson.Default.OutcomeJson);
}
