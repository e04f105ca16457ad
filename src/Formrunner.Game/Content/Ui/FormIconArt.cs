/*
 * Paints the forms' button icons from geometric shapes: Build takes a form index, makes a blank
 * square raster, hands it to the one drawing method for that index and turns the result into a
 * named sprite. Each drawing method works in two passes. Sticker first lays down the outlined
 * silhouette from a list of shapes and paints, then plain Fill calls add the face and markings,
 * which get no outline. Positions and sizes are fractions of the square, with y growing downwards.
 * Later shapes cover earlier ones, so the order of the entries and of the Fill calls is part of
 * each picture.
 */
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// One icon per form, by animal index, as stickers: a dark outline round the whole silhouette,
/// flat colours with a light-to-dark shading from the top, a face that reads at thumb size.
/// Each form keeps its own silhouette (head shapes, ears, wings, horn, trunk) and its own
/// colour, so two icons never look alike on the button row.
/// </summary>
internal static class FormIconArt
{
    public const int Size = 256;
    /// <summary>
    /// Has to agree with the length of Names and with the cases in Build, which run from 0 to 12.
    /// Nothing checks this, so a new form means changing all three together.
    /// </summary>
    public const int Count = 13;

    /// <summary>
    /// The position in this array is the form's index and must follow the order of the cases in
    /// Build. The name only ends up in the sprite's name: index 3 draws the eagle and yields
    /// "icon_eagle".
    /// </summary>
    public static readonly string[] Names =
    {
        "human", "monkey", "gecko", "eagle", "bat", "rhino", "penguin",
        "dolphin", "cheetah", "mouse", "frog", "elephant", "gorilla",
    };

    /// <summary>
    /// A fraction of the icon's side, about 8 pixels at 256 (0.032 x 256 = 8.2). A shape needs that
    /// much room to the border to keep its full rim: the monkey's right ear ends at 0.83 + 0.12 =
    /// 0.95, so its rim ends at 0.982.
    /// </summary>
    private const float Outline = 0.032f;
    private static readonly Color Ink = new(0.12f, 0.09f, 0.14f);
    private static readonly Color White = new(1f, 1f, 1f);
    private static readonly Color Pink = new(1f, 0.6f, 0.68f);

    /// <summary>
    /// Draws afresh on every call and keeps no copy. An index outside 0 to 12 throws in the switch
    /// before Names is read, so the caller sees the rejected index rather than an array bounds
    /// error.
    /// </summary>
    public static Sprite Build(int index)
    {
        var r = new Raster(Size, Size);
        switch (index)
        {
            case 0: Human(r); break;
            case 1: Monkey(r); break;
            case 2: Gecko(r); break;
            case 3: Eagle(r); break;
            case 4: Bat(r); break;
            case 5: Rhino(r); break;
            case 6: Penguin(r); break;
            case 7: Dolphin(r); break;
            case 8: Cheetah(r); break;
            case 9: Mouse(r); break;
            case 10: Frog(r); break;
            case 11: Elephant(r); break;
            case 12: Gorilla(r); break;
            default: throw new ArgumentOutOfRangeException(nameof(index), index, "no form has this index");
        }
        return r.ToSprite("icon_" + Names[index]);
    }

    /// <summary>A colour lit from the top: lighter above, darker below.</summary>
    private static Paint Shade(Raster r, Color c, float top = 0.1f, float bottom = 0.95f)
        => r.Vertical(top, Lighten(c, 0.22f), bottom, c * 0.78f);

    /// <summary>
    /// Moves each channel the fraction k of its remaining way to white, so bright channels change
    /// little and none passes 1. In Shade, a channel of 0.8 becomes 0.8 + 0.2 x 0.22 = 0.844 at the
    /// top and 0.8 x 0.78 = 0.624 at the bottom.
    /// </summary>
    private static Color Lighten(Color c, float k) => Color.Lerp(c, White, k);

