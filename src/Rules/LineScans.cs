namespace Gomoku.Rules;

/// <summary>
/// The scans along the four lines through a newly placed stone. Every scan looks only at lines
/// through the stone, which must already stand on the board; none searches the board as a whole.
/// The counting rules are the game's own and deliberately not the textbook ones: see each scan.
/// </summary>
public static class LineScans
{
    /// <summary>The four axes in scan order.</summary>
    public static ReadOnlySpan<Axis> Axes => [Axis.Vertical, Axis.RisingDiagonal, Axis.Horizontal, Axis.FallingDiagonal];

    /// <summary>
    /// Five on one axis. Counts up to four own stones on the positive side; four there is five at
    /// once and the negative side is not counted (<paramref name="negative"/> is 0). Otherwise counts
    /// up to four on the negative side; four there is five. Otherwise it is five exactly when the
    /// two runs make four. So 4 + 1 is five, while 2 + 3 or 3 + 3 is not.
    /// </summary>
    public static bool IsFive(GameBoard board, int x, int y, Stone own, Axis axis, out int positive, out int negative)
    {
        int at = IndexOf(board, x, y);
        int step = GameBoard.StepOf(axis);
        Stone[] cells = board.Cells;
        positive = Run(cells, at, step, own, 4);
        if (positive == 4)
        {
            negative = 0;
            return true;
        }

        negative = Run(cells, at, -step, own, 4);
        return negative == 4 || positive + negative == 4;
    }

    /// <summary>
    /// The first axis, in scan order, on which the stone makes five, with its two runs;
    /// false when there is none.
    /// </summary>
    public static bool TryFindFive(GameBoard board, int x, int y, Stone own, out Axis axis, out int positive, out int negative)
    {
        foreach (Axis candidate in Axes)
        {
            if (IsFive(board, x, y, own, candidate, out positive, out negative))
            {
                axis = candidate;
                return true;
            }
        }

        axis = Axis.Vertical;
        positive = negative = 0;
        return false;
    }

    /// <summary>
    /// Overline on one axis: five own stones on either side alone (each side counted up to five),
    /// or runs that make exactly five, a line of exactly six. 3 + 3 or 4 + 2 is no overline.
    /// </summary>
    public static bool IsOverline(GameBoard board, int x, int y, Stone own, Axis axis)
    {
        int at = IndexOf(board, x, y);
        int step = GameBoard.StepOf(axis);
        Stone[] cells = board.Cells;
        int positive = Run(cells, at, step, own, 5);
        if (positive == 5)
        {
            return true;
        }

        int negative = Run(cells, at, -step, own, 5);
        return negative == 5 || positive + negative == 5;
    }

