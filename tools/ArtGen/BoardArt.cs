namespace Gomoku.ArtGen;

/// <summary>
/// The wooden board and everything drawn on it. Intersection (i, j) of the board model sits at
/// picture pixel (Margin + i * Spacing, Margin + (14 - j) * Spacing): column 0 on the left,
/// row 0 at the bottom, so one board unit is <see cref="Spacing"/> canvas pixels.
/// </summary>
internal static class BoardArt
{
    public const int Lines = 15;
    public const int Spacing = 38;
    public const int Margin = 44;
    public const int Size = Margin * 2 + Spacing * (Lines - 1);
    public const int StonePicture = 40;
    public const float StoneRadius = 17.5f;

    private static readonly Rgba s_ink = Rgba.Hex("2B1B0E");

    public static Canvas Board(bool labels)
    {
        var canvas = new Canvas(Size, Size);
        var noise = new Noise(11);
        Rgba light = Rgba.Hex("E8BF7C");
        Rgba dark = Rgba.Hex("C8914C");
        Rgba streak = Rgba.Hex("B07A3C");
        Sdf outline = Shapes.RoundRect(0, 0, Size, Size, 10);
        canvas.Draw(outline, (x, y) =>
        {
            // Grain: stretched noise bent into rings, plus a slow tone change across the planks.
            float warp = noise.Fbm(x / 260f, y / 26f, 4);
            float rings = 0.5f + 0.5f * MathF.Sin((y / 9f + warp * 14f) * 1.3f);
            float tone = noise.Fbm(x / 500f + 3f, y / 120f, 3);
            Rgba c = Rgba.Lerp(light, dark, 0.25f + 0.55f * tone);
            c = Rgba.Lerp(c, streak, rings * rings * 0.22f);
            float fine = noise.Value(x / 1.5f, y / 40f);
            return c.Shade(0.97f + 0.06f * fine);
        });

        // Bevel: a lit top-left rim and a shaded bottom-right rim.
        canvas.Draw(Shapes.Outline(Shapes.RoundRect(3, 3, Size - 3, Size - 3, 8), 3f), (x, y) =>
        {
            float t = (x + y) / (2f * Size);
            return Rgba.Lerp(Rgba.Hex("FFE9B8", 0.55f), Rgba.Hex("6B4120", 0.55f), t);
        });
        canvas.Draw(Shapes.Outline(outline, 1f), Rgba.Hex("5A3518", 0.8f));

        int first = Margin;
        int last = Margin + Spacing * (Lines - 1);
        for (int k = 0; k < Lines; k++)
        {
            int p = Margin + k * Spacing;
            bool edge = k == 0 || k == Lines - 1;
            int half = edge ? 2 : 1;
            // Lines are whole pixels wide and centred on the pixel edge p, so their centre is
            // exactly where the intersection maps.
            canvas.Fill((_, _) => s_ink.WithAlpha(0.88f), p - half, first - half, p + half, last + half);
            canvas.Fill((_, _) => s_ink.WithAlpha(0.88f), first - half, p - half, last + half, p + half);
        }
        foreach ((int i, int j) in new[] { (3, 3), (3, 11), (11, 3), (11, 11), (7, 7) })
        {
            (float x, float y) = Intersection(i, j);
            canvas.Draw(Shapes.Circle(x, y, 4.6f), s_ink);
        }

        if (labels)
        {
            const float height = 12f;
            for (int k = 0; k < Lines; k++)
            {
                (float x, float y) = Intersection(k, k);
                string letter = ((char)('A' + k)).ToString();
                string number = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                canvas.Draw(StrokeFont.Text(letter, x, Size - 17f, height, 1.7f), s_ink.WithAlpha(0.9f));
                canvas.Draw(StrokeFont.Text(letter, x, 17f, height, 1.7f), s_ink.WithAlpha(0.9f));
                canvas.Draw(StrokeFont.Text(number, 17f, y, height, 1.7f, 0.12f), s_ink.WithAlpha(0.9f));
                canvas.Draw(StrokeFont.Text(number, Size - 17f, y, height, 1.7f, 0.12f), s_ink.WithAlpha(0.9f));
            }
        }
        return canvas;
    }

    public static (float X, float Y) Intersection(int column, int row) =>
        (Margin + column * Spacing, Margin + (Lines - 1 - row) * Spacing);

