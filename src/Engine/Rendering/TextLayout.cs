using System.Text;
using System.Text.RegularExpressions;

namespace Gomoku.Engine.Rendering;

/// <summary>Breaks a text into lines that fit a width (CJK may break anywhere, Latin at spaces).</summary>
internal static partial class TextLayout
{
    public static string StripRichText(string text) => text.IndexOf('<') < 0 ? text : RichTag().Replace(text, string.Empty);

    public static List<(string Line, float Width)> Lines(string text, float size, float maxWidth, bool wrap, Func<int, float, float> advance)
    {
        var lines = new List<(string, float)>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0f)
            {
                lines.Add((paragraph, Measure(paragraph, size, advance)));
                continue;
            }

            var line = new StringBuilder();
            float width = 0f;
            int lastBreak = -1;
            float widthAtBreak = 0f;
            for (int i = 0; i < paragraph.Length; i++)
            {
                char c = paragraph[i];
                int cp = char.IsHighSurrogate(c) && i + 1 < paragraph.Length ? char.ConvertToUtf32(c, paragraph[i + 1]) : c;
                string piece = cp > 0xFFFF ? paragraph.Substring(i++, 2) : c.ToString();
                float w = advance(cp, size);
                if (width + w > maxWidth && line.Length > 0 && c != ' ')
                {
                    if (lastBreak > 0 && cp < 0x2E80)
                    {
                        // Break a Latin word at its last space.
                        string head = line.ToString(0, lastBreak);
                        string tail = line.ToString(lastBreak + 1, line.Length - lastBreak - 1);
                        lines.Add((head, widthAtBreak));
                        line.Clear().Append(tail);
                        width = Measure(tail, size, advance);
                    }
                    else
                    {
                        lines.Add((line.ToString(), width));
                        line.Clear();
                        width = 0f;
                    }

                    lastBreak = -1;
                }

                if (c == ' ')
                {
                    lastBreak = line.Length;
                    widthAtBreak = width;
                }
                else if (cp >= 0x2E80)
                {
                    lastBreak = -1;
                }

                line.Append(piece);
                width += w;
            }

            lines.Add((line.ToString(), width));
        }

        return lines;
    }

    /// <summary>
    /// The stretch [From, To) of a one-line text that fits the width and holds the caret (the end of the
    /// text when there is none): what a single-line input field shows once its text is wider than the field.
    /// </summary>
    public static (int From, int To) VisibleStretch(string text, int caret, float size, float maxWidth, Func<int, float, float> advance)
    {
        if (Measure(text, size, advance) <= maxWidth)
        {
            return (0, text.Length);
        }

        int anchor = caret < 0 || caret > text.Length ? text.Length : caret;
        int from = anchor;
        int to = anchor;
        float width = 0f;
        // Text before the caret first (what was just typed), then whatever still fits after it.
        while (from > 0)
        {
            int step = from >= 2 && char.IsSurrogatePair(text[from - 2], text[from - 1]) ? 2 : 1;
            float w = advance(CodepointAt(text, from - step), size);
            if (width + w > maxWidth)
            {
                break;
            }

            width += w;
            from -= step;
        }

        while (to < text.Length)
        {
            int step = char.IsSurrogatePair(text, to) ? 2 : 1;
            float w = advance(CodepointAt(text, to), size);
            if (width + w > maxWidth)
            {
                break;
            }

            width += w;
            to += step;
        }

        return (from, to);
    }

    // A lone surrogate (a broken paste) counts as one character of its own rather than throwing.
    private static int CodepointAt(string text, int index) =>
        char.IsSurrogatePair(text, index) ? char.ConvertToUtf32(text[index], text[index + 1]) : text[index];

    public static float Measure(string text, float size, Func<int, float, float> advance)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            w += advance(cp, size);
        }

        return w;
    }

    [GeneratedRegex("</?(b|i|color|size|material|quad)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTag();
}
