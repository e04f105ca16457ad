using Formrunner.Game.Content.Ui;
using Formrunner.Host;
using Formrunner.Platform;
using Formrunner.Tests.Screens;

namespace Formrunner.Tests.Ui;

/// <summary>
/// Every text of every screen, at the phone-shaped window sizes, measured with the installed
/// fonts the way the painter lays it out, stays inside its rectangle (its outline included),
/// with the widest values the game can write into it.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class TextFitTests
{
    public static TheoryData<int, int, string> Cases()
    {
        var d = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (360, 640) })
            foreach (var s in new[] { "menu", "countdown", "race", "pause", "win", "defeat" })
                d.Add(w, h, s);
        return d;
    }

    /// <summary>The most coins a player can hold (the total is a stored int).</summary>
    private static readonly string MostCoins = int.MaxValue.ToString();

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_rectangle(int w, int h, string screen)
    {
        var fonts = RealFonts.Require();
        var f = new ScreensFixture(w, h);
        var ui = f.Ui;
        var values = new Dictionary<UiText, string[]>(ReferenceEqualityComparer.Instance)
        {
            [ui.This_Level] = ["1", "10"],
            [ui.Next_Level] = ["2", "11"],
            [ui.CoinsCounter_MainMenu] = ["0", MostCoins],
            [ui.CoinsGameOver] = ["0", MostCoins],
            [ui.MusicValue] = ["0%", "100%"],
            [ui.EffectsValue] = ["0%", "100%"],
            [ui.FullscreenValue] = [UiStrings.On, UiStrings.Off],
            [ui.ShakeValue] = [UiStrings.On, UiStrings.Off],
            [ui.FrameLimitValue] = [UiStrings.DisplayRate, UiStrings.Unlimited, "144"],
            [ui.MotionValue] = [UiStrings.On, UiStrings.Off],
            [ui.TextSizeValue] = ["100%", "150%"],
            [ui.MenuBest] = [UiStrings.Best + " 999.9 s"],
            [ui.ResultsBest] = [UiStrings.NewBest + " 999.9 s", UiStrings.Best + " 999.9 s"],
        };
        foreach (var t in ui.Name_Txt) values[t] = UiStrings.OpponentNames.ToArray();

        var problems = new List<string>();
        var measured = 0;
        void Check(string state)
        {
            var items = new List<UiDrawItem>();
            f.World.Ui.CollectDrawList(items);
            foreach (var it in items)
            {
                if (it.Graphic is not UiText text) continue;
                var texts = values.TryGetValue(text, out var v) ? v : [text.Text];
                foreach (var s in texts)
                {
                    if (s.Length == 0) continue;
                    measured++;
                    var why = Overflow(fonts, text, s, it);
                    if (why != null) problems.Add($"{state}: {PathOf(text.Owner)} \"{s}\" {why}");
                }
            }
        }

        switch (screen)
        {
            case "menu":
                f.Run(0.6f);
                Check("menu");
                break;
            case "countdown":
                f.StartTap();
                // Each number in turn, at its resting size.
                foreach (var name in new[] { "Three", "Two", "One", "Go" })
                {
                    var panel = ui.CountdownPanel;
                    for (int i = 0; i < panel.ChildCount; i++) panel.GetChild(i).SetActive(panel.GetChild(i).Name == name);
                    Check("countdown " + name);
                }
                break;
            case "race":
            case "pause":
                f.StartTap();
                f.Run(3.5f);
                f.RaceStarts();
                f.Run(1f);
                if (screen == "pause") { ui.PauseOverlay.SetActive(true); f.Frame(); }
                Check(screen);
                break;
            default:
                f.StartTap();
                f.Run(3.5f);
                f.RaceStarts();
                f.Run(1f);
                f.Finish(win: screen == "win");
                f.Run(2.5f);
                Check(screen);
                break;
        }

        Assert.True(measured > 0, $"{screen}: no text was drawn");
        Assert.True(problems.Count == 0, $"{w}x{h}:\n" + string.Join("\n", problems));
    }

    /// <summary>Null when the text fits; else what sticks out, in pixels.</summary>
    private static string? Overflow(RealFonts fonts, UiText text, string s, in UiDrawItem it)
    {
        const float Slack = 0.5f;
        float size = text.FontSize * it.PixelScale.Y;
        if (size < 1f) return null; // not drawn at all
        var rect = it.ScreenRect;
        // The painter strokes the outline this far around every glyph.
        float ow = text.OutlineColor.A > 0.004f ? MathF.Max(1f, size * 0.06f) : 0f;
        var lines = fonts.LineWidths(s, text.Bold, size, text.Wrap ? rect.Width : -1f);
        float widest = lines.Max() + 2f * ow;
        float height = lines.Count * size + 2f * ow;
        if (widest > rect.Width + Slack) return $"is {widest:0.#} px wide in {rect.Width:0.#} px";
        if (height > rect.Height + Slack) return $"is {height:0.#} px high in {rect.Height:0.#} px";
        return null;
    }

    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    [SkippableFact]
    public void The_measure_catches_a_text_that_overflows_and_passes_one_that_fits()
    {
        var fonts = RealFonts.Require();
        // "W" is wider than "i" in any text face; the layout sums advances at the pixel size.
        var wide = fonts.LineWidths("WWWW", bold: true, pixelSize: 72f, wrapWidthPx: -1f).Single();
        var narrow = fonts.LineWidths("iiii", bold: true, pixelSize: 72f, wrapWidthPx: -1f).Single();
        Assert.True(wide > 2f * narrow, $"W x4 {wide}, i x4 {narrow}");
        Assert.Equal(wide / 2f, fonts.LineWidths("WWWW", bold: true, pixelSize: 36f, wrapWidthPx: -1f).Single(), 3);
        // Wrapping breaks at the space that keeps the line inside.
        var wrapped = fonts.LineWidths("WW WW", bold: true, pixelSize: 72f, wrapWidthPx: wide * 0.75f);
        Assert.Equal(2, wrapped.Count);
        // Thai combining marks take no room of their own, as the painter draws them.
        var mark = fonts.LineWidths("\u0E04\u0E4C", bold: false, pixelSize: 72f, wrapWidthPx: -1f).Single();
        Assert.Equal(fonts.LineWidths("\u0E04", bold: false, pixelSize: 72f, wrapWidthPx: -1f).Single(), mark, 3);
        Assert.Throws<InvalidOperationException>(() => fonts.Advance(0x10FFFD, bold: false));
    }
}