    /// <summary>
    /// Paints one eye from the back forwards, with all parts scaled from size, the horizontal
    /// radius of the white. Without an iris colour the middle ellipse is solid ink and serves as
    /// the pupil.
    /// </summary>
    private static void Eye(Raster r, float x, float y, float size, Color? iris = null)
    {
        r.Fill(r.Ellipse(x, y, size, size * 1.2f), White);
        // Sits slightly low but stays inside the white: its lower edge is at 0.15 + 0.78 = 0.93 of
        // size, against 1.2 for the white.
        r.Fill(r.Ellipse(x, y + size * 0.15f, size * 0.62f, size * 0.78f), iris ?? Ink);
        if (iris != null) r.Fill(r.Ellipse(x, y + size * 0.15f, size * 0.3f, size * 0.5f), Ink);
        // The glint goes up and to the left in both eyes, not mirrored, so that the light seems to
        // come from one side. It is painted last or the iris would hide it.
        r.Fill(r.Circle(x - size * 0.25f, y - size * 0.2f, size * 0.22f), White);
    }

    private static void Human(Raster r)
    {
        var skin = new Color(1f, 0.8f, 0.62f);
        var hair = new Color(0.42f, 0.25f, 0.12f);
        var shirt = new Color(0.2f, 0.5f, 0.95f);
        // The hair circle is slightly larger and higher than this one (radius 0.28 at y 0.4), so
        // it stands out around the skull. It is cut along y = 0.36, above the eyes at 0.47.
        var head = r.Circle(0.5f, 0.44f, 0.26f);
        // The shirt runs on to y 1.05, past the lower border, so the bust is cropped by the icon's
        // edge instead of ending in a rounded, outlined hem.
        r.Sticker(Outline, Ink,
            (r.Rect(0.16f, 0.74f, 0.84f, 1.05f, 0.16f), Shade(r, shirt, 0.74f, 1f)),
            (r.Circle(0.23f, 0.48f, 0.06f), skin),
            (r.Circle(0.77f, 0.48f, 0.06f), skin),
            (head, Shade(r, skin)),
            (r.Circle(0.5f, 0.4f, 0.28f).Within(r.HalfPlane(0, 0.36f, 0, 1)), Shade(r, hair, 0.1f, 0.4f)));
        // The fringe sweeps across the brow.
        r.Fill(r.Ellipse(0.4f, 0.31f, 0.17f, 0.08f, -15f), hair);
        // The neck. The head ends at 0.44 + 0.26 = 0.70 and the shirt starts at 0.74, so this
        // patch joins the two; its slightly darker skin keeps it apart from the chin.
        r.Fill(r.Rect(0.42f, 0.72f, 0.58f, 0.8f, 0.02f), skin * 0.9f);
        Eye(r, 0.4f, 0.47f, 0.035f);
        Eye(r, 0.6f, 0.47f, 0.035f);
        r.Fill(r.Circle(0.33f, 0.56f, 0.035f), Pink.WithAlpha(0.6f));
        r.Fill(r.Circle(0.67f, 0.56f, 0.035f), Pink.WithAlpha(0.6f));
        // With y pointing down, 90 degrees is the bottom of the circle, so 25 to 155 degrees is
        // its lower part: a smile whose lowest point is at 0.53 + 0.09 = 0.62.
        r.Fill(r.Arc(0.5f, 0.53f, 0.09f, 25f, 155f, 0.025f), Ink);
    }

