/*
 * Turns short strings into a distance function that a canvas can fill or widen like any other
 * shape. Build fills one static table with glyphs made of polylines, and nothing changes it
 * afterwards. Text looks up each character, scales its strokes to pixels and collects them as
 * segments, which the returned function measures against for every point. Text relies on Measure
 * to centre the line, so both must advance by the same widths and gaps.
 */
namespace Gomoku.ArtGen;

/// <summary>
/// A small single-stroke font for the board's coordinate labels and the few Latin letters
/// drawn into pictures. Glyphs live in a box one unit high, y pointing down.
/// </summary>
internal static class StrokeFont
{
    /// <summary>
    /// Lookups use the exact character. A space, a lower-case letter or a capital absent from
    /// Build, such as P, throws KeyNotFoundException in both Measure and Text.
    /// </summary>
    private static readonly Dictionary<char, Glyph> s_glyphs = Build();

    /// <summary>
    /// Width is a fraction of the text height. Each stroke is a flat list of x, y pairs joined in
    /// order, and separate strokes are not connected.
    /// </summary>
    private sealed record Glyph(float Width, float[][] Strokes);

    /// <summary>
    /// Adds the scaled widths and one gap between neighbours. "VS" at height 100 and tracking 0.1
    /// gives 62 + 10 + 56 = 128; stroke thickness is not counted.
    /// </summary>
    public static float Measure(string text, float height, float tracking = 0.2f)
    {
        float width = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            width += s_glyphs[text[i]].Width * height;
            if (i > 0)
            {
                width += tracking * height;
            }
        }
        return width;
    }

    /// <summary>The text as one shape, centred on (cx, cy), strokes <paramref name="weight"/> pixels thick.</summary>
    public static Sdf Text(string text, float cx, float cy, float height, float weight, float tracking = 0.2f)
    {
        var segments = new List<(float Ax, float Ay, float Bx, float By)>();
        float x = cx - Measure(text, height, tracking) / 2f;
        float top = cy - height / 2f;
        foreach (char ch in text)
        {
            Glyph glyph = s_glyphs[ch];
            foreach (float[] stroke in glyph.Strokes)
            {
                // Three points (six numbers) give segments at i = 0 and 2. The bound stops before
                // a segment would lack its second point.
                for (int i = 0; i + 3 < stroke.Length; i += 2)
                {
                    segments.Add((x + stroke[i] * height, top + stroke[i + 1] * height, x + stroke[i + 2] * height, top + stroke[i + 3] * height));
                }
            }
            x += (glyph.Width + tracking) * height;
        }
        float half = weight / 2f;
        // The box is padded by the full weight although ink reaches only half of it, which leaves
        // room for soft edges and a modest outline. Min throws on an empty list, so the text must
        // not be empty.
        float minX = segments.Min(s => MathF.Min(s.Ax, s.Bx)) - weight;
        float maxX = segments.Max(s => MathF.Max(s.Ax, s.Bx)) + weight;
        float minY = segments.Min(s => MathF.Min(s.Ay, s.By)) - weight;
        float maxY = segments.Max(s => MathF.Max(s.Ay, s.By)) + weight;
        return (px, py) =>
        {
            if (px < minX || px > maxX || py < minY || py > maxY)
            {
                // A constant well outside the ink, not a true distance; it spares far pixels the
                // loop over the segments.
                return weight * 4f;
            }
            float d = float.MaxValue;
            foreach (var s in segments)
            {
                d = MathF.Min(d, Shapes.SegmentDistance(px, py, s.Ax, s.Ay, s.Bx, s.By));
            }
            // Taking off half the weight turns the bare centre line into a stroke, negative
            // inside.
            return d - half;
        };
    }

    private static float[] Line(params float[] points) => points;

    /// <summary>Points along an elliptic arc; angles in degrees, y down (90 is straight down).</summary>
    private static float[] Arc(float cx, float cy, float rx, float ry, float from, float to, params float[] tail)
    {
        // One step per 10 degrees, but at least six: a full circle gets 36, a sweep of 195 gets
        // 19.
        int steps = Math.Max(6, (int)(MathF.Abs(to - from) / 10f));
        var points = new List<float>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (from + (to - from) * i / steps) * MathF.PI / 180f;
            points.Add(cx + rx * MathF.Cos(a));
            points.Add(cy + ry * MathF.Sin(a));
        }
        // The tail is in glyph coordinates, not relative to the arc's centre, and continues the
        // same stroke with straight lines.
        points.AddRange(tail);
        return [.. points];
    }

    /// <summary>
    /// A straight segment bridges the two parts unless they meet. In 'S' the first arc ends and the
    /// second begins at (0.28, 0.5), so the curve is unbroken.
    /// </summary>
    private static float[] Join(float[] first, params float[] rest) => [.. first, .. rest];

    private static Dictionary<char, Glyph> Build() => new()
    {
        ['A'] = new(0.62f, [Line(0, 1, 0.31f, 0, 0.62f, 1), Line(0.12f, 0.66f, 0.5f, 0.66f)]),
        ['B'] = new(0.56f, [Line(0, 0, 0, 1), Join(Line(0, 0), Arc(0.3f, 0.24f, 0.22f, 0.24f, -90, 90, 0, 0.48f)), Join(Line(0, 0.48f), Arc(0.32f, 0.74f, 0.24f, 0.26f, -90, 90, 0, 1))]),
        ['C'] = new(0.6f, [Arc(0.33f, 0.5f, 0.31f, 0.5f, -42, -318)]),
        ['D'] = new(0.6f, [Join(Line(0, 0, 0, 1), Arc(0.2f, 0.5f, 0.4f, 0.5f, 90, -90, 0, 0))]),
        ['E'] = new(0.54f, [Line(0.54f, 0, 0, 0, 0, 1, 0.54f, 1), Line(0, 0.5f, 0.46f, 0.5f)]),
        ['F'] = new(0.52f, [Line(0.52f, 0, 0, 0, 0, 1), Line(0, 0.5f, 0.44f, 0.5f)]),
        ['G'] = new(0.62f, [Arc(0.33f, 0.5f, 0.31f, 0.5f, -42, -330, 0.62f, 0.56f, 0.36f, 0.56f)]),
        ['H'] = new(0.58f, [Line(0, 0, 0, 1), Line(0.58f, 0, 0.58f, 1), Line(0, 0.5f, 0.58f, 0.5f)]),
        ['I'] = new(0.36f, [Line(0.18f, 0, 0.18f, 1), Line(0, 0, 0.36f, 0), Line(0, 1, 0.36f, 1)]),
        ['J'] = new(0.5f, [Join(Line(0.5f, 0), Arc(0.26f, 0.74f, 0.24f, 0.26f, 0, 180))]),
        ['K'] = new(0.58f, [Line(0, 0, 0, 1), Line(0.56f, 0, 0, 0.62f), Line(0.18f, 0.45f, 0.58f, 1)]),
        ['L'] = new(0.52f, [Line(0, 0, 0, 1, 0.52f, 1)]),
        ['M'] = new(0.68f, [Line(0, 1, 0, 0, 0.34f, 0.64f, 0.68f, 0, 0.68f, 1)]),
        ['N'] = new(0.58f, [Line(0, 1, 0, 0, 0.58f, 1, 0.58f, 0)]),
        ['O'] = new(0.66f, [Arc(0.33f, 0.5f, 0.33f, 0.5f, 0, 360)]),
        ['S'] = new(0.56f, [Join(Arc(0.28f, 0.25f, 0.26f, 0.25f, -20, -270), Arc(0.28f, 0.75f, 0.28f, 0.25f, -90, 160))]),
        ['V'] = new(0.62f, [Line(0, 0, 0.31f, 1, 0.62f, 0)]),
        ['0'] = new(0.56f, [Arc(0.28f, 0.5f, 0.28f, 0.5f, 0, 360)]),
        ['1'] = new(0.4f, [Line(0.06f, 0.2f, 0.28f, 0, 0.28f, 1)]),
        ['2'] = new(0.56f, [Arc(0.28f, 0.28f, 0.27f, 0.28f, -170, 25, 0.01f, 1, 0.56f, 1)]),
        ['3'] = new(0.56f, [Join(Arc(0.27f, 0.26f, 0.25f, 0.26f, -160, 90), Arc(0.27f, 0.75f, 0.29f, 0.25f, -90, 160))]),
        ['4'] = new(0.58f, [Line(0.44f, 1, 0.44f, 0, 0, 0.7f, 0.58f, 0.7f)]),
        ['5'] = new(0.56f, [Join(Line(0.52f, 0, 0.08f, 0, 0.04f, 0.44f), Arc(0.28f, 0.68f, 0.28f, 0.32f, -135, 155))]),
        ['6'] = new(0.56f, [Arc(0.28f, 0.7f, 0.28f, 0.3f, 0, 360), Arc(0.5f, 0.62f, 0.5f, 0.62f, -100, -180)]),
        ['7'] = new(0.56f, [Line(0, 0, 0.56f, 0, 0.18f, 1)]),
        ['8'] = new(0.56f, [Arc(0.28f, 0.25f, 0.23f, 0.25f, 0, 360), Arc(0.28f, 0.74f, 0.28f, 0.26f, 0, 360)]),
        ['9'] = new(0.56f, [Arc(0.28f, 0.3f, 0.28f, 0.3f, 0, 360), Arc(0.06f, 0.38f, 0.5f, 0.62f, 0, 80)]),
    };
}
