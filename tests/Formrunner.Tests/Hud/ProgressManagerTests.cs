using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Hud;

[Collection(OneAtATime.Name)]
public class ProgressManagerTests
{
    private static readonly Ab[] TwoForms = { Ab.None, Ab.Fly };

    /// <summary>Each crown of the list: '1' shown, '0' hidden, '-' as the scene authored it.</summary>
    private static string Crowns(List<SceneObject> crowns)
    {
        var s = "";
        foreach (var c in crowns)
        {
            var k = c.GetChild(0).Transform.LocalScale;
            s += k == Vector3.One ? '1' : k == Vector3.Zero ? '0' : '-';
            Assert.True(c.ActiveSelf, "a crown object was switched off");
        }
        return s;
    }

    private static string Crowns(HudScene s) => Crowns(s.Crowns.PlayerCrowns) + "/" + Crowns(s.Crowns.EnemyCrowns);

    // The player's lane runs 0 -> 100, the opponent's 0 -> 200 (start distances 100 and 200).
    [Theory]
    [InlineData(25f, 50f, 0.25f, 0.25f)]
    [InlineData(0f, 200f, 0f, 1f)]
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(-50f, -100f, -0.5f, -0.5f)]
    [InlineData(150f, 300f, 0.5f, 0.5f)]
    public void The_bar_and_tags_show_unclamped_progress(float playerX, float enemyX, float a, float b)
    {
        var s = new HudScene(TwoForms);
        s.Frame();
        s.PlacePlayer(playerX);
        s.PlaceEnemy(enemyX);
        s.Frame();

        Assert.Equal(new Vector3(a, 1f, 1f), s.Bar.Scale);
        Assert.Equal(new Vector2(a * 462.5f, -0.3408203125f), s.YouTag.AnchoredPosition);
        Assert.Equal(new Vector2(b * 462.5f, -0.3408203125f), s.EnemyTag.AnchoredPosition);
    }

    [Fact]
    public void Start_distances_are_not_remeasured_after_a_morph()
    {
        var s = new HudScene(TwoForms);
        s.PlacePlayer(20f);
        s.Frame();
        s.Forms[1].Transform.Position = new Vector3(60f, 0f, 0f);
        s.Progress.Player = s.Forms[1];
        s.Frame();
        Assert.Equal(0.5f, s.Bar.Scale.X, 5);
    }

    [Fact]
    public void Before_the_start_the_lead_rule_runs_but_no_crown_changes_and_nothing_sounds()
    {
        var s = new HudScene(TwoForms);
        s.Frame();
        Assert.True(s.Progress.flag);
        Assert.True(s.Progress.Player_Ahead);
        s.PlaceEnemy(150f);
        s.Frame();
        Assert.False(s.Progress.flag);
        Assert.False(s.Progress.Player_Ahead);

        Assert.Equal("--/--", Crowns(s));
        Assert.False(s.Board.SFX_CrownSwish.IsPlaying);
        Assert.Equal(1, s.World.Log.Count(Vocabulary.LogTexts.LeadToPlayer));
        Assert.Equal(1, s.World.Log.Count(Vocabulary.LogTexts.LeadToEnemy));
    }

    // Frames of a race, each the two runners' x and the crowns after it.
    public static TheoryData<string, float[], float[], string[]> Races => new()
    {
        { "a tie counts for the player", new[] { 25f }, new[] { 50f }, new[] { "11/00" } },
        { "opponent ahead from the go: crowns stay as authored", new[] { 10f, 10f, 40f }, new[] { 60f, 70f, 70f }, new[] { "--/--", "--/--", "11/00" } },
        { "lead changes hands", new[] { 30f, 30f, 30f, 50f }, new[] { 20f, 80f, 90f, 90f }, new[] { "11/00", "00/11", "00/11", "11/00" } },
        { "back to a tie", new[] { 30f, 30f }, new[] { 80f, 60f }, new[] { "--/--", "11/00" } },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void The_crowns_follow_the_lead_once_the_race_has_started(string race, float[] player, float[] enemy, string[] crowns)
    {
        var s = new HudScene(TwoForms);
        s.Frame();
        // The countdown's go.
        Countdown.started = true;
        s.Progress.flag = false;
        for (int f = 0; f < player.Length; f++)
        {
            s.PlacePlayer(player[f]);
            s.PlaceEnemy(enemy[f]);
            s.Frame();
            Assert.True(crowns[f] == Crowns(s), $"{race}, frame {f}: expected {crowns[f]}, got {Crowns(s)}");
            Assert.Equal(crowns[f].StartsWith('1'), s.Progress.flag);
        }
    }

    [Fact]
    public void A_hand_over_swishes_and_logs_once_per_change()
    {
        var s = new HudScene(TwoForms);
        s.Frame();
        Countdown.started = true;
        s.Progress.flag = false;
        s.Frame();
        Assert.True(s.Board.SFX_CrownSwish.IsPlaying);
        s.World.Run(1f);
        Assert.False(s.Board.SFX_CrownSwish.IsPlaying, "swished again while the lead did not change");
        s.PlaceEnemy(150f);
        s.World.Run(0.1f);
        Assert.True(s.Board.SFX_CrownSwish.IsPlaying);
        Assert.Equal(2, s.World.Log.Count(Vocabulary.LogTexts.LeadToPlayer));
        Assert.Equal(1, s.World.Log.Count(Vocabulary.LogTexts.LeadToEnemy));
    }

    // Who holds the crown when the race ends, who wins, and the crowns from then on.
    [Theory]
    [InlineData(true, false, "11/10", 1, 0)]
    [InlineData(true, true, "11/00", 0, 1)]
    [InlineData(false, false, "00/11", 0, 0)]
    [InlineData(false, true, "00/11", 0, 0)]
    public void The_win_crowns_act_once_and_only_for_the_crown_holder(bool playerHolds, bool playerWins, string crowns, int enemyWinLogs, int playerWinLogs)
    {
        var s = new HudScene(TwoForms);
        s.Frame();
        Countdown.started = true;
        s.Progress.flag = false;
        s.PlacePlayer(50f);
        s.Frame();
        if (!playerHolds)
        {
            s.PlaceEnemy(150f);
            s.Frame();
        }

        if (playerWins) MainManager._PlayerWin = true;
        else MainManager._EnemyWin = true;
        // Whoever is ahead now, the lead rule no longer hands the crowns over.
        s.PlaceEnemy(playerHolds ? 190f : 0f);
        s.PlacePlayer(playerHolds ? 0f : 90f);
        s.World.RunFrames(10);

        Assert.Equal(crowns, Crowns(s));
        Assert.False(s.Progress.flag);
        Assert.Equal(enemyWinLogs, s.World.Log.Count(Vocabulary.LogTexts.EnemyWinCrown));
        Assert.Equal(playerWinLogs, s.World.Log.Count(Vocabulary.LogTexts.PlayerWinCrown));
    }

    [Fact]
    public void Empty_crown_lists_hand_over_nothing()
    {
        var s = new HudScene(TwoForms, crownsPerSide: 0);
        s.Frame();
        Countdown.started = true;
        s.Progress.flag = false;
        s.Frame();
        s.PlaceEnemy(150f);
        s.Frame();
        Assert.False(s.Progress.Player_Ahead);
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
