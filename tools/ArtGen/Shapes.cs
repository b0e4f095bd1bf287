/*
 * Builds shapes as functions that take a point and return its distance to the edge: negative
 * inside, zero on the edge, positive outside. The primitives capture their measurements in a
 * lambda, and the combining methods wrap other such functions, so nothing is computed until a
 * point is passed in. Star and RegularPolygon only work out corner points and hand them to
 * Polygon, which relies on SegmentDistance as Segment does.
 */
namespace Gomoku.ArtGen;

/// <summary>Signed distance functions for the shapes the pictures are made of.</summary>
internal static class Shapes
{
    public static Sdf Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// The absolute value folds the disc's inside outward, leaving a band that reaches halfWidth to
    /// either side of the circle.
    /// </summary>
    public static Sdf Ring(float cx, float cy, float r, float halfWidth) =>
        (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth;

    /// <summary>A rectangle given by its corners, with rounded corners of radius <paramref name="radius"/>.</summary>
    public static Sdf RoundRect(float x0, float y0, float x1, float y1, float radius)
    {
        // Shrinks the box by the radius, measures to that inner box, then subtracts the radius
        // again, which rounds the corners. For corners (0, 0) and (10, 10) with radius 2 the inner
        // half size is 3: the point (10, 5) gives 2 - 2 = 0, and the centre gives -3 - 2 = -5. The
        // radius should not exceed half the shorter side.
        float cx = (x0 + x1) / 2f;
        float cy = (y0 + y1) / 2f;
        float hw = (x1 - x0) / 2f - radius;
        float hh = (y1 - y0) / 2f - radius;
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw;
            float qy = MathF.Abs(y - cy) - hh;
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };
    }

    public static Sdf Rect(float x0, float y0, float x1, float y1) => RoundRect(x0, y0, x1, y1, 0f);

    /// <summary>A line from a to b with round caps.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float halfWidth) =>
        (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - halfWidth;

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax;
        float py = y - ay;
        float dx = bx - ax;
        float dy = by - ay;
        float len = dx * dx + dy * dy;
        // Position of the nearest point along the line, held between the ends. Here len is the
        // squared length; when both ends coincide, t stays 0 and the result is the distance to
        // that point, with no division by zero.
        float t = len > 0f ? Math.Clamp((px * dx + py * dy) / len, 0f, 1f) : 0f;
        float ex = px - dx * t;
        float ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>A closed polygon (points as x0, y0, x1, y1, …).</summary>
    public static Sdf Polygon(params float[] points)
    {
        int n = points.Length / 2;
        return (x, y) =>
        {
            float best = float.MaxValue;
            bool inside = false;
            // Starting j at the last point makes the first edge the one that closes the outline.
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float xi = points[i * 2], yi = points[i * 2 + 1];
                float xj = points[j * 2], yj = points[j * 2 + 1];
                best = MathF.Min(best, SegmentDistance(x, y, xj, yj, xi, yi));
                // Casts a ray toward larger x and flips the flag at each edge it crosses, so an
                // odd count means inside. Horizontal edges fail the first test, which also keeps
                // the divisor from being zero.
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                {
                    inside = !inside;
                }
            }
            return inside ? -best : best;
        };
    }

    /// <summary>A regular star or polygon around (cx, cy); the first point is straight up.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points, float rotation = 0f)
    {
        var coords = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Outer and inner corners alternate at half the spacing of the points: a five-pointed
            // star steps 36 degrees. Subtracting a quarter turn puts the first corner at the top,
            // since y grows downward.
            float angle = rotation - MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            coords[i * 2] = cx + r * MathF.Cos(angle);
            coords[i * 2 + 1] = cy + r * MathF.Sin(angle);
        }
        return Polygon(coords);
    }

    public static Sdf RegularPolygon(float cx, float cy, float r, int sides, float rotation = 0f)
    {
        var coords = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float angle = rotation - MathF.PI / 2f + i * 2f * MathF.PI / sides;
            coords[i * 2] = cx + r * MathF.Cos(angle);
            coords[i * 2 + 1] = cy + r * MathF.Sin(angle);
        }
        return Polygon(coords);
    }

    public static Sdf Union(params Sdf[] shapes) => (x, y) =>
    {
        // With no shapes the result stays at the largest float, so every point counts as outside.
        float d = float.MaxValue;
        foreach (Sdf s in shapes)
        {
            d = MathF.Min(d, s(x, y));
        }
        return d;
    };

    /// <summary>
    /// Negating the hole swaps its inside and outside, so a point must be in the shape and out of
    /// the hole to stay negative.
    /// </summary>
    public static Sdf Subtract(Sdf shape, Sdf hole) => (x, y) => MathF.Max(shape(x, y), -hole(x, y));

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>The outline of a shape, <paramref name="halfWidth"/> on each side of its edge.</summary>
    public static Sdf Outline(Sdf shape, float halfWidth) => (x, y) => MathF.Abs(shape(x, y)) - halfWidth;

    /// <summary>
    /// A positive value enlarges the shape and a negative one shrinks it, because the zero line
    /// moves to where the distance equals grow.
    /// </summary>
    public static Sdf Offset(Sdf shape, float grow) => (x, y) => shape(x, y) - grow;
}
