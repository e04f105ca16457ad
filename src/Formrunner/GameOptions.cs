global using Formrunner.Game.Play;
using Formrunner.Platform;
namespace Formrunner;

/// <summary>What the command line asks of the game, for the window and for every command.</summary>
/// <param name="DataDir">Folder of settings.json and events.jsonl; null keeps both in memory.</param>
/// <param name="Seed">The game's random seed; null lets the host choose.</param>
/// <param name="Log">Where the debug log is echoed (--log: the command's own output and error writers); null: nowhere.</param>
/// <param name="Debug">Let the debug break pause the game.</param>
public sealed record GameOptions(
    string? DataDir = null,
    int? Seed = null,
    LogEcho? Log = null,
    bool Debug = false,
    int Width = GameOptions.DefaultWidth,
    int Height = GameOptions.DefaultHeight,
    bool Fullscreen = false,
    int? FrameLimit = null)
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
}

public sealed record RaceOptions(
    GameOptions Game,
    int Level = 1,
    BotKind Bot = BotKind.Perfect,
    AfterRace After = AfterRace.None,
    double TimeLimit = RaceOptions.DefaultTimeLimit,
    bool Json = false,
    double? RandomUntil = null,
    bool FrameJitter = false,
    string? Record = null)
{
    public const double DefaultTimeLimit = 300;
}

public sealed record CheckLevelsOptions(GameOptions Game, int RandomSeeds = CheckLevelsOptions.DefaultRandomSeeds, bool FrameJitter = false, string? Replays = null)
{
    public const int DefaultRandomSeeds = 20;
}

/// <summary>A recorded race to play back.</summary>
public sealed record ReplayOptions(GameOptions Game, string File, bool Json = false, bool Window = false);

/// <summary>The window's race: a bot that plays it (null: the player) and where to write it as a replay.</summary>
public sealed record WindowRaceOptions(GameOptions Game, BotKind? Bot, double? RandomUntil = null, string? Record = null);

public sealed record BenchOptions(GameOptions Game, bool Json = false);

public sealed record ShotOptions(
    GameOptions Game,
    int Level,
    double Time,
    string Out,
    bool Pause = false,
    BotKind Bot = BotKind.Perfect,
    int Form = -1)
{
    /// <summary>No race runs longer: the race command stops at its time limit, and a shot past it would only wait.</summary>
    public const double MaxTime = RaceOptions.DefaultTimeLimit;
}

/// <summary>File null means the level's own file in the content folder.</summary>
public sealed record PopulateHoldsOptions(GameOptions Game, int Level, string? File = null);

/// <summary>The hidden draw-bench: the window's frames at a size, for a number of seconds, counted from the process's start.</summary>
/// <summary>Level 0: the menu and the countdown for a number of seconds; a level: its busiest stretch of race.</summary>
public sealed record DrawBenchOptions(int Width, int Height, double Seconds, DateTime ProcessStart, string? DataDir, int Level = 0);
