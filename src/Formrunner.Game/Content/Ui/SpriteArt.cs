/*
 * Draws the interface's pictures in code and keeps one finished copy of each for the process. A
 * property of Sprites reads a Lazy, which on first use runs its builder; PrepareAll forces them
 * all early, and no call order is needed, since a property read sooner builds its picture itself.
 * The builders in SpriteArt take a new Raster, make shapes, paint them from back to front and end
 * with ToSprite. They share only constants and read-only fields, so several can run at once. A new
 * single picture needs a builder, a Lazy field and a property, plus entries in PrepareAll, All and
 * SpriteArt.Singles.
 */
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// The interface's pictures, drawn by our own code once per process on first use and shared
/// by every scene load (the host uploads each sprite once). White pictures are meant to be
/// tinted by the image colour.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Inside this class the bare name Parallel means the private helper below, which is why the
    /// library class is written out in full elsewhere. Lazy in its default mode lets one thread
    /// build while others wait; if the builder throws, the exception is kept and thrown again on
    /// every later read.
    /// </summary>
    private static readonly Lazy<Sprite[]> s_icons = new(() => Parallel(FormIconArt.Count, FormIconArt.Build));
    private static readonly Lazy<Sprite[]> s_flags = new(() => Parallel(FlagArt.Count, FlagArt.Build));
    private static readonly Lazy<Sprite> s_circle = new(SpriteArt.Circle);
    private static readonly Lazy<Sprite> s_buttonBase = new(SpriteArt.ButtonBase);
    private static readonly Lazy<Sprite> s_crown = new(SpriteArt.Crown);
    private static readonly Lazy<Sprite> s_coin = new(SpriteArt.Coin);
    private static readonly Lazy<Sprite> s_lock = new(SpriteArt.Lock);
    private static readonly Lazy<Sprite> s_retry = new(SpriteArt.Retry);
    private static readonly Lazy<Sprite> s_next = new(SpriteArt.NextArrow);
    private static readonly Lazy<Sprite> s_hand = new(SpriteArt.TapHand);
    private static readonly Lazy<Sprite> s_shine = new(SpriteArt.ShineBurst);
    /// <summary>
    /// The two banners come from one method with a parameter, so they need a lambda where the
    /// others pass the method itself.
    /// </summary>
    private static readonly Lazy<Sprite> s_win = new(() => SpriteArt.Banner(true));
    private static readonly Lazy<Sprite> s_defeat = new(() => SpriteArt.Banner(false));
    private static readonly Lazy<Sprite> s_pause = new(SpriteArt.Pause);
    private static readonly Lazy<Sprite> s_pointer = new(SpriteArt.TagPointer);
    private static readonly Lazy<Sprite> s_finish = new(SpriteArt.FinishFlag);
    private static readonly Lazy<Sprite> s_ring = new(SpriteArt.Ring);
    private static readonly Lazy<Sprite> s_pointerUp = new(SpriteArt.TagPointerUp);

    /// <summary>The icon of each form, by animal index (0 human .. 12 gorilla), 256 x 256.</summary>
    public static IReadOnlyList<Sprite> FormIcons => s_icons.Value;
    /// <summary>
    /// The first call builds the whole icon set, not just the one asked for. An index outside the
    /// array throws.
    /// </summary>
    public static Sprite FormIcon(int animal) => s_icons.Value[animal];

    /// <summary>The opponent's flags in country order (Brasil .. Usa), 192 x 128.</summary>
    public static IReadOnlyList<Sprite> Flags => s_flags.Value;

    /// <summary>White disc, 128 x 128.</summary>
    public static Sprite Circle => s_circle.Value;
    /// <summary>White rounded square, 256 x 256: the layers of a morph button.</summary>
    public static Sprite ButtonBase => s_buttonBase.Value;
    public static Sprite Crown => s_crown.Value;
    public static Sprite Coin => s_coin.Value;
    /// <summary>Dark veil with a padlock, 256 x 256, laid over a locked button.</summary>
    public static Sprite Lock => s_lock.Value;
    /// <summary>White circular arrow, 128 x 128.</summary>
    public static Sprite Retry => s_retry.Value;
    /// <summary>White arrow pointing right, 128 x 128.</summary>
    public static Sprite NextArrow => s_next.Value;
    /// <summary>Pointing hand, 256 x 256; the fingertip is at <see cref="TapHandTip"/>.</summary>
    public static Sprite TapHand => s_hand.Value;
    /// <summary>The fingertip of <see cref="TapHand"/> as a pivot (0..1, y up).</summary>
    public static System.Numerics.Vector2 TapHandTip => new(SpriteArt.HandTipX, 1f - SpriteArt.HandTipY);
    /// <summary>Rays of light, 512 x 512, behind the win banner.</summary>
    public static Sprite ShineBurst => s_shine.Value;
    /// <summary>Ribbon banners with their words, 768 x 256.</summary>
    public static Sprite WinBanner => s_win.Value;
    public static Sprite DefeatBanner => s_defeat.Value;
    public static Sprite Pause => s_pause.Value;
    /// <summary>White rounded triangle pointing down, 64 x 64.</summary>
    public static Sprite TagPointer => s_pointer.Value;
    /// <summary>Chequered flag on a pole, 128 x 128: the end of the progress bar.</summary>
    public static Sprite FinishFlag => s_finish.Value;
    /// <summary>White ring, 128 x 128: the tap ripple.</summary>
    public static Sprite Ring => s_ring.Value;
    /// <summary>White rounded triangle pointing up, 64 x 64.</summary>
    public static Sprite TagPointerUp => s_pointerUp.Value;

    /// <summary>
    /// Draws every picture not drawn yet, spread over the cores; returns when all are there. A
    /// session starts it while its levels are read, so that building the interface finds them made.
    /// </summary>
    public static void PrepareAll()
    {
        // A Lazy missing from this array is still built on first use, but then on the thread that
        // asks for it.
        Lazy<Sprite>[] singles = [s_circle, s_buttonBase, s_crown, s_coin, s_lock, s_retry, s_next, s_hand, s_shine, s_win, s_defeat, s_pause, s_pointer, s_finish, s_ring, s_pointerUp];
        // The two extra rounds are the icon and flag sets, so singles start at i = 2: with 16
        // singles i runs from 0 to 17, and i = 17 builds singles[15]. The sets come first and
        // spread their own items over the cores in a nested loop. A picture that another thread is
        // already building is waited for, not drawn twice.
        System.Threading.Tasks.Parallel.For(0, singles.Length + 2, i =>
        {
            if (i == 0) _ = s_icons.Value;
            else if (i == 1) _ = s_flags.Value;
            else _ = singles[i - 2].Value;
        });
    }

    /// <summary>Every picture, in a fixed order, each made afresh (for timing and checks).</summary>
    internal static List<Sprite> BuildAllUncached()
    {
        // Goes round the Lazy fields, so the cached sprites are neither used nor replaced. The
        // order is icons, flags, then Singles, the same as in All, so equal positions in the two
        // lists hold the same picture.
        var all = new List<Sprite>();
        all.AddRange(Parallel(FormIconArt.Count, FormIconArt.Build));
        all.AddRange(Parallel(FlagArt.Count, FlagArt.Build));
        all.AddRange(Parallel(SpriteArt.Singles.Length, i => SpriteArt.Singles[i]()));
        return all;
    }

    /// <summary>Every cached picture (builds what is not built yet).</summary>
    internal static List<Sprite> All()
    {
        var all = new List<Sprite>(FormIcons);
        all.AddRange(Flags);
        // Keep this order equal to SpriteArt.Singles, or the positions here and in
        // BuildAllUncached stop matching.
        all.AddRange(new[] { Circle, ButtonBase, Crown, Coin, Lock, Retry, NextArrow, TapHand, ShineBurst, WinBanner, DefeatBanner, Pause, TagPointer, FinishFlag, Ring, TagPointerUp });
        return all;
    }

    /// <summary>
    /// Runs build for 0 to n - 1 on several threads and returns once all are done. Each round
    /// writes only its own slot, so no lock is needed and the result is in index order whichever
    /// finishes first. The build function must bear being called from several threads at once.
    /// </summary>
    private static Sprite[] Parallel(int n, Func<int, Sprite> build)
    {
        var result = new Sprite[n];
        System.Threading.Tasks.Parallel.For(0, n, i => result[i] = build(i));
        return result;
    }
}

