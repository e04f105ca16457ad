/*
 * Steps the UI through the states of an attempt and writes each as a PNG, asserting nothing. Each
 * test must call Skip.If first, because Save relies on Folder being set. Within Panel_states the
 * order matters, as each picture builds on what the steps before it left on the screens.
 */
using System.Numerics;
using Formrunner.Game.Content.Ui;
using Formrunner.Platform;
using Formrunner.Tests.Host;

namespace Formrunner.Tests.Screens;

/// <summary>Pictures of the sprites and screens for a person to look at; they run only when
/// FORMRUNNER_SCREENS_DUMP names a folder.</summary>
[Collection(OneAtATime.Name)]
public class ScreenDumps
{
    private static readonly string? Folder = Environment.GetEnvironmentVariable("FORMRUNNER_SCREENS_DUMP");

    private static void Save(string name, Sprite s) => PngImage.Write(Path.Combine(Folder!, $"screens-{name}.png"), s);

    [SkippableFact]
    public void Sprite_sheet()
    {
        Skip.If(string.IsNullOrEmpty(Folder));
        Save("sprites", UiSnapshot.Sheet(Sprites.All()));
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(360, 640)]
    public void Panel_states(int w, int h)
    {
        Skip.If(string.IsNullOrEmpty(Folder));
        // Only the exact value 1 turns the outlines on.
        bool outline = Environment.GetEnvironmentVariable("FORMRUNNER_SCREENS_OUTLINE") == "1";
        var f = new ScreensFixture(w, h);
        var ui = f.Ui;
        ui.TapCursor.Transform.Position = new Vector3(w * 0.62f, h * 0.2f, 0f);
        ui.CoinsCounter_MainMenu.Text = "1250";
        f.Run(0.6f);
        Save($"{w}x{h}-1-menu", UiSnapshot.Render(f.World, outline));

        f.StartTap();
        f.Run(0.75f);
        Save($"{w}x{h}-2-countdown", UiSnapshot.Render(f.World, outline));

        f.Run(2.3f);
        f.RaceStarts();
        ui.Name_Txt[0].Text = "Alicja";
        ui.Flag_Image[0].Sprite = ui.Flags[10];
        // The same 0.42 scales the bar and places the player's tag, so the tag is drawn at the
        // bar's end; the opponent's tag stands further back at 0.3.
        ui.Progress_Bar.Scale = new Vector3(0.42f, 1f, 1f);
        ui.YouTag.AnchoredPosition = new Vector2(0.42f * MainSceneUi.BarLength, -0.34f);
        ui.EnemyTag.AnchoredPosition = new Vector2(0.3f * MainSceneUi.BarLength, -0.34f);
        ui.PlayerCrowns[0].GetChild(0).Transform.LocalScale = Vector3.One;
        // The first array entry is never read, as b starts at 1: buttons 1, 2 and 3 get icons 3, 7
        // and 11.
        for (int b = 1; b < 4; b++) ui.ButtonElements(b)[1].Sprite = ui.Animals_Icons[new[] { 0, 3, 7, 11 }[b]];
        // Element 4 is the lock overlay, so buttons 2 and 3 are pictured locked.
        ui.ButtonElements(2)[4].Owner.SetActive(true);
        ui.ButtonElements(3)[4].Owner.SetActive(true);
        f.Run(1.0f);
        Save($"{w}x{h}-3-race", UiSnapshot.Render(f.World, outline));

        ui.PauseOverlay.SetActive(true);
        f.Frame();
        Save($"{w}x{h}-4-pause", UiSnapshot.Render(f.World, outline));
        ui.PauseOverlay.SetActive(false);

        ui.Name_Txt[1].Text = "Alicja";
        ui.Flag_Image[1].Sprite = ui.Flags[10];
        f.Finish(win: true);
        ui.CoinsGameOver.Text = "1265";
        f.Run(1.5f);
        Save($"{w}x{h}-5-win", UiSnapshot.Render(f.World, outline));

        // The first fixture has already finished with a win, so the defeat gets a fresh attempt of
        // its own.
        var g = new ScreensFixture(w, h);
        g.StartTap();
        g.Run(3.5f);
        g.RaceStarts();
        g.Run(1f);
        g.Finish(win: false);
        g.Run(1.5f);
        Save($"{w}x{h}-6-defeat", UiSnapshot.Render(g.World, outline));
        g.Ui.FadePanel.SetTrigger("go");
        // A short run catches the fade part of the way, before the screen is fully dark.
        g.Run(0.15f);
        Save($"{w}x{h}-7-fading", UiSnapshot.Render(g.World, outline));
    }
}
