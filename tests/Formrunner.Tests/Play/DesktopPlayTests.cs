/*
 * Drives whole game sessions with pad, key and pointer input, then reads the result from the UI,
 * the saved settings and the preference files. Most tests take a session from Start, bring it to a
 * running race with Racing or to the results screen with Finished, then press one button at a time
 * through Pad. A press only takes effect when frames run, so each input is followed by Frames
 * before anything is asserted. Countdown.started is static and shared by all sessions, which is
 * why the session tests sit in one xUnit collection and run one after another. The record book
 * tests need no session and work on a temporary folder alone.
 */
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Ui;
using Formrunner.Game.Play;
using Formrunner.Platform;

namespace Formrunner.Tests.Play;

/// <summary>The pad, the overlay's new preferences and the personal bests, played through the input model as the window feeds it.</summary>
[Collection(OneAtATime.Name)]
public sealed class DesktopPlayTests : SessionTestBase
{
    /// <summary>
    /// Queues the press and then runs `then` seconds of frames, so the caller sees the state after
    /// the game has handled it. Callers pass a longer time where a countdown or a scene load must
    /// finish first.
    /// </summary>
    private static void Pad(GameSession s, PadButton b, double then = 0.1)
    {
        s.World.Input.PressPad(b);
        Frames(s, then);
    }

    /// <summary>
    /// Half a second lets the menu settle before the press, and five seconds outlast the countdown.
    /// The assertion stops a test here if the race never began, instead of letting later checks
    /// fail for a misleading reason.
    /// </summary>
    private static GameSession Racing(GameSession s)
    {
        Frames(s, 0.5);
        Pad(s, PadButton.FaceDown, 5);
        Assert.True(Countdown.started);
        return s;
    }

    [Theory]
    [InlineData(PadButton.FaceDown)]
    [InlineData(PadButton.Start)]
    public void A_pad_starts_the_race(PadButton button)
    {
        var s = Start();
        Frames(s, 0.5);
        Pad(s, button, 5);
        Assert.True(Countdown.started);
    }

    [Fact]
    public void The_face_buttons_read_left_to_right_like_the_form_buttons()
    {
        var s = Racing(Start());
        int[] taps = new int[4];
        for (int b = 0; b < 4; b++)
        {
            // A C# `for` loop has one variable for all its turns. Without this copy every handler
            // would see b as 4 after the loop and index past the end of taps.
            int k = b;
            s.Refs.Ui.Buttons[b].OnClick.Add(() => taps[k]++);
        }
        // Pins the order of the array, because the loop below uses the same index for the pad
        // button, the on-screen button and the tap counter.
        Assert.Equal(new[] { PadButton.FaceLeft, PadButton.FaceDown, PadButton.FaceUp, PadButton.FaceRight }, DesktopControls.FormPadButtons);
        foreach (int b in new[] { 1, 2, 3, 0 })
        {
            Pad(s, DesktopControls.FormPadButtons[b], 0.3);
            Assert.Equal(1, taps[b]);
            Assert.Equal(s.Refs.Buttons.AnimalOf(b), RaceDriver.ActiveForm(s.Refs.Player));
        }
        // The check inside the loop only looks at the button just pressed. This one shows that no
        // press also clicked a neighbour, before or after its own turn.
        Assert.Equal(new[] { 1, 1, 1, 1 }, taps);
    }

    [Fact]
    public void Start_pauses_and_resumes_B_resumes_too_and_Back_is_the_race_retry()
    {
        var s = Racing(Start());
        Pad(s, PadButton.Start);
        Assert.True(s.World.Paused);
        Pad(s, PadButton.Start);
        Assert.False(s.World.Paused);
        // Pauses a third time so that FaceRight has a pause to end; in a running race the same
        // button taps a form.
        Pad(s, PadButton.Start);
        Pad(s, PadButton.FaceRight);
        Assert.False(s.World.Paused);
        Assert.False(s.Refs.Ui.PauseOverlay.ActiveSelf);

        // Read just before the press, so the test counts exactly one load. The saved level staying
        // at 1 tells a retry from a step to the next level.
        int loads = s.SceneLoads;
        Pad(s, PadButton.Back, 2);
        Assert.Equal(loads + 1, s.SceneLoads);
        Assert.Equal(1, s.World.Settings.GetInt(Vocabulary.Keys.Level));
    }

