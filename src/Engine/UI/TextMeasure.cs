namespace Gomoku.Engine.UI;

/// <summary>Text width; the window back end installs a real measure, this estimate serves without one.</summary>
internal static class TextMeasure
{
    public static Func<string, int, float>? Measure { get; set; }

    public static float Width(string text, int fontSize)
    {
        if (Measure is { } m)
        {
            return m(text, fontSize);
        }

        float w = 0f;
        foreach (char c in text)
        {
            w += c < 0x2E80 ? fontSize * 0.55f : fontSize;
        }

        return w;
    }
}
