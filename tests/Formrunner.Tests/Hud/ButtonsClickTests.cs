/*
 * Tests the four form buttons of the HUD: which one is highlighted, which are locked, and what
 * dealing new forms to them changes. A test builds a HudScene from the ability flags of the forms,
 * and where needed of the buttons, calls the button methods and reads the result back through the
 * scene. Restrain calls lock the buttons that lack an ability, and their locks pile up until
 * Reset_Restrain lifts them. The last two tests set static game flags that hold some or all of
 * these changes back.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Hud;

/// <summary>
/// The tests set MainManager._PlayerWin and CameraFollow.gameover, which are static and so shared
/// by the whole process. Tests in one xUnit collection do not run in parallel with each other, so a
/// flag set here cannot change under another test of the collection.
/// </summary>
[Collection(OneAtATime.Name)]
public class ButtonsClickTests
{
    /// <summary>
    /// The index is the number used to deal a form. The six abilities are spread so that no two
    /// forms share one: Set_Buttons(3, 1, 2) therefore puts destroy and fire on button 1, climb and
    /// escape on button 2, fly and gate on button 3.
    /// </summary>
    private static readonly Ab[] FourForms = { Ab.None, Ab.Climb | Ab.Escape, Ab.Fly | Ab.Gate, Ab.Destroy | Ab.Fire };

    /// <summary>
    /// Calls the click handler itself and not Ui.TapButton, which refuses a locked button. Any
    /// number other than 0, 1 or 2 taps button 3.
    /// </summary>
    private static void Tap(HudScene s, int n)
    {
        switch (n)
        {
            case 0: s.Buttons.Click_Button_0(); break;
            case 1: s.Buttons.Click_Button_1(); break;
            case 2: s.Buttons.Click_Button_2(); break;
            default: s.Buttons.Click_Button_3(); break;
        }
    }

    // Before any deal every button asks for the human form the runner already has, so each
    // of these morphs is refused; the highlight still moves with every tap.
    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 3, 1 })]
    [InlineData(new[] { 1, 1 })]
    [InlineData(new[] { 0, 3, 2, 0 })]
    public void The_highlight_follows_every_tap_even_when_the_morph_is_refused(int[] taps)
    {
        var s = new HudScene(FourForms);
        foreach (int n in taps)
        {
            Tap(s, n);
            Assert.Equal(n, s.Highlighted());
            // Reading the clicks also clears them: for the taps 3, 1 this sees "3" and then "1",
            // not "31". In the row 1, 1 the second tap on the highlighted button must count again.
            Assert.Equal(n.ToString(), s.TakeClicks());
            Assert.True(s.Board.SFX_Pops.IsPlaying, $"no pop after tapping {n}");
            Assert.True(s.Forms[0].ActiveSelf, "the form changed");
        }
        // A refused morph is an ordinary event, so it may log at Info level but not as a warning
        // or an error.
        Assert.DoesNotContain(s.World.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Painting_touches_only_the_base_face_shade_and_the_icon_gradient()
    {
        var s = new HudScene(FourForms);
        // Of the five elements, 0, 2 and 3 are recoloured, while 1, the icon, only has its
        // gradient switched on or off.
        var e = s.Elements(2);
        s.Buttons.Color_Active(e);
        Assert.Equal(HudScene.ActiveBg.ToColor(), e[0].Color);
        Assert.True(e[1].Owner.Get<GradientEffect>()!.Enabled);
        Assert.Equal(HudScene.Active.ToColor(), e[2].Color);
        Assert.Equal(HudScene.ActiveDark.ToColor(), e[3].Color);

        s.Buttons.Color_Inactive(e);
        Assert.Equal(HudScene.InactiveBg.ToColor(), e[0].Color);
        Assert.False(e[1].Owner.Get<GradientEffect>()!.Enabled);
        Assert.Equal(HudScene.Inactive.ToColor(), e[2].Color);
        Assert.Equal(HudScene.InactiveDark.ToColor(), e[3].Color);
        // Checked after both paintings, so a colour set by either Color_Active or Color_Inactive
        // would show.
        Assert.Equal(HudScene.Untouched, e[1].Color);
        Assert.Equal(HudScene.Untouched, e[4].Color);
        // The other buttons were not painted.
        Assert.Equal(HudScene.Untouched, s.Elements(1)[0].Color);
    }

    [Fact]
    public void Set_Buttons_deals_icons_and_animals_and_leaves_highlight_and_locks_alone()
    {
        var s = new HudScene(FourForms);
        // The highlight and the lock are set before the deal, away from their starting state, so a
        // deal that reset either would be seen.
        s.Buttons.Click_Button_2();
        s.Buttons.Disable_Button_1();

        // The arguments are the forms for buttons 1, 2 and 3 in that order. Button 0 has no
        // argument, so it keeps form 0 and its empty sprite.
        s.Buttons.Set_Buttons(3, 1, 2);

        Assert.Same(s.Icons[3], s.Elements(1)[1].Sprite);
        Assert.Same(s.Icons[1], s.Elements(2)[1].Sprite);
        Assert.Same(s.Icons[2], s.Elements(3)[1].Sprite);
        Assert.Null(s.Elements(0)[1].Sprite);
        Assert.Equal(new[] { 0, 3, 1, 2 }, new[] { s.Buttons.AnimalOf(0), s.Buttons.AnimalOf(1), s.Buttons.AnimalOf(2), s.Buttons.AnimalOf(3) });
        Assert.Equal(2, s.Highlighted());
        Assert.Equal("1", s.LockedButtons());
    }

    // The entrance animation plays only if the panel's own object is switched on.
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Set_Buttons_plays_the_entrance_only_when_the_panel_itself_is_active(bool panelActive, bool canvasActive, bool plays)
    {
        var s = new HudScene(FourForms);
        s.ButtonsPanel.Owner.SetActive(panelActive);
        // The canvas is the panel's parent. With only the canvas off, the panel is inactive in the
        // hierarchy yet the trigger must still be set, which tells the object's own switch apart
        // from its effective state.
        s.ButtonsPanel.Owner.Parent!.SetActive(canvasActive);
        s.Buttons.Set_Buttons(1, 2, 3);
        Assert.Equal(plays, s.ButtonsPanel.GetTrigger(Vocabulary.Params.go));
        Assert.Equal("", s.TakeClicks());
    }

    // The button's own gate flag stays as authored; the other five follow the form dealt to it.
    [Theory]
    [InlineData(Ab.Climb | Ab.Escape, Ab.None, Ab.Climb | Ab.Escape)]
    [InlineData(Ab.Climb | Ab.Gate, Ab.None, Ab.Climb)]
    [InlineData(Ab.Fly | Ab.Climb | Ab.Escape | Ab.Destroy | Ab.Fire, Ab.Gate, Ab.Fly | Ab.Climb | Ab.Escape | Ab.Destroy | Ab.Fire | Ab.Gate)]
    [InlineData(Ab.None, Ab.Fly | Ab.Climb | Ab.Escape | Ab.Destroy | Ab.Gate | Ab.Fire, Ab.Gate)]
    [InlineData(Ab.Gate, Ab.Fly | Ab.Destroy, Ab.None)]
    public void Dealing_copies_five_flags_and_keeps_the_buttons_gate_flag(Ab form, Ab buttonBefore, Ab buttonAfter)
    {
        // Buttons 1 and 2 are dealt the form under test, and button 3 a form with no abilities.
        // The result is the form's flags without gate, plus the button's own gate: form climb and
        // gate on a button with none gives climb alone.
        var s = new HudScene(new[] { Ab.None, form, Ab.None }, buttons: new[] { Ab.None, buttonBefore, buttonBefore, buttonBefore });

        s.Buttons.Set_Buttons(1, 1, 2);

        Assert.Equal(buttonAfter, Abilities.Of(s.ButtonFeatures[1]));
        Assert.Equal(buttonAfter, Abilities.Of(s.ButtonFeatures[2]));
        // An empty form clears the five copied flags, so only a gate flag the button had before
        // can remain.
        Assert.Equal(buttonBefore & Ab.Gate, Abilities.Of(s.ButtonFeatures[3]));
        // The deal reads from the form and must not write back to it.
        Assert.Equal(form, Abilities.Of(s.Forms[1].Get<ButtonAnimalFeatures>()!));
    }

    [Fact]
    public void A_locked_button_shows_its_overlay_and_ignores_taps()
    {
        var s = new HudScene(FourForms);
        s.Frame();
        s.Buttons.Click_Button_0();
        s.Buttons.Disable_Button_2();

        Assert.True(s.Overlay(2).Owner.ActiveInHierarchy);
        Assert.False(s.World.Ui.TapButton(s.Controls[2]));
        Assert.Equal(0, s.Highlighted());

        // Reset_Restrain also lifts a lock set by Disable_Button_2, not only those set by the
        // Restrain methods.
        s.Buttons.Reset_Restrain();
        Assert.False(s.Overlay(2).Owner.ActiveInHierarchy);
        Assert.True(s.World.Ui.TapButton(s.Controls[2]));
        Assert.Equal(2, s.Highlighted());
    }

    // The runner states of one frame, as the player's motion applies them: each rule whose
    // state holds, in order, and the unlock when none holds.
    private static void Drive(ButtonsClick b, string states)
    {
        // Dropping empty entries makes "" an empty array, which is what leads to the unlock at the
        // end; a plain Split would give one empty word.
        var st = states.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        bool Has(string x) => Array.IndexOf(st, x) >= 0;
        // These are separate ifs because several states can hold in one frame, and each adds its
        // own locks.
        if (Has("climbing")) b.Restrain_Non_Climbers();
        if (Has("destroying")) b.Restrain_Non_Destroyes();
        if (Has("escaping")) b.Restrain_Non_Escapers();
        // Flying and lava share one rule, so "flying overlava" locks the same buttons as either
        // word alone.
        if (Has("flying") || Has("overlava")) b.Restrain_Non_Flyers();
        if (Has("opening_gate")) b.Restrain_Non_GateOpeners();
        if (Has("stopping_fire")) b.Restrain_Non_FireStoppers();
        // While any state holds there is no unlock, so locks from a state that has ended stay
        // until a frame with no state.
        if (st.Length == 0) b.Reset_Restrain();
    }

    // Buttons: 0 none, 1 climb, 2 gate, 3 climb and gate; then fly, destroy, escape, fire on their own.
    public static TheoryData<string, Ab[], string[], string[]> LockRuns => new()
    {
        { "climb then gate, climb ends first", new[] { Ab.None, Ab.Climb, Ab.Gate, Ab.Climb | Ab.Gate },
            new[] { "climbing", "climbing opening_gate", "opening_gate", "" }, new[] { "02", "012", "012", "" } },
        { "gate then climb, gate ends first", new[] { Ab.None, Ab.Climb, Ab.Gate, Ab.Climb | Ab.Gate },
            new[] { "opening_gate", "opening_gate climbing", "climbing", "climbing", "" }, new[] { "01", "012", "012", "012", "" } },
        { "lava locks like a flying zone", new[] { Ab.Fly, Ab.None, Ab.Fly | Ab.Climb, Ab.Climb },
            new[] { "overlava", "", "flying", "flying overlava", "" }, new[] { "13", "", "13", "13", "" } },
        { "breaking and fire", new[] { Ab.Destroy, Ab.Fire, Ab.Destroy | Ab.Fire, Ab.None },
            new[] { "destroying", "destroying stopping_fire", "stopping_fire", "" }, new[] { "13", "013", "013", "" } },
        { "escape", new[] { Ab.None, Ab.Escape, Ab.Escape | Ab.Fly, Ab.Fly },
            new[] { "escaping", "escaping", "" }, new[] { "03", "03", "" } },
        { "a button with every ability is never locked", new[] { Ab.Fly | Ab.Climb | Ab.Escape | Ab.Destroy | Ab.Gate | Ab.Fire, Ab.None, Ab.None, Ab.None },
            new[] { "climbing destroying escaping flying opening_gate stopping_fire", "" }, new[] { "123", "" } },
    };

    /// <summary>
    /// In the first run, climbing locks buttons 0 and 2, giving "02". The gate state adds 0 and 1,
    /// giving "012". When climbing ends, button 2 stays locked although it can open gates, since
    /// the gate state still holds. Only the empty frame clears them.
    /// </summary>
    [Theory]
    [MemberData(nameof(LockRuns))]
    public void Locks_add_up_while_states_hold_and_lift_all_together(string run, Ab[] buttons, string[] frames, string[] locked)
    {
        foreach (bool controlsOnOverlays in new[] { false, true })
        {
            // The scene is new for each layout but kept across the frames, as the locks of one
            // frame must carry into the next.
            var s = new HudScene(FourForms, buttons: buttons, controlsOnOverlays: controlsOnOverlays);
            for (int f = 0; f < frames.Length; f++)
            {
                Drive(s.Buttons, frames[f]);
                Assert.True(locked[f] == s.LockedButtons(), $"{run} (controls on overlays: {controlsOnOverlays}), frame {f} [{frames[f]}]: expected locked '{locked[f]}', got '{s.LockedButtons()}'");
            }
        }
    }

    [Fact]
    public void Locking_keeps_the_highlight()
    {
        // With no abilities on any button, one rule locks all four, the highlighted one included.
        var s = new HudScene(FourForms, buttons: new[] { Ab.None, Ab.None, Ab.None, Ab.None });
        s.Buttons.Click_Button_1();
        s.Buttons.Restrain_Non_Climbers();
        Assert.Equal("0123", s.LockedButtons());
        Assert.Equal(1, s.Highlighted());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_whose_overlay_was_removed_is_never_locked_or_unlocked(bool lockedBefore)
    {
        // The lock goes on before the overlay is destroyed. From then on the button is frozen as
        // it was: tappable if it was unlocked, and if locked, not freed even by Reset_Restrain or
        // Enable_Button_1.
        var s = new HudScene(FourForms, buttons: new[] { Ab.None, Ab.None, Ab.None, Ab.None });
        if (lockedBefore) s.Buttons.Disable_Button_1();
        s.World.DestroyNow(s.Overlay(1).Owner);

        s.Buttons.Restrain_Non_Climbers();
        Assert.Equal(!lockedBefore, s.Controls[1].Interactable);
        s.Buttons.Reset_Restrain();
        Assert.Equal(!lockedBefore, s.Controls[1].Interactable);
        s.Buttons.Enable_Button_1();
        Assert.Equal(!lockedBefore, s.Controls[1].Interactable);
        // The other buttons still lock and unlock.
        s.Buttons.Restrain_Non_Climbers();
        Assert.False(s.Controls[0].Interactable);
        s.Buttons.Reset_Restrain();
        Assert.True(s.Controls[0].Interactable);
    }

    [Fact]
    public void After_the_player_wins_no_button_changes_its_lock()
    {
        var s = new HudScene(FourForms, buttons: new[] { Ab.None, Ab.Climb, Ab.Gate, Ab.Climb | Ab.Gate });
        // Locks are made before the win so that changes both ways can be tried. Without the flag,
        // the calls below would free buttons 0 and 2, lock 1 and 3, and so alter "02".
        s.Buttons.Restrain_Non_Climbers();
        Assert.Equal("02", s.LockedButtons());

        MainManager._PlayerWin = true;
        s.Buttons.Reset_Restrain();
        Assert.Equal("02", s.LockedButtons());
        s.Buttons.Restrain_Non_GateOpeners();
        s.Buttons.Disable_Button_3();
        Assert.Equal("02", s.LockedButtons());
        s.Buttons.Enable_Button_0();
        Assert.Equal("02", s.LockedButtons());
    }

    [Fact]
    public void Once_the_race_is_over_the_unlock_does_nothing_but_locks_still_apply()
    {
        var s = new HudScene(FourForms, buttons: new[] { Ab.None, Ab.Climb, Ab.Gate, Ab.Climb | Ab.Gate });
        s.Buttons.Restrain_Non_GateOpeners();
        // Unlike the win, this flag holds back only Reset_Restrain. The climb rule still adds
        // button 2 to "01", and Enable_Button_2 on its own still takes it off again.
        CameraFollow.gameover = true;
        s.Buttons.Reset_Restrain();
        Assert.Equal("01", s.LockedButtons());
        s.Buttons.Restrain_Non_Climbers();
        Assert.Equal("012", s.LockedButtons());
        s.Buttons.Enable_Button_2();
        Assert.Equal("01", s.LockedButtons());
    }
}
