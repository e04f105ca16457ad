/*
 * Checks which country and name an opponent is given, and how the pick reaches the name texts and
 * flag images. Each test builds an Identity, which resets the static race state and makes a seeded
 * world holding the labels. Draw then adds a generator to that world and runs the pending starts,
 * after which the pick can be read from the generator and the labels.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Hud;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because RaceState is static
/// and every Identity resets it.
/// </summary>
[Collection(OneAtATime.Name)]
public class EnemyRandomGeneratorTests
{
    private sealed class Identity
    {
        public readonly World World;
        public readonly List<Sprite> Flags = new();
        public readonly List<UiText> Texts = new();
        public readonly List<UiImage> Images = new();

        public Identity(int flags, int texts, int images, int seed = 7)
        {
            RaceState.ResetForNewWorld();
            World = new World(new WorldOptions { Seed = seed });
            for (int i = 0; i < flags; i++) Flags.Add(Sprite.Solid($"flag{i}", 1, 1, Color.White));
            var holder = new SceneObject("Labels");
            for (int i = 0; i < texts; i++) Texts.Add(new SceneObject($"name{i}", holder).Add(new UiText { Text = "scene" }));
            for (int i = 0; i < images; i++) Images.Add(new SceneObject($"flag{i}", holder).Add<UiImage>());
            World.Add(holder);
        }

        public EnemyRandomGenerator Draw()
        {
            // Repeated calls share one world, so each opponent continues the same random sequence
            // and writes to the same labels.
            var o = new SceneObject("Opponent");
            var g = o.Add(new EnemyRandomGenerator { Name_Txt = Texts, Flag_Image = Images, Flags = Flags });
            World.Add(o);
            World.RunPendingStarts();
            return g;
        }
    }

    // The names that leave plain ASCII, written out code point by code point.
    [Theory]
    [InlineData(0, 2, "Jo\u00E3o")]
    [InlineData(2, 0, "\u4F9D\u8BFA")]
    [InlineData(2, 1, "\u53EF\u6B23")]
    [InlineData(2, 2, "\u96E8\u6850")]
    [InlineData(4, 0, "Th\u00E9o")]
    [InlineData(8, 0, "Jos\u00E9")]
    [InlineData(11, 1, "Mart\u00EDn")]
    [InlineData(12, 0, "\u0E2A\u0E21\u0E0A\u0E32\u0E22")]
    [InlineData(12, 2, "\u0E2D\u0E19\u0E07\u0E04\u0E4C")]
    [InlineData(13, 0, "Ha\u015Fim")]
    [InlineData(13, 2, "Ay\u00E7a")]
    [InlineData(15, 2, "David")]
    public void Names_are_kept_exactly(int country, int index, string name)
    {
        var id = new Identity(16, 0, 0);
        // The ordinal comparison tells a precomposed letter from a base letter with a combining
        // accent.
        Assert.Equal(name, id.Draw().NamesOf(country)[index], StringComparer.Ordinal);
    }

    [Fact]
    public void Draws_the_country_then_the_name_from_the_world_random()
    {
        var id = new Identity(16, 2, 2, seed: 99);
        // A second source with the same seed replays the draws, so swapping the two, or drawing
        // anything before them, breaks the match.
        var expect = new GameRandom(99);
        int c = expect.Range(0, 16), k = expect.Range(0, 3);

        var g = id.Draw();

        Assert.Equal((c, k), (g.Country, g.NameIndex));
        Assert.Equal(g.NamesOf(c)[k], g.DrawnName);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(16)]
    public void Only_the_countries_with_a_flag_occur_and_each_of_them_does(int flags)
    {
        var id = new Identity(flags, 3, 3);
        var seen = new HashSet<int>();
        var names = new HashSet<string>();
        // With 16 flags there are 48 names, so 1500 draws give each about 31 chances to turn up;
        // the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 1500; i++)
        {
            var g = id.Draw();
            Assert.InRange(g.Country, 0, flags - 1);
            seen.Add(g.Country);
            names.Add(g.DrawnName);
            foreach (var t in id.Texts) Assert.Equal(g.DrawnName, t.Text);
            foreach (var img in id.Images) Assert.Same(id.Flags[g.Country], img.Sprite);
            Assert.Contains(g.DrawnName, g.NamesOf(g.Country));
            id.World.DestroyNow(g.Owner);
        }
        Assert.Equal(flags, seen.Count);
        // This count holds only while no two countries share a name.
        Assert.Equal(3 * flags, names.Count);
    }

    [Fact]
    public void Texts_beyond_the_flag_images_keep_their_scene_text()
    {
        var id = new Identity(16, 3, 1);
        var g = id.Draw();
        Assert.Equal(g.DrawnName, id.Texts[0].Text);
        Assert.Equal("scene", id.Texts[1].Text);
        Assert.Equal("scene", id.Texts[2].Text);
    }
}