    private static void Monkey(Raster r)
    {
        var fur = new Color(0.55f, 0.32f, 0.15f);
        var face = new Color(0.96f, 0.78f, 0.58f);
        r.Sticker(Outline, Ink,
            (r.Circle(0.17f, 0.46f, 0.12f), Shade(r, fur)),
            (r.Circle(0.83f, 0.46f, 0.12f), Shade(r, fur)),
            (r.Circle(0.5f, 0.5f, 0.32f), Shade(r, fur)),
            (r.Polygon(0.44f, 0.22f, 0.5f, 0.1f, 0.56f, 0.22f), fur));
        r.Fill(r.Circle(0.17f, 0.46f, 0.065f), face * 0.9f);
        r.Fill(r.Circle(0.83f, 0.46f, 0.065f), face * 0.9f);
        // Joins two eye patches and a muzzle into one shape, so a single shading runs across the
        // whole face from 0.33 to 0.79. Three separate fills would overpaint each other where they
        // overlap.
        var mask = r.All(r.Circle(0.4f, 0.45f, 0.12f), r.Circle(0.6f, 0.45f, 0.12f), r.Ellipse(0.5f, 0.64f, 0.2f, 0.15f));
        r.Fill(mask, Shade(r, face, 0.3f, 0.8f));
        Eye(r, 0.41f, 0.45f, 0.045f);
        Eye(r, 0.59f, 0.45f, 0.045f);
        r.Fill(r.Circle(0.46f, 0.59f, 0.018f), Ink);
        r.Fill(r.Circle(0.54f, 0.59f, 0.018f), Ink);
        r.Fill(r.Arc(0.5f, 0.63f, 0.1f, 30f, 150f, 0.028f), Ink);
    }

    private static void Gecko(Raster r)
    {
        var skin = new Color(0.45f, 0.86f, 0.22f);
        var spots = new Color(1f, 0.6f, 0.15f);
        float leg = 0.075f;
        // The figure is seen from above and built from the tail up. Tail and legs start inside the
        // body ellipse, which comes later and hides their ends; the circles of radius 0.05 widen
        // the 0.075 thick legs into feet. A stroke takes its thickness first, then x and y pairs.
        r.Sticker(Outline, Ink,
            (r.Stroke(0.12f, 0.5f, 0.66f, 0.58f, 0.8f, 0.5f, 0.92f, 0.36f, 0.9f), skin * 0.9f),
            (r.Stroke(leg, 0.42f, 0.38f, 0.24f, 0.3f, 0.2f, 0.2f), skin),
            (r.Stroke(leg, 0.58f, 0.38f, 0.76f, 0.3f, 0.8f, 0.2f), skin),
            (r.Stroke(leg, 0.42f, 0.62f, 0.24f, 0.7f, 0.2f, 0.82f), skin),
            (r.Stroke(leg, 0.58f, 0.62f, 0.76f, 0.7f, 0.8f, 0.82f), skin),
            (r.Circle(0.2f, 0.19f, 0.05f), skin), (r.Circle(0.8f, 0.19f, 0.05f), skin),
            (r.Circle(0.2f, 0.83f, 0.05f), skin), (r.Circle(0.8f, 0.83f, 0.05f), skin),
            (r.Ellipse(0.5f, 0.5f, 0.15f, 0.22f), Shade(r, skin, 0.3f, 0.72f)),
            (r.Ellipse(0.5f, 0.2f, 0.15f, 0.12f), Shade(r, skin, 0.08f, 0.32f)));
        r.Fill(r.Circle(0.46f, 0.44f, 0.035f), spots);
        r.Fill(r.Circle(0.56f, 0.52f, 0.03f), spots);
        r.Fill(r.Circle(0.47f, 0.6f, 0.028f), spots);
        r.Fill(r.Circle(0.55f, 0.38f, 0.022f), spots);
        // The eyes sit at the sides of the head and partly overhang it, which is why they are
        // filled after the silhouette is complete.
        Eye(r, 0.41f, 0.17f, 0.045f, new Color(1f, 0.85f, 0.1f));
        Eye(r, 0.59f, 0.17f, 0.045f, new Color(1f, 0.85f, 0.1f));
    }

