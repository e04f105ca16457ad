using System.Numerics;
using Formrunner.Game.Content.Ui;
using Formrunner.Platform;

namespace Formrunner.Tests.Screens;

/// <summary>The main scene's screens alone in a world of the given window size, stepped at 60 fps.</summary>
internal sealed class ScreensFixture
{
    public readonly World World = new();
    public readonly UiParts Ui;

    public ScreensFixture(int width = 540, int height = 960)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        Ui = MainSceneUi.Build();
        World.Add(Ui.Root);
        Frame();
    }

    public void Frame() => World.Frame(1f / 60f);

    public void Run(float seconds)
    {
        for (float t = 0f; t < seconds - 1e-4f; t += 1f / 60f) Frame();
    }

    /// <summary>What the level flow does at the start tap, then the race display 0.3 s later.</summary>
    public void StartTap()
    {
        Ui.MainMenuGroup.Interactable = false;
        Ui.TaptoStart.SetTrigger("go");
        Ui.MainMenuPanel.SetTrigger("go");
        Run(0.3f);
        Ui.UpperPanel.SetActive(true);
        Ui.CountdownPanel.SetActive(true);
    }

    /// <summary>What the countdown's "go" shows.</summary>
    public void RaceStarts()
    {
        Ui.ButtonsPanel.SetActive(true);
        Ui.Retry_Button.SetActive(true);
        Ui.Retry_Button_Shadow.SetActive(true);
    }

    /// <summary>What the finish line shows for the player's result.</summary>
    public void Finish(bool win)
    {
        Ui.MainMenuPanel.Owner.SetActive(false); // long gone by the finish
        Ui.UpperPanel.SetActive(false);
        Ui.ButtonsPanel.SetActive(false);
        Ui.GameOverPanel.SetActive(true);
        Ui.GameOver_Comment.Sprite = win ? Ui.WinSprite : Ui.DefeatSprite;
        if (win) Ui.ShineFX.SetActive(true);
    }

    public Vector2 Centre(UiButton b) => b.ScreenRect.Center;
}
