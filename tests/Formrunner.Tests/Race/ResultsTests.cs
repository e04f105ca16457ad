/*
 * Coins won in a race must reach the stored total, whether the count-up on the results ends, is
 * cut short by a tap or is overtaken by a late pickup. Each test stores a total, loads the
 * RaceFixture scene, runs one frame, adds to the static CoinManager.CoinsCollected and starts the
 * count with anim_go. The total is then read from the texts, the settings and, through a second
 * SettingsStore, the file.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Race;

[Collection(OneAtATime.Name)]
public class ResultsTests
{
    [Fact]
    public void The_count_up_runs_from_the_stored_total_to_the_new_one_and_stores_it()
    {
        var f = new RaceFixture(Path.Combine(Path.GetTempPath(), "fr-count-" + Guid.NewGuid().ToString("N")));
        f.World.Settings.SetInt("Coins", 40);
        f.Load();
        f.World.Frame(1 / 60f);
        Assert.Equal("40", f.Coins.CoinsCounter_MainMenu.Text);
        // Three pickups of 5 take the total from 40 to 55.
        for (int i = 0; i < 3; i++) CoinManager.CoinsCollected += 5;

        f.Gameover.anim_go();
        Assert.Equal("40", f.Gameover.CoinsGameOver.Text);
        Assert.True(AudioManager.Instance.SFX_CoinsCount.IsPlaying);

        var shown = new List<int>();
        // 120 frames are 2 s, enough to see the count end and then hold.
        for (int i = 0; i < 120; i++)
        {
            f.World.Frame(1 / 60f);
            shown.Add(f.Gameover.Shown);
        }
        // Equal to its own sorted copy means that the number shown never steps back.
        Assert.Equal(shown.OrderBy(v => v), shown);
        Assert.Equal(55, shown[^1]);
        int firstAt55 = shown.IndexOf(55);
        // Index 89 is the 90th frame, which is 1.5 s at 60 frames a second.
        Assert.InRange(firstAt55, 85, 92); // about 1.5 s
        Assert.Equal("55", f.Gameover.CoinsGameOver.Text);
        Assert.Equal(55, f.World.Settings.GetInt("Coins"));
        Assert.Equal(55, new SettingsStore(Path.GetDirectoryName(f.World.Settings.FilePath)!, new DebugLog()).GetInt("Coins"));
    }

    [Theory]
    [InlineData("retry", 0.0)]
    [InlineData("next", 0.0)]
    [InlineData("next", 0.5)]
    public void A_tap_on_the_results_before_the_count_up_ends_keeps_the_races_coins(string control, double after)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fr-early-" + Guid.NewGuid().ToString("N"));
        var f = new RaceFixture(dir);
        f.World.Settings.SetInt("Coins", 40);
        f.Load();
        f.World.Frame(1 / 60f);
        CoinManager.CoinsCollected += 15;
        f.Gameover.anim_go();
        f.World.Run((float)after);
        // Guards the case itself: once the count has finished, the tap would no longer be an early
        // one.
        Assert.False(f.Gameover.Finished);

        if (control == "retry") f.Main.GameOver_Replay();
        else f.Main.NextLevel();
        f.World.Run(0.4f);

        Assert.Equal(2, f.SceneBuilds);
        Assert.Equal(55, f.World.Settings.GetInt("Coins"));
        Assert.Equal(55, new SettingsStore(dir, new DebugLog()).GetInt("Coins"));
        Assert.Equal(55, CoinManager.CoinsCollected);
        // The reload built a new menu, so this text shows what the new scene read.
        Assert.Equal("55", f.Coins.CoinsCounter_MainMenu.Text);
    }

    [Fact]
    public void Coins_taken_during_the_count_up_are_stored_but_not_shown()
    {
        var f = new RaceFixture();
        f.World.Settings.SetInt("Coins", 10);
        f.Load();
        f.World.Frame(1 / 60f);
        f.Gameover.anim_go();
        f.World.Run(0.5f);
        // The count began with a total of 10, so it shows 10 to the end, while the 5 taken midway
        // still make the stored total 15.
        CoinManager.CoinsCollected += 5;
        f.World.Run(1.5f);
        Assert.Equal("10", f.Gameover.CoinsGameOver.Text);
        Assert.Equal(15, f.World.Settings.GetInt("Coins"));
    }
}
