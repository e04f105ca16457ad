/*
 * Runs the same headless race in two child processes at once and compares the results as text.
 * RaceInChild starts the program and returns the last line it prints, and Key reduces that JSON
 * line to the fields that must agree. Separate processes share no static state, so the runs cannot
 * agree merely because one left something behind for the other.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Formrunner.Tests.Reliability;

/// <summary>
/// A headless race is a function of its level, seed and bot: two processes running the same race
/// print the same finish times and the same morphs to the millisecond.
/// </summary>
public class RaceRepeatTests
{
    private static async Task<string> RaceInChild(int level, int seed, string bot)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "formrunner.dll");
        Assert.True(File.Exists(dll), $"{dll} is not beside the tests");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            ArgumentList = { dll, "race", "--level", level.ToString(), "--seed", seed.ToString(), "--bot", bot, "--json" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // Both streams are read from the start, because a child that fills an unread pipe blocks
        // and does not exit.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(50));
        try { await child.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { child.Kill(entireProcessTree: true); throw; }
        Assert.True(child.ExitCode == 0, $"race exited with {child.ExitCode}: {await stderr}");
        // Trim drops the final line end, without which the last piece would be empty.
        return (await stdout).Trim().Split('\n')[^1];
    }

    private static string Key(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        // Raw text keeps each time as printed, so 12.5 and 12.50 would count as different, and a
        // finish that is null reads null.
        var morphs = string.Join(";", r.GetProperty("morphs").EnumerateArray()
            .Select(m => $"{m.GetProperty("t").GetRawText()} {m.GetProperty("runner").GetString()} {m.GetProperty("form").GetInt32()}"));
        return $"{r.GetProperty("winner").GetString()} player {r.GetProperty("player_finish").GetRawText()} opponent {r.GetProperty("opponent_finish").GetRawText()} coins {r.GetProperty("coins_after").GetInt32()} morphs {morphs}";
    }

    [Theory]
    [InlineData(1, 1, "perfect")]
    [InlineData(7, 5, "late")]
    public async Task Two_processes_run_the_same_race(int level, int seed, string bot)
    {
        var runs = await Task.WhenAll(RaceInChild(level, seed, bot), RaceInChild(level, seed, bot));
        var a = Key(runs[0]);
        Assert.Contains("player ", a);
        Assert.Equal(a, Key(runs[1]));
        // Two races the player did not finish could be equal as well, so equality alone is not
        // enough.
        Assert.DoesNotContain("player null", a);
    }
}
