/*
 * Paints the country flags with shape fills on a raster, one sprite per call and nothing cached.
 * Build picks a flag by index, lays its ground first and its bands and emblems over it, since a
 * later fill covers an earlier one, then rounds the corners, adds the rim and names the sprite.
 * Field, Vertical, Horizontal and MapleLeaf are the pieces that the cases draw with. The case
 * numbers and the order of Countries are one shared index, so a flag moved in one must move in the
 * other.
 */
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// The sixteen flags of the opponent's countries, in the country order of the identity table,
/// simplified to what still reads at the size of a name tag: the fields, bands and main
/// emblems, 3:2, with rounded corners and a faint rim so a white field shows on white.
/// </summary>
internal static class FlagArt
{
    /// <summary>
    /// 192 by 128 makes a flag 1 unit wide and 2/3 high in drawing units. Bands scale with that
    /// height, but many emblem sizes are fixed shares of the width, so another ratio needs the
    /// emblems checked.
    /// </summary>
    public const int Width = 192;
    public const int Height = 128;
    /// <summary>
    /// Must stay equal to the length of Countries and to the number of cases in Build.
    /// </summary>
    public const int Count = 16;

    public static readonly string[] Countries =
    {
        "Brasil", "Canada", "China", "England", "France", "Germany", "Greece", "Italy",
        "Mexico", "Morocco", "Poland", "Spain", "Thailand", "Turkey", "Ukraine", "Usa",
    };

    private static readonly Color Red = Color.FromBytes(214, 40, 48);
    private static readonly Color White = Color.FromBytes(255, 255, 255);
    private static readonly Color Blue = Color.FromBytes(0, 56, 168);
    private static readonly Color Green = Color.FromBytes(0, 146, 70);
    private static readonly Color Yellow = Color.FromBytes(255, 206, 0);

