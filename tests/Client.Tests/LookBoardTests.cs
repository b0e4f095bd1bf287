namespace Client.Tests;

/// <summary>
/// The board picture must put every line crossing exactly where the board model's intersection
/// maps (44 + 38·i pixels from the left, 44 + 38·(14 − j) from the top), and stones and markers
/// must be centred so they sit on the crossings.
/// </summary>
public sealed class LookBoardTests
{
    private const int Margin = 44;
    private const int Spacing = 38;

    [Theory]
    [InlineData("qipan_plain")]
    [InlineData("qipan_labels")]
    public void EveryIntersectionIsACrossingOfDarkLinesOnLightWood(string name)
    {
        LookPicture board = LookFiles.ReadPng("chess", name);
        Assert.Equal((620, 620), (board.Width, board.Height));
        for (int i = 0; i < 15; i++)
        {
            for (int j = 0; j < 15; j++)
            {
                int x = Margin + i * Spacing;
                int y = Margin + (14 - j) * Spacing;
                // A line is two pixels wide and centred on the pixel edge at the crossing.
                foreach ((int px, int py) in new[] { (x - 1, y - 1), (x, y), (x - 1, y), (x, y - 1) })
                {
                    Assert.True(board.Luminance(px, py) < 0.3f, $"{name}: no ink at ({i}, {j}) pixel ({px}, {py})");
                }
                if (i < 14 && j < 14)
                {
                    // The middle of each square is bare wood.
                    Assert.True(board.Luminance(x + Spacing / 2, y - Spacing / 2) > 0.5f, $"{name}: square ({i}, {j}) is not clear");
                }
            }
        }
        // Just beside each line is wood again: lines are crisp, not smeared.
        Assert.True(board.Luminance(Margin + 7 * Spacing + 2, Margin + 3 * Spacing + 19) > 0.5f);
        Assert.True(board.Luminance(Margin + 7 * Spacing - 3, Margin + 3 * Spacing + 19) > 0.5f);
    }

    [Fact]
    public void LabelsOnlyChangeTheMarginOutsideTheGrid()
    {
        LookPicture plain = LookFiles.ReadPng("chess", "qipan_plain");
        LookPicture labelled = LookFiles.ReadPng("chess", "qipan_labels");
        int inside = 0, changedInside = 0, changedOutside = 0;
        for (int y = 0; y < plain.Height; y++)
        {
            for (int x = 0; x < plain.Width; x++)
            {
                bool changed = plain.At(x, y) != labelled.At(x, y);
                bool inGrid = x >= Margin - 18 && x < 620 - Margin + 18 && y >= Margin - 18 && y < 620 - Margin + 18;
                inside += inGrid ? 1 : 0;
                changedInside += inGrid && changed ? 1 : 0;
                changedOutside += !inGrid && changed ? 1 : 0;
            }
        }
        Assert.True(inside > 0);
        Assert.Equal(0, changedInside);
        // 15 letters on two sides and 15 numbers on two sides leave a clear trace in the margin.
        Assert.True(changedOutside > 2000, $"only {changedOutside} margin pixels carry labels");
    }

    [Theory]
    [InlineData("chess_black")]
    [InlineData("chess_white")]
    [InlineData("marker_select")]
    [InlineData("marker_last")]
    [InlineData("marker_win")]
    public void PiecesAndMarkersAreCentredOnTheirPosition(string name)
    {
        LookPicture picture = LookFiles.ReadPng("chess", name);
        Assert.Equal(0, picture.Width % 2);
        Assert.Equal(picture.Width, picture.Height);
        // Centre of the opaque part (the stones' soft shadow falls to the lower right, so count
        // only what is nearly opaque).
        double sx = 0, sy = 0, n = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                if (picture.At(x, y).A > 240)
                {
                    sx += x + 0.5;
                    sy += y + 0.5;
                    n++;
                }
            }
        }
        Assert.True(n > 0, $"{name} is empty");
        double half = picture.Width / 2.0;
        Assert.InRange(sx / n, half - 0.75, half + 0.75);
        Assert.InRange(sy / n, half - 0.75, half + 0.75);
    }

    [Fact]
    public void StonesFitBetweenNeighbouringIntersections()
    {
        foreach (string name in new[] { "chess_black", "chess_white" })
        {
            LookPicture stone = LookFiles.ReadPng("chess", name);
            int y = stone.Height / 2;
            int opaque = Enumerable.Range(0, stone.Width).Count(x => stone.At(x, y).A > 240);
            // Wide enough to read as a stone, narrow enough that two neighbours never touch.
            Assert.InRange(opaque, Spacing - 8, Spacing - 1);
        }
    }
}
