/*
 * Provides the drawing surface that the art code paints on, together with the delegates for shapes
 * and per-pixel colours. Fill, Draw, Shadow and Stamp each work out a colour and coverage per
 * pixel and pass them to Blend, which does the compositing, so the order of calls decides what
 * lies on top. Colours come in and go out with straight alpha, and only the internal array is
 * premultiplied.
 */
namespace Gomoku.ArtGen;

/// <summary>A signed distance in pixels: negative inside the shape, positive outside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>A colour chosen per pixel.</summary>
internal delegate Rgba Paint(float x, float y);

/// <summary>
/// A floating-point picture in premultiplied alpha. Shapes are drawn from signed distance
/// functions so that every edge is anti-aliased by exact pixel coverage.
/// </summary>
internal sealed class Canvas
{
    /// <summary>
    /// Four floats per pixel, row by row from the top: red, green and blue already multiplied by
    /// alpha, then alpha. A new array is all zeros, so a canvas starts transparent.
    /// </summary>
    private readonly float[] _pixels;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Divides the stored colour by alpha to undo the premultiplication, returning transparent
    /// black where alpha is 0. The coordinates must lie inside the picture.
    /// </summary>
    public Rgba Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _pixels[i + 3];
        return a <= 0f ? new Rgba(0, 0, 0, 0) : new Rgba(_pixels[i] / a, _pixels[i + 1] / a, _pixels[i + 2] / a, a);
    }

    public void Blend(int x, int y, Rgba color, float coverage = 1f)
    {
        // A negative coordinate becomes a huge unsigned number, so one comparison per axis rejects
        // both sides. Callers may therefore draw partly off the canvas.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        float a = color.A * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }
        int i = (y * Width + x) * 4;
        // Source-over blending: half-transparent white on opaque black stores 0.5 + 0 × 0.5 = 0.5
        // per colour channel and alpha 0.5 + 1 × 0.5 = 1.
        float keep = 1f - a;
        _pixels[i] = color.R * a + _pixels[i] * keep;
        _pixels[i + 1] = color.G * a + _pixels[i + 1] * keep;
        _pixels[i + 2] = color.B * a + _pixels[i + 2] * keep;
        _pixels[i + 3] = a + _pixels[i + 3] * keep;
    }

    public void Fill(Paint paint) => Fill(paint, 0, 0, Width, Height);

    /// <summary>
    /// The end coordinates are exclusive and the area is clipped to the canvas. Paint is asked at
    /// pixel centres, and its result is blended, so a transparent colour leaves the pixel as it
    /// was.
    /// </summary>
    public void Fill(Paint paint, int x0, int y0, int x1, int y1)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                Blend(x, y, paint(x + 0.5f, y + 0.5f));
            }
        }
    }

    /// <summary>Draws a shape with a one-pixel anti-aliased edge.</summary>
    public void Draw(Sdf shape, Paint paint, float softness = 1f) => Draw(shape, paint, softness, 0, 0, Width, Height);

    public void Draw(Sdf shape, Rgba color, float softness = 1f) => Draw(shape, (_, _) => color, softness);

    public void Draw(Sdf shape, Paint paint, float softness, int x0, int y0, int x1, int y1)
    {
        // The floor keeps a softness of 0 from dividing by zero and gives a practically hard edge
        // instead.
        float soft = Math.Max(softness, 0.0001f);
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                float d = shape(px, py);
                // With softness 1, a pixel centre on the outline gets 0.5, one 0.25 pixels outside
                // gets 0.25, and one half a pixel inside is fully covered.
                float coverage = Math.Clamp(0.5f - d / soft, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, paint(px, py), coverage);
                }
            }
        }
    }

    /// <summary>A soft drop shadow: coverage falls off smoothly over <paramref name="blur"/> pixels.</summary>
    public void Shadow(Sdf shape, Rgba color, float blur, float dx = 0f, float dy = 0f)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Subtracting the offset from the sample point moves the shadow right and down for
                // positive dx and dy.
                float d = shape(x + 0.5f - dx, y + 0.5f - dy);
                float t = Math.Clamp(0.5f - d / blur, 0f, 1f);
                float coverage = t * t * (3f - 2f * t);
                if (coverage > 0f)
                {
                    Blend(x, y, color, coverage);
                }
            }
        }
    }

    /// <summary>Draws another canvas on this one with its top-left corner at (x, y).</summary>
    public void Stamp(Canvas source, int x, int y)
    {
        for (int sy = 0; sy < source.Height; sy++)
        {
            for (int sx = 0; sx < source.Width; sx++)
            {
                Rgba c = source.Get(sx, sy);
                if (c.A > 0f)
                {
                    Blend(x + sx, y + sy, c);
                }
            }
        }
    }

    public bool IsOpaque()
    {
        for (int i = 3; i < _pixels.Length; i += 4)
        {
            // Alpha of 0.999 or more still rounds to 255 in ToByte, so small float errors from
            // blending do not count as transparency.
            if (_pixels[i] < 0.999f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>8-bit straight-alpha bytes, RGB when <paramref name="dropAlpha"/> is set.</summary>
    public byte[] ToBytes(bool dropAlpha)
    {
        int channels = dropAlpha ? 3 : 4;
        byte[] bytes = new byte[Width * Height * channels];
        for (int p = 0, o = 0; p < Width * Height; p++, o += channels)
        {
            float a = _pixels[p * 4 + 3];
            // Fully transparent pixels have no colour to recover and come out black.
            float inv = a > 0f ? 1f / a : 0f;
            bytes[o] = ToByte(_pixels[p * 4] * inv);
            bytes[o + 1] = ToByte(_pixels[p * 4 + 1] * inv);
            bytes[o + 2] = ToByte(_pixels[p * 4 + 2] * inv);
            if (!dropAlpha)
            {
                bytes[o + 3] = ToByte(a);
            }
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
