/*
 * Paints the large scenes behind the game's screens by computing a colour for each pixel and
 * blending layers onto a new Canvas from back to front. Home and Login differ only in the palette,
 * moon and seed they pass to Landscape, which lays down sky, moon and then mountain ranges.
 * Loading and Table paint their own formulas directly. The noise seeds are constants, and y grows
 * downward, so a smaller y is higher in the picture.
 */
namespace Gomoku.ArtGen;

/// <summary>Full-canvas backgrounds (1280 × 720). Smooth shapes keep the files small.</summary>
internal static class Backgrounds
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>Dusk over ink-wash mountains with a full moon: the lobby.</summary>
    public static Canvas Home() => Landscape(
        sky: [(0f, Rgba.Hex("101B33")), (0.45f, Rgba.Hex("284A6A")), (0.78f, Rgba.Hex("C98B5E")), (1f, Rgba.Hex("E9BE7E"))],
        ranges: [Rgba.Hex("3E5670"), Rgba.Hex("2B3F57"), Rgba.Hex("1B2A3E"), Rgba.Hex("111C2C")],
        moon: (300, 150, 70, Rgba.Hex("FFF3D6")),
        seed: 3);

    /// <summary>Dawn, pink and gold: the login screen.</summary>
    public static Canvas Login() => Landscape(
        sky: [(0f, Rgba.Hex("3A2B52")), (0.4f, Rgba.Hex("8C5A7A")), (0.72f, Rgba.Hex("E6A77E")), (1f, Rgba.Hex("F6D9A2"))],
        ranges: [Rgba.Hex("9A6E86"), Rgba.Hex("6E4B68"), Rgba.Hex("4A3150"), Rgba.Hex("2E1E36")],
        moon: (300, 300, 90, Rgba.Hex("FFE2A8")),
        seed: 7);

    /// <summary>Deep ink with a faint board grid fading out from the middle: loading screens.</summary>
    public static Canvas Loading()
    {
        var canvas = new Canvas(Width, Height);
        canvas.Fill((x, y) =>
        {
            float dx = (x - Width / 2f) / Width;
            float dy = (y - Height / 2f) / Height;
            // The glow is 1 at the centre and falls to exp(-2.5), about 0.08, in the corners,
            // where dx and dy are both 0.5 in size.
            float glow = MathF.Exp(-(dx * dx + dy * dy) * 5f);
            return Rgba.Lerp(Rgba.Hex("0B1522"), Rgba.Hex("1F4250"), glow);
        });
        const int step = 48;
        // Columns run from x = 64 to 1216. Rows run from y = -216 to 936, and those outside the
        // picture simply cover no pixels, so one loop serves both directions.
        for (int k = -12; k <= 12; k++)
        {
            int gx = Width / 2 + k * step;
            int gy = Height / 2 + k * step;
            canvas.Draw(Shapes.Rect(gx - 0.75f, 0, gx + 0.75f, Height), (x, y) => GridFade(x, y));
            canvas.Draw(Shapes.Rect(0, gy - 0.75f, Width, gy + 0.75f), (x, y) => GridFade(x, y));
        }
        return canvas;
    }

    /// <summary>A dark walnut table under a warm lamp: behind the board and the waiting screen.</summary>
    public static Canvas Table()
    {
        var canvas = new Canvas(Width, Height);
        var noise = new Noise(21);
        canvas.Fill((x, y) =>
        {
            // Noise is sampled ten times more coarsely along x than along y, which stretches it
            // into grain running across the table.
            float warp = noise.Fbm(x / 400f, y / 40f, 3);
            float grain = 0.5f + 0.5f * MathF.Sin((y / 14f + warp * 10f) * 1.1f);
            Rgba c = Rgba.Lerp(Rgba.Hex("3B2314"), Rgba.Hex("2A180D"), grain * 0.6f);
            float dx = (x - Width / 2f) / Width;
            float dy = (y - Height * 0.45f) / Height;
            float lamp = MathF.Exp(-(dx * dx * 2.2f + dy * dy * 3f) * 2.4f);
            return Rgba.Lerp(c.Shade(0.55f), c.Shade(1.45f), lamp);
        });
        return canvas;
    }

    /// <summary>
    /// Alpha drops with the square of the distance from the centre, measured so that each edge
    /// midpoint is 1: 0.22 in the middle, 0.055 halfway to an edge, and 0 from the edge midpoints
    /// outward.
    /// </summary>
    private static Rgba GridFade(float x, float y)
    {
        float dx = (x - Width / 2f) / (Width * 0.5f);
        float dy = (y - Height / 2f) / (Height * 0.5f);
        float fade = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
        return Rgba.Hex("8FD0D8", 0.22f * fade * fade);
    }

    private static Canvas Landscape((float At, Rgba Colour)[] sky, Rgba[] ranges, (float X, float Y, float R, Rgba Colour) moon, uint seed)
    {
        var canvas = new Canvas(Width, Height);
        canvas.Fill((x, y) => Gradient(sky, y / Height));
        // The halo goes down before the disc, so only the part outside the moon stays visible.
        canvas.Shadow(Shapes.Circle(moon.X, moon.Y, moon.R), moon.Colour.WithAlpha(0.35f), moon.R * 1.6f);
        var face = new Noise(seed + 100);
        canvas.Draw(Shapes.Circle(moon.X, moon.Y, moon.R), (x, y) =>
        {
            // Soft grey seas on the face, and a limb a little darker than the middle.
            float seas = MathF.Max(0f, face.Fbm(x / 38f, y / 38f, 4) - 0.45f) * 1.6f;
            float dx = (x - moon.X) / moon.R;
            float dy = (y - moon.Y) / moon.R;
            float limb = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
            return moon.Colour.Shade(1f - 0.12f * seas - 0.06f * limb * limb);
        });

        var noise = new Noise(seed);
        // Ranges are painted far to near, each covering the foot of the one before. Baselines step
        // down through 432, 504, 576 and 648 while the amplitude shrinks from 130 to 70.
        for (int layer = 0; layer < ranges.Length; layer++)
        {
            float baseline = Height * (0.6f + layer * 0.1f);
            float amplitude = 130f - layer * 20f;
            float scale = 360f - layer * 50f;
            int l = layer;
            Rgba colour = ranges[layer];
            // Each range is a ridge line from fractal noise; mist lightens its foot.
            canvas.Fill((x, y) =>
            {
                // Subtracting lifts the ridge above its baseline. The layer offsets make each
                // range read another part of the same noise, so their outlines differ.
                float ridge = baseline - amplitude * MathF.Pow(noise.Fbm(x / scale + l * 13.7f, l * 5.3f, 5), 1.6f) * 1.6f;
                if (y < ridge - 1f)
                {
                    return new Rgba(0, 0, 0, 0);
                }
                // Coverage rises from 0 half a pixel above the ridge to 1 half a pixel below it,
                // which smooths the outline because Fill does no anti-aliasing itself.
                float edge = Math.Clamp(y - ridge + 0.5f, 0f, 1f);
                float mist = Math.Clamp((y - ridge) / (Height - ridge + 1f), 0f, 1f);
                Rgba c = Rgba.Lerp(colour, Gradient(sky, 0.85f), (1f - mist) * 0.06f + mist * 0.12f);
                return c.WithAlpha(edge);
            });
        }
        return canvas;
    }

    /// <summary>
    /// Finds the first stop at or beyond t and eases from the one before it, so stops must be in
    /// ascending order. With stops at 0 and 0.45, t = 0.1125 gives local = 0.25 and a mix of about
    /// 0.16. Past the last stop its colour is kept.
    /// </summary>
    private static Rgba Gradient((float At, Rgba Colour)[] stops, float t)
    {
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                float local = (t - stops[i - 1].At) / (stops[i].At - stops[i - 1].At);
                return Rgba.Lerp(stops[i - 1].Colour, stops[i].Colour, local * local * (3f - 2f * local));
            }
        }
        return stops[^1].Colour;
    }
}