    /// <summary>
    /// Takes an index from 0 to 15; any other value throws in the switch, before Countries is
    /// indexed for the name.
    /// </summary>
    public static Sprite Build(int country)
    {
        var r = new Raster(Width, Height);
        float h = r.H;
        switch (country)
        {
            case 0: // Brasil
                Field(r, Color.FromBytes(0, 151, 57));
                r.Fill(r.Polygon(0.5f, 0.07f, 0.92f, h / 2, 0.5f, h - 0.07f, 0.08f, h / 2), Color.FromBytes(254, 221, 0));
                r.Fill(r.Circle(0.5f, h / 2, 0.17f), Color.FromBytes(1, 33, 105));
                // The band follows a circle centred 0.22 below the disc's middle with radius 0.26,
                // so its top passes 0.04 above that middle. Within trims the band at the disc's
                // edge.
                r.Fill(r.Arc(0.46f, h / 2 + 0.22f, 0.26f, 235f, 305f, 0.03f).Within(r.Circle(0.5f, h / 2, 0.17f)), White);
                break;
            case 1: // Canada
                Field(r, White);
                r.Fill(r.Rect(0, 0, 0.25f, h), Red);
                r.Fill(r.Rect(0.75f, 0, 1, h), Red);
                MapleLeaf(r, 0.5f, h / 2, 0.2f);
                break;
            case 2: // China
                Field(r, Color.FromBytes(222, 41, 16));
                r.Fill(r.Star(0.17f, 0.18f, 0.1f, 0.04f), Yellow);
                r.Fill(r.Star(0.33f, 0.07f, 0.035f, 0.014f, 5, 20f), Yellow);
                r.Fill(r.Star(0.4f, 0.14f, 0.035f, 0.014f, 5, 40f), Yellow);
                r.Fill(r.Star(0.4f, 0.24f, 0.035f, 0.014f, 5, 0f), Yellow);
                r.Fill(r.Star(0.33f, 0.31f, 0.035f, 0.014f, 5, 20f), Yellow);
                break;
            case 3: // England
                Field(r, White);
                r.Fill(r.Rect(0.43f, 0, 0.57f, h), Color.FromBytes(206, 17, 36));
                r.Fill(r.Rect(0, h / 2 - 0.07f, 1, h / 2 + 0.07f), Color.FromBytes(206, 17, 36));
                break;
            case 4: // France
                Vertical(r, Color.FromBytes(0, 35, 149), White, Color.FromBytes(237, 41, 57));
                break;
            case 5: // Germany
                Horizontal(r, Color.FromBytes(20, 20, 20), Color.FromBytes(221, 0, 0), Color.FromBytes(255, 206, 0));
                break;
            case 6: // Greece
            {
                var gb = Color.FromBytes(13, 94, 175);
                Field(r, White);
                // Of nine equal stripes only the even ones are painted: five blue, with the white
                // field showing through as the other four.
                for (int i = 0; i < 9; i += 2) r.Fill(r.Rect(0, h * i / 9f, 1, h * (i + 1) / 9f), gb);
                // The canton is a square five stripes high. The cross arms are h/9 thick, one
                // stripe, and centred, so the level arm lines up with the third stripe.
                float c = h * 5 / 9f;
                r.Fill(r.Rect(0, 0, c, c), gb);
                r.Fill(r.Rect(c / 2 - h / 18f, 0, c / 2 + h / 18f, c), White);
                r.Fill(r.Rect(0, c / 2 - h / 18f, c, c / 2 + h / 18f), White);
                break;
            }
            case 7: // Italy
                Vertical(r, Color.FromBytes(0, 146, 70), White, Color.FromBytes(206, 43, 55));
                break;
            case 8: // Mexico
                Vertical(r, Color.FromBytes(0, 104, 71), White, Color.FromBytes(206, 17, 38));
                r.Fill(r.Arc(0.5f, h / 2, 0.085f, 20f, 160f, 0.022f), Color.FromBytes(0, 104, 71));
                r.Fill(r.Ellipse(0.5f, h / 2 - 0.01f, 0.055f, 0.065f), Color.FromBytes(140, 90, 40));
                r.Fill(r.Ellipse(0.53f, h / 2 - 0.06f, 0.025f, 0.02f), Color.FromBytes(110, 70, 30));
                break;
            case 9: // Morocco
            {
                Field(r, Color.FromBytes(193, 39, 45));
                var g = Color.FromBytes(0, 98, 51);
                float cx = 0.5f, cy = h / 2 + 0.01f, rad = 0.17f;
                var p = new float[10];
                for (int i = 0; i < 5; i++)
                {
                    // Steps of 144 degrees visit every second corner of a pentagon (-90, 54, 198,
                    // 342, 486), so joining the points in order draws a crossed five-pointed star
                    // rather than a pentagon.
                    float a = (-90f + i * 144f) * MathF.PI / 180f;
                    p[2 * i] = cx + MathF.Cos(a) * rad;
                    p[2 * i + 1] = cy + MathF.Sin(a) * rad;
                }
                // The first point is given again at the end to close the outline.
                r.Fill(r.Stroke(0.028f, p[0], p[1], p[2], p[3], p[4], p[5], p[6], p[7], p[8], p[9], p[0], p[1]), g);
                break;
            }
            case 10: // Poland
                Field(r, White);
                r.Fill(r.Rect(0, h / 2, 1, h), Color.FromBytes(220, 20, 60));
                break;
            case 11: // Spain
                Field(r, Color.FromBytes(170, 21, 27));
                r.Fill(r.Rect(0, h / 4, 1, h * 3 / 4), Color.FromBytes(241, 191, 0));
                r.Fill(r.Rect(0.24f, h / 2 - 0.1f, 0.36f, h / 2 + 0.09f, 0.03f), Color.FromBytes(170, 21, 27));
                r.Fill(r.Rect(0.26f, h / 2 - 0.08f, 0.34f, h / 2 - 0.005f, 0.01f), Color.FromBytes(241, 191, 0) * 0.85f);
                r.Fill(r.Rect(0.255f, h / 2 - 0.14f, 0.345f, h / 2 - 0.1f, 0.015f), Color.FromBytes(200, 150, 0));
                break;
            case 12: // Thailand
            {
                Field(r, Color.FromBytes(165, 25, 49));
                // Painted from the outside in: white covers the middle four sixths, then the dark
                // band the middle two, leaving bands of 1:1:2:1:1.
                r.Fill(r.Rect(0, h / 6, 1, h * 5 / 6), White);
                r.Fill(r.Rect(0, h / 3, 1, h * 2 / 3), Color.FromBytes(45, 42, 74));
                break;
            }
            case 13: // Turkey
                Field(r, Color.FromBytes(227, 10, 23));
                // The cut-out circle sits 0.04 to the right and reaches 0.548, past the disc's own
                // edge at 0.54, so the crescent opens towards the star.
                r.Fill(r.Circle(0.38f, h / 2, 0.16f).Minus(r.Circle(0.42f, h / 2, 0.128f)), White);
                r.Fill(r.Star(0.6f, h / 2, 0.075f, 0.03f, 5, -18f), White);
                break;
            case 14: // Ukraine
                Field(r, Color.FromBytes(0, 87, 183));
                r.Fill(r.Rect(0, h / 2, 1, h), Color.FromBytes(255, 215, 0));
                break;
            case 15: // Usa
            {
                var red = Color.FromBytes(178, 34, 52);
                Field(r, White);
                for (int i = 0; i < 13; i += 2) r.Fill(r.Rect(0, h * i / 13f, 1, h * (i + 1) / 13f), red);
                // Seven stripes high, so the canton ends where the fourth red stripe does.
                float ch = h * 7 / 13f;
                r.Fill(r.Rect(0, 0, 0.42f, ch), Color.FromBytes(60, 59, 110));
                // Twenty dots suggest the full fifty stars; odd rows shift by half a column.
                for (int row = 0; row < 4; row++)
                    for (int col = 0; col < 5; col++)
                        r.Fill(r.Circle(0.05f + col * 0.08f + (row % 2) * 0.04f, 0.045f + row * 0.085f, 0.016f), White);
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(country), country, "the table has sixteen countries");
        }
        // Comes after all the flag's fills, which run square into the corners. The rim that
        // follows has the same outer shape, so it does not fill the corners again.
        r.Mask(r.Rect(0, 0, 1, h, 0.06f));
        // A faint rim keeps white fields apart from a white background.
        r.Fill(r.Rect(0, 0, 1, h, 0.06f).Minus(r.Rect(0.012f, 0.012f, 0.988f, h - 0.012f, 0.05f)), new Color(0, 0, 0, 0.22f));
        return r.ToSprite("flag_" + Countries[country]);
    }

