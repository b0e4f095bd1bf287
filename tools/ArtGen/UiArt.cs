/*
 * Paints each interface part on a new canvas and hands it to the caller, with no state kept
 * between calls. Most parts are layered the same way: a shadow or dark edge first, a slightly
 * smaller face over it so the edge remains as a rim, then gloss and outlines. Gradients are
 * functions of pixel position with y pointing down. Many insets are fixed pixels while other
 * measures follow the size, so proportions shift when a part is drawn much smaller or larger.
 */
namespace Gomoku.ArtGen;

/// <summary>Buttons, dialogs, fields and the other parts the panels are built from.</summary>
internal static class UiArt
{
    /// <summary>A raised, rounded button; the engine tints it for hover and press.</summary>
    public static Canvas Button(int width, int height, ButtonStyle style)
    {
        var canvas = new Canvas(width, height);
        var (top, bottom, edge) = Theme.ButtonColours(style);
        // A height of 50 gives a radius of 16; from about 57 pixels up the cap of 18 holds.
        float r = MathF.Min(height * 0.32f, 18f);
        // Stops 3 pixels above the bottom so that the shadow, shifted down by 2, has somewhere to
        // fall.
        Sdf body = Shapes.RoundRect(2, 1, width - 2, height - 3, r);
        canvas.Shadow(body, new Rgba(0, 0, 0, 0.35f), 3f, 0, 2f);
        canvas.Draw(body, edge);
        // The sides are inset by 1.5 pixels and the radius shrinks by the same amount, which keeps
        // the corners parallel. The bottom is inset by 4, and that thicker strip of edge colour
        // makes the button look raised.
        Sdf face = Shapes.RoundRect(3.5f, 2.5f, width - 3.5f, height - 7f, r - 1.5f);
        canvas.Draw(face, (x, y) => Rgba.Lerp(top, bottom, (y - 2.5f) / (height - 9.5f)));
        // Gloss on the upper half and a thin lit rim along the top edge.
        canvas.Draw(Shapes.Intersect(face, Shapes.Rect(0, 0, width, height * 0.45f)), (x, y) => new Rgba(1, 1, 1, 0.22f * (1f - y / (height * 0.45f))));
        // The rim fades out at 55% of the height; the clamp keeps its alpha from going negative
        // below that.
        canvas.Draw(Shapes.Outline(face, 0.8f), (x, y) => new Rgba(1, 1, 1, 0.45f * Math.Clamp(1f - y / (height * 0.55f), 0f, 1f)));
        return canvas;
    }

    /// <summary>A round button with an icon, for the lobby's side menu.</summary>
    public static Canvas IconButton(int size, ButtonStyle style, Action<Canvas, float, float, float> icon)
    {
        var canvas = new Canvas(size, size);
        var (top, bottom, edge) = Theme.ButtonColours(style);
        float c = size / 2f;
        // Leaves 4 pixels round the disc for the shadow.
        float r = size / 2f - 4f;
        canvas.Shadow(Shapes.Circle(c, c + 1.5f, r), new Rgba(0, 0, 0, 0.4f), 4f);
        canvas.Draw(Shapes.Circle(c, c, r), edge);
        canvas.Draw(Shapes.Circle(c, c - 1f, r - 2.5f), (x, y) => Rgba.Lerp(top, bottom, (y - c + r) / (2f * r)));
        // The second circle ends just below the middle, at c + 0.05r, so the gloss covers the
        // upper half with a curved lower edge.
        canvas.Draw(Shapes.Intersect(Shapes.Circle(c, c - 1f, r - 2.5f), Shapes.Circle(c, c - r * 0.9f, r * 0.95f)), new Rgba(1, 1, 1, 0.16f));
        // The icon comes last so that the gloss does not cover it. The callback receives the
        // face's centre, one pixel above the canvas centre, and 0.56 of the radius as its scale:
        // 15.68 for a 64 pixel button.
        icon(canvas, c, c - 1f, r * 0.56f);
        return canvas;
    }

