/*
 * Checks how Referee.Judge recognises five in a row, which line it reports and when the game ends.
 * Boards are filled by hand or drawn through (7, 7) with LineDrawing, then the stone at the given
 * point is judged. Expectations cover the finding, the winner, the axis and the exact order of the
 * winning line, with the forbidden-move switch off or on.
 */
using Gomoku.Rules;

namespace Rules.Tests;

public sealed class FiveDetectionTests
{
    private static readonly Axis V = Axis.Vertical;
    private static readonly Axis H = Axis.Horizontal;

    /// <summary>
    /// Drawings run from the negative to the positive side, with S as the judged stone. The
    /// expected results fit one rule: five means four stones on one side, or two sides that add up
    /// to exactly four. So 2 and 3 make six but no five, while 1 and 4 count. The list is longer
    /// than five only when the positive side has some stones but fewer than four and the negative
    /// side has four.
    /// </summary>
    public static TheoryData<string, Axis, string, bool, int> LinesThroughTheStone => new()
    {
        // name, axis, drawing, is five, length of the winning-line list
        { "four on the negative side", H, "XXXXS", true, 5 },
        { "two on each side", H, "XXSXX", true, 5 },
        { "four on the positive side and one on the negative", H, "XSXXXX", true, 5 },
        { "one on the positive side and four on the negative", H, "XXXXSX", true, 6 },
        { "four on the positive side and four on the negative", H, "XXXXSXXXX", true, 5 },
        { "two and three make six", H, "XXSXXX", false, 0 },
        { "three and three make seven", H, "XXXSXXX", false, 0 },
        { "four with an opponent's stone in the fifth place", H, "OXXXS", false, 0 },
        { "four with a gap", H, "XX.XSX", false, 0 },
        { "vertical five", V, "XSXXX", true, 5 },
        { "falling diagonal five", Axis.FallingDiagonal, "XXXSX", true, 5 },
        { "rising diagonal five", Axis.RisingDiagonal, "SXXXX", true, 5 },
    };

    [Theory]
    [MemberData(nameof(LinesThroughTheStone))]
    public void FiveFollowsTheRunCountsOfTheTwoSides(string name, Axis axis, string drawing, bool isFive, int lineLength)
    {
        GameBoard board = LineDrawing.Board(7, 7, Stone.Black, (axis, drawing));

        Verdict verdict = Referee.Judge(board, 7, 7, Stone.Black, forbiddenMoves: false);

        // Compares both ways, so a five reported where none is expected fails too. Without a five
        // the line must be empty.
        Assert.True(isFive == (verdict.Finding == Finding.Five), name);
        Assert.Equal(lineLength, verdict.GetFiveLine().Length);
        if (isFive)
        {
            Assert.Equal(axis, verdict.FiveAxis);
            Assert.Equal(Stone.Black, verdict.Winner);
        }
        else
        {
            Assert.Equal(Stone.None, verdict.Winner);
        }
    }

    [Fact]
    public void WinningLineListsTheStoneThenThePositiveSideThenTheNegativeSide()
    {
        var board = new GameBoard();
        foreach (int x in new[] { 3, 4, 5, 6, 7 })
        {
            board[x, 7] = Stone.Black;
        }

        // The order is part of the contract: the judged stone, then each side from nearest to
        // farthest. Here the positive side is empty, so x runs down from 7 to 3.
        Assert.Equal(
            [new(7, 7), new(6, 7), new(5, 7), new(4, 7), new(3, 7)],
            Referee.Judge(board, 7, 7, Stone.Black, false).GetFiveLine());

        GameBoard split = LineDrawing.Board(7, 7, Stone.Black, (H, "XXSXX"));
        Assert.Equal(
            [new(7, 7), new(8, 7), new(9, 7), new(6, 7), new(5, 7)],
            Referee.Judge(split, 7, 7, Stone.Black, false).GetFiveLine());

        // Four found on the negative side after one on the positive: the list keeps all six.
        GameBoard six = LineDrawing.Board(7, 7, Stone.White, (H, "XXXXSX"));
        Assert.Equal(
            [new(7, 7), new(8, 7), new(6, 7), new(5, 7), new(4, 7), new(3, 7)],
            Referee.Judge(six, 7, 7, Stone.White, false).GetFiveLine());
    }