internal static class SpriteArt
{
    private static readonly Color Ink = new(0.12f, 0.09f, 0.14f);
    private static readonly Color White = Color.White;
    private static readonly Color Gold = Color.FromBytes(255, 196, 30);
    private static readonly Color GoldDark = Color.FromBytes(214, 128, 0);

    /// <summary>
    /// Fingertip position with y down, used both to draw the finger in TapHand and to give the
    /// pivot in Sprites.TapHandTip. The pivot has y up, so 0.07 becomes 0.93 there.
    /// </summary>
    public const float HandTipX = 0.4f;
    public const float HandTipY = 0.07f;

    /// <summary>The single pictures, in the order <see cref="Sprites.All"/> lists them.</summary>
    internal static readonly Func<Sprite>[] Singles =
    {
        Circle, ButtonBase, Crown, Coin, Lock, Retry, NextArrow, TapHand, ShineBurst,
        () => Banner(true), () => Banner(false), Pause, TagPointer, FinishFlag, Ring, TagPointerUp,
    };

    public static Sprite Circle()
    {
        var r = new Raster(128, 128);
        // A radius of 0.49 instead of 0.5 leaves a margin of 0.01, about 1.3 of the 128 pixels,
        // between the disc and the picture's edge.
        r.Fill(r.Circle(0.5f, 0.5f, 0.49f), White);
        return r.ToSprite("circle");
    }