    [Fact]
    public void The_arrows_move_through_the_pause_overlay_and_step_its_settings()
    {
        var s = Racing(Start());
        var ui = s.Refs.Ui;
        var desk = s.Refs.Desktop;
        Pad(s, PadButton.Start);
        Assert.Equal(0, desk.PauseFocus);
        Assert.True(ui.PauseRows[0].Frame.ActiveSelf);

        // Up from the top wraps to the last row (text size); down again comes back.
        Pad(s, PadButton.DpadUp);
        Assert.Equal(ui.PauseRows.Count - 1, desk.PauseFocus);
        // Steps down from the last row, which wraps to row 0, so the three presses that follow
        // land on row 3.
        Pad(s, PadButton.DpadDown);
        // Down to the music row: right and left step it, the frame follows the focus.
        for (int i = 0; i < 3; i++) Pad(s, PadButton.DpadDown);
        Assert.Equal(3, desk.PauseFocus);
        Assert.True(ui.PauseRows[3].Frame.ActiveSelf);
        Assert.False(ui.PauseRows[0].Frame.ActiveSelf);
        Pad(s, PadButton.DpadRight);
        // Music starts at 8 in a fresh folder: one step right gives 9, and the two steps left
        // below give 8 and then 7.
        Assert.Equal(9, s.Preferences.Music);
        Pad(s, PadButton.DpadLeft);
        Pad(s, PadButton.DpadLeft);
        Assert.Equal(7, s.Preferences.Music);

        // Frame limit, reduced motion and text size, each pressed with A.
        for (int i = 0; i < 4; i++) Pad(s, PadButton.DpadDown);
        // Four steps down from row 3 reach row 7, the frame limit, whose first press goes from the
        // display's rate to 30. Rows 8 and 9 follow with reduced motion and text size, where 100
        // becomes 125 and the UI scale 1.25.
        Pad(s, PadButton.FaceDown);
        Assert.Equal(30, s.Preferences.FrameLimit);
        Assert.Equal("30", ui.FrameLimitValue.Text);
        Pad(s, PadButton.DpadDown);
        Pad(s, PadButton.FaceDown);
        Assert.True(s.Preferences.ReducedMotion);
        Assert.True(s.World.ReducedMotion);
        Pad(s, PadButton.DpadDown);
        Pad(s, PadButton.FaceDown);
        Assert.Equal(125, s.Preferences.TextSize);
        Assert.Equal(1.25f, s.World.Ui.TextScale);

        // Back to retry at the top: A there retries the level.
        while (desk.PauseFocus != 1) Pad(s, PadButton.DpadUp);
        // Taken once the focus has walked up from row 9 to row 1, so only a load caused by the A
        // press counts. The retry must also lift the pause, or the new race would stand still.
        int loads = s.SceneLoads;
        Pad(s, PadButton.FaceDown, 2);
        Assert.Equal(loads + 1, s.SceneLoads);
        Assert.False(s.World.Paused);
    }

