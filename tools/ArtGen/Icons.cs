/*
 * Draws the menu symbols and item pictures from simple shapes combined by union, intersection and
 * subtraction. The symbol methods paint onto the caller's canvas around the centre (x, y), with
 * their proportions given as fractions of r, and send the main silhouette to Ink for the common
 * two-tone look. The methods that take a size instead create and return a square canvas of their
 * own. Everywhere y grows downward and later draws cover earlier ones, so the order of the calls
 * is part of the picture.
 */
namespace Gomoku.ArtGen;

/// <summary>Pictograms drawn in light ink on the round menu buttons, and the item pictures.</summary>
internal static class Icons
{
    private static readonly Rgba s_light = Rgba.Hex("FFF8E6");
    private static readonly Rgba s_shadow = new(0, 0, 0, 0.35f);

    /// <summary>
    /// Draws the silhouette twice, first as a shadow and then in light ink over it. Sampling the
    /// shape at y - 1.5 shifts the shadow 1.5 pixels down, a fixed distance that does not grow with
    /// the icon's radius.
    /// </summary>
    private static void Ink(Canvas canvas, Sdf shape)
    {
        canvas.Draw((x, y) => shape(x, y - 1.5f), s_shadow);
        canvas.Draw(shape, s_light);
    }

    public static void Trophy(Canvas c, float x, float y, float r)
    {
        // The parts overlap on purpose so that the union has no gaps: the bowl reaches down to
        // 0.17r, the stem starts at 0.1r and ends at 0.6r, and the foot starts at 0.55r. The
        // rings' inner halves merge into the cup, which leaves the outer halves as handles.
        Sdf cup = Shapes.Union(
            Shapes.Intersect(Shapes.Circle(x, y - r * 0.45f, r * 0.62f), Shapes.Rect(x - r, y - r * 0.75f, x + r, y + r)),
            Shapes.Rect(x - r * 0.62f, y - r * 0.85f, x + r * 0.62f, y - r * 0.45f),
            Shapes.Ring(x - r * 0.62f, y - r * 0.45f, r * 0.3f, r * 0.08f),
            Shapes.Ring(x + r * 0.62f, y - r * 0.45f, r * 0.3f, r * 0.08f),
            Shapes.Rect(x - r * 0.1f, y + r * 0.1f, x + r * 0.1f, y + r * 0.6f),
            Shapes.RoundRect(x - r * 0.5f, y + r * 0.55f, x + r * 0.5f, y + r * 0.8f, r * 0.06f));
        Ink(c, cup);
    }

    public static void User(Canvas c, float x, float y, float r)
    {
        // The head ends at -0.02r and the shoulders are cut flat at 0, leaving a hairline gap that
        // separates them. The rectangle also trims the big shoulder circle at 0.82r.
        Sdf person = Shapes.Union(
            Shapes.Circle(x, y - r * 0.38f, r * 0.36f),
            Shapes.Intersect(Shapes.Circle(x, y + r * 0.75f, r * 0.78f), Shapes.Rect(x - r, y, x + r, y + r * 0.82f)));
        Ink(c, person);
    }

    public static void Shop(Canvas c, float x, float y, float r)
    {
        // The lid is a rounded box cut off at -0.16r while the body begins at -0.1r, so a slit of
        // 0.06r shows between them. The lock is then subtracted across that slit, from -0.28r to
        // 0.12r.
        Sdf chest = Shapes.Union(
            Shapes.RoundRect(x - r * 0.85f, y - r * 0.1f, x + r * 0.85f, y + r * 0.7f, r * 0.08f),
            Shapes.Intersect(Shapes.RoundRect(x - r * 0.85f, y - r * 0.7f, x + r * 0.85f, y + r * 0.1f, r * 0.45f), Shapes.Rect(x - r, y - r, x + r, y - r * 0.16f)));
        Ink(c, Shapes.Subtract(chest, Shapes.RoundRect(x - r * 0.14f, y - r * 0.28f, x + r * 0.14f, y + r * 0.12f, r * 0.05f)));
    }