    public static Sprite ButtonBase()
    {
        var r = new Raster(256, 256);
        // Lock draws its veil with these same five numbers so that it covers the button exactly;
        // change both together.
        r.Fill(r.Rect(0.01f, 0.01f, 0.99f, 0.99f, 0.2f), White);
        return r.ToSprite("button_base");
    }

    public static Sprite Crown()
    {
        var r = new Raster(128, 128);
        var body = r.Polygon(0.12f, 0.78f, 0.06f, 0.3f, 0.32f, 0.52f, 0.5f, 0.2f, 0.68f, 0.52f, 0.94f, 0.3f, 0.88f, 0.78f);
        r.Sticker(0.045f, Ink,
            (body, r.Vertical(0.2f, Color.FromBytes(255, 230, 90), 0.78f, GoldDark)),
            (r.Rect(0.12f, 0.72f, 0.88f, 0.88f, 0.03f), r.Vertical(0.72f, Gold, 0.88f, GoldDark)),
            (r.Circle(0.06f, 0.28f, 0.06f), Gold), (r.Circle(0.5f, 0.17f, 0.065f), Gold), (r.Circle(0.94f, 0.28f, 0.06f), Gold));
        // The gems and the gloss are filled after the sticker, so they lie on top of the gold and
        // get no ink outline of their own.
        r.Fill(r.Circle(0.5f, 0.8f, 0.05f), Color.FromBytes(230, 40, 60));
        r.Fill(r.Circle(0.28f, 0.8f, 0.035f), Color.FromBytes(40, 140, 255));
        r.Fill(r.Circle(0.72f, 0.8f, 0.035f), Color.FromBytes(40, 140, 255));
        r.Fill(r.Polygon(0.3f, 0.64f, 0.42f, 0.5f, 0.44f, 0.56f, 0.34f, 0.68f), White.WithAlpha(0.55f));
        return r.ToSprite("crown");
    }