    /// <summary>The perfect bot races until the results are in and counted; then the bot lets go.</summary>
    private static GameSession Finished(GameSession s)
    {
        var driver = new RaceDriver(s, BotKind.Perfect);
        driver.Begin();
        // Allows 12,000 frames. The driver needs Begin once, then BeforeFrame, the world's frame
        // and AfterFrame in that order; AfterFrame returns true when the race is over. Running out
        // of frames throws, so no caller goes on with a half-run race.
        for (int i = 0; i < 60 * 200; i++)
        {
            driver.BeforeFrame();
            s.World.Frame(RaceDriver.FrameTime);
            if (driver.AfterFrame()) return s;
        }
        throw new Xunit.Sdk.XunitException("the race did not end");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_results_the_pad_moves_between_retry_and_next(bool retry)
    {
        var s = Finished(Start());
        var desk = s.Refs.Desktop;
        s.World.Input.PressPad(PadButton.DpadRight); // any pad input shows the focus
        Frames(s, 0.1);
        // The focus starts on next, index 1, so the case without retry needs no move and the retry
        // case needs one step left.
        Assert.Equal(1, desk.ResultsFocus);
        Assert.True(s.Refs.Ui.ResultsRows[1].Frame.ActiveSelf);
        if (retry) Pad(s, PadButton.DpadLeft);
        Assert.Equal(retry ? 0 : 1, desk.ResultsFocus);
        int loads = s.SceneLoads;
        Pad(s, PadButton.FaceDown, 3);
        Assert.Equal(loads + 1, s.SceneLoads);
        // Both choices load a scene once, so the load count cannot tell them apart. The saved
        // level does: 1 after a retry, 2 after next.
        Assert.Equal(retry ? 1 : 2, s.World.Settings.GetInt(Vocabulary.Keys.Level));
    }

    [Fact]
    public void The_key_hints_show_the_pad_buttons_after_a_pad_press_and_the_keys_after_a_key()
    {
        var s = Racing(Start());
        var hints = s.Refs.Ui.ButtonKeyHints;
        // DpadUp is not among the form buttons, so it switches the hints without morphing the
        // runner.
        Pad(s, PadButton.DpadUp);
        Assert.Equal(UiStrings.PadButtonKeys, hints.Select(h => h.Text));
        Assert.True(s.Refs.Desktop.PadHints);
        // A click says nothing about which keys are at hand: the hints stay.
        s.World.Input.Tap(new System.Numerics.Vector2(5, 5));
        Frames(s, 0.1);
        Assert.Equal(UiStrings.PadButtonKeys, hints.Select(h => h.Text));
        s.World.Input.PressKey(Key.F1);
        Frames(s, 0.1);
        Assert.Equal(UiStrings.ButtonKeys, hints.Select(h => h.Text));
    }

    [Fact]
    public void The_new_preferences_are_saved_beside_the_others_and_applied_to_the_next_session()
    {
        var p = new DesktopPreferences(_dir, new DebugLog());
        p.FrameLimit = 144;
        p.ReducedMotion = true;
        p.TextSize = 150;
        // No save call comes before this: each setter has to write the file itself for a second
        // instance to read the values back.
        var again = new DesktopPreferences(_dir, new DebugLog());
        Assert.Equal((144, true, 150), (again.FrameLimit, again.ReducedMotion, again.TextSize));
        Assert.True(File.Exists(Path.Combine(_dir, DesktopPreferences.FileName)));

        var s = Start();
        Frames(s, 0.1);
        Assert.True(s.World.ReducedMotion);
        Assert.Equal(1.5f, s.World.Ui.TextScale);
        Assert.Equal("144", s.Refs.Ui.FrameLimitValue.Text);
        // The frame limit cycles through what is offered and comes round to the display's rate.
        s.Refs.Ui.FrameLimitToggle.Click();
        // The cycle runs from 144 to unlimited and then to the display's rate, from where the next
        // click would give 30.
        Assert.Equal(DesktopPreferences.Unlimited, s.Preferences.FrameLimit);
        s.Refs.Ui.FrameLimitToggle.Click();
        Assert.Equal(DesktopPreferences.Display, s.Preferences.FrameLimit);
        Assert.Equal(UiStrings.DisplayRate, s.Refs.Ui.FrameLimitValue.Text);
    }

    [Fact]
    public void Values_not_on_offer_in_the_file_read_as_the_defaults()
    {
        Directory.CreateDirectory(_dir);
        // 77 and 3 are well-formed numbers outside the choices, so each falls back on its own.
        // ReducedMotion given as 1 reads as true, which is not its default, and so shows that one
        // bad value does not discard the rest of the file.
        File.WriteAllText(Path.Combine(_dir, DesktopPreferences.FileName), "{\"FrameLimit\": 77, \"TextSize\": 3, \"ReducedMotion\": 1}");
        var p = new DesktopPreferences(_dir, new DebugLog());
        Assert.Equal(DesktopPreferences.Display, p.FrameLimit);
        Assert.Equal(100, p.TextSize);
        Assert.True(p.ReducedMotion);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_countdown_camera_still_and_the_morph_unflashed(bool reduced)
    {
        // Must be stored before Start, because the session takes its preferences from the folder
        // when it is created.
        new DesktopPreferences(_dir, new DebugLog()).ReducedMotion = reduced;
        var s = Start();
        Frames(s, 0.5);
        var cam = s.Refs.Camera.Owner.Transform;
        s.World.Input.PressKey(Key.Space);
        float moved = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            s.World.Frame(RaceDriver.FrameTime);
            // Keeps the largest distance from the local origin over all 300 frames. A sweep that
            // ends where it began would go unseen if only the last position were read.
            moved = MathF.Max(moved, cam.LocalPosition.Length());
        }
        Assert.True(Countdown.started);
        if (reduced) Assert.Equal(0f, moved);
        else Assert.True(moved > 1f, $"the camera swept {moved} m");

        s.World.Input.PressKey(Key.X);
        int whitened = 0;
        var renderers = new List<Renderer>();
        for (int i = 0; i < 30; i++)
        {
            s.World.Frame(RaceDriver.FrameTime);
            renderers.Clear();
            s.Refs.Player.Root.GetAllInChildren(renderers);
            // Adds up the renderers wearing the flash material in each of the 30 frames after the
            // morph key. The flash is short, so looking at one chosen frame could miss it.
            whitened += renderers.Count(r => r.SharedMaterial == RunnerFactory.FlashMaterial);
        }
        if (reduced) Assert.Equal(0, whitened);
        else Assert.True(whitened > 0);
    }

    [Fact]
    public void A_finish_is_kept_as_the_levels_best_and_shown_on_the_results_and_the_menu()
    {
        var s = Finished(Start());
        var shown = s.Refs.Records;
        Assert.True(shown.LastWasNewBest);
        Assert.StartsWith(UiStrings.NewBest + " ", s.Refs.Ui.ResultsBest.Text);
        // A new book reads the file, so this proves that the finish was saved and not only held in
        // the session's memory. The folder starts empty, which makes the first finish a new best.
        var best = new RecordBook(_dir, new DebugLog()).Best(1);
        Assert.NotNull(best);
        Assert.Equal(shown.LastFinish, best!.Value, 2);
        Assert.Equal(UiStrings.NewBest + " " + RecordBook.Seconds(best.Value), s.Refs.Ui.ResultsBest.Text);

        // Retry: the menu shows the best under the level strip.
        s.Refs.Main.GameOver_Replay();
        Frames(s, 2);
        Assert.Equal(UiStrings.Best + " " + RecordBook.Seconds(best.Value), s.Refs.Ui.MenuBest.Text);
    }
}

/// <summary>
/// Checks the saved best times directly on RecordBook, reopening the folder with a second book
/// wherever the file matters.
/// </summary>
public sealed class RecordBookTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fr-rec-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tests that never wrote anything leave no folder to delete. The DirectoryNotFoundException
    /// this raises is an IOException, so it is swallowed too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void The_first_finish_and_a_better_one_are_kept_a_worse_one_is_not()
    {
        var book = new RecordBook(_dir, new DebugLog());
        Assert.Null(book.Best(3));
        Assert.True(book.Offer(3, 41.25));
        // Only a strictly lower time counts: 41.25 offered again is refused, as is 44.0, while
        // 38.4 replaces it.
        Assert.False(book.Offer(3, 41.25));
        Assert.False(book.Offer(3, 44.0));
        Assert.True(book.Offer(3, 38.4));
        Assert.Null(book.Best(4));
        // Nonsense times are never records.
        Assert.False(book.Offer(4, double.NaN));
        Assert.False(book.Offer(4, -1));

        var again = new RecordBook(_dir, new DebugLog());
        Assert.Equal(38.4, again.Best(3));
        Assert.Null(again.Best(4));
        Assert.Equal("38.4 s", RecordBook.Seconds(again.Best(3)!.Value));
        // Saving must leave no temporary file behind in the folder.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_corrupt_file_is_kept_aside_and_the_bests_start_again()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, RecordBook.FileName);
        // The closing brace is missing, so the whole file fails to parse. Its text must survive
        // unchanged under the .bad name, and the normal name must be free for the next accepted
        // time.
        File.WriteAllText(path, "{\"Level1\": \"fast\"");
        var log = new DebugLog();
        var book = new RecordBook(_dir, log);
        Assert.Null(book.Best(1));
        Assert.Equal("{\"Level1\": \"fast\"", File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
        Assert.True(book.Offer(1, 50));
        Assert.Equal(50, new RecordBook(_dir, new DebugLog()).Best(1));
    }
}