    private static void Eagle(Raster r)
    {
        var brown = new Color(0.45f, 0.27f, 0.13f);
        var beak = new Color(1f, 0.78f, 0.1f);
        // A profile looking right, hence one eye and one beak. The beak starts at x 0.6, inside
        // the head that reaches 0.71, and is listed after it so that the joint is covered. The
        // shoulders run off the lower border.
        r.Sticker(Outline, Ink,
            (r.Ellipse(0.48f, 0.95f, 0.38f, 0.28f), Shade(r, brown, 0.7f, 1f)),
            (r.Circle(0.44f, 0.44f, 0.27f), Shade(r, White, 0.15f, 0.75f)),
            (r.Polygon(0.6f, 0.36f, 0.8f, 0.38f, 0.93f, 0.5f, 0.9f, 0.64f, 0.82f, 0.56f, 0.64f, 0.56f), Shade(r, beak, 0.36f, 0.64f)));
        // The darker lower strip of the beak. It ends at the same tip (0.9, 0.64) as the beak in
        // the silhouette, so the two polygons have to be moved together.
        r.Fill(r.Polygon(0.64f, 0.53f, 0.84f, 0.53f, 0.9f, 0.64f, 0.82f, 0.57f, 0.64f, 0.57f), beak * 0.7f);
        Eye(r, 0.5f, 0.4f, 0.05f, new Color(1f, 0.75f, 0.1f));
        // A stern brow makes the head a bird of prey.
        r.Fill(r.Polygon(0.38f, 0.31f, 0.62f, 0.33f, 0.6f, 0.37f, 0.4f, 0.36f), Ink);
    }

    private static void Bat(Raster r)
    {
        var wing = new Color(0.38f, 0.25f, 0.5f);
        var body = new Color(0.3f, 0.2f, 0.36f);
        // The two circles bite scallops out of the wing's lower edge. They are removed before
        // Sticker runs, so the ink rim follows the scallops.
        var left = r.Polygon(0.44f, 0.4f, 0.25f, 0.28f, 0.03f, 0.34f, 0.05f, 0.5f, 0.04f, 0.7f, 0.44f, 0.62f)
            .Minus(r.Circle(0.12f, 0.78f, 0.1f)).Minus(r.Circle(0.28f, 0.74f, 0.09f));
        // The left wing mirrored by hand, every x replaced by 1 - x (0.03 becomes 0.97). A change
        // to one wing has to be repeated in the other.
        var right = r.Polygon(0.56f, 0.4f, 0.75f, 0.28f, 0.97f, 0.34f, 0.95f, 0.5f, 0.96f, 0.7f, 0.56f, 0.62f)
            .Minus(r.Circle(0.88f, 0.78f, 0.1f)).Minus(r.Circle(0.72f, 0.74f, 0.09f));
        r.Sticker(Outline, Ink,
            (left, Shade(r, wing, 0.3f, 0.7f)),
            (right, Shade(r, wing, 0.3f, 0.7f)),
            (r.Polygon(0.36f, 0.36f, 0.37f, 0.16f, 0.47f, 0.3f), body),
            (r.Polygon(0.64f, 0.36f, 0.63f, 0.16f, 0.53f, 0.3f), body),
            (r.Ellipse(0.5f, 0.52f, 0.15f, 0.2f), Shade(r, body, 0.3f, 0.72f)));
        // The wing bones, drawn after the silhouette and half transparent, so the wing's shading
        // shows through them.
        r.Fill(r.Stroke(0.012f, 0.25f, 0.3f, 0.2f, 0.64f), Ink.WithAlpha(0.6f));
        r.Fill(r.Stroke(0.012f, 0.75f, 0.3f, 0.8f, 0.64f), Ink.WithAlpha(0.6f));
        Eye(r, 0.44f, 0.46f, 0.04f, new Color(1f, 0.85f, 0.2f));
        Eye(r, 0.56f, 0.46f, 0.04f, new Color(1f, 0.85f, 0.2f));
        r.Fill(r.Polygon(0.45f, 0.58f, 0.49f, 0.58f, 0.47f, 0.64f), White);
        r.Fill(r.Polygon(0.51f, 0.58f, 0.55f, 0.58f, 0.53f, 0.64f), White);
    }

