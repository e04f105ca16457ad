/*
 * Checks the generated sprites as raw RGBA bytes: their size, that they are not blank, that icons
 * and flags differ from one another, and that flags have cut corners. Further tests compare the
 * shared pictures with ones built afresh by BuildAllUncached, which also serves for timing. The
 * pixel tests depend on one layout, four bytes per pixel, row by row, with alpha last.
 */
using System.Diagnostics;
using Formrunner.Game.Content.Ui;
using Formrunner.Platform;

namespace Formrunner.Tests.Screens;

[Collection(OneAtATime.Name)]
public class SpriteTests
{
    /// <summary>
    /// Each row is a kind for Named to look up, then the width and height that every sprite of that
    /// kind must have.
    /// </summary>
    public static TheoryData<string, int, int> Sizes => new()
    {
        { "icon", 256, 256 }, { "flag", 192, 128 }, { "circle", 128, 128 }, { "button_base", 256, 256 },
        { "crown", 128, 128 }, { "coin", 128, 128 }, { "lock", 256, 256 }, { "retry", 128, 128 },
        { "next", 128, 128 }, { "tap_hand", 256, 256 }, { "shine", 512, 512 }, { "banner", 768, 256 },
        { "pause", 128, 128 }, { "tag_pointer", 64, 64 }, { "finish_flag", 128, 128 }, { "ring", 128, 128 },
    };

    /// <summary>
    /// Kinds with a collection or property of their own are listed by hand; the rest are found by
    /// sprite name. A misspelt kind gives an empty sequence, which the caller's NotEmpty check
    /// turns into a failure instead of a silent pass.
    /// </summary>
    private static IEnumerable<Sprite> Named(string kind) => kind switch
    {
        "icon" => Sprites.FormIcons,
        "flag" => Sprites.Flags,
        "banner" => new[] { Sprites.WinBanner, Sprites.DefeatBanner },
        "tag_pointer" => new[] { Sprites.TagPointer, Sprites.TagPointerUp },
        _ => Sprites.All().Where(s => s.Name == kind),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sprites_have_the_sizes_they_claim_and_are_not_blank(string kind, int width, int height)
    {
        var list = Named(kind).ToList();
        Assert.NotEmpty(list);
        foreach (var s in list)
        {
            Assert.True(s.Width == width && s.Height == height, $"{s.Name} is {s.Width} x {s.Height}, not {width} x {height}");
            Assert.Equal(width * height * 4, s.Pixels.Length);
            // Spread of the channels over the picture: a blank or one-colour picture has
            // next to none; our plainest (a white disc, a flag with small stars) has plenty.
            double variance = 0;
            // Per channel the variance is the mean of the squares minus the square of the mean,
            // and the four are added up. A channel that is 0 in half the pixels and 1 in the other
            // half gives 0.5 - 0.25 = 0.25; a constant channel gives 0.
            int n = width * height;
            for (int c = 0; c < 4; c++)
            {
                double sum = 0, sum2 = 0;
                for (int i = 0; i < n; i++)
                {
                    double v = s.Pixels[4 * i + c] / 255.0;
                    sum += v;
                    sum2 += v * v;
                }
                variance += sum2 / n - (sum / n) * (sum / n);
            }
            Assert.True(variance > 0.01, $"{s.Name} looks blank (variance {variance:F4})");
        }
    }

    [Fact]
    public void There_is_an_icon_per_form_and_a_flag_per_country_all_different()
    {
        Assert.Equal(13, Sprites.FormIcons.Count);
        Assert.Equal(16, Sprites.Flags.Count);
        AssertPairwiseDifferent(Sprites.FormIcons);
        AssertPairwiseDifferent(Sprites.Flags);
    }

    /// <summary>
    /// Compares each pair once by the mean absolute difference of their bytes. For two 192 x 128
    /// flags that is 98304 bytes, so the summed difference must exceed 786432 to pass the limit of
    /// 8. Both pictures must have the same size, since the first one's length bounds the loop.
    /// </summary>
    private static void AssertPairwiseDifferent(IReadOnlyList<Sprite> sprites)
    {
        for (int a = 0; a < sprites.Count; a++)
            for (int b = a + 1; b < sprites.Count; b++)
            {
                var pa = sprites[a].Pixels;
                var pb = sprites[b].Pixels;
                long diff = 0;
                for (int i = 0; i < pa.Length; i++) diff += Math.Abs(pa[i] - pb[i]);
                double mean = diff / (double)pa.Length;
                Assert.True(mean > 8, $"{sprites[a].Name} and {sprites[b].Name} are nearly the same (mean difference {mean:F1} of 255)");
            }
    }

    [Fact]
    public void Flags_are_opaque_inside_with_rounded_corners()
    {
        foreach (var f in Sprites.Flags)
        {
            // Alpha of the centre pixel: in a 192 x 128 flag, (64 * 192 + 96) * 4 + 3 = 49539.
            // Index 3 below is the alpha of the very first pixel, a corner.
            Assert.Equal(255, f.Pixels[((f.Height / 2) * f.Width + f.Width / 2) * 4 + 3]);
            Assert.Equal(0, f.Pixels[3]);
        }
    }

    [Fact]
    public void Pictures_are_built_once_per_process()
    {
        // Same compares references, so a picture redrawn with equal pixels would still fail.
        Assert.Same(Sprites.Coin, Sprites.Coin);
        Assert.Same(Sprites.FormIcons, Sprites.FormIcons);
        Assert.Same(Sprites.FormIcon(3), Sprites.FormIcons[3]);
        Assert.Same(Sprites.Flags[5], Sprites.Flags[5]);
    }

    [Fact]
    public void Pictures_drawn_ahead_on_many_threads_are_the_ones_drawn_afresh()
    {
        // Preparing comes before reading All, so the shared set is requested only after the
        // threaded drawing. The fresh set is then compared by position, which also pins the order
        // of the list.
        Sprites.PrepareAll();
        var ahead = Sprites.All();
        var fresh = Sprites.BuildAllUncached();
        Assert.Equal(fresh.Count, ahead.Count);
        for (int i = 0; i < fresh.Count; i++)
        {
            Assert.Equal(fresh[i].Name, ahead[i].Name);
            Assert.True(fresh[i].Pixels.AsSpan().SequenceEqual(ahead[i].Pixels), $"picture {i} ({fresh[i].Name}) differs");
        }
    }

    [Fact]
    public void Every_picture_is_made_in_well_under_a_second()
    {
        // The best of three: other work on the machine can only slow a run down.
        long best = long.MaxValue;
        // The first run always happens because best starts at the maximum; later runs are skipped
        // once one has taken less than 1000 ms.
        for (int run = 0; run < 3 && best >= 1000; run++)
        {
            var watch = Stopwatch.StartNew();
            var all = Sprites.BuildAllUncached();
            watch.Stop();
            // Guards the timing: a build that left pictures out would be fast for the wrong
            // reason.
            Assert.Equal(Sprites.All().Count, all.Count);
            best = Math.Min(best, watch.ElapsedMilliseconds);
        }
        // Generous: shared machines run tests under load; start-up time is measured by the bench.
        Assert.True(best < 1000, $"building the pictures took {best} ms");
    }
}
