/*
 * Checks which button, if any, a tap ends up clicking. A table of named scene changes is run
 * through three ways of tapping, and the separate tests cover what the table cannot express:
 * letterboxed windows, presses held over several frames, buttons changed in mid-press, and
 * handlers that throw. Scene builds the common layout, each test alters it and calls Fx.Start, and
 * the buttons' names gather in Fx.Clicks in click order. Points are written in canvas units and go
 * through Fx.Screen, because input is given in window coordinates.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Ui;

public class UiTapTests
{
    /// <summary>Button "A" at (100, 100, 400 x 400) inside a full-screen "Panel"; each case adds
    /// to it. Taps land at canvas point (300, 300), the middle of A.</summary>
    private sealed class Scene
    {
        public readonly UiFixture Fx;
        public readonly SceneObject Panel;
        public readonly SceneObject A;

        /// <summary>
        /// The default window is half of 1080 x 1920 in both directions, so it has the same shape
        /// as the panel; pass another size to get bars.
        /// </summary>
        public Scene(int w = 540, int h = 960)
        {
            Fx = new UiFixture(w, h);
            Panel = UiFixture.Box(Fx.Root, "Panel", 0, 0, 1080, 1920);
            A = Fx.Button(Panel, "A", 100, 100, 400, 400);
        }

        public Vector2 Target => Fx.Screen(300, 300);
    }

    /// <summary>
    /// Setup changes a fresh scene before it starts; Clicked names the button expected to receive
    /// the tap, or is null for none. A button that is locked or disabled still stops the tap
    /// instead of passing it to what lies below. A group with alpha 0 lets taps through, whereas a
    /// fully transparent image colour does not. Between canvases the sort order decides, even
    /// against position in the tree.
    /// </summary>
    private static readonly Dictionary<string, (Action<Scene> Setup, string? Clicked)> Cases = new()
    {
        ["plain button"] = (_ => { }, "A"),
        ["tap beside the button"] = (s => s.A.Get<UiRect>()!.AnchoredPosition = new(600, 100), null),
        ["image above the button"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920), null),
        ["image above that takes no taps"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920, takesTaps: false), "A"),
        ["text above"] = (s => UiFixture.Box(s.Panel, "Label", 0, 0, 1080, 1920).Add(new UiText { Text = "hi" }), "A"),
        ["image on the button's parent, drawn below it"] = (s => s.Panel.Add(new UiImage()), "A"),
        ["button in a non-interactable panel group"] = (s => s.Panel.Add(new PanelGroup { Interactable = false }), null),
        ["group on the button itself not interactable"] = (s => s.A.Add(new PanelGroup { Interactable = false }), null),
        ["disabled group has no say"] = (s => s.Panel.Add(new PanelGroup { Interactable = false }).Enabled = false, "A"),
        ["non-interactable button above another"] = (s => s.Fx.Button(s.Panel, "B", 100, 100, 400, 400).Get<UiButton>()!.Interactable = false, null),
        ["disabled button above another"] = (s => s.Fx.Button(s.Panel, "B", 100, 100, 400, 400).Get<UiButton>()!.Enabled = false, null),
        ["interactable button above another"] = (s => s.Fx.Button(s.Panel, "B", 100, 100, 400, 400), "B"),
        ["inactive cover is skipped"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920).SetActive(false), "A"),
        ["cover under an inactive parent is skipped"] = (s =>
        {
            // Only the parent is switched off, so the cover's own flag stays on and the skip has
            // to come from its ancestor.
            var hidden = UiFixture.Box(s.Panel, "Hidden", 0, 0, 1080, 1920);
            UiFixture.Image(hidden, "Cover", 0, 0, 1080, 1920);
            hidden.SetActive(false);
        }, "A"),
        ["disabled cover image is skipped"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920).Get<UiImage>()!.Enabled = false, "A"),
        ["inactive button is skipped"] = (s => s.A.SetActive(false), null),
        ["icon on the button clicks the button"] = (s => UiFixture.Image(s.A, "Icon", 100, 100, 200, 200), "A"),
        ["lock overlay on a locked button"] = (s =>
        {
            // The overlay is a child of A, so it resolves to A's button, which is locked, and the
            // tap ends there.
            s.A.Get<UiButton>()!.Interactable = false;
            UiFixture.Image(s.A, "Lock", 0, 0, 400, 400);
        }, null),
        ["cover in a faded-out group lets taps through"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920).Add(new PanelGroup { Alpha = 0f }), "A"),
        ["cover in a group that does not block"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920).Add(new PanelGroup { BlocksTaps = false }), "A"),
        ["invisible cover still takes taps"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920).Get<UiImage>()!.Color = Color.Clear, null),
        ["cover scaled to nothing"] = (s => UiFixture.Image(s.Panel, "Cover", 0, 0, 1080, 1920).Transform.LocalScale = Vector3.Zero, "A"),
        ["cover on a canvas of higher order, added first"] = (s => s.Fx.World.Add(CoverCanvas(1)), null),
        ["cover on a canvas of lower order"] = (s => s.Fx.World.Add(CoverCanvas(-1)), "A"),
        ["nested canvas of lower order after the button"] = (s => s.Panel.AddChild(CoverCanvas(-1)), "A"),
        ["nested canvas of higher order"] = (s => s.Panel.AddChild(CoverCanvas(1)), null),
    };

    /// <summary>
    /// Only the names go to xUnit as test data, which keeps each case readable and listed on its
    /// own; the test looks up the delegates by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// TapInOneFrame puts both edges into one frame, PressThenRelease leaves a frame between them,
    /// and TapAt bypasses the pointer state and reports whether it clicked.
    /// </summary>
    private enum Path { TapInOneFrame, PressThenRelease, TapAt }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_tap_reaches_the_topmost_element_or_nothing(string name)
    {
        var (setup, clicked) = Cases[name];
        foreach (var path in new[] { Path.TapInOneFrame, Path.PressThenRelease, Path.TapAt })
        {
            // Built anew for each path, so clicks and a remembered press cannot carry over from
            // the path before.
            var s = new Scene();
            setup(s);
            s.Fx.Start();
            bool reported = false;
            switch (path)
            {
                case Path.TapInOneFrame: s.Fx.TapFrame(s.Target); break;
                case Path.PressThenRelease: s.Fx.Press(s.Target); s.Fx.Frame(); s.Fx.Release(s.Target); break;
                case Path.TapAt: reported = s.Fx.World.Ui.TapAt(s.Target); break;
            }
            // The whole list is compared, so a second click on the right button fails as well as a
            // click on the wrong one.
            var expected = clicked == null ? Array.Empty<string>() : new[] { clicked };
            Assert.True(expected.SequenceEqual(s.Fx.Clicks), $"{name} by {path}: clicked [{string.Join(", ", s.Fx.Clicks)}]");
            if (path == Path.TapAt) Assert.Equal(clicked != null, reported);
            // The query must agree with the tap in each case, so it too gives null for a locked
            // button.
            Assert.Equal(clicked, s.Fx.World.Ui.ButtonAt(s.Target)?.Owner.Name);
        }
    }

    [Fact]
    public void A_wide_window_routes_taps_through_the_letterbox_mapping()
    {
        // Fitting 1080 x 1920 into a height of 1080 scales by 0.5625. The canvas is then 607.5
        // wide with bars of 656.25 at the sides, which is why x = 300 misses it.
        var s = new Scene(1920, 1080);
        s.Fx.Start();
        // Left of the canvas, in the bar: nothing there.
        Assert.Null(s.Fx.World.Ui.HitTest(new Vector2(300, 300)));
        s.Fx.TapFrame(s.A.Get<UiButton>()!.ScreenRect.Center);
        Assert.Equal(new[] { "A" }, s.Fx.Clicks);
        Assert.True(s.Fx.World.Ui.TapButton(s.A.Get<UiButton>()!));
    }

    [Theory]
    [InlineData("A", "B")]
    [InlineData("B", "A")]
    [InlineData("A", "outside")]
    [InlineData("outside", "A")]
    public void Press_and_release_on_different_things_clicks_nothing(string pressOn, string releaseOn)
    {
        var s = new Scene();
        s.Fx.Button(s.Panel, "B", 600, 100, 400, 400);
        s.Fx.Start();
        // A spans x 100 to 500 and B 600 to 1000, both y 100 to 500, so "outside" at y = 1500 lies
        // below the two.
        var at = new Dictionary<string, Vector2> { ["A"] = s.Fx.Screen(300, 300), ["B"] = s.Fx.Screen(800, 300), ["outside"] = s.Fx.Screen(540, 1500) };
        s.Fx.Press(at[pressOn]);
        s.Fx.Release(at[releaseOn]);
        Assert.Empty(s.Fx.Clicks);
        // The failed tap leaves nothing behind: the next one works.
        s.Fx.TapFrame(at["B"]);
        Assert.Equal(new[] { "B" }, s.Fx.Clicks);
    }

    [Fact]
    public void A_held_press_clicks_once_at_its_release()
    {
        var s = new Scene();
        // The icon covers canvas x and y from 100 to 200. The press at 150 lands on it and the
        // release at 400 does not, so press and release are matched by button and not by graphic.
        UiFixture.Image(s.A, "Icon", 0, 0, 100, 100);
        s.Fx.Start();
        s.Fx.Press(s.Fx.Screen(150, 150)); // on the icon
        Assert.Same(s.A.Get<UiButton>(), s.Fx.World.Ui.PressedButton);
        s.Fx.World.Input.PointerPosition = s.Fx.Screen(400, 400);
        s.Fx.Frame();
        s.Fx.Frame();
        Assert.Empty(s.Fx.Clicks);
        s.Fx.Release(s.Fx.Screen(400, 400)); // on the button's own image: the same button
        Assert.Equal(new[] { "A" }, s.Fx.Clicks);
        Assert.Null(s.Fx.World.Ui.PressedButton);
        // One more frame after the release shows that the click is not repeated.
        s.Fx.Frame();
        Assert.Single(s.Fx.Clicks);
    }

    [Fact]
    public void A_button_hidden_or_locked_while_pressed_is_not_clicked()
    {
        var s = new Scene();
        s.Fx.Start();
        s.Fx.Press(s.Target);
        // In the first round the release finds no active button under the pointer. In the second
        // the button is still there but locked, so it has to be checked again at release and not
        // just at press.
        s.A.SetActive(false);
        s.Fx.Release(s.Target);
        s.A.SetActive(true);

        s.Fx.Press(s.Target);
        s.A.Get<UiButton>()!.Interactable = false;
        s.Fx.Release(s.Target);
        Assert.Empty(s.Fx.Clicks);
    }

    [Fact]
    public void A_release_without_a_press_clicks_nothing()
    {
        var s = new Scene();
        s.Fx.Start();
        s.Fx.Release(s.Target);
        Assert.Empty(s.Fx.Clicks);
    }

    [Fact]
    public void TapAt_leaves_a_held_press_alone()
    {
        var s = new Scene();
        s.Fx.Button(s.Panel, "B", 600, 100, 400, 400);
        s.Fx.Start();
        s.Fx.Press(s.Target);
        // TapAt clicks B at once while A is still held, which is why B comes first in the list.
        // A's press is kept and completes at its own release, making A the last clicked and the
        // count 2.
        Assert.True(s.Fx.World.Ui.TapAt(s.Fx.Screen(800, 300)));
        s.Fx.Release(s.Target);
        Assert.Equal(new[] { "B", "A" }, s.Fx.Clicks);
        Assert.Same(s.A.Get<UiButton>(), s.Fx.World.Ui.LastClicked);
        Assert.Equal(2, s.Fx.World.Ui.ClickCount);
    }

    [Fact]
    public void A_tap_injected_between_frames_is_routed_before_the_frame_callbacks()
    {
        var s = new Scene();
        var probe = s.Fx.Root.Add(new ClickProbe(s.Fx.Clicks));
        s.Fx.Start();
        s.Fx.World.Input.Tap(s.Target);
        s.Fx.Frame();
        // Equality means the probe saw the click in the very frame that routed it. Had routing
        // come after the callbacks, SeenInFrame would still be -1 here.
        Assert.Equal(s.Fx.World.Time.FrameCount, probe.SeenInFrame);
    }

    [Fact]
    public void HitTest_gives_the_topmost_graphic_that_takes_taps()
    {
        var s = new Scene();
        var icon = UiFixture.Image(s.A, "Icon", 100, 100, 200, 200);
        // The label covers all of A and comes after the icon, yet text takes no taps, so the hits
        // below fall through to the images.
        UiFixture.Box(s.A, "Label", 0, 0, 400, 400).Add(new UiText { Text = "x" });
        s.Fx.Start();
        var ui = s.Fx.World.Ui;
        Assert.Same(icon.Get<UiImage>(), ui.HitTest(s.Fx.Screen(300, 300)));
        Assert.Same(s.A.Get<UiImage>(), ui.HitTest(s.Fx.Screen(120, 120)));
        Assert.Null(ui.HitTest(s.Fx.Screen(700, 1500)));
        Assert.Same(s.A.Get<UiButton>(), UiSystem.ButtonOf(icon.Get<UiImage>()!));
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_others_still_run()
    {
        var s = new Scene();
        var b = s.A.Get<UiButton>()!;
        // Inserted at the front so that it throws before the handler that records the click; at
        // the end it would not show that later handlers still run.
        b.OnClick.Insert(0, () => throw new InvalidOperationException("boom"));
        s.Fx.Start();
        s.Fx.TapFrame(s.Target);
        Assert.Equal(new[] { "A" }, s.Fx.Clicks);
        Assert.Contains(s.Fx.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    /// <summary>
    /// Gives a detached full-size cover with its own canvas; the caller decides whether it becomes
    /// a root in the world or is nested under the panel.
    /// </summary>
    private static SceneObject CoverCanvas(int order)
    {
        var root = new SceneObject("Overlay");
        root.Add(new Canvas { SortOrder = order });
        UiFixture.Image(root, "Cover", 0, 0, 1080, 1920);
        return root;
    }

    private sealed class ClickProbe : Component
    {
        /// <summary>
        /// The fixture's own click list, shared and only read here, so entries show up as soon as a
        /// click is recorded.
        /// </summary>
        private readonly List<string> _clicks;
        public ClickProbe(List<string> clicks) => _clicks = clicks;
        public long SeenInFrame = -1;
        protected internal override void OnFrame()
        {
            // Keeps the first frame in which a click was visible: -1 means none yet, and once set
            // the value is not overwritten by later frames.
            if (SeenInFrame < 0 && _clicks.Count > 0) SeenInFrame = World.Time.FrameCount;
        }
    }
}