    private static void Rhino(Raster r)
    {
        var hide = new Color(0.6f, 0.55f, 0.52f);
        var horn = new Color(0.98f, 0.93f, 0.8f);
        // Goes from back to front: ears, head, muzzle, then the horns, which have to lie over both
        // head and muzzle. The ears lean by opposite angles to mirror each other.
        r.Sticker(Outline, Ink,
            (r.Ellipse(0.22f, 0.28f, 0.07f, 0.11f, -25f), hide),
            (r.Ellipse(0.78f, 0.28f, 0.07f, 0.11f, 25f), hide),
            (r.Ellipse(0.5f, 0.5f, 0.3f, 0.27f), Shade(r, hide, 0.25f, 0.8f)),
            (r.Ellipse(0.5f, 0.76f, 0.25f, 0.16f), Shade(r, hide * 1.1f, 0.6f, 0.92f)),
            (r.Polygon(0.4f, 0.66f, 0.5f, 0.08f, 0.6f, 0.66f), Shade(r, horn, 0.1f, 0.66f)),
            (r.Polygon(0.44f, 0.42f, 0.5f, 0.28f, 0.56f, 0.42f), horn));
        r.Fill(r.Ellipse(0.22f, 0.3f, 0.03f, 0.06f, -25f), Pink);
        r.Fill(r.Ellipse(0.78f, 0.3f, 0.03f, 0.06f, 25f), Pink);
        Eye(r, 0.31f, 0.52f, 0.035f);
        Eye(r, 0.69f, 0.52f, 0.035f);
        r.Fill(r.Ellipse(0.41f, 0.8f, 0.025f, 0.035f), Ink);
        r.Fill(r.Ellipse(0.59f, 0.8f, 0.025f, 0.035f), Ink);
    }

    private static void Penguin(Raster r)
    {
        var black = new Color(0.16f, 0.18f, 0.26f);
        var orange = new Color(1f, 0.6f, 0.1f);
        // Feet and flippers come before the body, which covers their inner parts and leaves only
        // the ends showing.
        r.Sticker(Outline, Ink,
            (r.Ellipse(0.34f, 0.93f, 0.1f, 0.05f), orange),
            (r.Ellipse(0.66f, 0.93f, 0.1f, 0.05f), orange),
            (r.Ellipse(0.2f, 0.62f, 0.07f, 0.2f, 20f), black),
            (r.Ellipse(0.8f, 0.62f, 0.07f, 0.2f, -20f), black),
            (r.Ellipse(0.5f, 0.53f, 0.3f, 0.42f), Shade(r, black, 0.1f, 0.95f)));
        r.Fill(r.Ellipse(0.5f, 0.64f, 0.2f, 0.28f), Shade(r, White, 0.4f, 0.92f));
        r.Fill(r.All(r.Circle(0.4f, 0.34f, 0.1f), r.Circle(0.6f, 0.34f, 0.1f)), White);
        Eye(r, 0.41f, 0.33f, 0.04f);
        Eye(r, 0.59f, 0.33f, 0.04f);
        // Fill draws no rim, so the beak gets one by hand: the same triangle grown by 0.01 in ink,
        // then the plain one in orange on top. Both need the same points.
        r.Fill(r.Grow(r.Polygon(0.42f, 0.42f, 0.58f, 0.42f, 0.5f, 0.54f), 0.01f), Ink);
        r.Fill(r.Polygon(0.42f, 0.42f, 0.58f, 0.42f, 0.5f, 0.54f), orange);
    }

