/*
 * Holds the layout's shared colours as arrays of red, green, blue and alpha between 0 and 1, most
 * of them parsed by Hex.
 */
namespace Gomoku.Layout;

/// <summary>Text and tint colours, matching the generated pictures.</summary>
internal static class Palette
{
    public static readonly float[] Ink = Hex("3A2A1A");
    public static readonly float[] InkSoft = Hex("6B5640");
    public static readonly float[] Cream = Hex("FFF3D6");
    public static readonly float[] Gold = Hex("F6C452");
    public static readonly float[] White = Hex("FFFFFF");
    public static readonly float[] Red = Hex("B3261E");
    public static readonly float[] Green = Hex("1E7D52");
    public static readonly float[] Link = Hex("2D6FB8");
    public static readonly float[] Dim = [0f, 0f, 0f, 0.6f];
    public static readonly float[] Clear = [1f, 1f, 1f, 0f];

    /// <summary>
    /// Expects six digits, two per channel, and rounds each to three decimals: F6C452 becomes
    /// 0.965, 0.769, 0.322. Alpha is passed through unrounded.
    /// </summary>
    public static float[] Hex(string hex, float alpha = 1f)
    {
        int v = Convert.ToInt32(hex, 16);
        return [Round(((v >> 16) & 0xFF) / 255f), Round(((v >> 8) & 0xFF) / 255f), Round((v & 0xFF) / 255f), alpha];
    }

    private static float Round(float value) => MathF.Round(value, 3);
}
