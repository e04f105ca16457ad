/*
 * Paints sprites in memory with a software raster, for looking at without a window. Render asks
 * the world's UI for its draw list and paints the items in list order over a vertical gradient, so
 * later items cover earlier ones; it handles images and texts and passes over other graphics.
 * Sheet needs no world: it lays a list of sprites out in a grid. Both size a Raster, draw into it
 * in pixels with y running down, and return it as a new sprite.
 */
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// A rough picture of the live UI without the host: images (sprites or rounded boxes) and
/// texts (in the stroke letters, upper case) over a stand-in sky, from the same draw list the
/// host paints. For looking at layouts in a headless run; the host's own shots are the truth.
/// </summary>
internal static class UiSnapshot
{
    public static Sprite Render(World world, bool outlineTexts = false)
    {
        int w = world.Screen.Width, h = world.Screen.Height;
        var r = new Raster(w, h);
        r.Fill(new RoundRectSdf(-2, -2, w + 2, h + 2, 0), new LinearPaint(0, 0, Color.FromBytes(120, 190, 240), 0, h, Color.FromBytes(90, 160, 90)));
        var items = new List<UiDrawItem>();
        world.Ui.CollectDrawList(items);
        foreach (var it in items)
        {
            var sr = it.ScreenRect;
            // Screen rects have y running up from the bottom while the raster counts down from the
            // top, so the top edge is flipped: with h = 1920, a YMax of 1900 becomes y0 = 20.
            float x0 = sr.X, y0 = h - sr.YMax;
            switch (it.Graphic)
            {
                case UiImage img:
                {
                    var tint = img.Color.WithAlpha(it.Alpha);
                    // The break leaves only the switch, so the loop goes on with the next item.
                    if (tint.A <= 0f || sr.IsEmpty) break;
                    Color? top = it.Gradient?.Top, bottom = it.Gradient?.Bottom;
                    if (img.Sprite != null)
                    {
                        var d = img.DrawRect(sr);
                        r.Blit(img.Sprite, d.X, h - d.YMax, d.Width, d.Height, tint, top, bottom);
                    }
                    else
                    {
                        // The smaller axis scale keeps the corners circular when the two scales
                        // differ.
                        float rad = img.CornerRadius * MathF.Min(it.PixelScale.X, it.PixelScale.Y);
                        r.Fill(new RoundRectSdf(x0, y0, x0 + sr.Width, y0 + sr.Height, rad), tint);
                    }
                    break;
                }
                case UiText txt:
                {
                    // Drawn before the check for empty or transparent text, so those boxes show
                    // their one-pixel frame too.
                    if (outlineTexts)
                        r.Fill(new RoundRectSdf(x0, y0, x0 + sr.Width, y0 + sr.Height, 0).Minus(new RoundRectSdf(x0 + 1, y0 + 1, x0 + sr.Width - 1, y0 + sr.Height - 1, 0)), new Color(1, 0, 1, 0.6f));
                    var color = txt.Color.WithAlpha(txt.Color.A * it.GroupAlpha);
                    if (color.A <= 0f || txt.Text.Length == 0) break;
                    float em = txt.FontSize * it.PixelScale.Y;
                    var lines = txt.Text.Split('\n');
                    for (int li = 0; li < lines.Length; li++)
                    {
                        string line = lines[li];
                        float lw = StrokeFont.Width(line, em);
                        float lx = txt.Align switch
                        {
                            TextAlign.Left => x0,
                            TextAlign.Right => x0 + sr.Width - lw,
                            _ => x0 + (sr.Width - lw) * 0.5f,
                        };
                        // Lines are exactly one em apart: three lines at em 40 make a block of
                        // 120, which starts 40 below the top of a 200-high box when centred.
                        float blockH = em * lines.Length;
                        float by = txt.VerticalAlign switch
                        {
                            TextVerticalAlign.Top => y0,
                            TextVerticalAlign.Bottom => y0 + sr.Height - blockH,
                            _ => y0 + (sr.Height - blockH) * 0.5f,
                        };
                        // Centres the capitals within their line by splitting the rest of the em
                        // equally above and below.
                        float capTop = by + li * em + em * (1f - StrokeFont.CapHeight) * 0.5f;
                        float weight = txt.Bold ? 0.14f : 0.1f;
                        // The stroke shapes take drawing units; this raster's unit is its width.
                        var s = StrokeFont.Strokes(r, line, lx / r.Unit, capTop / r.Unit, em / r.Unit, weight);
                        // The widened outline goes first so that the letter covers its inner part;
                        // it is at least one pixel wide.
                        if (txt.OutlineColor.A > 0f) r.FillAll(s, txt.OutlineColor.WithAlpha(txt.OutlineColor.A * it.GroupAlpha), MathF.Max(1f, em * 0.06f));
                        r.FillAll(s, color);
                    }
                    break;
                }
            }
        }
        return r.ToSprite("snapshot");
    }

    /// <summary>Every sprite on a grey checker, in rows, each scaled to a cell.</summary>
    public static Sprite Sheet(IReadOnlyList<Sprite> sprites, int cell = 160, int columns = 8)
    {
        // Rounds up so a part-filled last row gets its space: 17 sprites in 8 columns give 24 / 8
        // = 3 rows.
        int rows = (sprites.Count + columns - 1) / columns;
        var r = new Raster(cell * columns, cell * rows);
        for (int y = 0; y < r.Height; y += 16)
            for (int x = 0; x < r.Width; x += 16)
                r.Fill(new RoundRectSdf(x, y, x + 16, y + 16, 0), ((x + y) / 16 & 1) == 0 ? Color.FromBytes(90, 90, 100) : Color.FromBytes(120, 120, 130));
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // The longer side fills the cell less 4 pixels at each end, and small sprites are
            // enlarged too: at cell 160, a 320 x 160 sprite gets k = 0.475 and is drawn 152 x 76.
            float k = (cell - 8f) / MathF.Max(s.Width, s.Height);
            float cx = (i % columns) * cell + cell / 2f, cy = (i / columns) * cell + cell / 2f;
            r.Blit(s, cx - s.Width * k / 2, cy - s.Height * k / 2, s.Width * k, s.Height * k, Color.White);
        }
        return r.ToSprite("sheet");
    }
}