    private static void Dolphin(Raster r)
    {
        var blue = new Color(0.3f, 0.62f, 0.95f);
        var belly = new Color(0.82f, 0.92f, 1f);
        // Kept in a variable because it is used twice: as part of the silhouette and as the limit
        // for the belly.
        var body = r.Ellipse(0.47f, 0.52f, 0.36f, 0.17f, -18f);
        r.Sticker(Outline, Ink,
            (r.Polygon(0.4f, 0.4f, 0.5f, 0.15f, 0.58f, 0.36f), blue * 0.85f),
            (r.Polygon(0.14f, 0.6f, 0.02f, 0.52f, 0.1f, 0.72f, 0.02f, 0.88f, 0.22f, 0.72f), blue * 0.85f),
            (body, Shade(r, blue, 0.3f, 0.7f)),
            (r.Ellipse(0.86f, 0.34f, 0.1f, 0.045f, -18f), blue));
        // Clipped to the body, since the belly ellipse sits low enough to spill over the outline.
        // It shares the body's tilt of -18 degrees.
        r.Fill(r.Ellipse(0.52f, 0.6f, 0.28f, 0.08f, -18f).Within(body), belly);
        r.Fill(r.Ellipse(0.44f, 0.62f, 0.08f, 0.03f, 30f), blue * 0.8f);
        Eye(r, 0.7f, 0.38f, 0.04f);
        r.Fill(r.Arc(0.76f, 0.34f, 0.1f, 60f, 120f, 0.02f), Ink);
        // Drops in the air: this one swims.
        r.Fill(r.Circle(0.2f, 0.25f, 0.04f), new Color(0.55f, 0.8f, 1f));
        r.Fill(r.Circle(0.28f, 0.15f, 0.025f), new Color(0.55f, 0.8f, 1f));
    }

    private static void Cheetah(Raster r)
    {
        var fur = new Color(1f, 0.74f, 0.25f);
        var muzzle = new Color(1f, 0.96f, 0.86f);
        r.Sticker(Outline, Ink,
            (r.Circle(0.26f, 0.27f, 0.1f), fur),
            (r.Circle(0.74f, 0.27f, 0.1f), fur),
            (r.Ellipse(0.5f, 0.52f, 0.33f, 0.3f), Shade(r, fur, 0.25f, 0.82f)));
        r.Fill(r.Circle(0.26f, 0.28f, 0.05f), Ink * 1.5f);
        r.Fill(r.Circle(0.74f, 0.28f, 0.05f), Ink * 1.5f);
        var spot = Ink * 1.6f;
        // Four mirrored pairs and one spot on the centre line: x and 1 - x share a height, as with
        // 0.22 and 0.78.
        foreach (var (x, y) in new[] { (0.3f, 0.42f), (0.7f, 0.42f), (0.5f, 0.32f), (0.4f, 0.3f), (0.6f, 0.3f), (0.22f, 0.56f), (0.78f, 0.56f), (0.26f, 0.68f), (0.74f, 0.68f) })
            r.Fill(r.Circle(x, y, 0.022f), spot);
        r.Fill(r.All(r.Circle(0.44f, 0.69f, 0.085f), r.Circle(0.56f, 0.69f, 0.085f)), muzzle);
        Eye(r, 0.39f, 0.47f, 0.045f, new Color(0.95f, 0.6f, 0.1f));
        Eye(r, 0.61f, 0.47f, 0.045f, new Color(0.95f, 0.6f, 0.1f));
        // The tear lines from eye to muzzle are what set a cheetah apart from other cats.
        r.Fill(r.Stroke(0.024f, 0.36f, 0.53f, 0.35f, 0.6f, 0.37f, 0.67f), Ink);
        r.Fill(r.Stroke(0.024f, 0.64f, 0.53f, 0.65f, 0.6f, 0.63f, 0.67f), Ink);
        r.Fill(r.Grow(r.Polygon(0.46f, 0.6f, 0.54f, 0.6f, 0.5f, 0.65f), 0.01f), Ink);
        r.Fill(r.Line(0.5f, 0.65f, 0.5f, 0.7f, 0.016f), Ink);
        // The two small arcs meet below the nose near x 0.5: the left one starts at 0.46 + 0.04 x
        // cos 20 = 0.498, y 0.704, just where the line above ends.
        r.Fill(r.Arc(0.46f, 0.69f, 0.04f, 20f, 160f, 0.016f), Ink);
        r.Fill(r.Arc(0.54f, 0.69f, 0.04f, 20f, 160f, 0.016f), Ink);
    }