    /// <summary>
    /// Overshoots the canvas by 0.01 on each side, so the colour's own edges fall outside the
    /// picture.
    /// </summary>
    private static void Field(Raster r, Color c) => r.Fill(r.Rect(-0.01f, -0.01f, 1.01f, r.H + 0.01f), c);

    /// <summary>
    /// The middle colour covers everything first and the outer thirds go over it, so no gap can
    /// show between bands.
    /// </summary>
    private static void Vertical(Raster r, Color a, Color b, Color c)
    {
        Field(r, b);
        r.Fill(r.Rect(-0.01f, -0.01f, 1 / 3f, r.H + 0.01f), a);
        r.Fill(r.Rect(2 / 3f, -0.01f, 1.01f, r.H + 0.01f), c);
    }

    private static void Horizontal(Raster r, Color a, Color b, Color c)
    {
        Field(r, b);
        r.Fill(r.Rect(-0.01f, -0.01f, 1.01f, r.H / 3), a);
        r.Fill(r.Rect(-0.01f, r.H * 2 / 3, 1.01f, r.H + 0.01f), c);
    }

    private static void MapleLeaf(Raster r, float cx, float cy, float s)
    {
        // Eleven points of the leaf's outline on a unit square (y down), traced by hand.
        float[] pts =
        {
            0.5f, 0f, 0.6f, 0.2f, 0.72f, 0.14f, 0.68f, 0.42f, 0.86f, 0.26f, 0.9f, 0.36f, 1f, 0.34f,
            0.92f, 0.56f, 0.98f, 0.6f, 0.7f, 0.78f, 0.74f, 0.88f, 0.53f, 0.84f, 0.53f, 1f,
            0.47f, 1f, 0.47f, 0.84f, 0.26f, 0.88f, 0.3f, 0.78f, 0.02f, 0.6f, 0.08f, 0.56f,
            0f, 0.34f, 0.1f, 0.36f, 0.14f, 0.26f, 0.32f, 0.42f, 0.28f, 0.14f, 0.4f, 0.2f,
        };
        var xy = new float[pts.Length];
        for (int i = 0; i < pts.Length; i += 2)
        {
            // Maps 0..1 to -s..s around the centre, so s is half the leaf's size: with s = 0.2 and
            // cx = 0.5 it spans x from 0.3 to 0.7, clear of Canada's side bars.
            xy[i] = cx + (pts[i] - 0.5f) * 2 * s;
            xy[i + 1] = cy + (pts[i + 1] - 0.5f) * 2 * s;
        }
        // The same values as Red, which paints those bars; change both together to keep them
        // matched.
        r.Fill(r.Polygon(xy), Color.FromBytes(214, 40, 48));
    }
}