    /// <summary>True when the stone makes an overline on some axis.</summary>
    public static bool HasOverline(GameBoard board, int x, int y, Stone own)
    {
        foreach (Axis axis in Axes)
        {
            if (IsOverline(board, x, y, own, axis))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether open-three shape <paramref name="shape"/> (1..9) matches on <paramref name="axis"/>.
    /// </summary>
    public static bool IsOpenThree(GameBoard board, int x, int y, Stone own, Axis axis, int shape)
    {
        if ((uint)(shape - 1) >= OpenThreeShapes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(shape), shape, "Open-three shapes are numbered 1 to 9.");
        }

        ReadMasks(board, x, y, own, axis, out int ownMask, out int emptyMask);
        return Matches(shape - 1, ownMask, emptyMask);
    }

    /// <summary>
    /// Number of (shape, axis) pairs that match, all 36 evaluated. Two matches on one axis count
    /// like matches on two axes; more than one is a double three.
    /// </summary>
    public static int CountOpenThrees(GameBoard board, int x, int y, Stone own)
    {
        int count = 0;
        foreach (Axis axis in Axes)
        {
            ReadMasks(board, x, y, own, axis, out int ownMask, out int emptyMask);
            for (int shape = 0; shape < OpenThreeShapes.Count; shape++)
            {
                if (Matches(shape, ownMask, emptyMask))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Fours on one axis. One count of own stones serves both sides (the new stone not counted).
    /// Each side looks at up to five intersections: an own stone adds one, the first empty one is
    /// passed over and the second ends the side, an opponent's stone or the edge ends it blocked.
    /// With both sides blocked there is no four; otherwise 3..5 own stones make one four and six or
    /// more make two.
    /// </summary>
    public static int CountFours(GameBoard board, int x, int y, Stone own, Axis axis)
    {
        int at = IndexOf(board, x, y);
        int step = GameBoard.StepOf(axis);
        Stone[] cells = board.Cells;
        int count = 0;
        bool positiveBlocked = ScanFourSide(cells, at, step, own, ref count);
        bool negativeBlocked = ScanFourSide(cells, at, -step, own, ref count);
        if (positiveBlocked && negativeBlocked)
        {
            return 0;
        }

        return count >= 6 ? 2 : count >= 3 ? 1 : 0;
    }

    /// <summary>Fours over all four axes.</summary>
    public static int CountFours(GameBoard board, int x, int y, Stone own)
    {
        int total = 0;
        foreach (Axis axis in Axes)
        {
            total += CountFours(board, x, y, own, axis);
        }

        return total;
    }

    /// <summary>
    /// The winning line as the five test lists it: the stone, then the positive side's stones
    /// outward, then the negative side's stones outward. It holds more than five points when the
    /// negative side alone reached four after some stones on the positive side.
    /// </summary>
    public static GridPoint[] FiveLine(int x, int y, Axis axis, int positive, int negative)
    {
        (int dx, int dy) = GameBoard.DirectionOf(axis);
        var line = new GridPoint[1 + positive + negative];
        line[0] = new GridPoint(x, y);
        for (int i = 1; i <= positive; i++)
        {
            line[i] = new GridPoint(x + i * dx, y + i * dy);
        }

        for (int i = 1; i <= negative; i++)
        {
            line[positive + i] = new GridPoint(x - i * dx, y - i * dy);
        }

        return line;
    }

    private static int IndexOf(GameBoard board, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!GameBoard.Contains(x, y))
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is no intersection of the board.");
        }

        return GameBoard.IndexOf(x, y);
    }

    private static int Run(Stone[] cells, int at, int step, Stone own, int limit)
    {
        int run = 0;
        while (run < limit && cells[at + (run + 1) * step] == own)
        {
            run++;
        }

        return run;
    }

    // Returns true when the side ends blocked by an opponent's stone or the edge.
    private static bool ScanFourSide(Stone[] cells, int at, int step, Stone own, ref int count)
    {
        bool passedEmpty = false;
        for (int i = 1; i <= 5; i++)
        {
            Stone cell = cells[at + i * step];
            if (cell == own)
            {
                count++;
            }
            else if (cell == Stone.None)
            {
                if (passedEmpty)
                {
                    return false;
                }

                passedEmpty = true;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    private static void ReadMasks(GameBoard board, int x, int y, Stone own, Axis axis, out int ownMask, out int emptyMask)
    {
        int at = IndexOf(board, x, y);
        int step = GameBoard.StepOf(axis);
        Stone[] cells = board.Cells;
        ownMask = 0;
        emptyMask = 0;
        int index = at - 4 * step;
        for (int bit = 0; bit < 9; bit++, index += step)
        {
            Stone cell = cells[index];
            if (cell == own)
            {
                ownMask |= 1 << bit;
            }
            else if (cell == Stone.None)
            {
                emptyMask |= 1 << bit;
            }
        }
    }

    private static bool Matches(int shape, int ownMask, int emptyMask)
    {
        int needOwn = OpenThreeShapes.OwnMasks[shape];
        int needEmpty = OpenThreeShapes.EmptyMasks[shape];
        return (ownMask & needOwn) == needOwn && (emptyMask & needEmpty) == needEmpty;
    }
}
