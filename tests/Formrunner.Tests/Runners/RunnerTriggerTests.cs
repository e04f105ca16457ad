/*
 * Checks what a runner sets off by passing through a trigger volume, and how that differs between
 * player and opponent. Each test lays one volume at x = 3 in the runner's own lane, starts the
 * world and runs until the form is past x = 5, then looks at the volume's collider, the sounds or
 * the runner's flags. At speed 4 that takes about 1.25 s, within the 2 s limit.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class RunnerTriggerTests
{
    private static float Lane(bool enemy) => enemy ? Track.EnemyLane : 0f;

    /// <summary>
    /// The order of the children matters: the coin test reads the sparkle as child 0 and the model
    /// as child 1.
    /// </summary>
    private static SceneObject Coin(Track t, float x, float z)
    {
        var coin = t.Volume("Coin", x, 0.6f, z, tag: Vocabulary.Tags.Coins);
        new SceneObject("Sparkle", coin).Add<ParticleEffect>();
        new SceneObject("CoinModel", coin);
        return coin;
    }

    [Theory]
    [InlineData(false, 105, 1)]
    [InlineData(true, 100, 0)]
    public void A_coin_is_consumed_by_either_runner_but_counts_only_for_the_player(bool enemy, int coinsAfter, int pulses)
    {
        var t = new Track();
        var coin = Coin(t, 3f, Lane(enemy));
        var r = t.AddRunner(enemy: enemy, speedX: 4f);
        t.Begin();
        // A start of 100 shows that the player's coin adds 5 to the total instead of setting it.
        CoinManager.CoinsCollected = 100;

        Assert.True(t.RunUntil(() => r.X > 5f, 2f));

        Assert.False(coin.Get<Collider>()!.Enabled);
        Assert.Equal(1, coin.GetChild(0).Get<ParticleEffect>()!.PlayCount);
        Assert.False(coin.GetChild(1).ActiveSelf);
        Assert.Equal(coinsAfter, CoinManager.CoinsCollected);
        Assert.Equal(pulses, t.World.Haptics.CountOf(HapticKind.Medium));
        Assert.Equal(!enemy, BreakAndEscapeTests.Played(t.Board.SFX_Coins));
        Assert.Equal(enemy, BreakAndEscapeTests.Played(t.Board.SFX_CoinsEnemy));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_opponent_cue_reacts_only_to_the_opponent(bool enemy, bool stillOn)
    {
        var t = new Track();
        var cue = t.Volume("Cue", 3f, 0.6f, Lane(enemy), tag: Vocabulary.Tags.EnemyMorpher);
        // Index 0 is the opponent's only form, added by Begin, so the cue asks for the form
        // already running.
        cue.Add(new EnemyMorpher { Animal_Index = 0 });
        var r = t.AddRunner(enemy: enemy, speedX: 4f);
        t.Begin();

        Assert.True(t.RunUntil(() => r.X > 5f, 2f));
        Assert.Equal(stillOn, cue.Get<Collider>()!.Enabled);
    }

    /// <summary>
    /// The name must match exactly: a change of case or a trailing space leaves the marker on and
    /// silent.
    /// </summary>
    [Theory]
    [InlineData("Reset_Collider", false)]
    [InlineData("reset_collider", true)]
    [InlineData("Reset_Collider ", true)]
    public void The_opponent_at_a_reset_marker_only_plays_its_sound_and_switches_it_off(string name, bool stillOn)
    {
        var t = new Track();
        var marker = t.Volume(name, 3f, 0.6f, Track.EnemyLane);
        marker.Add(new MetamorphReset { Animal1 = 1, Animal2 = 2, Animal3 = 3 });
        var r = t.AddRunner(enemy: true, speedX: 4f);
        t.Begin();

        Assert.True(t.RunUntil(() => r.X > 5f, 2f));
        Assert.Equal(stillOn, marker.Get<Collider>()!.Enabled);
        Assert.Equal(!stillOn, BreakAndEscapeTests.Played(t.Board.SFX_ResetEnemy));
        Assert.False(BreakAndEscapeTests.Played(t.Board.SFX_Reset));
        Assert.True(r.Form.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_gate_restraint_ends_at_its_marker_only_for_the_player(bool enemy, bool stillOpening)
    {
        var t = new Track();
        t.Volume(Vocabulary.Volumes.RemoveGateRestrain, 3f, 0.6f, Lane(enemy));
        var r = t.AddRunner(enemy: enemy, speedX: 4f);
        t.Begin();
        t.Frame();
        // Raised by hand after the first frame, since no gate is laid here; only the marker is
        // there to clear it.
        r.MM.opening_gate = true;

        Assert.True(t.RunUntil(() => r.X > 5f, 2f));
        Assert.Equal(stillOpening, r.MM.opening_gate);
    }
}
