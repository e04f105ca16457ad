using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Hud;

[Collection(OneAtATime.Name)]
public class LevelManagerTests
{
    private static readonly Ab[] SevenForms = { Ab.None, Ab.Fly, Ab.Climb, Ab.Escape, Ab.Destroy, Ab.Fire, Ab.Fly | Ab.Climb };

    private static LevelManager StartLevel(HudScene s, int a1, int a2, int a3)
    {
        var root = s.World.Instantiate(new Template("Level", () =>
        {
            var r = new SceneObject("Level");
            r.Add(new LevelManager { Animal1 = a1, Animal2 = a2, Animal3 = a3 });
            return r;
        }));
        s.World.RunPendingStarts();
        return root.Get<LevelManager>()!;
    }

    private static (int, int, int) Dealt(HudScene s) => (s.Buttons.AnimalOf(1), s.Buttons.AnimalOf(2), s.Buttons.AnimalOf(3));

    /// <summary>A seed whose first draw in [0, 6) is r.</summary>
    private static int SeedDrawing(int r)
    {
        for (int seed = 0; ; seed++)
            if (new GameRandom(seed).Range(0, 6) == r) return seed;
    }

    [Theory]
    [InlineData(0, 4, 5, 6)]
    [InlineData(1, 4, 6, 5)]
    [InlineData(2, 5, 4, 6)]
    [InlineData(3, 5, 6, 4)]
    [InlineData(4, 6, 4, 5)]
    [InlineData(5, 6, 5, 4)]
    public void Each_draw_deals_its_order_of_the_three_animals(int r, int b1, int b2, int b3)
    {
        var s = new HudScene(SevenForms);
        s.Frame();
        s.World.Random.Reseed(SeedDrawing(r));

        var level = StartLevel(s, 4, 5, 6);

        Assert.Equal(r, level.DealtOrder);
        Assert.Equal((b1, b2, b3), Dealt(s));
        Assert.Same(s.Icons[b1], s.Elements(1)[1].Sprite);
        Assert.Same(s.Icons[b3], s.Elements(3)[1].Sprite);
        Assert.Equal(SevenForms[b2], Abilities.Of(s.ButtonFeatures[2]));
        Assert.Same(s.Rig.GetChild(1).Get<EnemyMetamorph>(), level.enemyMetamorph);
    }

    [Fact]
    public void Every_order_is_dealt_about_one_time_in_six()
    {
        const int deals = 6000;
        var s = new HudScene(SevenForms, seed: 20240611);
        s.Frame();
        var counts = new Dictionary<(int, int, int), int>();
        for (int i = 0; i < deals; i++)
        {
            var level = StartLevel(s, 1, 2, 3);
            var d = Dealt(s);
            counts[d] = counts.GetValueOrDefault(d) + 1;
            s.World.DestroyNow(level.Owner);
        }

        var orders = new[] { (1, 2, 3), (1, 3, 2), (2, 1, 3), (2, 3, 1), (3, 1, 2), (3, 2, 1) };
        Assert.Equal(orders.Length, counts.Count);
        foreach (var o in orders)
        {
            int n = counts.GetValueOrDefault(o);
            Assert.True(n >= 850 && n <= 1150, $"order {o} dealt {n} times in {deals}, expected 1000 +- 15%");
        }
    }

    [Fact]
    public void A_level_with_one_animal_three_times_shows_it_on_every_animal_button()
    {
        for (int r = 0; r < 6; r++)
        {
            var s = new HudScene(SevenForms);
            s.Frame();
            s.World.Random.Reseed(SeedDrawing(r));
            StartLevel(s, 2, 2, 2);
            Assert.Equal((2, 2, 2), Dealt(s));
            for (int n = 1; n <= 3; n++) Assert.Same(s.Icons[2], s.Elements(n)[1].Sprite);
        }
    }
}