    public static void Gear(Canvas c, float x, float y, float r)
    {
        Sdf teeth = Shapes.Star(x, y, r * 0.92f, r * 0.7f, 8);
        // The star is grown slightly and then clipped to a circle of its own outer radius, which
        // blunts the points into gear teeth. The inner circle fills the body between them.
        Sdf body = Shapes.Union(Shapes.Circle(x, y, r * 0.68f), Shapes.Intersect(Shapes.Offset(teeth, r * 0.06f), Shapes.Circle(x, y, r * 0.92f)));
        Ink(c, Shapes.Subtract(body, Shapes.Circle(x, y, r * 0.3f)));
    }

    public static void Book(Canvas c, float x, float y, float r)
    {
        // Two mirrored pages leave a gap of 0.16r for the spine. Their edges drop towards the
        // middle, and the text lines below slope the same way.
        Sdf pages = Shapes.Union(
            Shapes.Polygon(x - r * 0.08f, y - r * 0.55f, x - r * 0.9f, y - r * 0.7f, x - r * 0.9f, y + r * 0.55f, x - r * 0.08f, y + r * 0.7f),
            Shapes.Polygon(x + r * 0.08f, y - r * 0.55f, x + r * 0.9f, y - r * 0.7f, x + r * 0.9f, y + r * 0.55f, x + r * 0.08f, y + r * 0.7f));
        Ink(c, pages);
        foreach (float dy in new[] { -0.25f, 0.05f, 0.35f })
        {
            // The lines go on after Ink because they must lie over the light pages, and they carry
            // no shadow.
            c.Draw(Shapes.Segment(x - r * 0.72f, y + r * (dy - 0.12f), x - r * 0.26f, y + r * dy, r * 0.04f), Rgba.Hex("2D6FB8", 0.7f));
            c.Draw(Shapes.Segment(x + r * 0.26f, y + r * dy, x + r * 0.72f, y + r * (dy - 0.12f), r * 0.04f), Rgba.Hex("2D6FB8", 0.7f));
        }
    }

    public static void Door(Canvas c, float x, float y, float r)
    {
        // The cut-out runs past the bottom of the frame, to r against 0.85r, so the doorway is
        // open below. The threshold bar added next closes it again, and the small circle is the
        // knob.
        Sdf frame = Shapes.Subtract(Shapes.RoundRect(x - r * 0.62f, y - r * 0.85f, x + r * 0.62f, y + r * 0.85f, r * 0.2f), Shapes.Rect(x - r * 0.44f, y - r * 0.66f, x + r * 0.44f, y + r * 1f));
        Ink(c, Shapes.Union(frame, Shapes.Rect(x - r * 0.9f, y + r * 0.72f, x + r * 0.9f, y + r * 0.86f), Shapes.Circle(x + r * 0.22f, y + r * 0.1f, r * 0.1f)));
    }

    public static void Megaphone(Canvas c, float x, float y, float r)
    {
        Sdf horn = Shapes.Union(
            Shapes.Polygon(x - r * 0.7f, y - r * 0.25f, x + r * 0.45f, y - r * 0.75f, x + r * 0.45f, y + r * 0.75f, x - r * 0.7f, y + r * 0.25f),
            Shapes.RoundRect(x - r * 0.85f, y - r * 0.28f, x - r * 0.5f, y + r * 0.28f, r * 0.06f),
            Shapes.Segment(x - r * 0.45f, y + r * 0.2f, x - r * 0.3f, y + r * 0.75f, r * 0.12f));
        Ink(c, horn);
        // The sound wave is the right part of a ring centred on the horn's mouth. Clipping it at
        // 0.6r keeps it clear of the mouth, which ends at 0.45r.
        c.Draw(Shapes.Intersect(Shapes.Ring(x + r * 0.45f, y, r * 0.45f, r * 0.07f), Shapes.Rect(x + r * 0.6f, y - r, x + r, y + r)), s_light);
    }

