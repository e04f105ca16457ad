/*
 * Checks the UI model without painting anything: how panel groups combine into alpha and
 * interactability, which canvases and graphics are listed and in what order, and how pointer
 * reports become press and release edges. Most tests build an object tree under a UiFixture, call
 * Start to bring it to life, then read the results from components or from World.Ui. Lists passed
 * to the collect calls are reused between calls, so a test may fill the same list twice. One test
 * also measures that the whole draw and input path allocates nothing after a first pass.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, so nothing else from this collection
/// runs alongside the allocation measurement in this class.
/// </summary>
[Collection(OneAtATime.Name)]
public class UiModelTests
{
    // Groups on the canvas object, a panel, and the element itself (null: no group there),
    // then the image's colour alpha; expected is what the painter multiplies by.
    [Theory]
    [InlineData(null, null, null, 1f, 1f)]
    [InlineData(0.5f, null, null, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.0625f)]
    [InlineData(null, 0f, 1f, 1f, 0f)]
    [InlineData(null, null, 0.8f, 0.25f, 0.2f)]
    public void Effective_alpha_multiplies_every_group_down_to_the_colour(float? onCanvas, float? onPanel, float? onSelf, float colourAlpha, float expected)
    {
        var fx = new UiFixture();
        var panel = UiFixture.Box(fx.Root, "Panel", 0, 0, 1080, 1920);
        var img = UiFixture.Image(panel, "Img", 0, 0, 100, 100);
        // A null adds no component at all, so those rows cover a missing group rather than one
        // with alpha 1.
        if (onCanvas is float a) fx.Root.Add(new PanelGroup { Alpha = a });
        if (onPanel is float b) panel.Add(new PanelGroup { Alpha = b });
        if (onSelf is float c) img.Add(new PanelGroup { Alpha = c });
        var image = img.Get<UiImage>()!;
        image.Color = Color.White.WithAlpha(colourAlpha);
        fx.Start();

        // Third row: 0.5 for each of the three groups times 0.5 for the colour gives 0.0625. Five
        // decimals are compared because products such as 0.8 * 0.25 need not be exact in float.
        Assert.Equal(expected, image.EffectiveAlpha, 5);
        var drawn = new List<UiDrawItem>();
        fx.World.Ui.CollectDrawList(fx.Canvas, drawn);
        Assert.Equal(expected, Assert.Single(drawn).Alpha, 5);
    }

    [Fact]
    public void Groups_outside_the_canvas_and_disabled_groups_do_not_count()
    {
        // This group sits above the canvas. If the walk up the tree went past the canvas, alpha
        // would come out as 0.5 and the button would be locked.
        var holder = new SceneObject("Holder");
        holder.Add(new PanelGroup { Alpha = 0.5f, Interactable = false });
        var fx = new UiFixture();
        holder.AddChild(fx.Root);
        var img = UiFixture.Image(fx.Root, "Img", 0, 0, 100, 100);
        // Add returns the new group, so the trailing Enabled switches off the group and not the
        // image or its object.
        img.Add(new PanelGroup { Alpha = 0.1f, Interactable = false }).Enabled = false;
        img.Add<UiButton>();
        fx.World.Add(holder);

        Assert.Equal(1f, img.Get<UiImage>()!.EffectiveAlpha);
        Assert.True(img.Get<UiButton>()!.IsInteractableInHierarchy);
    }

    /// <summary>
    /// The first row has all four flags on; each later row turns off a single one, so a failure
    /// points at the flag that was ignored.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(true, true, false, true, false)]
    [InlineData(true, true, true, false, false)]
    public void A_button_is_interactable_only_if_it_and_every_group_above_say_so(bool button, bool enabled, bool panelGroup, bool ownGroup, bool expected)
    {
        var fx = new UiFixture();
        var panel = UiFixture.Box(fx.Root, "Panel", 0, 0, 1080, 1920);
        panel.Add(new PanelGroup { Interactable = panelGroup });
        var o = fx.Button(panel, "A", 0, 0, 100, 100);
        o.Add(new PanelGroup { Interactable = ownGroup });
        var b = o.Get<UiButton>()!;
        b.Interactable = button;
        b.Enabled = enabled;
        fx.Start();
        Assert.Equal(expected, b.IsInteractableInHierarchy);
    }

    [Fact]
    public void Canvases_are_listed_while_live_in_sort_order()
    {
        var fx = new UiFixture();
        fx.Canvas.SortOrder = 5;
        var second = new SceneObject("Second");
        var low = second.Add(new Canvas { SortOrder = 0 });
        var third = new SceneObject("Third");
        var tie = third.Add(new Canvas { SortOrder = 5 });
        fx.Start();
        fx.World.Add(second);
        fx.World.Add(third);
        var ui = fx.World.Ui;
        // Order 0 comes first; the two canvases with order 5 keep the order in which they entered
        // the world.
        Assert.Equal(new[] { low, fx.Canvas, tie }, ui.Canvases);

        second.SetActive(false);
        Assert.Equal(new[] { fx.Canvas, tie }, ui.Canvases);
        second.SetActive(true);
        // Changing the order of a live canvas is enough to move it: 9 puts it behind both fives
        // without adding it again.
        low.SortOrder = 9;
        Assert.Equal(new[] { fx.Canvas, tie, low }, ui.Canvases);
        low.Enabled = false;
        Assert.Equal(new[] { fx.Canvas, tie }, ui.Canvases);
        fx.World.DestroyNow(third);
        Assert.Equal(new[] { fx.Canvas }, ui.Canvases);
    }

    [Fact]
    public void Graphics_are_collected_in_draw_order()
    {
        var fx = new UiFixture();
        var panel = UiFixture.Image(fx.Root, "Panel", 0, 0, 1080, 1920);
        panel.Add(new UiText { Text = "title" });
        var a = UiFixture.Image(panel, "A", 0, 0, 10, 10);
        UiFixture.Image(a, "A.child", 0, 0, 10, 10);
        // Two ways to be left out: this object is inactive, while the next one is active but has
        // its image component disabled.
        UiFixture.Image(panel, "Hidden", 0, 0, 10, 10).SetActive(false);
        UiFixture.Image(panel, "Off", 0, 0, 10, 10).Get<UiImage>()!.Enabled = false;
        // A nested canvas cuts its subtree out of the outer canvas's list; its graphics appear
        // when that canvas itself is collected, as the last lines check.
        var nested = new SceneObject("Nested", panel);
        nested.Add<Canvas>();
        UiFixture.Image(nested, "In nested", 0, 0, 10, 10);
        UiFixture.Image(panel, "B", 0, 0, 10, 10);
        fx.Start();

        var into = new List<UiGraphic> { panel.Get<UiImage>()! }; // stale contents are cleared
        fx.World.Ui.CollectGraphics(fx.Canvas, into);
        var names = into.Select(g => $"{g.Owner.Name}:{g.GetType().Name}");
        // A parent comes before its children, a child's subtree before the next sibling, and
        // components of one object in the order they were added.
        Assert.Equal(new[] { "Panel:UiImage", "Panel:UiText", "A:UiImage", "A.child:UiImage", "B:UiImage" }, names);

        fx.World.Ui.CollectGraphics(nested.Get<Canvas>()!, into);
        Assert.Equal("In nested", Assert.Single(into).Owner.Name);
    }

    [Fact]
    public void The_draw_list_carries_an_enabled_gradient_of_an_image_only()
    {
        var fx = new UiFixture();
        var icon = UiFixture.Image(fx.Root, "Icon", 0, 0, 100, 100);
        var effect = icon.Add<GradientEffect>();
        icon.Add(new UiText { Text = "on top" });
        fx.Start();
        var drawn = new List<UiDrawItem>();

        fx.World.Ui.CollectDrawList(fx.Canvas, drawn);
        // Both items come from the same object: the image was added first and carries the
        // gradient, the text after it does not.
        Assert.Same(effect, drawn[0].Gradient);
        Assert.Null(drawn[1].Gradient);

        effect.Enabled = false;
        fx.World.Ui.CollectDrawList(fx.Canvas, drawn);
        Assert.Null(drawn[0].Gradient);
        // Disabling the effect takes it off the draw list but leaves its colour function usable: 0
        // is the bottom and 1 the top.
        Assert.Equal(effect.Bottom, effect.At(0f));
        Assert.Equal(effect.Top, effect.At(1f));
    }

    [Fact]
    public void Painting_and_routing_allocate_nothing_once_warm()
    {
        var fx = new UiFixture(1920, 1080);
        var panel = UiFixture.Box(fx.Root, "Panel", 0, 0, 1080, 1920);
        panel.Add(new PanelGroup { Alpha = 0.9f });
        var rects = new List<UiRect>();
        for (int i = 0; i < 20; i++)
        {
            // Buttons are 40 wide at steps of 50, so they do not overlap and a tap belongs to one
            // of them.
            var b = fx.Button(panel, "B" + i, 50 * i, 100, 40, 40);
            UiFixture.Image(b, "Icon", 5, 5, 30, 30).Add<GradientEffect>();
            rects.Add(b.Get<UiRect>()!);
        }
        fx.Start();
        var ui = fx.World.Ui;
        var drawn = new List<UiDrawItem>();
        var graphics = new List<UiGraphic>();
        // Button 3 spans x 150 to 190 and its centre lies under its icon, so the tap also
        // exercises the step from icon to button.
        var at = rects[3].ScreenRect.Center;

        // One simulated frame of painting and input. The index loops avoid the enumerator that
        // foreach would allocate over an interface-typed list.
        void Work()
        {
            for (int c = 0; c < ui.Canvases.Count; c++)
            {
                ui.CollectDrawList(ui.Canvases[c], drawn);
                ui.CollectGraphics(ui.Canvases[c], graphics);
            }
            for (int i = 0; i < rects.Count; i++) _ = rects[i].ScreenRect;
            _ = ui.HitTest(at);
            fx.World.Input.Tap(at);
            ui.ProcessInput();
            fx.World.Input.EndFrame();
        }

        // The first pass lets the reused lists grow before measuring. Capacity 64 then leaves room
        // for the 50 clicks, and Clear keeps that capacity.
        Work();
        fx.Clicks.Capacity = 64;
        long allocated = Allocations.Of(() =>
        {
            fx.Clicks.Clear();
            for (int i = 0; i < 50; i++) Work();
        });
        // Proves that each pass really clicked; a routing that did nothing would also allocate
        // nothing.
        Assert.Equal(50, fx.Clicks.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_hosts_pointer_report_makes_edges_and_keeps_a_bots_tap()
    {
        var input = new InputState();
        var p = new Vector2(10, 20);
        input.SetPointer(p, held: true);
        Assert.True(input.PointerPressed && input.PointerHeld && !input.PointerReleased);
        input.EndFrame();
        // The same held state after EndFrame is no new press, since the edge comes from the change
        // and not from the level.
        input.SetPointer(p, held: true);
        Assert.False(input.PointerPressed);
        input.SetPointer(p, held: false);
        Assert.True(input.PointerReleased && !input.PointerHeld);
        input.EndFrame();

        input.Tap(new Vector2(5, 5));
        // The host reports an idle pointer in the same frame as the injected tap. Both edges must
        // survive that report, or the tap would be lost before it is routed.
        input.SetPointer(new Vector2(5, 5), held: false);
        Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerHeld);
    }
}
