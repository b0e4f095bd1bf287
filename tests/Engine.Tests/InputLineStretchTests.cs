using Gomoku.Engine.Rendering;

namespace Engine.Tests;

public sealed class InputLineStretchTests
{
    // Every character ten pixels wide, so a field of 100 pixels holds ten.
    private static float Advance(int codepoint, float size) => 10f;

    [Theory]
    [InlineData("一二三四五", 5, 0, 5)]                        // fits: all of it
    [InlineData("一二三四五六七八九十一二三四五六七八九十", 20, 10, 20)]  // caret at the end: the tail
    [InlineData("一二三四五六七八九十一二三四五六七八九十", 0, 0, 10)]    // caret at the start: the head
    [InlineData("一二三四五六七八九十一二三四五六七八九十", 13, 3, 13)]   // caret inside: what leads up to it
    [InlineData("一二三四五六七八九十一二三四五六七八九十", 4, 0, 10)]    // near the start: filled up after it
    public void ALongTextShowsTheStretchAroundTheCaretThatFitsTheField(string text, int caret, int from, int to)
    {
        (int From, int To) stretch = TextLayout.VisibleStretch(text, caret, 20f, 100f, Advance);

        Assert.Equal((from, to), stretch);
        Assert.True(TextLayout.Measure(text[stretch.From..stretch.To], 20f, Advance) <= 100f);
    }

    [Fact]
    public void ACharacterOutsideTheBasicPlaneIsNeverCutInHalf()
    {
        string text = string.Concat(Enumerable.Repeat("a\U0001F600", 8));

        (int from, int to) = TextLayout.VisibleStretch(text, text.Length, 20f, 100f, Advance);

        Assert.False(char.IsLowSurrogate(text[from]));
        Assert.True(to == text.Length || !char.IsLowSurrogate(text[to]));
    }
}
