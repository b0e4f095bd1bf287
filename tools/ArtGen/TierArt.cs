/*
 * Paints the rank badges as name and picture pairs. All supplies the colours, star count, emblem
 * and wings for each tier, and Badge does the drawing. Badge works from back to front (wings,
 * shield, emblem, stars), and this order matters because later layers cover the inner ends of
 * earlier ones.
 */
namespace Gomoku.ArtGen;

/// <summary>The six tier emblems, one metal and one ornament more for every step up.</summary>
internal static class TierArt
{
    /// <summary>
    /// Changing this moves only the horizontal centre. Heights and offsets in Badge are fixed
    /// pixels, so the drawing would not scale with it.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The iterator is lazy: a badge is painted when the caller reaches it, and a second
    /// enumeration paints it again. The third and fourth tiers both have three stars, so gem and
    /// wings set them apart.
    /// </summary>
    public static IEnumerable<(string Name, Canvas Picture)> All()
    {
        yield return ("bai_ying_01", Badge(Rgba.Hex("F4F7FA"), Rgba.Hex("8D99A6"), Rgba.Hex("5A6672"), 1, Emblem.Stone, wings: false));
        yield return ("huang_jing_01", Badge(Rgba.Hex("FFE58A"), Rgba.Hex("D09A22"), Rgba.Hex("8A5C08"), 2, Emblem.Stone, wings: false));
        yield return ("bo_jing_01", Badge(Rgba.Hex("D8FFF6"), Rgba.Hex("4FB5A6"), Rgba.Hex("1F6B62"), 3, Emblem.Stone, wings: false));
        yield return ("zuan_shi_01", Badge(Rgba.Hex("CFE8FF"), Rgba.Hex("3D86E0"), Rgba.Hex("1A3F86"), 3, Emblem.Gem, wings: true));
        yield return ("da_shi_01", Badge(Rgba.Hex("F0D8FF"), Rgba.Hex("9050D0"), Rgba.Hex("4A1E7A"), 4, Emblem.Gem, wings: true));
        yield return ("wang_zhe_01", Badge(Rgba.Hex("FFE9A0"), Rgba.Hex("E0443A"), Rgba.Hex("7A120E"), 5, Emblem.Crown, wings: true));
    }

    private enum Emblem
    {
        Stone,
        Gem,
        Crown,
    }

