namespace Gomoku.Rules;

/// <summary>
/// Judges a newly placed stone. With forbidden moves on, the precedence is overline, then five,
/// then double three, then double four: a five wins even with a double three or four beside it,
/// but an overline loses even when the same stone also makes five on another axis. Only Black
/// is penalised for a forbidden shape; a White overline is no win and play goes on.
/// </summary>
public static class Referee
{
    /// <summary>
    /// Judges the stone at (x, y), which must already stand on <paramref name="board"/> in the
    /// colour <paramref name="mover"/>.
    /// </summary>
    public static Verdict Judge(GameBoard board, int x, int y, Stone mover, bool forbiddenMoves)
    {
        ArgumentNullException.ThrowIfNull(board);
        var stone = new GridPoint(x, y);
        if (!GameBoard.Contains(x, y))
        {
            return new Verdict(stone, mover, forbiddenMoves, Finding.NotAnIntersection);
        }

        if (forbiddenMoves && LineScans.HasOverline(board, x, y, mover))
        {
            return new Verdict(stone, mover, forbiddenMoves, Finding.Overline);
        }

        if (LineScans.TryFindFive(board, x, y, mover, out Axis axis, out int positive, out int negative))
        {
            return new Verdict(stone, mover, forbiddenMoves, Finding.Five)
            {
                FiveAxis = axis,
                FivePositive = positive,
                FiveNegative = negative,
            };
        }

        if (!forbiddenMoves)
        {
            return new Verdict(stone, mover, forbiddenMoves, Finding.None);
        }

        int threes = LineScans.CountOpenThrees(board, x, y, mover);
        int fours = LineScans.CountFours(board, x, y, mover);
        Finding finding = threes > 1 && fours == 0 ? Finding.DoubleThree
            : fours > 1 ? Finding.DoubleFour
            : Finding.None;
        return new Verdict(stone, mover, forbiddenMoves, finding) { OpenThreeCount = threes, FourCount = fours };
    }

    /// <inheritdoc cref="Judge(GameBoard, int, int, Stone, bool)"/>
    public static Verdict Judge(GameBoard board, GridPoint stone, Stone mover, bool forbiddenMoves) =>
        Judge(board, stone.X, stone.Y, mover, forbiddenMoves);

    /// <summary>
    /// Judges a move before it is made: places <paramref name="mover"/> on the empty intersection
    /// (x, y), judges it and takes it back, leaving the board as it was. For a computer player
    /// weighing its candidates.
    /// </summary>
    /// <exception cref="InvalidOperationException">The intersection is not empty.</exception>
    public static Verdict JudgeIfPlaced(GameBoard board, int x, int y, Stone mover, bool forbiddenMoves)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!GameBoard.Contains(x, y))
        {
            return new Verdict(new GridPoint(x, y), mover, forbiddenMoves, Finding.NotAnIntersection);
        }

        if (board[x, y] != Stone.None)
        {
            throw new InvalidOperationException($"({x}, {y}) is not empty.");
        }

        board[x, y] = mover;
        try
        {
            return Judge(board, x, y, mover, forbiddenMoves);
        }
        finally
        {
            board[x, y] = Stone.None;
        }
    }
}