    public static Sprite Coin()
    {
        var r = new Raster(128, 128);
        // Discs shrink from 0.47 to 0.43 to 0.32, each covering the middle of the last, so what
        // stays visible is an ink outline, a rim and a face.
        r.Fill(r.Circle(0.5f, 0.5f, 0.47f), Ink);
        r.Fill(r.Circle(0.5f, 0.5f, 0.43f), r.Vertical(0.1f, Color.FromBytes(255, 226, 80), 0.9f, GoldDark));
        // The gradient runs the other way from the rim's, dark at the top and light at the bottom,
        // which makes the face look sunk into the coin.
        r.Fill(r.Circle(0.5f, 0.5f, 0.32f), r.Vertical(0.2f, GoldDark, 0.8f, Color.FromBytes(255, 214, 60)));
        r.Fill(r.Star(0.5f, 0.52f, 0.22f, 0.1f), r.Vertical(0.3f, Color.FromBytes(255, 246, 170), 0.75f, Gold));
        // With y down, 200 to 250 degrees is the upper left. Radius 0.38 keeps the glint on the
        // rim, between 0.32 and 0.43.
        r.Fill(r.Arc(0.5f, 0.5f, 0.38f, 200f, 250f, 0.05f), White.WithAlpha(0.7f));
        return r.ToSprite("coin");
    }

    public static Sprite Lock()
    {
        var r = new Raster(256, 256);
        r.Fill(r.Rect(0.01f, 0.01f, 0.99f, 0.99f, 0.2f), new Color(0.06f, 0.06f, 0.12f, 0.55f));
        // A padlock badge in the lower corner, so the form under the veil still shows.
        const float cx = 0.68f, cy = 0.66f, k = 0.62f;
        var shackle = r.Arc(cx, cy - 0.07f * k * 1.6f, 0.13f * k, 180f, 360f, 0.065f * k);
        // The legs stand 0.13k either side of cx, the shackle's radius, and start at about the
        // height of its centre, so they carry on from the ends of the half circle. They run down
        // to cy, 0.02k past the top of the body, so no gap shows.
        var legs = r.All(r.Line(cx - 0.13f * k, cy - 0.11f * k, cx - 0.13f * k, cy, 0.065f * k), r.Line(cx + 0.13f * k, cy - 0.11f * k, cx + 0.13f * k, cy, 0.065f * k));
        var body = r.Rect(cx - 0.2f * k, cy - 0.02f * k, cx + 0.2f * k, cy + 0.28f * k, 0.05f * k);
        r.Sticker(0.025f, Ink, (shackle, Color.FromBytes(220, 224, 235)), (legs, Color.FromBytes(220, 224, 235)),
            (body, r.Vertical(cy, Color.FromBytes(255, 214, 60), cy + 0.28f * k, GoldDark)));
        r.Fill(r.All(r.Circle(cx, cy + 0.09f * k, 0.04f * k), r.Polygon(cx - 0.02f * k, cy + 0.1f * k, cx + 0.02f * k, cy + 0.1f * k, cx + 0.04f * k, cy + 0.2f * k, cx - 0.04f * k, cy + 0.2f * k)), Ink);
        return r.ToSprite("lock");
    }

