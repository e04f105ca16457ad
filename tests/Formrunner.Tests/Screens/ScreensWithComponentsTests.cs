/*
 * Drives the button painter and the opponent generator against the built main-scene UI, so a part
 * wired to the wrong slot shows up as a wrong colour, hit or text. Each test builds a
 * ScreensFixture, attaches the component on its own scene object, steps frames, then reads the UI
 * parts back. The button tests start from RaceWithButtons, which brings the screens to the running
 * race first.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Screens;

/// <summary>The screens driven by the components that use them, wired as the scene assembler wires them.</summary>
[Collection(OneAtATime.Name)]
public class ScreensWithComponentsTests
{
    private static (ScreensFixture F, ButtonsClick Buttons) RaceWithButtons()
    {
        var f = new ScreensFixture();
        var p = f.Ui;
        var rig = new SceneObject("Rig");
        var bc = rig.Add(new ButtonsClick
        {
            Button0_Elements = p.Button0_Elements, Button1_Elements = p.Button1_Elements,
            Button2_Elements = p.Button2_Elements, Button3_Elements = p.Button3_Elements,
            ActiveColor = p.ActiveColor, ActiveColor_Dark = p.ActiveColor_Dark, ActiveColor_bg = p.ActiveColor_bg,
            InactiveColor = p.InactiveColor, InactiveColor_Dark = p.InactiveColor_Dark, InactiveColor_bg = p.InactiveColor_bg,
            Animals_Icons = p.Animals_Icons, Buttons_Parent = p.Buttons_Parent,
        });
        f.World.Add(rig);
        // These two are static and outlive a test, so they are set here instead of being inherited
        // from whichever test ran before.
        MainManager._PlayerWin = false;
        CameraFollow.gameover = false;
        p.MainMenuPanel.Owner.SetActive(false);
        p.UpperPanel.SetActive(true);
        f.RaceStarts();
        // About 60 frames, so the panels just switched on are laid out before a test reads screen
        // rectangles.
        f.Run(1f);
        return (f, bc);
    }

    [Fact]
    public void A_gate_locks_every_button_but_the_human_one_and_the_locks_lift_together()
    {
        var (f, bc) = RaceWithButtons();
        var p = f.Ui;
        bc.Restrain_Non_GateOpeners();
        for (int b = 0; b < 4; b++)
        {
            // Button 0 stays open. For the others element 4 must be showing, and a tap at the
            // centre must find no button at all.
            bool locked = b != 0;
            Assert.Equal(locked, p.ButtonElements(b)[4].Owner.ActiveInHierarchy);
            var hit = f.World.Ui.ButtonAt(p.Buttons[b].ScreenRect.Center);
            Assert.True(locked ? hit == null : hit == p.Buttons[b], $"button {b}: a tap reaches {hit?.Owner.Name ?? "nothing"}");
        }
        bc.Reset_Restrain();
        for (int b = 0; b < 4; b++)
        {
            // ActiveSelf, not ActiveInHierarchy: the lock itself must be off, not merely hidden by
            // an inactive parent.
            Assert.False(p.ButtonElements(b)[4].Owner.ActiveSelf);
            Assert.Same(p.Buttons[b], f.World.Ui.ButtonAt(p.Buttons[b].ScreenRect.Center));
        }
    }

    [Fact]
    public void Painting_moves_the_highlight_and_the_gradient_between_buttons()
    {
        var (f, bc) = RaceWithButtons();
        var p = f.Ui;
        bc.Color_Inactive(p.Button0_Elements);
        bc.Color_Active(p.Button2_Elements);
        Assert.Equal(p.InactiveColor.ToColor(), p.Button0_Elements[2].Color);
        Assert.Equal(p.ActiveColor.ToColor(), p.Button2_Elements[2].Color);
        // Colour sits on element 2 and the gradient on element 1, so both are checked for each
        // button.
        Assert.False(p.Button0_Elements[1].Owner.Get<GradientEffect>()!.Enabled);
        Assert.True(p.Button2_Elements[1].Owner.Get<GradientEffect>()!.Enabled);
    }

    [Fact]
    public void The_opponent_identity_fills_the_tag_and_the_results_card_alike()
    {
        var f = new ScreensFixture();
        var p = f.Ui;
        var o = new SceneObject("Identity");
        var gen = o.Add(new EnemyRandomGenerator { Name_Txt = p.Name_Txt, Flag_Image = p.Flag_Image, Flags = p.Flags });
        f.World.Add(o);
        // The generator joined after the fixture's own first frame, so it needs this one to draw
        // and fill the texts.
        f.Frame();
        // The draw is random, so the test compares the UI with what the generator reports. 0 to 15
        // are the valid indexes of 16 flags.
        Assert.InRange(gen.Country, 0, 15);
        foreach (var t in p.Name_Txt) Assert.Equal(gen.DrawnName, t.Text);
        foreach (var i in p.Flag_Image) Assert.Same(p.Flags[gen.Country], i.Sprite);
    }
}