    [Fact]
    public void FivesAlongTheEdgeAreRecognised()
    {
        // The judged stone sits in a corner or at the end of a row, so the scan meets the board's
        // edge on one side and must stop there without losing the five.
        var row = new GameBoard();
        for (int x = 0; x < 5; x++)
        {
            row[x, 0] = Stone.White;
        }

        Verdict edge = Referee.Judge(row, 0, 0, Stone.White, false);
        Assert.Equal(Finding.Five, edge.Finding);
        Assert.Equal(Axis.Horizontal, edge.FiveAxis);

        var diagonal = new GameBoard();
        for (int i = 0; i < 5; i++)
        {
            diagonal[i, i] = Stone.Black;
        }

        // Judged from the upper end, so all four neighbours lie on the negative side. The switch
        // is on here, and an exact five still wins for black.
        Verdict corner = Referee.Judge(diagonal, 4, 4, Stone.Black, true);
        Assert.Equal(Finding.Five, corner.Finding);
        Assert.Equal(
            [new(4, 4), new(3, 3), new(2, 2), new(1, 1), new(0, 0)],
            corner.GetFiveLine());

        var top = new GameBoard();
        for (int x = 10; x < 15; x++)
        {
            top[x, 14] = Stone.Black;
        }

        Assert.Equal(Finding.Five, Referee.Judge(top, 14, 14, Stone.Black, true).Finding);
    }

    /// <summary>
    /// All three axes hold a five, and vertical is drawn last, so the reported axis depends on the
    /// referee's scan order and not on how the board was filled.
    /// </summary>
    [Fact]
    public void FiveOnTwoAxesIsReportedOnTheFirstAxisInScanOrder()
    {
        GameBoard board = LineDrawing.Board(7, 7, Stone.Black, (H, "XXXXS"), (Axis.FallingDiagonal, "SXXXX"), (V, "XXSXX"));

        Verdict verdict = Referee.Judge(board, 7, 7, Stone.Black, false);

        Assert.Equal(Axis.Vertical, verdict.FiveAxis);
        Assert.Equal([new(7, 7), new(7, 8), new(7, 9), new(7, 6), new(7, 5)], verdict.GetFiveLine());
    }

    [Fact]
    public void WhiteSixWinsWithTheSwitchOffAndIsOnlyAnOverlineWithItOn()
    {
        // One stone on the negative side and four on the positive make six. With the switch off
        // the side of four is enough to win; with it on the same board gives an overline, no
        // winner, and the game goes on.
        GameBoard board = LineDrawing.Board(7, 7, Stone.White, (H, "XSXXXX"));

        Verdict off = Referee.Judge(board, 7, 7, Stone.White, forbiddenMoves: false);
        Verdict on = Referee.Judge(board, 7, 7, Stone.White, forbiddenMoves: true);

        Assert.Equal((Finding.Five, Stone.White), (off.Finding, off.Winner));
        Assert.Equal((Finding.Overline, Stone.None), (on.Finding, on.Winner));
        Assert.False(on.EndsGame);
    }

    /// <summary>
    /// Coordinates run from 0 to 14, so 15 and -1 fall just outside. The referee answers with a
    /// finding under either switch setting instead of throwing, and the game does not end.
    /// </summary>
    [Fact]
    public void AStoneOffTheBoardIsNoIntersection()
    {
        var board = new GameBoard();

        Assert.Equal(Finding.NotAnIntersection, Referee.Judge(board, 15, 3, Stone.Black, true).Finding);
        Assert.Equal(Finding.NotAnIntersection, Referee.Judge(board, -1, 0, Stone.Black, false).Finding);
        Assert.False(Referee.Judge(board, -1, 0, Stone.Black, false).EndsGame);
    }
}