    public static Sprite Retry()
    {
        var r = new Raster(128, 128);
        // Sweeps 300 degrees, from 300 to 600 (the same direction as 240), which leaves a gap of
        // 60 degrees at the top, as y points down.
        var arc = r.Arc(0.5f, 0.53f, 0.27f, 300f, 600f, 0.12f);
        // The arrowhead is placed around the arc's starting point, so this angle and the centre
        // and radius below must match the arc's. They give hx = 0.635 and hy = 0.296.
        float a = 300f * MathF.PI / 180f;
        float hx = 0.5f + MathF.Cos(a) * 0.27f, hy = 0.53f + MathF.Sin(a) * 0.27f;
        var head = r.Polygon(hx - 0.16f, hy - 0.1f, hx + 0.12f, hy - 0.14f, hx + 0.04f, hy + 0.14f);
        // Arc and head are joined before the halo is filled. Filled one by one, the see-through
        // ink would be darker where they overlap.
        r.Fill(r.Grow(r.All(arc, head), 0.03f), Ink.WithAlpha(0.35f));
        r.Fill(r.All(arc, head), White);
        return r.ToSprite("retry");
    }

    public static Sprite NextArrow()
    {
        var r = new Raster(128, 128);
        var arrow = r.Polygon(0.14f, 0.4f, 0.5f, 0.4f, 0.5f, 0.2f, 0.88f, 0.5f, 0.5f, 0.8f, 0.5f, 0.6f, 0.14f, 0.6f);
        r.Fill(r.Grow(arrow, 0.05f), Ink.WithAlpha(0.3f));
        // The white is grown by 0.03 and the ink beneath it by 0.05, so a rim of about 0.02 shows
        // around the arrow.
        r.Fill(r.Grow(arrow, 0.03f), White);
        return r.ToSprite("next");
    }

    public static Sprite TapHand()
    {
        var r = new Raster(256, 256);
        var skin = White;
        // The line starts 0.05 below the fingertip to leave room for the stroke's own thickness
        // above its end. The palm and the other fingers have fixed positions and do not follow the
        // tip constants.
        var finger = r.Line(HandTipX, HandTipY + 0.05f, HandTipX, 0.55f, 0.13f);
        var palm = r.Rect(0.3f, 0.44f, 0.82f, 0.86f, 0.14f);
        var f2 = r.Line(0.55f, 0.42f, 0.55f, 0.56f, 0.12f);
        var f3 = r.Line(0.67f, 0.45f, 0.67f, 0.58f, 0.12f);
        var f4 = r.Line(0.77f, 0.5f, 0.77f, 0.62f, 0.1f);
        var thumb = r.Line(0.33f, 0.66f, 0.2f, 0.52f, 0.12f);
        var cuff = r.Rect(0.38f, 0.84f, 0.8f, 0.97f, 0.03f);
        r.Sticker(0.035f, Ink,
            (cuff, r.Vertical(0.84f, Color.FromBytes(70, 150, 255), 0.97f, Color.FromBytes(30, 90, 200))),
            (palm, skin), (finger, skin), (f2, skin), (f3, skin), (f4, skin), (thumb, skin));
        // Has the red, green and blue of Ink at a lower alpha. The palm and fingers are all the
        // same white, so these lines, each lying between the centre lines of two neighbouring
        // fingers, are what separates them.
        var crease = new Color(0.12f, 0.09f, 0.14f, 0.45f);
        r.Fill(r.Line(0.49f, 0.52f, 0.49f, 0.6f, 0.015f), crease);
        r.Fill(r.Line(0.61f, 0.52f, 0.61f, 0.62f, 0.015f), crease);
        r.Fill(r.Line(0.72f, 0.56f, 0.72f, 0.64f, 0.015f), crease);
        return r.ToSprite("tap_hand");
    }

