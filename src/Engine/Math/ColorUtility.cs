/*
 * Converts colours to and from hexadecimal text. Parsing widens the short forms until there are
 * always eight digits, red first and alpha last, and then splits the number into bytes.
 */
using System.Globalization;

namespace Gomoku.Engine;

public static class ColorUtility
{
    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // A failed parse leaves the caller with white, not with transparent black.
        color = Color.white;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        string hex = text.Trim().TrimStart('#');
        if (hex.Length == 3)
        {
            // Doubles each digit: "F80" becomes "FF8800".
            hex = string.Concat(hex[0], hex[0], hex[1], hex[1], hex[2], hex[2]);
        }

        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            // Appends full opacity: 0xFF8800 becomes 0xFF8800FF, so the same shifts serve both
            // lengths.
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Writes no leading '#'; TryParseHtmlString accepts the result as it is.
    /// </summary>
    public static string ToHtmlStringRGB(Color c) => $"{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    public static string ToHtmlStringRGBA(Color c) => $"{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}";
}
