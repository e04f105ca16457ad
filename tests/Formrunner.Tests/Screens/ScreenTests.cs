/*
 * Checks the game's screens apart from the race itself: which panels show, how parts are wired,
 * what triggers animate, where taps land and whether texts fit. Tests of structure need only
 * MainSceneUi.Build, while those that need time or taps use ScreensFixture, whose StartTap,
 * RaceStarts and Finish move the screens on and whose Run lets animations play. Recorder is added
 * to an object to receive its animation events. The tables of panels and triggers hold functions
 * rather than objects, so each test applies them to a UI of its own.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Content.Ui;
using Formrunner.Platform;

namespace Formrunner.Tests.Screens;

[Collection(OneAtATime.Name)]
public class ScreenTests
{
    /// <summary>
    /// Both sizes have the same 9:16 shape, so they differ in pixel scale and not in proportions.
    /// </summary>
    public static TheoryData<int, int> WindowSizes => new() { { 540, 960 }, { 1080, 1920 } };

    /// <summary>Stands in for the components the animation events call, recording each call.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Kept in call order with the world's time of each call, so a test can check both the
        /// sequence and the delay since a known moment.
        /// </summary>
        public readonly List<(string Name, double At)> Calls = new();
        private void Add(string name) => Calls.Add((name, World.Time.Now));
        /// <summary>
        /// The clips name the operation to call as text, so the names of these methods have to
        /// match those texts exactly.
        /// </summary>
        public void Play_Sound_Countdown() => Add(nameof(Play_Sound_Countdown));
        public void Play_Sound_DrumsRoll() => Add(nameof(Play_Sound_DrumsRoll));
        public void Play_Sound_Countdown_Go() => Add(nameof(Play_Sound_Countdown_Go));
        public void Play_Sound_Countdown_Iiihya() => Add(nameof(Play_Sound_Countdown_Iiihya));
        public void anim_go() => Add(nameof(anim_go));
        public IEnumerable<string> Names => Calls.Select(c => c.Name);
    }

    /// <summary>
    /// Each entry pairs a getter with the visibility expected at load. The fade panel counts as
    /// shown although nothing is faded yet: it is active all along and only its image's opacity
    /// changes.
    /// </summary>
    private static readonly (string Name, Func<UiParts, SceneObject> Get, bool Shown)[] Panels =
    {
        ("main menu", p => p.MainMenuPanel.Owner, true),
        ("tap to start", p => p.TaptoStart.Owner, true),
        ("start control", p => p.StartButton.Owner, true),
        ("upper panel", p => p.UpperPanel, false),
        ("countdown panel", p => p.CountdownPanel, false),
        ("buttons panel", p => p.ButtonsPanel, false),
        ("in-race retry", p => p.Retry_Button, false),
        ("in-race retry shadow", p => p.Retry_Button_Shadow, false),
        ("results panel", p => p.GameOverPanel, false),
        ("shine", p => p.ShineFX, false),
        ("fade panel", p => p.FadePanel.Owner, true),
        ("pause overlay", p => p.PauseOverlay, false),
        ("tap cursor", p => p.TapCursor, true),
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Every_panel_exists_under_the_canvas_with_its_initial_visibility(int w, int h)
    {
        var f = new ScreensFixture(w, h);
        foreach (var (name, get, shown) in Panels)
        {
            var o = get(f.Ui);
            Assert.True(o.IsDescendantOf(f.Ui.Root), $"{name} is not under the canvas");
            Assert.True(o.ActiveInHierarchy == shown, $"{name} should be {(shown ? "shown" : "hidden")} at load");
        }
        // Hidden panels are hidden by their own flag, so showing them is enough to bring them up.
        foreach (var o in new[] { f.Ui.UpperPanel, f.Ui.CountdownPanel, f.Ui.ButtonsPanel, f.Ui.GameOverPanel })
            Assert.True(o.Parent!.ActiveInHierarchy, $"{o.Name} sits under a hidden parent");
    }

    /// <summary>
    /// The kind matters as much as the name: a trigger is fired once, while the cursor's Click is a
    /// bool that stays set for as long as the finger is down. Buttons 0 and 3 stand for all four.
    /// </summary>
    public static TheoryData<string, string, AnimParamKind> AnimatorParameters => new()
    {
        { "MainMenuPanel", "go", AnimParamKind.Trigger },
        { "TaptoStart", "go", AnimParamKind.Trigger },
        { "FadePanel", "go", AnimParamKind.Trigger },
        { "Retry", "go", AnimParamKind.Trigger },
        { "GO_Retry", "go", AnimParamKind.Trigger },
        { "Go_Next", "go", AnimParamKind.Trigger },
        { "Buttons_Parent", "go", AnimParamKind.Trigger },
        { "PlayerProgressIcon", "go", AnimParamKind.Trigger },
        { "Button0", "click", AnimParamKind.Trigger },
        { "Button3", "click", AnimParamKind.Trigger },
        { "CoinsCounter", "win", AnimParamKind.Trigger },
        { "TapCursor", "Click", AnimParamKind.Bool },
    };

    /// <summary>
    /// Finds the animator behind each name in the table. Button and coin counter animators sit
    /// above the parts that UiParts exposes, so they are reached by searching upwards from a child.
    /// An unknown name throws, so a misspelt table entry cannot pass unnoticed.
    /// </summary>
    private static Animator AnimatorNamed(UiParts p, string name) => name switch
    {
        "MainMenuPanel" => p.MainMenuPanel,
        "TaptoStart" => p.TaptoStart,
        "FadePanel" => p.FadePanel,
        "Retry" => p.Retry,
        "GO_Retry" => p.GO_Retry,
        "Go_Next" => p.Go_Next,
        "Buttons_Parent" => p.Buttons_Parent,
        "PlayerProgressIcon" => p.PlayerProgressIcon.Get<Animator>()!,
        "Button0" => p.ButtonElements(0)[0].Owner.GetInParent<Animator>()!,
        "Button3" => p.ButtonElements(3)[0].Owner.GetInParent<Animator>()!,
        "CoinsCounter" => p.CoinsGameOver.Owner.GetInParent<Animator>()!,
        "TapCursor" => p.TapCursorAnimator,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(AnimatorParameters))]
    public void Each_machine_the_game_drives_has_its_parameter(string machine, string parameter, AnimParamKind kind)
    {
        var ui = MainSceneUi.Build();
        var a = AnimatorNamed(ui, machine);
        Assert.NotNull(a.Controller);
        var found = a.Controller!.FindParameter(parameter);
        Assert.True(found != null, $"{machine} has no parameter '{parameter}'");
        Assert.Equal(kind, found!.Kind);
    }

    [Fact]
    public void The_parts_sit_where_the_components_look_for_them()
    {
        var p = MainSceneUi.Build();
        // Identity is checked here and below, not equality, because the game's components look for
        // each other on these very objects.
        Assert.Same(p.MainMenuGroup, p.MainMenuPanel.Owner.Get<PanelGroup>());
        Assert.Same(p.CountdownPanel, p.CountdownAnimator.Owner);
        Assert.Same(p.CoinsCounterObject, p.CoinsGameOver.Owner.GetInParent<Animator>()!.Owner);
        Assert.Same(p.CoinsGameOver, p.CoinsCounter_GameOver);
        Assert.Same(p.PlayerProgressIconImage, p.PlayerProgressIcon.GetChild(0).Get<UiImage>());
        Assert.Same(Sprites.FormIcon(0), p.PlayerProgressIconImage.Sprite);
        Assert.Same(p.Retry_Button, p.Retry.Owner);
        Assert.Same(p.Retry_Button, p.RetryButton.Owner);
        Assert.Same(p.GO_Retry.Owner, p.GameOverRetryButton.Owner);
        Assert.Same(p.Go_Next.Owner, p.NextButton.Owner);
        Assert.Same(p.FadeImage.Owner, p.FadePanel.Owner);
        // The fade panel is active from the start, so an image that took taps could keep them from
        // the controls it covers.
        Assert.False(p.FadeImage.TakesTaps);
        Assert.True(p.TapCursor.Get<UiRect>()!.PlaceAtTransform);
        Assert.Same(Sprites.TapHand, p.TapCursor.Get<UiImage>()!.Sprite);
        // The cursor is drawn at the place of the tap, so an image of it that took taps would
        // catch the tap meant for the control below.
        Assert.All(p.TapCursor.GetAllInChildren<UiImage>(), i => Assert.False(i.TakesTaps));
        Assert.Same(p.TapCursor, p.TapCursorAnimator.Owner);
        Assert.Same(p.WinSprite, p.GameOver_Comment.Sprite);
        Assert.NotSame(p.WinSprite, p.DefeatSprite);
        Assert.Equal(10, p.Cursus_Levels.Count);
        // The order is checked along with the names, since a level's marker is found by its place
        // in the list.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "Level_" + i), p.Cursus_Levels.Select(i => i.Owner.Name));
        Assert.Equal(2, p.Name_Txt.Count);
        Assert.Equal(2, p.Flag_Image.Count);
        Assert.Equal(16, p.Flags.Count);
        Assert.Equal(13, p.Animals_Icons.Count);
        // A crown's first child starts at zero scale, so it is there but cannot be seen until
        // something scales it up.
        foreach (var crown in p.PlayerCrowns.Concat(p.EnemyCrowns))
            Assert.Equal(Vector3.Zero, crown.GetChild(0).Transform.LocalScale);
        Assert.NotEmpty(p.PlayerCrowns);
        Assert.NotEmpty(p.EnemyCrowns);
    }

    [Fact]
    public void Each_button_has_its_images_in_role_order_and_its_features()
    {
        var p = MainSceneUi.Build();
        // The positions in this array are a fixed agreement with code that picks images by number,
        // such as 1 for the icon and 4 for the lock. Reordering a button's images breaks that code
        // without a compile error.
        string[] roles = { "Base", "Icon", "Face", "Shade", "Lock", "ActiveMark" };
        for (int b = 0; b < 4; b++)
        {
            var images = p.ButtonElements(b);
            Assert.Equal(roles, images.Select(i => i.Owner.Name));
            var button = p.ButtonObjects[b];
            // The base and the icon must be direct children of the button. The lock may sit
            // deeper, which is why its button is looked up through the parents further down.
            Assert.Same(button, images[0].Owner.Parent);
            Assert.Same(button, images[1].Owner.Parent);
            Assert.Same(p.ButtonFeatures[b], button.Get<ButtonAnimalFeatures>());
            Assert.Same(p.Buttons[b], images[4].Owner.GetInParent<UiButton>());
            Assert.NotNull(images[1].Owner.Get<GradientEffect>());
            Assert.False(images[4].Owner.ActiveSelf, $"button {b}'s lock overlay is shown at load");
            Assert.True(images[0].TakesTaps);
            Assert.Equal(b == 0, p.ButtonFeatures[b].canOpenGate);
            Assert.Same(p.Animals_Icons[b == 0 ? 0 : b], images[1].Sprite);

            // Button 0 (the human form, the form at the start) is painted active.
            bool active = b == 0;
            Assert.Equal((active ? p.ActiveColor_bg : p.InactiveColor_bg).ToColor(), images[0].Color);
            Assert.Equal((active ? p.ActiveColor : p.InactiveColor).ToColor(), images[2].Color);
            Assert.Equal((active ? p.ActiveColor_Dark : p.InactiveColor_Dark).ToColor(), images[3].Color);
            Assert.Equal(active, images[1].Owner.Get<GradientEffect>()!.Enabled);
        }
        Assert.Same(p.ButtonObjects[0].Parent, p.Buttons_Parent.Owner);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(1f)]
    [InlineData(-0.2f)]
    public void The_bar_grows_rightwards_from_its_left_end_and_its_tags_ride_its_end(float a)
    {
        // Scale and tag positions are set by hand and measured without running a frame, so the
        // test covers the layout alone and not the code that computes progress.
        var f = new ScreensFixture();
        var p = f.Ui;
        p.UpperPanel.SetActive(true);
        p.Progress_Bar.Scale = new Vector3(a, 1f, 1f);
        p.YouTag.AnchoredPosition = new Vector2(a * MainSceneUi.BarLength, -0.3408203125f);
        p.EnemyTag.AnchoredPosition = new Vector2(a * MainSceneUi.BarLength, -0.3408203125f);
        var track = p.Progress_Bar.Owner.Parent!.Get<UiRect>()!.CanvasRect;
        var bar = p.Progress_Bar.CanvasRect;
        // For a track starting at 50 and 100 wide, a = 0.37 ends the bar at 87. With a = -0.2 the
        // end is 30, left of the start, so the bar's rectangle begins at 30 and is 20 wide; hence
        // the minimum and the absolute value below.
        float end = track.X + a * track.Width;
        Assert.Equal(MathF.Min(track.X, end), bar.X, 0.01);
        Assert.Equal(MathF.Abs(a) * track.Width, bar.Width, 0.01);
        Assert.Equal(end, p.YouTag.CanvasRect.Center.X, 0.01);
        Assert.Equal(end, p.EnemyTag.CanvasRect.Center.X, 0.01);
        // The player's tag stands on the bar, the opponent's hangs below it.
        Assert.True(p.YouTag.CanvasRect.Y >= track.Center.Y - 1f);
        Assert.True(p.EnemyTag.CanvasRect.YMax <= track.Center.Y + 1f);
    }

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void On_the_start_screen_every_tap_reaches_the_start_control_and_only_it(int w, int h)
    {
        var f = new ScreensFixture(w, h);
        int clicks = 0;
        f.Ui.StartButton.OnClick.Add(() => clicks++);
        f.Run(0.5f);
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 20; j++)
            {
                // Samples the centres of a 12 by 20 grid. At 540 pixels wide a column is 45 wide
                // and the first sample lies at 22.5, so no sample falls on the window's edge.
                var at = new Vector2((i + 0.5f) * w / 12f, (j + 0.5f) * h / 20f);
                Assert.True(f.World.Ui.ButtonAt(at) == f.Ui.StartButton, $"a tap at {at} does not reach the start control");
            }
        // ButtonAt only looks up what lies at a point, while TapAt performs the tap. The count of
        // 1 therefore also shows that the 240 lookups before it clicked nothing.
        Assert.True(f.World.Ui.TapAt(f.Ui.StartButton.ScreenRect.Center));
        Assert.Equal(1, clicks);
        // Once the menu stops taking taps, nothing behind it takes them either.
        f.Ui.MainMenuGroup.Interactable = false;
        Assert.Null(f.World.Ui.ButtonAt(f.Ui.StartButton.ScreenRect.Center));
    }

    [Fact]
    public void During_the_race_each_control_takes_its_own_taps_and_the_pause_overlay_covers_them()
    {
        var f = new ScreensFixture();
        var p = f.Ui;
        f.StartTap();
        f.Run(0.6f);
        Assert.Null(f.World.Ui.ButtonAt(new Vector2(270, 480))); // the faded menu is gone
        f.Run(3f);
        f.RaceStarts();
        // The buttons slide in when the race starts, so time is given for them to come to rest
        // before their rectangles are used as tap targets.
        f.Run(0.8f);
        var controls = p.Buttons.Concat(new[] { p.RetryButton, p.PauseButton }).ToList();
        foreach (var b in controls)
            Assert.Same(b, f.World.Ui.ButtonAt(b.ScreenRect.Center));

        p.PauseOverlay.SetActive(true);
        // The expected answer is no button at all, so the overlay has to absorb the tap, and none
        // of its own controls may lie over the centre of a race control.
        foreach (var b in controls)
            Assert.Null(f.World.Ui.ButtonAt(b.ScreenRect.Center));
        foreach (var b in new[] { p.PauseResume, p.PauseRetry, p.PauseQuit, p.MusicDown, p.MusicUp, p.EffectsDown, p.EffectsUp, p.FullscreenToggle, p.ShakeToggle })
            Assert.Same(b, f.World.Ui.ButtonAt(b.ScreenRect.Center));
    }

    [Fact]
    public void The_results_controls_take_taps_once_they_have_popped_in()
    {
        var f = new ScreensFixture();
        f.Finish(win: true);
        f.Frame();
        // One frame after the finish the button is still popping in, and even a tap at its own
        // centre finds nothing.
        Assert.Null(f.World.Ui.ButtonAt(f.Ui.NextButton.ScreenRect.Center));
        f.Run(1.2f);
        Assert.Same(f.Ui.NextButton, f.World.Ui.ButtonAt(f.Ui.NextButton.ScreenRect.Center));
        Assert.Same(f.Ui.GameOverRetryButton, f.World.Ui.ButtonAt(f.Ui.GameOverRetryButton.ScreenRect.Center));
    }

    [Fact]
    public void The_countdown_clip_calls_the_go_exactly_once_after_the_ticks()
    {
        // The clip is taken from the default state, the one that plays when the panel is shown,
        // and is inspected as data without running time.
        var clip = MainSceneUi.Build().CountdownAnimator.Controller!.DefaultState!.Clip!;
        var events = clip.Events;
        var go = events.Where(e => e.Operation == nameof(Countdown.Play_Sound_Countdown_Go)).ToList();
        // The whole name is compared, because Play_Sound_Countdown is also the beginning of the
        // names used for the go and the shout.
        var ticks = events.Where(e => e.Operation == nameof(Countdown.Play_Sound_Countdown)).ToList();
        // Single throws unless there is exactly one match, so a missing or doubled drum roll fails
        // here already.
        var drums = events.Single(e => e.Operation == nameof(Countdown.Play_Sound_DrumsRoll));
        var shout = events.Single(e => e.Operation == nameof(Countdown.Play_Sound_Countdown_Iiihya));
        Assert.Single(go);
        Assert.Equal(3, ticks.Count);
        // The ticks must fall between the drum roll and the go; their spacing among themselves is
        // left open.
        Assert.All(ticks, t => Assert.True(t.Time < go[0].Time && t.Time > drums.Time));
        Assert.True(shout.Time > go[0].Time);
        Assert.InRange(clip.Length, 3f, 4f);
        // A looping clip would call its events again on each pass, the go among them.
        Assert.False(clip.Looping);
    }

    [Fact]
    public void Shown_by_the_start_tap_the_countdown_calls_the_handlers_on_its_own_object_then_hides()
    {
        var f = new ScreensFixture();
        // Events are delivered to the object that carries the animator, so the recorder goes on
        // the panel itself, and it has to be there before the tap starts the clip.
        var rec = f.Ui.CountdownPanel.Add(new Recorder());
        f.StartTap();
        double shownAt = f.World.Time.Now;
        // Longer than the clip, which lasts at most 4 s, so a second round of calls would show up
        // and the panel has time to hide itself.
        f.Run(5f);
        Assert.Equal(new[] { "Play_Sound_DrumsRoll", "Play_Sound_Countdown", "Play_Sound_Countdown", "Play_Sound_Countdown", "Play_Sound_Countdown_Go", "Play_Sound_Countdown_Iiihya" }, rec.Names);
        // Index 4 is the go, after the drum roll and three ticks. The delay counts from the moment
        // after the tap, not from the start of the world.
        Assert.InRange(rec.Calls[4].At - shownAt, 2.5, 3.5);
        Assert.False(f.Ui.CountdownPanel.ActiveSelf);
    }

    [Fact]
    public void The_results_counter_starts_the_count_up_once_and_pops_on_win()
    {
        var f = new ScreensFixture();
        var rec = f.Ui.CoinsCounterObject.Add(new Recorder());
        f.Finish(win: true);
        // Two seconds leave room for a repeated call to appear, so the single entry below means
        // once and not merely once so far.
        f.Run(2f);
        Assert.Equal(new[] { "anim_go" }, rec.Names);
        var counter = f.Ui.CoinsCounterObject.Get<Animator>()!;
        counter.SetTrigger("win");
        f.Run(0.1f);
        // Checked together with the scale, because entering the state alone would not show that
        // its clip moves anything.
        Assert.Equal("Win", counter.CurrentState);
        Assert.True(f.Ui.CoinsCounterObject.Get<UiRect>()!.Scale.X > 1.05f);
    }

    /// <summary>Each case: what to do before the trigger, the trigger, and what must hold a
    /// little later (seconds) that did not hold before.</summary>
    private static readonly Dictionary<string, (Action<ScreensFixture> Setup, Action<ScreensFixture> Fire, float After, Func<ScreensFixture, bool> Holds)> GoCases = new()
    {
        ["the menu fades and switches off"] = (_ => { }, f => f.Ui.MainMenuPanel.SetTrigger("go"), 0.5f,
            f => !f.Ui.MainMenuPanel.Owner.ActiveSelf),
        ["the tap prompt fades"] = (_ => { }, f => f.Ui.TaptoStart.SetTrigger("go"), 0.3f,
            f => f.Ui.TaptoStart.Owner.Get<PanelGroup>()!.Alpha < 0.01f),
        ["the fade darkens"] = (f => f.Run(0.6f), f => f.Ui.FadePanel.SetTrigger("go"), 0.35f,
            f => f.Ui.FadeImage.Color.A > 0.99f),
        ["the race retry presses"] = (f => { f.Ui.UpperPanel.SetActive(true); f.RaceStarts(); f.Run(0.5f); }, f => f.Ui.Retry.SetTrigger("go"), 0.08f,
            f => f.Ui.Retry_Button.Get<UiRect>()!.Scale.X < 0.95f),
        ["the results retry presses"] = (f => { f.Finish(true); f.Run(1.2f); }, f => f.Ui.GO_Retry.SetTrigger("go"), 0.08f,
            f => f.Ui.GO_Retry.Owner.Get<UiRect>()!.Scale.X < 0.95f),
        ["next level presses"] = (f => { f.Finish(true); f.Run(1.2f); }, f => f.Ui.Go_Next.SetTrigger("go"), 0.08f,
            f => f.Ui.Go_Next.Owner.Get<UiRect>()!.Scale.X < 0.95f),
        ["the buttons slide in again"] = (f => { f.RaceStarts(); f.Run(1f); }, f => f.Ui.Buttons_Parent.SetTrigger("go"), 0.1f,
            f => f.Ui.Buttons_Parent.Owner.Get<UiRect>()!.AnchoredPosition.Y < MainSceneUi.ButtonsRestY - 20f),
        ["the progress icon pops"] = (f => { f.Ui.UpperPanel.SetActive(true); f.Run(0.5f); }, f => f.Ui.PlayerProgressIcon.Get<Animator>()!.SetTrigger("go"), 0.12f,
            f => f.Ui.PlayerProgressIcon.Get<UiRect>()!.Scale.X > 1.2f),
        ["a morph button presses"] = (f => { f.RaceStarts(); f.Run(1f); }, f => f.Ui.ButtonObjects[2].Get<Animator>()!.SetTrigger("click"), 0.08f,
            f => f.Ui.ButtonObjects[2].Get<UiRect>()!.Scale.X < 0.95f),
        ["the cursor presses"] = (_ => { }, f => f.Ui.TapCursorAnimator.SetBool("Click", true), 0.1f,
            f => f.Ui.TapCursor.Get<UiRect>()!.Scale.X < 0.9f),
    };

    /// <summary>
    /// The theory data carries only the names, which identify each case in the test results; the
    /// functions are looked up again inside the test.
    /// </summary>
    public static TheoryData<string> GoCaseNames => new(GoCases.Keys);

    [Theory]
    [MemberData(nameof(GoCaseNames))]
    public void Each_trigger_plays_a_real_animation(string name)
    {
        var (setup, fire, after, holds) = GoCases[name];
        var f = new ScreensFixture();
        setup(f);
        // Lets the effects of the setup settle a little, so they are not taken for the result of
        // the trigger.
        f.Run(0.1f);
        // Without this check a condition that was true all along would pass, even with a trigger
        // that does nothing.
        Assert.False(holds(f), $"{name}: holds before the trigger");
        fire(f);
        // The wait is set per case. Presses are looked at after 0.08 s, while the shrinking is
        // under way, whereas the menu gets 0.5 s because its fade has to be complete and the panel
        // switched off.
        f.Run(after);
        Assert.True(holds(f), $"{name}: does not hold {after} s after the trigger");
    }

    [Fact]
    public void The_cursor_sends_a_ripple_when_the_finger_lifts_and_comes_back_to_size()
    {
        var f = new ScreensFixture();
        var ripple = f.Ui.TapCursor.FindChild("Ripple")!;
        f.Ui.TapCursorAnimator.SetBool("Click", true);
        f.Run(0.2f);
        // Holding the finger down must not start the ripple; only the change of Click back to
        // false does.
        Assert.False(ripple.ActiveSelf);
        f.Ui.TapCursorAnimator.SetBool("Click", false);
        f.Run(0.1f);
        Assert.True(ripple.ActiveSelf);
        f.Run(0.4f);
        // Half a second after the release the ripple has switched itself off again, ready for the
        // next tap.
        Assert.False(ripple.ActiveSelf);
        Assert.Equal(1f, f.Ui.TapCursor.Get<UiRect>()!.Scale.X, 3);
    }

    [Fact]
    public void A_whole_attempt_through_the_screens_binds_every_track_and_event()
    {
        var f = new ScreensFixture();
        // The recorders give the countdown's and the counter's events a method to call. They must
        // be in place before the clips play, or the run could log problems that come from the
        // test's own setup.
        f.Ui.CountdownPanel.Add(new Recorder());
        f.Ui.CoinsCounterObject.Add(new Recorder());
        f.Run(0.5f);
        f.Ui.TapCursorAnimator.SetBool("Click", true);
        f.Run(0.1f);
        f.Ui.TapCursorAnimator.SetBool("Click", false);
        f.StartTap();
        f.Run(3.6f);
        f.RaceStarts();
        f.Run(0.5f);
        // Fired together without a frame between them, so these machines all animate at the same
        // time, as they may in a race.
        f.Ui.PlayerProgressIcon.Get<Animator>()!.SetTrigger("go");
        f.Ui.ButtonObjects[1].Get<Animator>()!.SetTrigger("click");
        f.Ui.Buttons_Parent.SetTrigger("go");
        f.Ui.Retry.SetTrigger("go");
        f.Run(1f);
        f.Finish(win: true);
        f.Run(2.5f);
        f.Ui.CoinsCounterObject.Get<Animator>()!.SetTrigger("win");
        f.Ui.Go_Next.SetTrigger("go");
        f.Ui.GO_Retry.SetTrigger("go");
        f.Ui.FadePanel.SetTrigger("go");
        f.Run(1f);
        // The log is the only evidence used here: an entry of any level other than Info counts as
        // a problem, and its text is shown on failure.
        var problems = f.World.Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Every panel up at once with the longest contents the game writes, at rest.</summary>
    private static ScreensFixture EverythingShown(int w, int h)
    {
        var f = new ScreensFixture(w, h);
        var p = f.Ui;
        // Switches on each object that has a UiRect, including panels that do not appear together
        // in the game, so that no text escapes the check for being hidden.
        foreach (var o in p.Root.GetAllInChildren<UiRect>().Select(r => r.Owner)) o.SetActive(true);
        // These four pop in by scale, so full size is set by hand. The method runs no frame
        // afterwards, which keeps the animators from changing it again.
        foreach (var o in new[] { p.Retry_Button, p.Retry_Button_Shadow, p.GO_Retry.Owner, p.Go_Next.Owner })
            o.Get<UiRect>()!.Scale = Vector3.One;
        p.This_Level.Text = "10";
        p.Next_Level.Text = "11";
        p.CoinsCounter_MainMenu.Text = "999999";
        p.CoinsGameOver.Text = "999999";
        // Length is counted in runes, so a character stored as two chars counts once. Among names
        // of equal length the first in the list wins, as the sort is stable.
        string longest = UiStrings.OpponentNames.OrderByDescending(n => n.EnumerateRunes().Count()).First();
        foreach (var t in p.Name_Txt) t.Text = longest;
        p.RivalName.Text = longest;
        p.RivalTag.Scale = Vector3.One;
        p.MusicValue.Text = "100%";
        p.EffectsValue.Text = "100%";
        p.FullscreenValue.Text = UiStrings.Off;
        p.ShakeValue.Text = UiStrings.Off;
        p.FrameLimitValue.Text = UiStrings.Unlimited;
        p.MotionValue.Text = UiStrings.Off;
        p.TextSizeValue.Text = "150%";
        p.MenuBest.Text = UiStrings.Best + " 999.9 s";
        p.ResultsBest.Text = UiStrings.NewBest + " 999.9 s";
        return f;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(360, 640)]
    public void No_text_overflows_its_rectangle_and_every_text_is_legible(int w, int h)
    {
        var f = EverythingShown(w, h);
        var items = new List<UiDrawItem>();
        f.World.Ui.CollectDrawList(items);
        int texts = 0;
        foreach (var it in items)
        {
            // Images and empty texts are passed over here; the count at the end makes sure that no
            // text was lost this way.
            if (it.Graphic is not UiText t || t.Text.Length == 0) continue;
            texts++;
            float em = t.FontSize * it.PixelScale.Y;
            // An estimate that takes each character as 0.6 of the font size, without asking a
            // font. Ten characters at size 20 and pixel scale 2 count as 240 px.
            float width = t.Text.EnumerateRunes().Count() * 0.6f * t.FontSize * it.PixelScale.X;
            string where = $"'{t.Text}' on {t.Owner.Name} at {w} x {h}";
            Assert.True(width <= it.ScreenRect.Width + 0.5f, $"{where} is {width:F0} px wide in {it.ScreenRect.Width:F0}");
            Assert.True(em <= it.ScreenRect.Height + 0.5f, $"{where} is {em:F0} px tall in {it.ScreenRect.Height:F0}");
            // The smallest size grows with the window: 14 px at a width of 360, 21 px at 540 and
            // 42 px at 1080. The small allowance absorbs rounding.
            Assert.True(em >= 14f * w / 360f - 0.01f, $"{where} is only {em:F1} px tall");
        }
        // Ties the checks to the whole UI: a text that was empty or missing from the draw list
        // would make the counts differ instead of passing unchecked.
        Assert.Equal(f.Ui.Root.GetAllInChildren<UiText>().Count, texts);
    }

    [Fact]
    public void Every_fixed_text_is_listed_for_the_fonts()
    {
        var p = MainSceneUi.Build();
        // These texts are filled in while the game runs, so what they hold right after the build
        // says nothing about what the fonts must cover.
        var dynamic = p.DynamicTexts().ToHashSet();
        foreach (var t in p.Root.GetAllInChildren<UiText>())
        {
            if (dynamic.Contains(t)) continue;
            Assert.True(UiStrings.All.Contains(t.Text), $"'{t.Text}' on {t.Owner.Name} is not in UiStrings.All");
        }
        var codepoints = UiStrings.Codepoints();
        Assert.Contains(0x0E4C, codepoints); // the Thai mark that ends a name
        // The cast gives the full code point only because this character fits in a single char;
        // one beyond that range would have to be written as a number.
        Assert.Contains((int)'诺', codepoints);
        Assert.Contains((int)'%', codepoints);
        // Removing duplicates and sorting must leave the list as it was, which proves in one
        // comparison that it is ascending and has no repeats.
        Assert.Equal(codepoints.Distinct().OrderBy(c => c), codepoints);
    }
}