    public static Sprite ShineBurst()
    {
        var r = new Raster(512, 512);
        const int rays = 14;
        // The paint fades to zero alpha at radius 0.5. The wedges reach 0.6, so their straight
        // outer ends lie beyond the point where the light has died out.
        var ray = r.Radial(0.5f, 0.5f, 0.5f, new Color(1f, 0.98f, 0.8f, 0.95f), new Color(1f, 0.85f, 0.3f, 0f));
        for (int i = 0; i < rays; i++)
        {
            // Each ray fills 0.44 of its step: with 14 rays a step is about 25.7 degrees, a ray
            // about 11.3 and the gap about 14.4. Ray 0 is centred on the direction pointing right.
            float a0 = (i - 0.22f) * MathF.Tau / rays, a1 = (i + 0.22f) * MathF.Tau / rays;
            r.Fill(r.Polygon(0.5f, 0.5f, 0.5f + MathF.Cos(a0) * 0.6f, 0.5f + MathF.Sin(a0) * 0.6f,
                0.5f + MathF.Cos(a1) * 0.6f, 0.5f + MathF.Sin(a1) * 0.6f), ray);
        }
        r.Fill(r.Circle(0.5f, 0.5f, 0.3f), r.Radial(0.5f, 0.5f, 0.3f, new Color(1f, 1f, 0.9f, 0.9f), new Color(1f, 0.9f, 0.5f, 0f)));
        return r.ToSprite("shine");
    }

    /// <summary>A ribbon with its tails folded behind and the result written on it.</summary>
    public static Sprite Banner(bool win)
    {
        var r = new Raster(768, 256);
        // The picture is not square, so heights are given as shares of r.H, while x runs from 0 to
        // 1 across the width.
        float h = r.H;
        Color face = win ? Color.FromBytes(255, 190, 30) : Color.FromBytes(120, 130, 160);
        Color faceDark = win ? Color.FromBytes(230, 110, 0) : Color.FromBytes(70, 78, 110);
        Color tail = win ? Color.FromBytes(220, 60, 50) : Color.FromBytes(80, 60, 90);
        float top = h * 0.3f, bottom = h * 0.84f;
        // The last point, at x = 0.08, is the notch cut into the ribbon's end. The inner edge at
        // 0.2 reaches under the band, which starts at 0.1. The right tail is the mirror image (x
        // becomes 1 - x), so edit the two as a pair.
        var leftTail = r.Polygon(0.02f, top + 0.05f, 0.2f, top + 0.05f, 0.2f, bottom + 0.035f, 0.02f, bottom + 0.035f, 0.08f, (top + bottom) / 2 + 0.045f);
        var rightTail = r.Polygon(0.98f, top + 0.05f, 0.8f, top + 0.05f, 0.8f, bottom + 0.035f, 0.98f, bottom + 0.035f, 0.92f, (top + bottom) / 2 + 0.045f);
        var band = r.Rect(0.1f, top, 0.9f, bottom, 0.03f);
        r.Sticker(0.012f, Ink, (leftTail, tail), (rightTail, tail), (band, r.Vertical(top, face, bottom, faceDark)));
        r.Fill(r.Rect(0.12f, top + 0.012f, 0.88f, top + 0.035f, 0.01f), White.WithAlpha(0.45f));
        string word = win ? "VICTORY!" : "DEFEAT";
        float em = (bottom - top) * 0.78f;
        // Limits the word to 0.72 of the width, inside the band's 0.8, by dividing by the same
        // advance that StrokeFont spaces letters with. The limit is 0.72 / (8 x 0.6) = 0.15 for
        // VICTORY! and 0.2 for DEFEAT; the smaller of this and the size from the band's height
        // wins, so a longer word shrinks instead of running over the ends.
        em = MathF.Min(em, 0.72f / (word.Length * StrokeFont.Advance));
        StrokeFont.DrawCentered(r, word, 0.5f, (top + bottom) / 2, em, 0.16f, White, Ink, 0.014f);
        if (win)
        {
            // Each star is filled twice, first grown and in ink, then at its own size, so the ink
            // is left as an outline.
            r.Fill(r.Grow(r.Star(0.5f, h * 0.14f, 0.075f, 0.034f), 0.01f), Ink);
            r.Fill(r.Star(0.5f, h * 0.14f, 0.075f, 0.034f), Color.FromBytes(255, 230, 80));
            r.Fill(r.Grow(r.Star(0.36f, h * 0.2f, 0.05f, 0.022f), 0.01f), Ink);
            r.Fill(r.Star(0.36f, h * 0.2f, 0.05f, 0.022f), Color.FromBytes(255, 230, 80));
            r.Fill(r.Grow(r.Star(0.64f, h * 0.2f, 0.05f, 0.022f), 0.01f), Ink);
            r.Fill(r.Star(0.64f, h * 0.2f, 0.05f, 0.022f), Color.FromBytes(255, 230, 80));
        }
        else
        {
            var grey = Color.FromBytes(150, 155, 175);
            r.Fill(r.Grow(r.Star(0.5f, h * 0.16f, 0.06f, 0.027f), 0.008f), Ink.WithAlpha(0.6f));
            r.Fill(r.Star(0.5f, h * 0.16f, 0.06f, 0.027f), grey);
        }
        return r.ToSprite(win ? "banner_win" : "banner_defeat");
    }

