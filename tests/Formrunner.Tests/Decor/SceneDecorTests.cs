/*
 * Loads whole levels through GameSession and checks the decor found in them: blinking lamps on
 * gates and finish lines, the cycling signs of the reset marker and the shirt colours of the two
 * humans. Loaded writes the level number into the settings, loads, and runs a moment so the
 * components get going; the tests then collect components from the level or the world's roots and
 * step time to watch them.
 */
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Ui;
using Formrunner.Game.Play;
using Formrunner.Platform;

namespace Formrunner.Tests.Decor;

/// <summary>The decor as the levels and the runners carry it, in a loaded main scene.</summary>
[Collection(OneAtATime.Name)]
public class SceneDecorTests
{
    // Level 5 has gates and a reset marker dealing [2, 7, 8].
    private static GameSession Loaded(int level = 5)
    {
        var s = GameSession.Create(new SessionOptions { Seed = 2 });
        // Has to come before Load, so that the load sees the level number.
        s.World.Settings.SetInt(Vocabulary.Keys.Level, level);
        s.Load();
        s.World.Run(0.05f);
        return s;
    }

    private static SceneObject Level(GameSession s) => s.Refs.Main.Level!;

    [Fact]
    public void Gates_and_finish_lines_carry_lamps_that_blink_every_half_second_the_finish_pair_in_turn()
    {
        var s = Loaded();
        var lights = Level(s).GetAllInChildren<FlashingLight>();
        var gates = lights.Where(l => l.Owner.Parent!.Name == "Gate").ToList();
        var finish = lights.Where(l => l.Owner.Parent!.Name == "FinishLine").ToList();
        Assert.Equal(4, gates.Count); // two gates on each lane
        Assert.Equal(4, finish.Count);
        Assert.All(lights, l => Assert.Equal(0.5f, l.flashInterval));

        // Reads the lamps anew on every call and in the order of lights, so two results can be
        // compared lamp by lamp: after 0.5 s the whole array is inverted, after 1 s it is back.
        bool[] Lit() => lights.Select(l => l.Owner.Get<Light>()!.Enabled).ToArray();
        var before = Lit();
        foreach (var lane in new[] { "PlayerLane", "EnemyLane" })
        {
            var line = Level(s).Find(lane + "/FinishLine")!;
            Assert.NotEqual(line.FindChild("BeaconLeft")!.Get<Light>()!.Enabled, line.FindChild("BeaconRight")!.Get<Light>()!.Enabled);
        }
        s.World.Run(0.5f);
        Assert.Equal(before.Select(b => !b), Lit());
        s.World.Run(0.5f);
        Assert.Equal(before, Lit());
    }

    [Fact]
    public void The_reset_markers_sign_cycles_the_faces_of_the_forms_it_deals()
    {
        var s = Loaded();
        var signs = Level(s).GetAllInChildren<ResetterRandomIcons>();
        Assert.Equal(2, signs.Count);
        var expected = new[] { 2, 7, 8 }.Select(Sprites.FormIcon).ToArray();
        foreach (var sign in signs)
        {
            Assert.Equal(expected, sign.Icons);
            var sprite = sign.Owner.Get<SpriteRenderer>()!;
            var seen = new List<Sprite?>();
            for (int i = 0; i < 6; i++)
            {
                // Six samples 0.1 s apart go round the three icons twice, so the three faces turn
                // up whichever one is showing first.
                seen.Add(sprite.Sprite);
                s.World.Run(0.1f, 0.1f / 4);
            }
            Assert.Equal(3, seen.Distinct().Count());
            Assert.All(seen, x => Assert.Contains(x, expected));
            // Drawn over the transparent things around it, from its own copy of the material.
            Assert.True(sprite.Material.RenderQueue > Material.TransparentQueue);
        }
    }

    [Fact]
    public void The_two_humans_wear_their_runners_colours_on_materials_of_their_own()
    {
        var s = Loaded(1);
        var changers = new List<MaterialsChanger>();
        // GetAllInChildren adds to the list it is given, so the loop gathers over the roots.
        foreach (var root in s.World.Roots) root.GetAllInChildren(changers);
        Assert.Equal(2, changers.Count);
        var shirts = changers.Select(c => Assert.Single(c.Characters)).ToArray();
        // On one shared material the second runner's colour would overwrite the first.
        Assert.NotSame(shirts[0], shirts[1]);
        foreach (var c in changers)
        {
            Assert.Equal(c.Color.ToColor(), c.Characters[0].Color);
            Assert.Equal(c.ColorDark.ToColor(), c.Characters[0].GetColor(Material.DimColorProperty));
        }
        Assert.NotEqual(changers[0].Color, changers[1].Color);
    }
}
