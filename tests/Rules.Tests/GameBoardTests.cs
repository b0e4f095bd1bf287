/*
 * Pins the board behaviour that judging relies on: reads outside the grid, a stone count kept
 * through each assignment, and a trial judgement that leaves no stone behind.
 */
using Gomoku.Rules;

namespace Rules.Tests;

public sealed class GameBoardTests
{
    [Fact]
    public void PointsOffTheGridReadAsErrorAndCannotBeSet()
    {
        var board = new GameBoard();

        foreach ((int x, int y) in new[] { (-1, 0), (0, -1), (15, 7), (7, 15), (-6, -6), (100, 3) })
        {
            // Reading off the grid yields Error instead of throwing, so a scan can step past an
            // edge, while writing there throws.
            Assert.Equal(Stone.Error, board[x, y]);
            Assert.Throws<ArgumentOutOfRangeException>(() => board[x, y] = Stone.Black);
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => board[3, 3] = Stone.Error);
        Assert.Equal(Stone.None, board[0, 0]);
        Assert.Equal(Stone.None, board[14, 14]);
    }

    [Fact]
    public void StoneCountFollowsPlacingReplacingAndEmptying()
    {
        var board = new GameBoard();

        board[0, 0] = Stone.Black;
        board[14, 14] = Stone.White;
        board[0, 0] = Stone.White;
        Assert.Equal(2, board.StoneCount);

        board[14, 14] = Stone.None;
        // Emptying an empty point must not lower the count a second time.
        board[14, 14] = Stone.None;
        Assert.Equal(1, board.StoneCount);

        // The copy is taken before Clear, so its surviving stone shows that the two boards share
        // no cells.
        GameBoard copy = board.Clone();
        board.Clear();
        Assert.Equal((0, Stone.None), (board.StoneCount, board[0, 0]));
        Assert.Equal((1, Stone.White), (copy.StoneCount, copy[0, 0]));
    }

    [Fact]
    public void JudgingAMoveBeforeItIsMadeLeavesTheBoardAsItWas()
    {
        GameBoard board = LineDrawing.Board(7, 7, Stone.Black, (Axis.Horizontal, "XXXXS"));
        board[7, 7] = Stone.None;

        Verdict verdict = Referee.JudgeIfPlaced(board, 7, 7, Stone.Black, true);

        Assert.Equal(Finding.Five, verdict.Finding);
        Assert.Equal(Stone.None, board[7, 7]);
        Assert.Equal(4, board.StoneCount);
        // An occupied point throws, while a point off the grid comes back as a finding.
        Assert.Throws<InvalidOperationException>(() => Referee.JudgeIfPlaced(board, 6, 7, Stone.Black, true));
        Assert.Equal(Finding.NotAnIntersection, Referee.JudgeIfPlaced(board, 15, 7, Stone.Black, true).Finding);
    }
}