    private static void Mouse(Raster r)
    {
        var fur = new Color(0.74f, 0.74f, 0.8f);
        r.Sticker(Outline, Ink,
            (r.Circle(0.24f, 0.3f, 0.19f), Shade(r, fur, 0.1f, 0.5f)),
            (r.Circle(0.76f, 0.3f, 0.19f), Shade(r, fur, 0.1f, 0.5f)),
            (r.Ellipse(0.5f, 0.62f, 0.26f, 0.25f), Shade(r, fur, 0.37f, 0.87f)));
        r.Fill(r.Circle(0.24f, 0.31f, 0.12f), Pink);
        r.Fill(r.Circle(0.76f, 0.31f, 0.12f), Pink);
        Eye(r, 0.41f, 0.6f, 0.04f);
        Eye(r, 0.59f, 0.6f, 0.04f);
        r.Fill(r.Circle(0.5f, 0.75f, 0.035f), Pink * 0.9f);
        // Mirrors the whiskers about the middle: s = -1 draws from x 0.42 out to 0.20, s = 1 from
        // 0.58 out to 0.80.
        foreach (var s in new[] { -1f, 1f })
        {
            r.Fill(r.Line(0.5f + s * 0.08f, 0.76f, 0.5f + s * 0.3f, 0.72f, 0.012f), Ink.WithAlpha(0.7f));
            r.Fill(r.Line(0.5f + s * 0.08f, 0.79f, 0.5f + s * 0.3f, 0.82f, 0.012f), Ink.WithAlpha(0.7f));
        }
    }

    private static void Frog(Raster r)
    {
        var green = new Color(0.25f, 0.62f, 0.2f);
        var belly = new Color(0.75f, 0.9f, 0.45f);
        r.Sticker(Outline, Ink,
            (r.Circle(0.29f, 0.38f, 0.14f), Shade(r, green, 0.24f, 0.5f)),
            (r.Circle(0.71f, 0.38f, 0.14f), Shade(r, green, 0.24f, 0.5f)),
            (r.Ellipse(0.5f, 0.62f, 0.4f, 0.26f), Shade(r, green, 0.36f, 0.88f)));
        r.Fill(r.Ellipse(0.5f, 0.76f, 0.28f, 0.11f), belly);
        // Drawn by hand rather than with Eye, because these are large round whites set in the
        // bulges of radius 0.14, leaving a green ring. The pupils sit 0.01 towards the middle,
        // while both glints lie to the left of their pupils.
        r.Fill(r.Circle(0.29f, 0.37f, 0.095f), White);
        r.Fill(r.Circle(0.71f, 0.37f, 0.095f), White);
        r.Fill(r.Ellipse(0.3f, 0.38f, 0.05f, 0.065f), Ink);
        r.Fill(r.Ellipse(0.7f, 0.38f, 0.05f, 0.065f), Ink);
        r.Fill(r.Circle(0.28f, 0.35f, 0.02f), White);
        r.Fill(r.Circle(0.68f, 0.35f, 0.02f), White);
        r.Fill(r.Arc(0.5f, 0.46f, 0.26f, 40f, 140f, 0.025f), Ink);
        r.Fill(r.Circle(0.24f, 0.62f, 0.045f), Pink.WithAlpha(0.7f));
        r.Fill(r.Circle(0.76f, 0.62f, 0.045f), Pink.WithAlpha(0.7f));
    }

