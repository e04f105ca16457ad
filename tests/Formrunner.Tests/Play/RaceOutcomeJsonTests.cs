/*
 * Compares the text from RaceOutcome.ToJson with full literals, so a renamed field, a changed
 * order or a different number format fails. One case has every value filled in, the other leaves
 * most at their defaults.
 */
using Formrunner.Game.Play;

namespace Formrunner.Tests.Play;

/// <summary>`race --json` is read by scripts and compared against replays: its shape is fixed to the byte.</summary>
public sealed class RaceOutcomeJsonTests
{
    [Fact]
    public void A_sound_race_prints_every_field_in_order_with_times_to_the_thousandth()
    {
        // 32.33333333 is cut to 32.333 and 20.0 prints as 20, with no padding zeros. GameSeconds
        // is set but must not appear, and `broken` is left out while its list is empty.
        var o = new RaceOutcome
        {
            Level = 3, Seed = 7, Bot = BotKind.Perfect, Winner = "player",
            PlayerFinish = 32.33333333, OpponentFinish = 20.0,
            CoinsBefore = 10, CoinsAfter = 270, Pickups = 52, LevelAfter = 4,
            OpponentName = "Ivan", OpponentCountry = 14, GameSeconds = 99,
        };
        o.Morphs.Add(new MorphRecord(0.017, "player", 8));
        o.Morphs.Add(new MorphRecord(4.2, "opponent", 1));
        Assert.Equal(
            """{"level":3,"seed":7,"bot":"perfect","winner":"player","player_finish":32.333,"opponent_finish":20,"coins_before":10,"coins_after":270,"pickups":52,"morphs":[{"t":0.017,"runner":"player","form":8},{"t":4.2,"runner":"opponent","form":1}],"level_after":4,"opponent_name":"Ivan","opponent_country":14}""",
            o.ToJson());
    }

    [Fact]
    public void An_unfinished_race_prints_null_times_and_a_broken_one_lists_what_broke()
    {
        var o = new RaceOutcome { Level = 1, Seed = 1, Bot = BotKind.Random, OpponentName = "Zoë \"Z\"" };
        o.Broken.Add("player: stuck at x 12");
        Assert.Equal(
            """{"level":1,"seed":1,"bot":"random","winner":"none","player_finish":null,"opponent_finish":null,"coins_before":0,"coins_after":0,"pickups":0,"morphs":[],"level_after":0,"opponent_name":"Zo\u00EB \u0022Z\u0022","opponent_country":0,"broken":["player: stuck at x 12"]}""",
            o.ToJson());
    }
}
