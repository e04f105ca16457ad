using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// The program's icon, for the window and the desktop entry: the cheetah's face on a warm
/// rounded square, a runner's form on a form button.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;
    private const int Cheetah = 8;

    /// <summary>The icon, drawn afresh (RGBA, 256 x 256).</summary>
    public static Sprite Build()
    {
        var r = new Raster(Size, Size);
        r.Fill(r.Rect(0.02f, 0.02f, 0.98f, 0.98f, 0.22f), r.Vertical(0.02f, Color.FromBytes(255, 196, 60), 0.98f, Color.FromBytes(236, 112, 28)));
        r.Fill(r.Rect(0.08f, 0.08f, 0.92f, 0.92f, 0.17f), r.Vertical(0.08f, Color.FromBytes(255, 232, 120), 0.92f, Color.FromBytes(255, 170, 50)));
        var icon = r.ToSprite("app_icon");
        Over(icon, Sprites.FormIcon(Cheetah), 0.12f);
        return icon;
    }

    /// <summary>Lays <paramref name="top"/> over <paramref name="under"/>, shrunk to leave a margin of that share on each side.</summary>
    private static void Over(Sprite under, Sprite top, float margin)
    {
        int w = under.Width, h = under.Height;
        float inner = 1f - 2f * margin;
        var dst = under.Pixels;
        var src = top.Pixels;
        for (int y = 0; y < h; y++)
        {
            float v = (y / (float)h - margin) / inner;
            if (v < 0f || v >= 1f) continue;
            int sy = (int)(v * top.Height);
            for (int x = 0; x < w; x++)
            {
                float u = (x / (float)w - margin) / inner;
                if (u < 0f || u >= 1f) continue;
                int s = (sy * top.Width + (int)(u * top.Width)) * 4, d = (y * w + x) * 4;
                int a = src[s + 3];
                if (a == 0) continue;
                for (int c = 0; c < 3; c++) dst[d + c] = (byte)((src[s + c] * a + dst[d + c] * (255 - a) + 127) / 255);
                dst[d + 3] = (byte)Math.Max(dst[d + 3], a);
            }
        }
    }
}
