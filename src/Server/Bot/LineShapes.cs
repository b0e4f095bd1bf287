namespace Gomoku.Server.Bot;

/// <summary>What one more stone makes on one line through a cell, weakest first.</summary>
internal enum LineShape : byte
{
    None,

    /// <summary>One more stone would make a three that can only become a closed four.</summary>
    Two,

    /// <summary>One more stone would make an open three.</summary>
    OpenTwo,

    /// <summary>One more stone would make a four (one cell left to five).</summary>
    Three,

    /// <summary>One more stone would make an open four.</summary>
    OpenThree,

    /// <summary>One cell left that would complete five.</summary>
    Four,

    /// <summary>Two or more cells left that would complete five: the opponent cannot block both.</summary>
    OpenFour,

    Five,

    /// <summary>An overline by the game's count, which with forbidden moves on is Black's forbidden move and no win for White.</summary>
    Overline,
}

/// <summary>
/// Precomputed line shapes. A cell's line along one axis is read as the eight cells around it, four
/// on each side, two bits each (empty, Black, White, beyond the edge): a 16-bit index. The tables
/// give, for a stone of each colour placed at the centre, the shape it makes on that line, for the
/// two rule sets (any row of five or more wins; or exactly five wins, so that a longer row is an
/// overline), counted as the referee counts them (see <see cref="IsFive"/>). Cells five or more
/// steps away are not seen: the shape takes them as not the colour's, and three flags say what
/// they could make of it at most (a five at the centre, one or two cells that complete a five), a
/// superset of the real ones that lets a count of zero rule a five or a double threat out.
/// </summary>
internal static class LineShapes
{
    public const int Reach = 4;
    public const int KeyCount = 1 << 16;

    /// <summary>The stone at the centre may make five, for some stones beyond the window.</summary>
    public const byte MaybeFive = 0x10;

    /// <summary>At least one cell may complete a five that needs the centre's stone.</summary>
    public const byte MaybeFour = 0x20;

    /// <summary>At least two cells may complete a five that needs the centre's stone.</summary>
    public const byte MaybeOpenFour = 0x40;

    public const byte ShapeMask = 0x0F;

    // Own stones that may stand beyond each end of the window; five is the most any count needs.
    private const int Unseen = 5;
    private const int Length = 2 * (Reach + Unseen) + 1;
    private const int Middle = Reach + Unseen;

    // [exact * 2 + colour - 1][key]: the shape in the low bits, the flags above.
    private static readonly byte[][] Tables = new byte[4][];

    static LineShapes()
    {
        for (var exact = 0; exact < 2; exact++)
        {
            for (var colour = 1; colour <= 2; colour++)
            {
                var table = new byte[KeyCount];
                var known = new bool[KeyCount];
                var line = new int[Length];
                for (var key = 0; key < KeyCount; key++)
                {
                    Shape(table, known, line, key, colour, exact == 1);
                }

                Tables[exact * 2 + colour - 1] = table;
            }
        }
    }

    /// <summary>The bit offset of the cell <paramref name="offset"/> steps along the axis (-4..-1, 1..4) in a key.</summary>
    public static int Shift(int offset) => 2 * (offset < 0 ? offset + Reach : offset + Reach - 1);

    /// <summary>The table for a colour (shape and flags by key): exactly five wins when <paramref name="exactFive"/>.</summary>
    public static byte[] For(int colour, bool exactFive) => Tables[(exactFive ? 2 : 0) + colour - 1];

    /// <summary>The shape a stone of <paramref name="colour"/> at the centre of the line <paramref name="key"/> makes.</summary>
    public static LineShape ShapeOf(int key, int colour, bool exactFive) => (LineShape)(For(colour, exactFive)[key] & ShapeMask);

    /// <summary>The key of the line through a cell, from the colours at offsets -4..4 (the centre's is ignored).</summary>
    public static int KeyOf(ReadOnlySpan<int> line)
    {
        var key = 0;
        for (var offset = -Reach; offset <= Reach; offset++)
        {
            if (offset != 0)
            {
                key |= line[offset + Reach] << Shift(offset);
            }
        }

        return key;
    }

    private static int Code(int key, int offset) => (key >> Shift(offset)) & 3;

    /// <summary>
    /// Lays out the window with the centre's colour, <paramref name="below"/> own stones beyond
    /// its negative end and <paramref name="above"/> beyond its positive end, each row closed by
    /// a cell that is not the colour's.
    /// </summary>
    private static void Fill(int[] line, int key, int centre, int colour, int below, int above)
    {
        Array.Fill(line, BotBoard.Wall);
        for (var offset = -Reach; offset <= Reach; offset++)
        {
            line[Middle + offset] = offset == 0 ? centre : Code(key, offset);
        }

        for (var k = 1; k <= below; k++)
        {
            line[Middle - Reach - k] = colour;
        }

        for (var k = 1; k <= above; k++)
        {
            line[Middle + Reach + k] = colour;
        }
    }

    private static int RunFrom(int[] line, int at, int step, int colour, int limit)
    {
        var run = 0;
        for (var i = at + step; run < limit && i >= 0 && i < Length && line[i] == colour; i += step)
        {
            run++;
        }

        return run;
    }