    /// <summary>A stone seen from above, lit from the upper left, with a soft contact shadow.</summary>
    public static Canvas Stone(bool black, int size = StonePicture, float radius = StoneRadius)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        canvas.Shadow(Shapes.Circle(c, c, radius - 1f), new Rgba(0, 0, 0, black ? 0.45f : 0.35f), radius * 0.22f, radius * 0.06f, radius * 0.1f);
        var light = Vector.Normalize(-0.45f, -0.6f, 0.75f);
        var halfway = Vector.Normalize(light.X, light.Y, light.Z + 1f);
        Rgba baseColour = black ? Rgba.Hex("16171A") : Rgba.Hex("F1EEE6");
        canvas.Draw(Shapes.Circle(c, c, radius), (x, y) =>
        {
            float dx = (x - c) / radius;
            float dy = (y - c) / radius;
            float d2 = Math.Min(dx * dx + dy * dy, 1f);
            // Stones are lens-shaped, flatter than a sphere.
            var n = Vector.Normalize(dx, dy, 1.7f * MathF.Sqrt(1f - d2) + 0.05f);
            float diffuse = Math.Max(0f, n.X * light.X + n.Y * light.Y + n.Z * light.Z);
            float specular = MathF.Pow(Math.Max(0f, n.X * halfway.X + n.Y * halfway.Y + n.Z * halfway.Z), black ? 28f : 18f);
            float ambient = black ? 0.55f : 0.62f;
            Rgba lit = baseColour.Shade(ambient + (black ? 0.9f : 0.42f) * diffuse);
            if (black)
            {
                lit = Rgba.Lerp(lit, Rgba.Hex("8A90A0"), specular * 0.75f);
            }
            else
            {
                lit = Rgba.Lerp(lit, Rgba.Hex("FFFFFF"), specular * 0.6f);
                lit = Rgba.Lerp(lit, Rgba.Hex("B8B2A6"), MathF.Pow(d2, 3f) * 0.35f);
            }
            return lit;
        }, 1.2f);
        return canvas;
    }

    /// <summary>Four corner brackets around the selected intersection.</summary>
    public static Canvas SelectMarker()
    {
        const int size = 40;
        var canvas = new Canvas(size, size);
        Rgba colour = Rgba.Hex("E2382A");
        var parts = new List<Sdf>();
        const float a = 3.5f;
        const float b = size - 3.5f;
        const float arm = 10f;
        foreach ((float x, float y, float sx, float sy) in new[] { (a, a, 1f, 1f), (b, a, -1f, 1f), (a, b, 1f, -1f), (b, b, -1f, -1f) })
        {
            parts.Add(Shapes.Segment(x, y, x + sx * arm, y, 1.5f));
            parts.Add(Shapes.Segment(x, y, x, y + sy * arm, 1.5f));
        }
        Sdf brackets = Shapes.Union([.. parts]);
        canvas.Draw(Shapes.Offset(brackets, 1.2f), new Rgba(1, 1, 1, 0.55f));
        canvas.Draw(brackets, colour);
        return canvas;
    }

    /// <summary>The red dot that marks the opponent's latest stone.</summary>
    public static Canvas LastMoveMarker()
    {
        const int size = 16;
        var canvas = new Canvas(size, size);
        canvas.Draw(Shapes.Circle(8, 8, 5.5f), new Rgba(1, 1, 1, 0.7f));
        canvas.Draw(Shapes.Circle(8, 8, 4.3f), (x, y) => Rgba.Lerp(Rgba.Hex("FF6A4D"), Rgba.Hex("C81E12"), (x + y - 8f) / 10f));
        return canvas;
    }

    /// <summary>A bright star that blinks on each stone of the winning line.</summary>
    public static Canvas WinMarker()
    {
        const int size = 28;
        var canvas = new Canvas(size, size);
        canvas.Shadow(Shapes.Circle(14, 14, 6f), Rgba.Hex("FFE27A", 0.8f), 10f);
        Sdf star = Shapes.Star(14, 14, 10.5f, 4.6f, 5);
        canvas.Draw(Shapes.Offset(star, 1.3f), Rgba.Hex("7A4A00", 0.85f));
        canvas.Draw(star, (x, y) => Rgba.Lerp(Rgba.Hex("FFF4B0"), Rgba.Hex("F2A81D"), (y - 4f) / 20f));
        return canvas;
    }

    /// <summary>A small red cross on an intersection where Black may not play (renju boards mark them so).</summary>
    public static Canvas ForbiddenMarker()
    {
        const int size = 24;
        var canvas = new Canvas(size, size);
        Sdf cross = Shapes.Union(Shapes.Segment(6, 6, 18, 18, 1.6f), Shapes.Segment(18, 6, 6, 18, 1.6f));
        canvas.Draw(Shapes.Offset(cross, 1.4f), new Rgba(1, 1, 1, 0.6f));
        canvas.Draw(cross, Rgba.Hex("D0281C"));
        return canvas;
    }
}
