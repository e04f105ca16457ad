/*
 * The flow of an attempt is exercised on the small RaceFixture scene: which level gets built and
 * stored, what the strip and badges show, and what survives a retry, a next level or a reload. A
 * test writes its settings before Load, calls the MainManager handlers directly, then runs the
 * world past the delayed reload and reads SceneBuilds and LevelsBuilt. Race state and
 * AudioManager.Instance are static, so the tests run in a collection that keeps them from
 * overlapping.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Race;

[Collection(OneAtATime.Name)]
public class LevelFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory starts in a folder
    /// with no settings.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fr-flow-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Deleting a folder that was never created throws a kind of IOException too, so that case
    /// passes quietly.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Colours are compared by equality, so the red part, 80/255, is written out to float
    /// precision.
    /// </summary>
    private static readonly Color Green = new(0.3137255f, 1f, 0f, 1f);

    [Fact]
    public void First_launch_stores_level_one_and_paints_one_strip_image()
    {
        var f = new RaceFixture(_dir);
        f.Load();
        // Nothing set a level before Load, so the 1 read here was put there by the load.
        Assert.Equal(1, f.World.Settings.GetInt("Level"));
        Assert.True(File.Exists(Path.Combine(_dir, "settings.json")));
        Assert.Equal("Level_1", Assert.Single(f.LevelsBuilt).Name);
        Assert.Equal(Green, f.Main.Cursus_Levels[0].Color);
        Assert.All(f.Main.Cursus_Levels.Skip(1), i => Assert.Equal(Color.White, i.Color));
        Assert.Equal("1", f.Main.This_Level.Text);
        Assert.Equal("2", f.Main.Next_Level.Text);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(9, 10)]
    [InlineData(10, 1)]
    public void Next_level_advances_the_stored_level_and_reloads(int level, int expected)
    {
        var f = new RaceFixture(_dir);
        f.World.Settings.SetInt("Level", level);
        f.Load();
        Assert.Equal(level.ToString(), f.Main.This_Level.Text);
        // The badge names the level that will be played, the first after the last.
        Assert.Equal(expected.ToString(), f.Main.Next_Level.Text);
        // The strip is cumulative: level 9 paints nine images, not just the ninth.
        Assert.Equal(level, f.Main.Cursus_Levels.Count(i => i.Color == Green));

        f.Main.NextLevel();
        // The reload is delayed. After 0.3 s there is still one build, and by 0.4 s the second has
        // happened.
        f.World.Run(0.3f);
        Assert.Equal(1, f.SceneBuilds);
        f.World.Run(0.1f);
        Assert.Equal(2, f.SceneBuilds);
        Assert.Equal(expected, f.World.Settings.GetInt("Level"));
        Assert.Equal("Level_" + expected, f.LevelsBuilt[^1].Name);
        // A second store on the same folder reads the file, which shows that the level was saved
        // and not only held in memory.
        Assert.Equal(expected, new SettingsStore(_dir, new DebugLog()).GetInt("Level"));
    }

    [Fact]
    public void Retry_keeps_the_level_and_drops_the_races_coins()
    {
        var f = new RaceFixture(_dir);
        f.World.Settings.SetInt("Level", 4);
        f.World.Settings.SetInt("Coins", 40);
        f.Load();
        f.World.Frame(1 / 60f);
        CoinManager.CoinsCollected += 15;
        Countdown.started = true;
        MainManager._EnemyWin = true;

        f.Main.Replay();
        f.World.Run(0.4f);
        f.World.Frame(1 / 60f);

        Assert.Equal(2, f.SceneBuilds);
        Assert.Equal(4, f.World.Settings.GetInt("Level"));
        // The race had brought the total to 55 in memory, and the retry goes back to the stored
        // 40.
        Assert.Equal(40, CoinManager.CoinsCollected);
        Assert.False(Countdown.started);
        Assert.False(MainManager._EnemyWin);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(-3)]
    public void A_stored_level_out_of_range_plays_level_one_with_a_warning(int stored)
    {
        var f = new RaceFixture(_dir);
        f.World.Settings.SetInt("Level", stored);
        f.Load();
        Assert.Equal("Level_1", Assert.Single(f.LevelsBuilt).Name);
        Assert.Equal(1, f.World.Settings.GetInt("Level"));
        // The warning has to name the refused value, here 0, 11 or -3.
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(stored.ToString()));
    }

    [Fact]
    public void A_missing_level_asset_plays_level_one()
    {
        // Level 7 is a valid number, but with Levels at 3 the fixture has no asset for it. This is
        // a different path from a number out of range.
        var f = new RaceFixture(_dir) { Levels = 3 };
        f.World.Settings.SetInt("Level", 7);
        f.Load();
        Assert.Equal("Level_1", Assert.Single(f.LevelsBuilt).Name);
        Assert.Equal(1, f.World.Settings.GetInt("Level"));
    }

    [Fact]
    public void Tap_to_start_shows_the_race_panels_after_a_hand_over_and_reports_the_start()
    {
        var f = new RaceFixture(_dir);
        f.World.Settings.SetInt("Level", 3);
        f.Load();
        f.World.Frame(1 / 60f);

        f.Main.Tap_to_Start();
        // The menu is locked and the start reported at the tap itself, while the panels change
        // only later.
        Assert.False(f.Main.MainMenuPanel.Owner.Get<PanelGroup>()!.Interactable);
        Assert.False(f.Main.UpperPanel.ActiveSelf);
        var start = Assert.Single(f.World.Analytics.Events, e => e.Status == ProgressionStatus.Start);
        Assert.Equal("Level 3", start.Name1);
        Assert.Equal("Level_Progress", start.Name2);
        Assert.Equal(1, f.World.Haptics.CountOf(HapticKind.Selection));

        // The hand-over must fall between 0.27 s and 0.31 s after the tap.
        f.World.Run(0.27f);
        Assert.False(f.Main.CountdownPanel.ActiveSelf);
        f.World.Run(0.04f);
        Assert.True(f.Main.UpperPanel.ActiveSelf);
        Assert.True(f.Main.CountdownPanel.ActiveSelf);
    }

    [Fact]
    public void Music_still_playing_from_the_last_attempt_is_stopped_before_the_first_frame()
    {
        var f = new RaceFixture(_dir);
        f.Load();
        f.World.Frame(1 / 60f);
        var board = AudioManager.Instance;
        board.Music_Win.Play();
        board.SFX_IceSkating.Play();
        Assert.True(board.Music_Win.IsPlaying);

        // The skating clip lasts a second and the music loops, so 0.4 s would not end either by
        // itself. Silence afterwards means they were stopped.
        f.Main.GameOver_Replay();
        f.World.Run(0.4f);
        Assert.Same(board, AudioManager.Instance);
        Assert.False(board.Music_Win.IsPlaying);
        Assert.False(board.SFX_IceSkating.IsPlaying);
    }

    [Fact]
    public void A_second_sound_board_removes_itself_and_the_music_plays_on()
    {
        var f = new RaceFixture(_dir);
        f.Load();
        f.World.Frame(1 / 60f);
        var first = AudioManager.Instance;
        first.Bg_Ambient.Play();

        // The scene builder adds a new SoundBoard each time, so this load creates a second board
        // that has to give way to the first.
        f.World.LoadSceneNow(0);
        Assert.Same(first, AudioManager.Instance);
        Assert.True(first.Exists);
        Assert.True(first.Bg_Ambient.IsPlaying);
        Assert.Single(f.World.Roots, r => r.Name == "SoundBoard");
    }
}