    /// <summary>
    /// The referee's verdict on this line for the stone at <paramref name="at"/>: four on one side,
    /// or two sides that add up to four, is five (so 4 + 2 is five and 3 + 3 is nothing); with
    /// forbidden moves on, five on one side or two that add up to five (a line of exactly six) is
    /// an overline, and that comes first.
    /// </summary>
    private static LineShape IsFive(int[] line, int at, int colour, bool exact)
    {
        if (exact)
        {
            var up = RunFrom(line, at, 1, colour, 5);
            var down = RunFrom(line, at, -1, colour, 5);
            if (up == 5 || down == 5 || up + down == 5)
            {
                return LineShape.Overline;
            }
        }

        var positive = RunFrom(line, at, 1, colour, 4);
        if (positive == 4)
        {
            return LineShape.Five;
        }

        var negative = RunFrom(line, at, -1, colour, 4);
        return negative == 4 || positive + negative == 4 ? LineShape.Five : LineShape.None;
    }

    /// <summary>True when a stone at the empty <paramref name="offset"/> would make a five that needs the centre's stone.</summary>
    private static bool CompletesFive(int[] line, int key, int offset, int colour, bool exact, int below, int above)
    {
        var next = key | (colour << Shift(offset));
        Fill(line, next, colour, colour, below, above);
        if (IsFive(line, Middle + offset, colour, exact) != LineShape.Five)
        {
            return false;
        }

        Fill(line, next, BotBoard.Empty, colour, below, above);
        return IsFive(line, Middle + offset, colour, exact) != LineShape.Five;
    }

    private static byte Shape(byte[] table, bool[] known, int[] line, int key, int colour, bool exact)
    {
        if (!known[key])
        {
            table[key] = Compute(table, known, line, key, colour, exact);
            known[key] = true;
        }

        return table[key];
    }

    private static byte Compute(byte[] table, bool[] known, int[] line, int key, int colour, bool exact)
    {
        // Stones beyond an end only matter when the row reaches it: the cell at that end is the
        // colour's, or is the one being filled.
        var belowOwn = Code(key, -Reach) == colour;
        var aboveOwn = Code(key, Reach) == colour;
        var flags = 0;
        var maybeFives = 0;
        for (var offset = -Reach; offset <= Reach; offset++)
        {
            if (offset == 0 || Code(key, offset) != BotBoard.Empty)
            {
                continue;
            }

            var belowMost = belowOwn || offset == -Reach ? Unseen : 0;
            var aboveMost = aboveOwn || offset == Reach ? Unseen : 0;
            var found = false;
            for (var below = 0; below <= belowMost && !found; below++)
            {
                for (var above = 0; above <= aboveMost && !found; above++)
                {
                    found = CompletesFive(line, key, offset, colour, exact, below, above);
                }
            }

            maybeFives += found ? 1 : 0;
        }

        for (var below = 0; below <= (belowOwn ? Unseen : 0); below++)
        {
            for (var above = 0; above <= (aboveOwn ? Unseen : 0); above++)
            {
                Fill(line, key, colour, colour, below, above);
                if (IsFive(line, Middle, colour, exact) == LineShape.Five)
                {
                    flags |= MaybeFive;
                }
            }
        }

        flags |= maybeFives >= 2 ? MaybeOpenFour | MaybeFour : maybeFives == 1 ? MaybeFour : 0;
        return (byte)(flags | (int)Plain(table, known, line, key, colour, exact));
    }

    /// <summary>The shape with nothing of the colour's beyond the window.</summary>
    private static LineShape Plain(byte[] table, bool[] known, int[] line, int key, int colour, bool exact)
    {
        Fill(line, key, colour, colour, 0, 0);
        var row = IsFive(line, Middle, colour, exact);
        if (row == LineShape.Five)
        {
            return LineShape.Five;
        }

        if (row == LineShape.Overline)
        {
            return colour == BotBoard.Black ? LineShape.Overline : LineShape.None;
        }

        var fivePoints = 0;
        for (var offset = -Reach; offset <= Reach; offset++)
        {
            if (offset != 0 && Code(key, offset) == BotBoard.Empty && CompletesFive(line, key, offset, colour, exact, 0, 0))
            {
                fivePoints++;
            }
        }

        if (fivePoints >= 2)
        {
            return LineShape.OpenFour;
        }

        if (fivePoints == 1)
        {
            return LineShape.Four;
        }

        // Otherwise the shape is one step below the best that one more stone on the line can make.
        var best = LineShape.None;
        for (var offset = -Reach; offset <= Reach; offset++)
        {
            if (offset == 0 || Code(key, offset) != BotBoard.Empty)
            {
                continue;
            }

            var child = (LineShape)(Shape(table, known, line, key | (colour << Shift(offset)), colour, exact) & ShapeMask);
            var after = child switch
            {
                LineShape.OpenFour => LineShape.OpenThree,
                LineShape.Four => LineShape.Three,
                LineShape.OpenThree => LineShape.OpenTwo,
                LineShape.Three => LineShape.Two,
                _ => LineShape.None,
            };
            if (after > best)
            {
                best = after;
            }
        }

        return best;
    }
}
