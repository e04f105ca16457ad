/*
 * Pins down how UiRect settings turn into rectangles, both in canvas units of a 1080 x 1920
 * reference and in window pixels. The Cases table pairs a tree builder with the expected canvas
 * rectangle, and the theory derives the pixel rectangle from it with the scale and offset listed
 * in Windows. The remaining tests cover bars around the canvas, conversion between the two spaces,
 * placement by transform, elements without a canvas, the draw list's pixel scale and aspect
 * fitting. UiFixture supplies the world and canvas for those that need a running tree.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Ui;

public class UiLayoutTests
{
    // Each case builds below the canvas root and returns the element to measure; expected is its
    // rectangle in canvas units (1080 x 1920, origin bottom left).
    private static readonly Dictionary<string, (Func<SceneObject, SceneObject> Build, Rect Expected)> Cases = new()
    {
        ["centred default"] = (r => With(r, new UiRect()), new Rect(490, 910, 100, 100)),
        ["bottom-left corner"] = (r => With(r, new UiRect { AnchorMin = V(0, 0), AnchorMax = V(0, 0), Pivot = V(0, 0), AnchoredPosition = V(10, 20), Size = V(100, 50) }),
            new Rect(10, 20, 100, 50)),
        ["top-right corner"] = (r => With(r, new UiRect { AnchorMin = V(1, 1), AnchorMax = V(1, 1), Pivot = V(1, 1), AnchoredPosition = V(-10, -20), Size = V(100, 50) }),
            new Rect(970, 1850, 100, 50)),
        ["stretched to fill"] = (r => With(r, new UiRect { AnchorMin = V(0, 0), AnchorMax = V(1, 1), Size = V(0, 0) }), new Rect(0, 0, 1080, 1920)),
        ["stretched with inset"] = (r => With(r, new UiRect { AnchorMin = V(0, 0), AnchorMax = V(1, 1), Size = V(-100, -200) }), new Rect(50, 100, 980, 1720)),
        ["stretched on x only"] = (r => With(r, new UiRect { AnchorMin = V(0, 0.5f), AnchorMax = V(1, 0.5f), Pivot = V(0.5f, 0), AnchoredPosition = V(0, 100), Size = V(-40, 200) }),
            new Rect(20, 1060, 1040, 200)),
        ["stretched, pivot on the right"] = (r => With(r, new UiRect { AnchorMin = V(0, 0), AnchorMax = V(1, 0), Pivot = V(1, 0), AnchoredPosition = V(30, 0), Size = V(-60, 150) }),
            new Rect(90, 0, 1020, 150)),
        ["scaled about a centred pivot"] = (r => With(r, new UiRect { Scale = new Vector3(2, 2, 1) }), new Rect(440, 860, 200, 200)),
        ["scaled about a corner pivot"] = (r => With(r, new UiRect { Pivot = V(0, 0), Scale = new Vector3(2, 2, 1) }), new Rect(540, 960, 200, 200)),
        ["mirrored by a negative scale"] = (r => With(r, new UiRect { Pivot = V(0, 0), Size = V(100, 50), Scale = new Vector3(-1, 1, 1) }), new Rect(440, 960, 100, 50)),
        ["child takes its parent's scale"] = (r =>
        {
            // Halved about its centre, the parent spans 490 to 590 on x and 910 to 1010 on y. The
            // child's 50 units shrink to 25 and end at that top-right corner, so it starts at 565,
            // 985.
            var parent = With(r, new UiRect { Size = V(200, 200), Scale = new Vector3(0.5f, 0.5f, 1) });
            return With(parent, new UiRect { AnchorMin = V(1, 1), AnchorMax = V(1, 1), Pivot = V(1, 1), Size = V(50, 50) });
        }, new Rect(565, 985, 25, 25)),
        ["child of a stretched parent"] = (r =>
        {
            // The inset parent is 40, 40, 1000, 1840. Its bottom centre is at 540, 40, so the
            // child rises 10 to y = 50 and starts 100 left of centre, at x = 440.
            var parent = With(r, new UiRect { AnchorMin = V(0, 0), AnchorMax = V(1, 1), Size = V(-80, -80) });
            return With(parent, new UiRect { AnchorMin = V(0.5f, 0), AnchorMax = V(0.5f, 0), Pivot = V(0.5f, 0), AnchoredPosition = V(0, 10), Size = V(200, 100) });
        }, new Rect(440, 50, 200, 100)),
        ["transform scale of zero hides it"] = (r =>
        {
            var o = With(r, new UiRect());
            // The rectangle collapses onto its pivot, the canvas centre at 540, 960. The theory
            // still expects one draw item for it, with an empty rectangle.
            o.Transform.LocalScale = Vector3.Zero;
            return o;
        }, new Rect(540, 960, 0, 0)),
        ["transform scale multiplies the rect's"] = (r =>
        {
            var o = With(r, new UiRect { Scale = new Vector3(2, 1, 1) });
            // The two scales multiply axis by axis: 100 * 2 * 1 = 200 wide and 100 * 1 * 3 = 300
            // high, both about the centre.
            o.Transform.LocalScale = new Vector3(1, 3, 1);
            return o;
        }, new Rect(440, 810, 200, 300)),
        ["object without a rect passes its parent's on"] = (r =>
        {
            var parent = With(r, new UiRect { AnchorMin = V(0, 0), AnchorMax = V(0, 0), Pivot = V(0, 0), AnchoredPosition = V(10, 20), Size = V(100, 50) });
            // This object has no UiRect, so the stretched child below it must fill the
            // grandparent's rectangle.
            var plain = new SceneObject("plain", parent);
            return With(plain, new UiRect { AnchorMin = V(0, 0), AnchorMax = V(1, 1), Size = V(0, 0) });
        }, new Rect(10, 20, 100, 50)),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    // Window, then how the reference canvas must sit in it: scale and bottom-left offset.
    private static readonly (int W, int H, float Scale, float Ox, float Oy)[] Windows =
    {
        (540, 960, 0.5f, 0f, 0f),        // same shape as the reference
        (1920, 1080, 0.5625f, 656.25f, 0f), // wide: bars left and right
        (540, 1200, 0.5f, 0f, 120f),     // tall: bars above and below
    };

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Rectangles_follow_anchors_pivot_and_scale_in_every_window(string name)
    {
        var (build, expected) = Cases[name];
        var fx = new UiFixture();
        // The table is shared but holds functions, so each test gets a tree of its own that it can
        // change.
        var target = build(fx.Root);
        // Only the measured element gets a graphic; parents made by the case have none, which is
        // why the draw list must hold exactly one item.
        target.Add(new UiImage());
        fx.Start();
        var rect = target.Get<UiRect>()!;
        var drawn = new List<UiDrawItem>();

        // One tree, the window resized under it: nothing may be left over from the last size.
        foreach (var (w, h, s, ox, oy) in Windows)
        {
            fx.World.Screen.Width = w;
            fx.World.Screen.Height = h;
            fx.Frame();
            // Scale first, then add the bar. In the 1920 x 1080 window a left edge of 490 becomes
            // 490 * 0.5625 + 656.25 = 931.875.
            var screen = new Rect(expected.X * s + ox, expected.Y * s + oy, expected.Width * s, expected.Height * s);
            RectAssert.Near(expected, rect.CanvasRect, $"{name}, canvas rect at {w}x{h}");
            RectAssert.Near(screen, rect.ScreenRect, $"{name}, screen rect at {w}x{h}");
            // The same list goes in for every window, so the single-item check also requires that
            // each call replaces the old content instead of adding to it.
            fx.World.Ui.CollectDrawList(fx.Canvas, drawn);
            var item = Assert.Single(drawn);
            RectAssert.Near(screen, item.ScreenRect, $"{name}, painter's rect at {w}x{h}");
        }
    }

    [Fact]
    public void A_wide_window_centres_the_canvas_between_bars()
    {
        var fx = new UiFixture(1920, 1080);
        var button = With(fx.Root, new UiRect());
        fx.Start();

        // The smaller of 1920 / 1080 and 1080 / 1920 is the scale, so the whole canvas fits. It is
        // then 607.5 px wide, and half of the remaining 1312.5 px is the 656.25 px bar. The factor
        // is 9/16, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(0.5625f, fx.Canvas.ScaleFactor);
        RectAssert.Near(new Rect(656.25f, 0, 607.5f, 1080), fx.Canvas.ScreenRect, "canvas");
        RectAssert.Near(new Rect(931.875f, 511.875f, 56.25f, 56.25f), button.Get<UiRect>()!.ScreenRect, "centred element");
        Assert.Equal(new Vector2(960, 540), button.Get<UiRect>()!.ScreenRect.Center);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(333, 1201)]
    public void Canvas_and_screen_points_map_both_ways(int w, int h)
    {
        var fx = new UiFixture(w, h);
        fx.Start();
        var c = fx.Canvas;
        var bottomLeft = c.CanvasToScreen(Vector2.Zero);
        var topRight = c.CanvasToScreen(new Vector2(1080, 1920));
        // The canvas touches both edges of one axis and is centred on the other.
        Assert.True(MathF.Abs(bottomLeft.X) < 1e-3f || MathF.Abs(bottomLeft.Y) < 1e-3f);
        // The near and far edges add up to the window's size only if the bars on both sides are
        // equal. At 333 x 1201 the canvas is 592 px high, so its edges lie at 304.5 and 896.5,
        // which sum to 1201.
        Assert.Equal(w, bottomLeft.X + topRight.X, 3);
        Assert.Equal(h, bottomLeft.Y + topRight.Y, 3);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1080, 1920), new Vector2(123.5f, 1700) })
        {
            var back = c.ScreenToCanvas(c.CanvasToScreen(p));
            // Going back divides by the scale, so rounding errors in pixels grow, about 3.2 times
            // at a width of 333; hence a wider tolerance than for plain rectangles.
            Assert.True(Vector2.Distance(p, back) < 1e-2f, $"{p} came back as {back}");
        }
        var r = new Rect(100, 200, 300, 400);
        RectAssert.Near(r, c.ScreenToCanvas(c.CanvasToScreen(r)), "rect round trip", 1e-2f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_screen_space_element_sits_at_its_world_position_in_pixels(int w, int h)
    {
        var fx = new UiFixture(w, h);
        // Under a moved, scaled parent: the cursor ignores both.
        var parent = With(fx.Root, new UiRect { AnchoredPosition = V(300, 300), Scale = new Vector3(3, 3, 1) });
        var cursor = With(parent, new UiRect { PlaceAtTransform = true, Size = V(40, 40) });
        cursor.Add(new UiImage { TakesTaps = false });
        fx.Start();

        // Set after the last frame, so ScreenRect has to reflect the new position without another
        // one.
        cursor.Transform.Position = new Vector3(100, 250, 0);
        var s = fx.Canvas.ScaleFactor;
        // The position is the centre in pixels, while the size still takes the canvas scale but
        // not the parent's 3. At 540 x 960 that gives 20 x 20 px starting at 90, 240.
        RectAssert.Near(new Rect(100 - 20 * s, 250 - 20 * s, 40 * s, 40 * s), cursor.Get<UiRect>()!.ScreenRect, "cursor");
    }

    [Fact]
    public void Elements_outside_a_canvas_lay_out_against_the_reference_size()
    {
        var w = new World();
        // At the reference size one unit is one pixel, so the 10 x 10 element in the top-right
        // corner starts at 1070, 1910. No frame runs before it is read.
        w.Screen.Width = 1080;
        w.Screen.Height = 1920;
        var loose = new SceneObject("loose");
        loose.Add(new UiRect { AnchorMin = V(1, 1), AnchorMax = V(1, 1), Pivot = V(1, 1), Size = V(10, 10) });
        w.Add(loose);
        RectAssert.Near(new Rect(1070, 1910, 10, 10), loose.Get<UiRect>()!.ScreenRect, "loose");
        Assert.Null(loose.Get<UiRect>()!.Canvas);
    }

    [Fact]
    public void The_draw_list_gives_pixels_per_unit_for_text_and_corners()
    {
        var fx = new UiFixture(1920, 1080);
        var o = With(fx.Root, new UiRect { Scale = new Vector3(2, -1, 1) });
        o.Add(new UiText { Text = "12" });
        fx.Start();
        var drawn = new List<UiDrawItem>();
        fx.World.Ui.CollectDrawList(fx.Canvas, drawn);
        // Element scale times canvas scale, without the sign: 2 * 0.5625 = 1.125 and 1 * 0.5625
        // for the mirrored axis.
        Assert.Equal(new Vector2(1.125f, 0.5625f), Assert.Single(drawn).PixelScale);
    }

    /// <summary>
    /// The sprite grows by the smaller of the two ratios and is centred. For 20 x 80 in 100 x 100
    /// that is min(5, 1.25) = 1.25, giving 25 x 100 with 37.5 left on each side.
    /// </summary>
    [Theory]
    [InlineData(100, 100, false, 0, 0, 100, 100)]
    [InlineData(100, 50, true, 0, 25, 100, 50)]   // wide sprite in a square: bars above and below
    [InlineData(20, 80, true, 37.5f, 0, 25, 100)]  // tall sprite: bars left and right
    public void Preserve_aspect_fits_the_sprite_inside_the_rect(int sw, int sh, bool preserve, float x, float y, float w, float h)
    {
        var img = new UiImage { Sprite = new Sprite("s", sw, sh, new byte[sw * sh * 4]), PreserveAspect = preserve };
        RectAssert.Near(new Rect(x, y, w, h), img.DrawRect(new Rect(0, 0, 100, 100)), "fitted");
    }

    /// <summary>
    /// Returns the new object so that a case can hang a child on it or hand it back to be measured.
    /// </summary>
    private static SceneObject With(SceneObject parent, UiRect rect)
    {
        var o = new SceneObject("e", parent);
        o.Add(rect);
        return o;
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
