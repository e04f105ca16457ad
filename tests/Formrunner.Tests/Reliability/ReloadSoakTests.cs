using Formrunner.Game;
using Formrunner.Game.Play;
using Formrunner.Platform;
using Xunit.Abstractions;

namespace Formrunner.Tests.Reliability;

/// <summary>
/// Five hundred reloads in a row, the way a player makes them: retry and next level by turns,
/// from the menu, the countdown, the middle of the race and the results. Each new scene must be
/// the scene its level always gives: the same objects, sequences and playing voices as the first
/// time that level was loaded, the race flags down, and the managed memory where it was.
/// </summary>
[Collection(OneAtATime.Name)]
public class ReloadSoakTests(ITestOutputHelper output)
{
    private const int Reloads = 500;
    /// <summary>Frames a fresh scene runs before it is looked at: its set-ups, the first sequences, the click's tail.</summary>
    private const int Settle = 20;
    /// <summary>How far into a scene the reload comes: the menu, the countdown, the race.</summary>
    private static readonly int[] ReloadAfter = { 5, 120, 290 };
    /// <summary>Every so many reloads, the race is run to its results first.</summary>
    private const int ResultsEvery = 100;
    /// <summary>By then every level has been loaded once (each second reload is a next), so every cache is full.</summary>
    private const int Warm = 2 * 10;

    private readonly record struct Census(int Objects, int Sequences, int Sources, int Voices, string Playing);

    private static Census Count(World w)
    {
        // The looping sources only: the music, beds and loops. A cue that plays once (the drum roll,
        // the shout, a click) may carry its tail into the next scene on the board that survives
        // loads, and ends by itself.
        int voices = 0;
        var playing = new List<string>();
        foreach (var s in w.Audio.Sources)
            if (s.Loop && s.VoiceCount > 0 && s.Voice(0).State != VoiceState.Stopped)
            {
                voices++;
                playing.Add(s.Clip?.Name ?? s.Owner.Name);
            }
        playing.Sort(StringComparer.Ordinal);
        return new Census(w.CountObjects(), w.Sequences.Count, w.Audio.Sources.Count, voices, string.Join(",", playing));
    }

    private static double ManagedMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true) / (1024.0 * 1024.0);
    }

    [Fact]
    public void Five_hundred_reloads_leave_nothing_behind()
    {
        var s = GameSession.Create(new SessionOptions { Seed = 7 });
        s.World.Settings.SetInt(Vocabulary.Keys.Level, 1);
        s.Load();
        var w = s.World;
        var first = new Dictionary<int, Census>();
        var problems = new List<string>();
        double memFirst = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        for (int i = 0; i < Reloads; i++)
        {
            bool next = i % 2 == 1;
            int loads = s.SceneLoads;
            int level = w.Settings.GetInt(Vocabulary.Keys.Level);
            if (i % ResultsEvery == ResultsEvery - 1)
            {
                // To the results, then the results screen's own buttons.
                var o = new RaceDriver(s, BotKind.Perfect).Run(300, next ? AfterRace.Next : AfterRace.Retry);
                if (o.PlayerFinish == null) problems.Add($"reload {i}: level {level} did not finish");
            }
            else
            {
                var d = new RaceDriver(s, BotKind.Perfect);
                d.Begin();
                int frames = ReloadAfter[i / 2 % ReloadAfter.Length];
                for (int f = 0; f < frames; f++)
                {
                    d.BeforeFrame();
                    w.Frame(RaceDriver.FrameTime);
                }
                if (next) s.Refs.Main.NextLevel();
                else s.Refs.Main.Replay();
                for (int f = 0; f < 60 && s.SceneLoads == loads; f++) w.Frame(RaceDriver.FrameTime);
            }
            if (s.SceneLoads == loads) { problems.Add($"reload {i}: no reload happened"); break; }
            int expected = next ? level % 10 + 1 : level;
            int now = w.Settings.GetInt(Vocabulary.Keys.Level);
            if (now != expected) problems.Add($"reload {i}: level {now} after {(next ? "next" : "retry")} from {level}");

            if (Countdown.started || MainManager._PlayerWin || MainManager._EnemyWin || CameraFollow.gameover)
                problems.Add($"reload {i}: race flags still up (started {Countdown.started}, won {MainManager._PlayerWin}, lost {MainManager._EnemyWin}, over {CameraFollow.gameover})");

            w.RunFrames(Settle, RaceDriver.FrameTime);
            var census = Count(w);
            if (!first.TryGetValue(now, out var was)) first[now] = census;
            else if (census != was) problems.Add($"reload {i}: level {now} holds {census}, its first load held {was}");
            if (i == Warm - 1) memFirst = ManagedMb();
            if (problems.Count > 10) break;
        }
        double memLast = ManagedMb();
        output.WriteLine($"{Reloads} reloads in {clock.Elapsed.TotalSeconds:0.0} s; managed {memFirst:0.0} MB once every level was loaded, {memLast:0.0} MB after the last");
        foreach (var (lvl, c) in first.OrderBy(p => p.Key)) output.WriteLine($"level {lvl}: {c}");

        foreach (var p in problems) output.WriteLine(p);
        Assert.Empty(problems);
        Assert.Equal(10, first.Count);
        Assert.True(memLast <= memFirst + Math.Max(1.0, memFirst * 0.02), $"managed memory grew from {memFirst:0.00} MB to {memLast:0.00} MB");
    }
}
