namespace Gomoku.Engine.UI;

/// <summary>A text label drawn with the bundled Chinese and Latin font unless given another.</summary>
public sealed class Text : Graphic
{
    [SerializeField]
    private string _text = string.Empty;

    [SerializeField]
    private int _fontSize = 14;

    public string text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Clamp(value, 1, 300);
    }

    public Font? font { get; set; }

    public FontStyle fontStyle { get; set; }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public float lineSpacing { get; set; } = 1f;

    public bool supportRichText { get; set; } = true;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    public bool resizeTextForBestFit { get; set; }

    /// <summary>Width of the text on one line, in canvas pixels (an estimate without a window).</summary>
    public float preferredWidth => TextMeasure.Width(_text, _fontSize);

    public float preferredHeight => _fontSize * lineSpacing * Math.Max(1, _text.Count(static c => c == '\n') + 1);

    /// <summary>Where the caret is drawn, for an input field that shows its text here.</summary>
    internal int CaretIndex { get; set; } = -1;

    /// <summary>Set by a single-line input field: the text never wraps and shows the stretch around the caret.</summary>
    internal bool SingleLineInput { get; set; }

    /// <summary>Where input-method text being composed sits in <see cref="text"/> (underlined); length 0 for none.</summary>
    internal int CompositionStart { get; set; }

    internal int CompositionLength { get; set; }
}
