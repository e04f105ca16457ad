/*
 * Exercises the game through its outer surfaces: the `race` command, the keyboard, the pause
 * overlay and the files left in the data folder. The command tests call Cli.Run in process with
 * their own writers, then parse the output and reopen the settings and events it wrote. The others
 * take a session from Start and step it with Frames, since input is handled only as frames run.
 * Reading a file back through a fresh store or preferences object shows what reached the disk.
 */
using System.Text.Json;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Play;
using Formrunner.Platform;

namespace Formrunner.Tests.Play;

/// <summary>
/// Shares the collection with the other session tests because Countdown.started is static. Running
/// them side by side would let one race raise the flag for another.
/// </summary>
[Collection(OneAtATime.Name)]
public class GameSessionTests : SessionTestBase
{
    [Fact]
    public void With_log_a_command_echoes_its_log_to_the_writers_it_is_given_and_nothing_to_the_console()
    {
        Directory.CreateDirectory(_dir);
        // Text that cannot be parsed as JSON makes the settings store log a warning, which gives
        // the test something to look for on the error writer.
        File.WriteAllText(Path.Combine(_dir, SettingsStore.FileName), "{not json");
        var output = new StringWriter();
        var error = new StringWriter();
        // Console output is process-wide, so the real writers are kept and put back in `finally`,
        // even if the command throws. One writer stands in for both streams, and it must end up
        // empty.
        var (consoleOut, consoleError) = (Console.Out, Console.Error);
        var console = new StringWriter();
        Console.SetOut(console);
        Console.SetError(console);
        int rc;
        try { rc = Cli.Run(["race", "--level", "1", "--json", "--log", "--data-dir", _dir], Program.Build(), output, error); }
        finally
        {
            Console.SetOut(consoleOut);
            Console.SetError(consoleError);
        }

        Assert.True(rc == 0, error.ToString());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith(Vocabulary.LogTexts.EnemyMorphToAnimal, StringComparison.Ordinal));
        // The result comes after all echoed log lines, so a script can take the last line as the
        // JSON.
        Assert.StartsWith("{\"level\":1,", lines[^1]);
        // The broken settings file is a warning: on the error writer, marked as one.
        Assert.Contains(error.ToString().Split('\n'), l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains(SettingsStore.FileName, StringComparison.Ordinal));
        Assert.Equal("", console.ToString());
    }

    [Fact]
    public void The_race_command_writes_settings_and_both_progression_events()
    {
        var output = new StringWriter();
        int rc = Cli.Run(new[] { "race", "--level", "1", "--json", "--data-dir", _dir }, Program.Build(), output, new StringWriter());

        Assert.Equal(0, rc);
        using var json = JsonDocument.Parse(output.ToString().Trim().Split('\n')[^1]);
        var root = json.RootElement;
        Assert.Equal("player", root.GetProperty("winner").GetString());
        Assert.True(root.GetProperty("player_finish").GetDouble() > 0);
        // Each pickup is worth 5 coins: 52 pickups on top of 10 coins give 270.
        Assert.Equal(root.GetProperty("coins_before").GetInt32() + 5 * root.GetProperty("pickups").GetInt32(), root.GetProperty("coins_after").GetInt32());
        Assert.Contains(root.GetProperty("morphs").EnumerateArray(), m => m.GetProperty("runner").GetString() == "opponent");

        var settings = new SettingsStore(_dir, new DebugLog());
        Assert.Equal(1, settings.GetInt("Level"));
        Assert.Equal(root.GetProperty("coins_after").GetInt32(), settings.GetInt("Coins"));
        // The events file holds one JSON object per line, so each line is parsed by itself.
        var events = File.ReadAllLines(Path.Combine(_dir, "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "progression" && e.GetProperty("status").GetString() == "Start" && e.GetProperty("name1").GetString() == "Level 1");
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "progression" && e.GetProperty("status").GetString() == "Complete");
    }

    [Fact]
    public void Keys_tap_the_same_buttons_as_the_pointer()
    {
        var s = Start();
        Frames(s, 0.5);
        s.World.Input.PressKey(Key.Space);
        Frames(s, 5);
        Assert.True(Countdown.started);

        int before = RaceDriver.ActiveForm(s.Refs.Player);
        s.World.Input.PressKey(Key.X);
        Frames(s, 0.5);
        int after = RaceDriver.ActiveForm(s.Refs.Player);
        // Without this check the next one could pass with no tap at all, if the runner already had
        // the form of button 1.
        Assert.NotEqual(before, after);
        Assert.Equal(s.Refs.Buttons.AnimalOf(1), after);
    }

    [Fact]
    public void Escape_pauses_the_race_and_resumes_it()
    {
        var s = Start();
        Frames(s, 0.5);
        s.World.Input.PressKey(Key.Enter);
        Frames(s, 6);
        // Read after six seconds, when the countdown is over and the runner is moving. Two paused
        // seconds must leave this value alone to three decimals, and one second after resuming
        // must add more than 1.
        var x = s.Refs.Player.Forms[RaceDriver.ActiveForm(s.Refs.Player)].Transform.Position.X;

        s.World.Input.PressKey(Key.Escape);
        Frames(s, 2);
        Assert.True(s.World.Paused);
        Assert.True(s.Refs.Ui.PauseOverlay.ActiveSelf);
        Assert.Equal(x, s.Refs.Player.Forms[RaceDriver.ActiveForm(s.Refs.Player)].Transform.Position.X, 3);

        s.World.Input.PressKey(Key.Escape);
        Frames(s, 1);
        Assert.False(s.World.Paused);
        Assert.False(s.Refs.Ui.PauseOverlay.ActiveSelf);
        Assert.True(s.Refs.Player.Forms[RaceDriver.ActiveForm(s.Refs.Player)].Transform.Position.X > x + 1);
    }

    [Fact]
    public void Preferences_live_in_their_own_file_beside_the_settings()
    {
        var s = Start();
        Frames(s, 0.2);
        s.Refs.Ui.MusicDown.Click();
        s.Refs.Ui.ShakeToggle.Click();
        // Music goes from step 8 to 7, and a step is a tenth of the volume, hence 0.7.
        Assert.Equal(0.7f, s.World.Audio.MusicVolume, 3);

        var prefs = new DesktopPreferences(_dir, new DebugLog());
        Assert.Equal(7, prefs.Music);
        Assert.False(prefs.CameraShake);
        var settings = new SettingsStore(_dir, new DebugLog());
        // The settings store must not contain the music key, so the two files stay separate.
        Assert.DoesNotContain(DesktopPreferences.MusicKey, settings.Keys);
    }
}