    /// <summary>A square close button with a cross.</summary>
    public static Canvas CloseButton(int size)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        float r = size / 2f - 3f;
        canvas.Shadow(Shapes.Circle(c, c + 1.5f, r), new Rgba(0, 0, 0, 0.4f), 3f);
        canvas.Draw(Shapes.Circle(c, c, r), Rgba.Hex("7E1E16"));
        canvas.Draw(Shapes.Circle(c, c - 0.5f, r - 2f), (x, y) => Rgba.Lerp(Rgba.Hex("EE6A55"), Rgba.Hex("B8362A"), y / size));
        float a = r * 0.42f;
        // The arms reach 0.42r along both axes, about 0.59r diagonally, and so stay within the red
        // face.
        Sdf cross = Shapes.Union(Shapes.Segment(c - a, c - a, c + a, c + a, 2.6f), Shapes.Segment(c + a, c - a, c - a, c + a, 2.6f));
        canvas.Draw(cross, new Rgba(1, 1, 1, 1));
        return canvas;
    }

    /// <summary>A paper dialog in a wooden frame, with a title band <paramref name="titleHeight"/> high.</summary>
    public static Canvas Dialog(int width, int height, int titleHeight = 64)
    {
        var canvas = new Canvas(width, height);
        var noise = new Noise(5);
        Sdf frame = Shapes.RoundRect(0, 0, width, height, 20);
        canvas.Draw(frame, (x, y) =>
        {
            // Noise changes 15 times faster down than across, which draws it out into horizontal
            // streaks like wood grain.
            float grain = noise.Fbm(x / 120f, y / 8f, 3);
            return Rgba.Lerp(Theme.Wood, Theme.WoodDark, 0.3f + 0.5f * grain);
        });
        canvas.Draw(Shapes.Outline(Shapes.RoundRect(1.5f, 1.5f, width - 1.5f, height - 1.5f, 19), 0.9f), (x, y) => Rgba.Hex("D9A46A", 0.8f * Math.Clamp(1f - y / (height * 0.6f), 0f, 1f)));
        Sdf paper = Shapes.RoundRect(10, 10, width - 10, height - 10, 12);
        canvas.Draw(paper, (x, y) =>
        {
            // Zero in the centre, 0.5 at the middle of a side and 1 in a corner. Cubing keeps the
            // middle even: halfway to one side gives only 0.0625.
            float vignette = MathF.Pow(MathF.Abs((x / width) - 0.5f) * 2f, 3f) * 0.5f + MathF.Pow(MathF.Abs((y / height) - 0.5f) * 2f, 3f) * 0.5f;
            float fibre = noise.Value(x / 3f, y / 3f) * 0.02f;
            return Rgba.Lerp(Theme.Paper, Theme.PaperShade, vignette * 0.9f).Shade(1f - fibre);
        });
        canvas.Draw(Shapes.Outline(Shapes.RoundRect(16, 16, width - 16, height - 16, 9), 0.75f), Theme.GoldDark.WithAlpha(0.55f));
        // A height of zero or less gives a dialog without a band, and also keeps the gradient
        // below from dividing by zero.
        if (titleHeight > 0)
        {
            // Cutting the band out of the paper shape gives it the paper's rounded top corners.
            Sdf band = Shapes.Intersect(paper, Shapes.Rect(0, 0, width, 10 + titleHeight));
            canvas.Draw(band, (x, y) => Rgba.Lerp(Rgba.Hex("A8703A"), Rgba.Hex("7A4A22"), (y - 10f) / titleHeight));
            canvas.Draw(Shapes.Rect(10, 10 + titleHeight - 2, width - 10, 10 + titleHeight + 1), Theme.Gold.WithAlpha(0.8f));
            // A 5 pixel shadow under the gold line. With a title height of 64 it runs from y = 75,
            // at alpha 0.18, to nothing at 80.
            canvas.Draw(Shapes.Rect(10, 10 + titleHeight + 1, width - 10, 10 + titleHeight + 6), (x, y) => new Rgba(0, 0, 0, 0.18f * (1f - (y - 11f - titleHeight) / 5f)));
        }
        return canvas;
    }

    /// <summary>A dark translucent card for text over busy backgrounds.</summary>
    public static Canvas Card(int width, int height, Rgba tint, float alpha = 0.72f)
    {
        var canvas = new Canvas(width, height);
        Sdf body = Shapes.RoundRect(1, 1, width - 1, height - 1, 16);
        canvas.Draw(body, (x, y) => Rgba.Lerp(tint.Tint(0.08f), tint.Shade(0.7f), y / height).WithAlpha(alpha));
        canvas.Draw(Shapes.Outline(Shapes.RoundRect(1.5f, 1.5f, width - 1.5f, height - 1.5f, 15.5f), 0.9f), Theme.Gold.WithAlpha(0.7f));
        return canvas;
    }

    /// <summary>
    /// An opaque notice card with a double gold edge: for a message shown over another window,
    /// where a see-through card would let the pictures and captions beneath show through the text.
    /// </summary>
    public static Canvas SolidCard(int width, int height, Rgba tint)
    {
        var canvas = new Canvas(width, height);
        Sdf body = Shapes.RoundRect(2, 2, width - 2, height - 2, 16);
        // Unlike in Card, no alpha is applied here, so the tint passed in should be opaque.
        canvas.Draw(body, (x, y) => Rgba.Lerp(tint.Tint(0.12f), tint.Shade(0.75f), y / height));
        canvas.Draw(Shapes.Outline(Shapes.RoundRect(3, 3, width - 3, height - 3, 15), 1.6f), Theme.Gold);
        canvas.Draw(Shapes.Outline(Shapes.RoundRect(9, 9, width - 9, height - 9, 10), 0.6f), Theme.Gold.WithAlpha(0.45f));
        return canvas;
    }

    /// <summary>A text-entry box: light, with an inset edge.</summary>
    public static Canvas InputField(int width, int height)
    {
        var canvas = new Canvas(width, height);
        Sdf box = Shapes.RoundRect(1, 1, width - 1, height - 1, 10);
        canvas.Draw(box, Rgba.Hex("FFFDF7"));
        // Darkest at the top and gone at y = 8, which makes the box look sunk. Intersecting with
        // the box keeps the shadow inside the rounded corners.
        canvas.Draw(Shapes.Intersect(box, Shapes.Rect(0, 0, width, 8)), (x, y) => new Rgba(0, 0, 0, 0.1f * (1f - y / 8f)));
        canvas.Draw(Shapes.Outline(box, 1f), Rgba.Hex("A07A4E"));
        return canvas;
    }

    /// <summary>
    /// Both pictures use the same bar shape, so a filled track matches the empty one of equal size.
    /// The radius is half the bar's height, giving round ends: 5.5 for a height of 12.
    /// </summary>
    public static Canvas SliderTrack(int width, int height, bool filled)
    {
        var canvas = new Canvas(width, height);
        Sdf bar = Shapes.RoundRect(0.5f, 0.5f, width - 0.5f, height - 0.5f, height / 2f - 0.5f);
        if (filled)
        {
            canvas.Draw(bar, (x, y) => Rgba.Lerp(Rgba.Hex("5FD39A"), Rgba.Hex("1E8A58"), y / height));
            canvas.Draw(Shapes.Intersect(bar, Shapes.Rect(0, 0, width, height * 0.45f)), new Rgba(1, 1, 1, 0.3f));
        }
        else
        {
            canvas.Draw(bar, (x, y) => Rgba.Lerp(Rgba.Hex("3B2A1C"), Rgba.Hex("6A5240"), y / height).WithAlpha(0.85f));
            canvas.Draw(Shapes.Outline(bar, 0.8f), Rgba.Hex("2A1D12", 0.8f));
        }
        return canvas;
    }

    public static Canvas SliderKnob(int size)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        canvas.Shadow(Shapes.Circle(c, c + 1.5f, c - 3f), new Rgba(0, 0, 0, 0.45f), 3f);
        canvas.Draw(Shapes.Circle(c, c, c - 3f), Theme.GoldDark);
        // The face is 1.5 pixels smaller and half a pixel higher than the rim, leaving 1 pixel of
        // dark gold above and 2 below, as if lit from the top.
        canvas.Draw(Shapes.Circle(c, c - 0.5f, c - 4.5f), (x, y) => Rgba.Lerp(Rgba.Hex("FFF1C2"), Theme.Gold, y / size));
        return canvas;
    }

    /// <summary>A check box; the ticked picture adds the mark.</summary>
    public static Canvas CheckBox(int size, bool on)
    {
        // Both states share the same box geometry, so switching pictures does not shift the
        // control.
        var canvas = new Canvas(size, size);
        Sdf box = Shapes.RoundRect(2, 2, size - 2, size - 2, 7);
        canvas.Draw(box, on ? Rgba.Hex("1E7D52") : Rgba.Hex("8A6A48"));
        canvas.Draw(Shapes.RoundRect(4, 4, size - 4, size - 4, 5), on ? Rgba.Hex("43B97F") : Rgba.Hex("FFFDF7"));
        if (on)
        {
            float s = size;
            // The two strokes share the point (0.43, 0.7), so the tick has no gap at its corner.
            // It scales with the size, while the box's borders stay fixed.
            Sdf tick = Shapes.Union(Shapes.Segment(s * 0.25f, s * 0.52f, s * 0.43f, s * 0.7f, s * 0.065f), Shapes.Segment(s * 0.43f, s * 0.7f, s * 0.76f, s * 0.3f, s * 0.065f));
            canvas.Draw(tick, new Rgba(1, 1, 1, 1));
        }
        return canvas;
    }

    /// <summary>A speech bubble with its tail at the lower left.</summary>
    public static Canvas ChatBubble(int width, int height)
    {
        var canvas = new Canvas(width, height);
        // The tail starts 2 pixels inside the body, so the union has no seam and the outline runs
        // round both as one. The tail's position and size are fixed, whatever the width.
        Sdf body = Shapes.Union(Shapes.RoundRect(2, 2, width - 2, height - 14, 14), Shapes.Polygon(24, height - 16, 46, height - 16, 22, height - 2));
        canvas.Shadow(body, new Rgba(0, 0, 0, 0.3f), 4f, 0, 2f);
        canvas.Draw(body, Rgba.Hex("FFFDF5"));
        canvas.Draw(Shapes.Outline(body, 1f), Rgba.Hex("B89466"));
        return canvas;
    }

    /// <summary>A pill behind short texts such as the turn countdown and the notice line.</summary>
    public static Canvas Pill(int width, int height, Rgba colour, float alpha)
    {
        var canvas = new Canvas(width, height);
        // The radius is half the inner height, which makes the ends full half circles.
        Sdf body = Shapes.RoundRect(1, 1, width - 1, height - 1, height / 2f - 1f);
        canvas.Draw(body, (x, y) => Rgba.Lerp(colour.Tint(0.12f), colour.Shade(0.75f), y / height).WithAlpha(alpha));
        canvas.Draw(Shapes.Outline(body, 0.8f), Theme.Gold.WithAlpha(0.6f));
        return canvas;
    }

    /// <summary>A ribbon banner for the result panel.</summary>
    public static Canvas Banner(int width, int height, bool won)
    {
        var canvas = new Canvas(width, height);
        Rgba top = won ? Rgba.Hex("F5C94E") : Rgba.Hex("8FA3B8");
        Rgba bottom = won ? Rgba.Hex("C98A12") : Rgba.Hex("56687C");
        Rgba fold = won ? Rgba.Hex("8A5A08") : Rgba.Hex("34414F");
        float h = height;
        float w = width;
        // Tails behind the ribbon, then the ribbon with notched ends.
        canvas.Draw(Shapes.Polygon(0, h * 0.3f, w * 0.16f, h * 0.3f, w * 0.16f, h * 0.92f, 0, h * 0.92f, w * 0.06f, h * 0.61f), fold);
        // Mirrors the left tail by taking each x from the width (0.16 becomes 0.84). The inner
        // ends reach past the ribbon's edges at 0.1 and 0.9, so the ribbon drawn later hides them.
        canvas.Draw(Shapes.Polygon(w, h * 0.3f, w * 0.84f, h * 0.3f, w * 0.84f, h * 0.92f, w, h * 0.92f, w * 0.94f, h * 0.61f), fold);
        Sdf ribbon = Shapes.RoundRect(w * 0.1f, h * 0.08f, w * 0.9f, h * 0.8f, 8);
        canvas.Shadow(ribbon, new Rgba(0, 0, 0, 0.35f), 5f, 0, 3f);
        canvas.Draw(ribbon, (x, y) => Rgba.Lerp(top, bottom, y / h));
        canvas.Draw(Shapes.Outline(Shapes.RoundRect(w * 0.1f + 6, h * 0.08f + 6, w * 0.9f - 6, h * 0.8f - 6, 5), 1f), new Rgba(1, 1, 1, 0.55f));
        if (won)
        {
            foreach (float fx in new[] { 0.2f, 0.8f })
            {
                canvas.Draw(Shapes.Star(w * fx, h * 0.44f, h * 0.17f, h * 0.07f, 5), Rgba.Hex("FFF6D0"));
            }
        }
        return canvas;
    }

    /// <summary>The versus emblem: a flaming disc with "VS".</summary>
    public static Canvas VersusBadge(int size)
    {
        var canvas = new Canvas(size, size);
        float c = size / 2f;
        // An orange shadow without an offset acts as a glow.
        canvas.Shadow(Shapes.Circle(c, c, c * 0.62f), Rgba.Hex("FF8A2A", 0.9f), c * 0.45f);
        // The disc drawn next has radius 0.6c and the star's inner radius is 0.62c, so only a thin
        // ring and the twelve points show as flames.
        canvas.Draw(Shapes.Star(c, c, c * 0.86f, c * 0.62f, 12), (x, y) => Rgba.Lerp(Rgba.Hex("FFD15A"), Rgba.Hex("E2561F"), y / size));
        canvas.Draw(Shapes.Circle(c, c, c * 0.6f), (x, y) => Rgba.Lerp(Rgba.Hex("3A2A5E"), Rgba.Hex("15102A"), y / size));
        canvas.Draw(Shapes.Ring(c, c, c * 0.6f, 2f), Theme.Gold);
        Sdf letters = StrokeFont.Text("VS", c, c, size * 0.34f, size * 0.07f, 0.1f);
        // The wider copy goes underneath as an outline. StrokeFont.Text measures distance only to
        // half a stroke beyond the ink, 0.035 of the size, so 2.5 pixels fit from a size of about
        // 72 up.
        canvas.Draw(Shapes.Offset(letters, 2.5f), Rgba.Hex("5A1A00"));
        // The gradient spans 0.6c to 1.4c, just beyond the letters' own 0.66c to 1.34c.
        canvas.Draw(letters, (x, y) => Rgba.Lerp(Rgba.Hex("FFF7D6"), Rgba.Hex("FFC23A"), (y - c * 0.6f) / (c * 0.8f)));
        return canvas;
    }

    /// <summary>A plain white square for solid-colour images (tinted by the image's colour).</summary>
    public static Canvas White(int size = 8)
    {
        var canvas = new Canvas(size, size);
        // Multiplying by white leaves the image's colour unchanged, and a uniform square can be
        // stretched to any size without showing it.
        canvas.Fill((_, _) => new Rgba(1, 1, 1, 1));
        return canvas;
    }
}
