using System.Globalization;

namespace Gomoku.ArtGen;

/// <summary>A straight (not premultiplied) colour with channels in 0..1.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        ReadOnlySpan<char> s = hex.AsSpan().TrimStart('#');
        int value = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f, alpha);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Multiplies the colour channels: below 1 darkens, above 1 brightens.</summary>
    public Rgba Shade(float factor) =>
        new(Math.Clamp(R * factor, 0f, 1f), Math.Clamp(G * factor, 0f, 1f), Math.Clamp(B * factor, 0f, 1f), A);

    /// <summary>Moves the colour toward white by <paramref name="t"/>.</summary>
    public Rgba Tint(float t) => Lerp(this, new Rgba(1f, 1f, 1f, A), t);
}