    public static void Crown(Canvas c, float x, float y, float r)
    {
        // The outline starts at the lower left corner and alternates peaks and valleys: outer
        // peaks at -0.5r, a taller middle one at -0.75r, and valleys at the centre height.
        Ink(c, Shapes.Polygon(x - r * 0.85f, y + r * 0.55f, x - r * 0.95f, y - r * 0.5f, x - r * 0.45f, y, x, y - r * 0.75f, x + r * 0.45f, y, x + r * 0.95f, y - r * 0.5f, x + r * 0.85f, y + r * 0.55f));
    }

    public static void Calendar(Canvas c, float x, float y, float r)
    {
        // Cutting the window from -0.25r down leaves a header band 0.4r high and a border of 0.18r
        // at the sides. The star sits inside that window, and the two binding pegs rise above the
        // page's top edge.
        Sdf page = Shapes.Subtract(Shapes.RoundRect(x - r * 0.8f, y - r * 0.65f, x + r * 0.8f, y + r * 0.8f, r * 0.14f), Shapes.Rect(x - r * 0.62f, y - r * 0.25f, x + r * 0.62f, y + r * 0.62f));
        Ink(c, Shapes.Union(page, Shapes.Segment(x - r * 0.4f, y - r * 0.85f, x - r * 0.4f, y - r * 0.5f, r * 0.1f), Shapes.Segment(x + r * 0.4f, y - r * 0.85f, x + r * 0.4f, y - r * 0.5f, r * 0.1f), Shapes.Star(x, y + r * 0.2f, r * 0.3f, r * 0.13f, 5)));
    }