    private static void Elephant(Raster r)
    {
        var grey = new Color(0.62f, 0.67f, 0.8f);
        // The trunk is listed after the head so that it hangs in front of it, and the tusks after
        // the trunk, whose left edge they touch at x 0.43.
        r.Sticker(Outline, Ink,
            (r.Ellipse(0.2f, 0.44f, 0.18f, 0.25f), Shade(r, grey * 0.95f, 0.2f, 0.7f)),
            (r.Ellipse(0.8f, 0.44f, 0.18f, 0.25f), Shade(r, grey * 0.95f, 0.2f, 0.7f)),
            (r.Circle(0.5f, 0.42f, 0.23f), Shade(r, grey, 0.2f, 0.65f)),
            (r.Stroke(0.14f, 0.5f, 0.55f, 0.5f, 0.75f, 0.56f, 0.88f, 0.67f, 0.9f), grey),
            (r.Polygon(0.38f, 0.58f, 0.43f, 0.6f, 0.36f, 0.72f), White),
            (r.Polygon(0.62f, 0.58f, 0.57f, 0.6f, 0.64f, 0.72f), White));
        r.Fill(r.Ellipse(0.2f, 0.46f, 0.1f, 0.16f), Pink.WithAlpha(0.85f));
        r.Fill(r.Ellipse(0.8f, 0.46f, 0.1f, 0.16f), Pink.WithAlpha(0.85f));
        Eye(r, 0.41f, 0.4f, 0.035f);
        Eye(r, 0.59f, 0.4f, 0.035f);
        // Creases in the trunk. It spans x 0.43 to 0.57 here, so lines from 0.45 to 0.55 stay
        // inside it.
        r.Fill(r.Line(0.45f, 0.72f, 0.55f, 0.72f, 0.012f), Ink.WithAlpha(0.5f));
        r.Fill(r.Line(0.46f, 0.64f, 0.54f, 0.64f, 0.012f), Ink.WithAlpha(0.5f));
    }

    private static void Gorilla(Raster r)
    {
        var fur = new Color(0.24f, 0.24f, 0.28f);
        var face = new Color(0.6f, 0.55f, 0.6f);
        r.Sticker(Outline, Ink,
            (r.Ellipse(0.5f, 0.98f, 0.46f, 0.26f), Shade(r, fur, 0.72f, 1f)),
            (r.Circle(0.18f, 0.5f, 0.07f), fur),
            (r.Circle(0.82f, 0.5f, 0.07f), fur),
            (r.Ellipse(0.5f, 0.46f, 0.32f, 0.36f), Shade(r, fur, 0.1f, 0.8f)));
        // Eye region and muzzle as one shape, for the same reason as the monkey's: one shading
        // without a seam.
        var mask = r.All(r.Ellipse(0.5f, 0.52f, 0.23f, 0.2f), r.Ellipse(0.5f, 0.68f, 0.19f, 0.12f));
        r.Fill(mask, Shade(r, face, 0.35f, 0.8f));
        // The heavy brow ridge is the gorilla's signature.
        r.Fill(r.Ellipse(0.39f, 0.39f, 0.13f, 0.045f, 8f), fur * 0.7f);
        // The tilt is the opposite of the left ridge's. Both ridges come after the face mask,
        // which would otherwise cover them, and before the eyes.
        r.Fill(r.Ellipse(0.61f, 0.39f, 0.13f, 0.045f, -8f), fur * 0.7f);
        Eye(r, 0.4f, 0.49f, 0.04f, new Color(0.55f, 0.3f, 0.1f));
        Eye(r, 0.6f, 0.49f, 0.04f, new Color(0.55f, 0.3f, 0.1f));
        r.Fill(r.Ellipse(0.45f, 0.62f, 0.035f, 0.025f), Ink);
        r.Fill(r.Ellipse(0.55f, 0.62f, 0.035f, 0.025f), Ink);
        r.Fill(r.Line(0.4f, 0.72f, 0.6f, 0.72f, 0.025f), Ink);
    }
}