    /// <summary>
    /// The three tones have fixed roles: light starts the gradients, mid ends them, and dark makes
    /// the rims and the foot of the inner panel.
    /// </summary>
    private static Canvas Badge(Rgba light, Rgba mid, Rgba dark, int stars, Emblem emblem, bool wings)
    {
        var canvas = new Canvas(Size, Size);
        const float c = Size / 2f;
        if (wings)
        {
            // Side takes the values -1 and 1, and multiplying the x offsets by it mirrors the
            // feathers.
            for (int side = -1; side <= 1; side += 2)
            {
                for (int f = 0; f < 3; f++)
                {
                    float s = side;
                    float y0 = 40 + f * 14;
                    // Feathers start 30 pixels from the centre, while the shield's upper sides lie
                    // 32 to 34 pixels out, so the shield hides the upper joints. Tips shorten from
                    // 60 to 56 to 52 pixels going down.
                    Sdf feather = Shapes.Polygon(c + s * 30, y0, c + s * (60 - f * 4), y0 - 10 + f * 3, c + s * (56 - f * 6), y0 + 8, c + s * 30, y0 + 14);
                    canvas.Draw(Shapes.Offset(feather, 1.2f), dark);
                    canvas.Draw(feather, (x, y) => Rgba.Lerp(light, mid, (y - 30f) / 50f));
                }
            }
        }
        Sdf shield = Shapes.Polygon(c, 12, c + 34, 24, c + 32, 70, c, 104, c - 32, 70, c - 34, 24);
        canvas.Shadow(shield, new Rgba(0, 0, 0, 0.45f), 6f, 0, 3f);
        // Drawn first and 2 pixels larger, so a dark rim stays visible round the shield.
        canvas.Draw(Shapes.Offset(shield, 2f), dark);
        // The shield runs from y = 12 to 104, hence the 92. The power of 0.8 brings mid in sooner:
        // halfway down the blend is about 0.57.
        canvas.Draw(shield, (x, y) => Rgba.Lerp(light, mid, MathF.Pow((y - 12f) / 92f, 0.8f)));
        Sdf inner = Shapes.Polygon(c, 22, c + 25, 31, c + 23, 66, c, 92, c - 23, 66, c - 25, 31);
        canvas.Draw(inner, (x, y) => Rgba.Lerp(mid, dark, (y - 22f) / 70f));
        canvas.Draw(Shapes.Outline(inner, 0.9f), light.WithAlpha(0.8f));
        // A shine across the upper left of the shield.
        canvas.Draw(Shapes.Intersect(shield, Shapes.Polygon(c - 40, 10, c + 6, 10, c - 40, 62)), new Rgba(1, 1, 1, 0.22f));

        const float ey = 56f;
        switch (emblem)
        {
            case Emblem.Stone:
                canvas.Draw(Shapes.Circle(c - 6, ey + 2, 13), new Rgba(0, 0, 0, 0.35f));
                canvas.Stamp(BoardArt.Stone(black: true, size: 30, radius: 12.5f), (int)c - 21, (int)ey - 15);
                // Stamped second, 12 pixels to the right and 2 lower, so the white stone overlaps
                // the black one.
                canvas.Stamp(BoardArt.Stone(black: false, size: 30, radius: 12.5f), (int)c - 9, (int)ey - 13);
                break;
            case Emblem.Gem:
                Sdf gem = Shapes.Polygon(c - 17, ey - 6, c - 9, ey - 15, c + 9, ey - 15, c + 17, ey - 6, c, ey + 17);
                canvas.Draw(Shapes.Offset(gem, 1.5f), dark.Shade(0.7f));
                canvas.Draw(gem, (x, y) => Rgba.Lerp(Rgba.Hex("FFFFFF"), light.Tint(0.2f), (y - ey + 15f) / 32f));
                canvas.Draw(Shapes.Polygon(c - 17, ey - 6, c + 17, ey - 6, c, ey + 17), light.Shade(0.92f));
                canvas.Draw(Shapes.Segment(c - 9, ey - 15, c - 4, ey - 6, 0.6f), mid);
                canvas.Draw(Shapes.Segment(c + 9, ey - 15, c + 4, ey - 6, 0.6f), mid);
                break;
            // Crown arrives here, and so would any emblem added without its own case.
            default:
                Sdf crown = Shapes.Polygon(c - 19, ey + 10, c - 22, ey - 12, c - 10, ey - 1, c, ey - 18, c + 10, ey - 1, c + 22, ey - 12, c + 19, ey + 10);
                canvas.Draw(Shapes.Offset(crown, 1.5f), Rgba.Hex("7A4A00"));
                canvas.Draw(crown, (x, y) => Rgba.Lerp(Rgba.Hex("FFF3B8"), Rgba.Hex("F0A81C"), (y - ey + 18f) / 28f));
                foreach (float gx in new[] { -10f, 0f, 10f })
                {
                    canvas.Draw(Shapes.Circle(c + gx, ey + 4, 2.6f), Rgba.Hex("E0443A"));
                }
                break;
        }

        // Stars under the shield: more for higher tiers.
        float spacing = 15f;
        // Centres the row: one star sits at 64, five run from 34 to 94.
        float start = c - (stars - 1) * spacing / 2f;
        for (int i = 0; i < stars; i++)
        {
            Sdf star = Shapes.Star(start + i * spacing, 112, 7.5f, 3.2f, 5);
            canvas.Draw(Shapes.Offset(star, 1.2f), Rgba.Hex("6A4000"));
            canvas.Draw(star, (x, y) => Rgba.Lerp(Rgba.Hex("FFF6C8"), Rgba.Hex("F2B01E"), (y - 105f) / 14f));
        }
        return canvas;
    }
}