    public static Sprite Pause()
    {
        var r = new Raster(128, 128);
        var bars = r.All(r.Rect(0.28f, 0.22f, 0.43f, 0.78f, 0.05f), r.Rect(0.57f, 0.22f, 0.72f, 0.78f, 0.05f));
        r.Fill(r.Grow(bars, 0.03f), Ink.WithAlpha(0.35f));
        r.Fill(bars, White);
        return r.ToSprite("pause");
    }

    public static Sprite TagPointer()
    {
        var r = new Raster(64, 64);
        // Growing the triangle by 0.06 is what rounds its corners; it also makes it larger than
        // the points given, with the flat side near y = 0.14. TagPointerUp uses the same points
        // with y turned into 1 - y, so keep the two in step.
        r.Fill(r.Grow(r.Polygon(0.15f, 0.2f, 0.85f, 0.2f, 0.5f, 0.78f), 0.06f), White);
        return r.ToSprite("tag_pointer");
    }

    public static Sprite TagPointerUp()
    {
        var r = new Raster(64, 64);
        r.Fill(r.Grow(r.Polygon(0.15f, 0.8f, 0.85f, 0.8f, 0.5f, 0.22f), 0.06f), White);
        return r.ToSprite("tag_pointer_up");
    }

    public static Sprite Ring()
    {
        var r = new Raster(128, 128);
        // Cutting the inner disc out leaves the middle unpainted instead of covering it with a
        // colour. The band is 0.08 wide, about 10 of the 128 pixels.
        r.Fill(r.Circle(0.5f, 0.5f, 0.47f).Minus(r.Circle(0.5f, 0.5f, 0.39f)), White);
        return r.ToSprite("ring");
    }

    public static Sprite FinishFlag()
    {
        var r = new Raster(128, 128);
        r.Fill(r.Line(0.22f, 0.1f, 0.22f, 0.94f, 0.07f), Ink);
        r.Fill(r.Line(0.22f, 0.1f, 0.22f, 0.94f, 0.035f), Color.FromBytes(200, 200, 210));
        var cloth = r.Rect(0.26f, 0.1f, 0.9f, 0.56f, 0.02f);
        r.Fill(r.Grow(cloth, 0.03f), Ink);
        r.Fill(cloth, White);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
                if (((row + col) & 1) == 0)
                {
                    // Cells are 0.64 / 6 wide and 0.46 / 4 high, the cloth's size split into 6
                    // columns and 4 rows; a change to the cloth's rectangle must be repeated here.
                    // Cells with an even row + column are inked, so the top left (0 + 0) and
                    // bottom right (3 + 5) are dark and the other two corners stay white.
                    float x0 = 0.26f + col * 0.64f / 6, y0 = 0.1f + row * 0.46f / 4;
                    // Clipping to the cloth keeps the dark corner cells from sticking out past its
                    // rounded corners.
                    r.Fill(r.Rect(x0, y0, x0 + 0.64f / 6, y0 + 0.46f / 4).Within(cloth), Ink);
                }
        return r.ToSprite("finish_flag");
    }
}