    /// <summary>A gold coin with a square hole, in the manner of an old cash coin.</summary>
    public static Canvas Coin(int size)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        // Two pixels are kept free around the coin for its soft edge and shadow. The shadow is a
        // full disc, so it also shows through the square hole.
        float r = c - 2f;
        canvas.Shadow(Shapes.Circle(c, c + 1f, r), new Rgba(0, 0, 0, 0.35f), 2.5f);
        Sdf hole = Shapes.Rect(c - r * 0.24f, c - r * 0.24f, c + r * 0.24f, c + r * 0.24f);
        canvas.Draw(Shapes.Subtract(Shapes.Circle(c, c, r), hole), Theme.GoldDark);
        // The bright face is 1.6 pixels smaller outside and its hole 1.6 pixels larger, which
        // leaves the dark coin beneath visible as a rim along both edges.
        canvas.Draw(Shapes.Subtract(Shapes.Circle(c, c, r - 1.6f), Shapes.Offset(hole, 1.6f)), (x, y) => Rgba.Lerp(Rgba.Hex("FFE48A"), Rgba.Hex("E09A1C"), (x + y) / (2f * size)));
        canvas.Draw(Shapes.Ring(c, c, r * 0.68f, 0.8f), Theme.GoldDark.WithAlpha(0.7f));
        canvas.Draw(Shapes.Outline(Shapes.Offset(hole, 1.6f), 0.7f), Theme.GoldDark.WithAlpha(0.8f));
        return canvas;
    }

    /// <summary>A treasure chest, shut or open with gold spilling light.</summary>
    public static Canvas Chest(int size, bool open)
    {
        var canvas = new Canvas(size, size);
        // All positions below are fractions of the side length, whereas outline widths and the
        // body's shadow are in fixed pixels.
        float s = size;
        Rgba wood = Rgba.Hex("A5512A");
        Rgba woodDark = Rgba.Hex("6A2E14");
        Rgba band = Rgba.Hex("F2C14E");
        if (open)
        {
            // The glow is drawn first so that the chest stands in front of it.
            canvas.Shadow(Shapes.Circle(s * 0.5f, s * 0.45f, s * 0.2f), Rgba.Hex("FFE27A", 0.85f), s * 0.28f);
        }
        Sdf bodyShape = Shapes.RoundRect(s * 0.12f, s * 0.48f, s * 0.88f, s * 0.9f, s * 0.05f);
        canvas.Shadow(bodyShape, new Rgba(0, 0, 0, 0.4f), 4f, 0, 3f);
        canvas.Draw(bodyShape, (x, y) => Rgba.Lerp(wood, woodDark, (y - s * 0.48f) / (s * 0.42f)));
        if (open)
        {
            // A strip of the circle between 0.36 and 0.5 of the height serves as the gold. The lid
            // then hides it down to 0.42 and the body's top band covers it from 0.48, so it shows
            // only in the opening.
            canvas.Draw(Shapes.Intersect(Shapes.Circle(s * 0.5f, s * 0.62f, s * 0.34f), Shapes.Rect(s * 0.16f, s * 0.36f, s * 0.84f, s * 0.5f)), (x, y) => Rgba.Lerp(Rgba.Hex("FFF1A8"), Rgba.Hex("E8A820"), (y - s * 0.3f) / (s * 0.2f)));
            Sdf lid = Shapes.Polygon(s * 0.14f, s * 0.42f, s * 0.2f, s * 0.12f, s * 0.8f, s * 0.12f, s * 0.86f, s * 0.42f);
            canvas.Draw(lid, (x, y) => Rgba.Lerp(Rgba.Hex("7A3418"), wood, (y - s * 0.12f) / (s * 0.3f)));
            canvas.Draw(Shapes.Outline(lid, 1.5f), woodDark);
        }
        else
        {
            // The rounded box is cut at half height, giving a domed top and a flat lower edge that
            // overlaps the body, which starts at 0.48.
            Sdf lid = Shapes.Intersect(Shapes.RoundRect(s * 0.12f, s * 0.18f, s * 0.88f, s * 0.52f, s * 0.22f), Shapes.Rect(0, 0, s, s * 0.5f));
            canvas.Draw(lid, (x, y) => Rgba.Lerp(Rgba.Hex("C46A38"), wood, (y - s * 0.18f) / (s * 0.32f)));
            canvas.Draw(Shapes.Outline(lid, 1.5f), woodDark);
            canvas.Draw(Shapes.Rect(s * 0.46f, s * 0.18f, s * 0.54f, s * 0.5f), band);
        }
        canvas.Draw(Shapes.Outline(bodyShape, 1.5f), woodDark);
        // The body's strap starts at 0.48, just above the end of the closed lid's strap at 0.5, so
        // the two join without a break. The lock plate and keyhole follow last to lie on top of
        // it.
        canvas.Draw(Shapes.Rect(s * 0.46f, s * 0.48f, s * 0.54f, s * 0.9f), band);
        canvas.Draw(Shapes.Rect(s * 0.12f, s * 0.48f, s * 0.88f, s * 0.53f), band.Shade(0.85f));
        canvas.Draw(Shapes.RoundRect(s * 0.43f, s * 0.52f, s * 0.57f, s * 0.66f, s * 0.02f), Rgba.Hex("FFF1B0"));
        canvas.Draw(Shapes.Circle(s * 0.5f, s * 0.58f, s * 0.022f), woodDark);
        return canvas;
    }

    /// <summary>The default player picture: a figure on a round jade ground.</summary>
    public static Canvas Avatar(int size)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        Sdf disc = Shapes.Circle(c, c, c - 3f);
        canvas.Draw(disc, (x, y) => Rgba.Lerp(Rgba.Hex("6FC6A8"), Rgba.Hex("23675A"), y / size));
        // The head ends at 1.08c and the shoulders start at 1.06c, so they touch. The shoulder
        // circle reaches below the picture, and intersecting it with the disc trims it to the
        // round ground.
        Sdf person = Shapes.Union(Shapes.Circle(c, c * 0.78f, c * 0.3f), Shapes.Circle(c, c * 1.62f, c * 0.56f));
        canvas.Draw(Shapes.Intersect(person, disc), Rgba.Hex("F5EEDC"));
        // The ring is drawn last, centred on the disc's edge, to cover the cut line of the figure.
        canvas.Draw(Shapes.Ring(c, c, c - 3f, 2.2f), Theme.Gold);
        return canvas;
    }

    /// <summary>The plate behind the player picture in the user centre: a gold ring on dark jade.</summary>
    public static Canvas AvatarBack(int size)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        canvas.Shadow(Shapes.Circle(c, c + 2f, c - 6f), new Rgba(0, 0, 0, 0.35f), 6f);
        canvas.Draw(Shapes.Circle(c, c, c - 6f), (x, y) => Rgba.Lerp(Theme.Gold.Tint(0.3f), Theme.GoldDark, y / size));
        // A disc 6 pixels smaller than the gold one leaves a gold ring 6 pixels wide, whatever the
        // size.
        canvas.Draw(Shapes.Circle(c, c, c - 12f), (x, y) => Rgba.Lerp(Rgba.Hex("2F6F63"), Rgba.Hex("163B35"), y / size));
        foreach (float angle in new[] { 0f, 90f, 180f, 270f })
        {
            float a = angle * MathF.PI / 180f;
            // The four stars sit at radius c - 9, the middle of the gold ring, at right, bottom,
            // left and top. Their points reach c - 3 and so stay inside the canvas.
            canvas.Draw(Shapes.Star(c + (c - 9f) * MathF.Cos(a), c + (c - 9f) * MathF.Sin(a), 6f, 2.5f, 4), Rgba.Hex("FFF6D0"));
        }
        return canvas;
    }

    /// <summary>
    /// A ranking medal for the first three rows: gold, silver and bronze. Its disc (centre
    /// (size/2, 34/64 of size), radius 25/64 of size) covers the row's number seat, and it carries
    /// no digit, since the row's own rank text is drawn on it.
    /// </summary>
    public static Canvas Medal(int size, int place)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        // Medal coordinates are written for a 64-pixel picture and scaled by k; at size 128, for
        // example, the disc's radius of 25 becomes 50. A place other than 1 or 2 gets the bronze
        // colours.
        float k = size / 64f;
        (Rgba light, Rgba dark) = place switch
        {
            1 => (Rgba.Hex("FFE9A0"), Rgba.Hex("C8901A")),
            2 => (Rgba.Hex("F4F7FA"), Rgba.Hex("8E9AA6")),
            _ => (Rgba.Hex("F3BE8C"), Rgba.Hex("9A5A26")),
        };
        // The two ribbons cross, with blue over red, and end at 22k. The disc's top is at 9k, so
        // it must be drawn after them to hide their lower ends.
        canvas.Draw(Shapes.Polygon(c - 17 * k, 0, c - 5 * k, 0, c + 6 * k, 22 * k, c - 6 * k, 22 * k), Rgba.Hex("C8372A"));
        canvas.Draw(Shapes.Polygon(c + 17 * k, 0, c + 5 * k, 0, c - 6 * k, 22 * k, c + 6 * k, 22 * k), Rgba.Hex("2D6FB8"));
        float cy = 34 * k;
        Sdf disc = Shapes.Circle(c, cy, 25 * k);
        canvas.Shadow(disc, new Rgba(0, 0, 0, 0.35f), 3f * k, 0, 1.5f * k);
        canvas.Draw(disc, dark.Shade(0.8f));
        // The face is 2.5k smaller than the disc, leaving a darker rim. Its gradient runs from 0
        // at the top of the face to 1 at the bottom, 45k further down.
        canvas.Draw(Shapes.Circle(c, cy, 22.5f * k), (x, y) => Rgba.Lerp(light, dark, (y - cy + 22.5f * k) / (45f * k)));
        canvas.Draw(Shapes.Ring(c, cy, 18.5f * k, 1.2f * k), light.WithAlpha(0.8f));
        return canvas;
    }
}
