namespace Gomoku.Server.Bot.Pattern;

/// <summary>What one stone makes along one line, for the search: weakest first.</summary>
internal enum LinePattern : byte
{
    None,
    Two,
    OpenTwo,
    Three,
    OpenThree,
    Four,
    OpenFour,
    Five,
    Overline,
}

/// <summary>
/// Precomputed tables over every line window of eleven cells (five on each side of an empty cell):
/// for a stone of one colour put on the middle cell, the shape it makes on that line for the
/// search, and the referee's own counts on that line (five, overline, fours, open threes), from
/// which the game's verdict on the stone follows exactly.
/// </summary>
/// <remarks>
/// A window is read for one colour as three states a cell: empty, own, or blocked (the other
/// colour or off the board); both colours and both rule sets share the tables. A window's index
/// is the left side's value times 243 plus the right side's, each side five base-3 digits,
/// nearest cell first.
/// </remarks>
internal static class LinePatterns
{
    public const int SideStates = 243;
    public const int Windows = SideStates * SideStates;

    private const int Empty = 0;
    private const int Own = 1;
    private const int Blocked = 2;

    // Entry bits: shape (4), five (1), overline (1), fours (2), open threes (4).
    private const int FiveBit = 1 << 4;
    private const int OverlineBit = 1 << 5;
    private const int FourShift = 6;
    private const int ThreeShift = 8;

    /// <summary>Entries by window, for the game without forbidden moves (0) and with them (1).</summary>
    private static readonly ushort[][] Entries = [new ushort[Windows], new ushort[Windows]];

    /// <summary>
    /// Two bits a cell (0 empty, 1 Black, 2 White, 3 off the board) of a side's five cells, to its
    /// base-3 value for Black and for White: [colour - 1][bits]. The right side has its nearest cell
    /// in the low bits, the left side in the high bits.
    /// </summary>
    internal static readonly short[][] RightSide = [new short[1024], new short[1024]];

    /// <inheritdoc cref="RightSide"/>
    internal static readonly short[][] LeftSide = [new short[1024], new short[1024]];

    // The referee's open-three drawings over the nine cells -4..+4 ('E' empty, 'X' own, 'S' the stone).
    private static readonly string[] OpenThrees =
    [
        "...ESXXE.", "...ESEXXE", "...ESXEXE", "..EXSXE..", ".EXESXE..",
        "..EXSEXE.", ".EXXSE...", "EXEXSE...", "EXXESE...",
    ];

    static LinePatterns()
    {
        for (var bits = 0; bits < 1024; bits++)
        {
            for (var colour = 1; colour <= 2; colour++)
            {
                int right = 0, left = 0, power = 1;
                for (var i = 0; i < 5; i++, power *= 3)
                {
                    right += power * Digit((bits >> (2 * i)) & 3, colour);
                    left += power * Digit((bits >> (2 * (4 - i))) & 3, colour);
                }

                RightSide[colour - 1][bits] = (short)right;
                LeftSide[colour - 1][bits] = (short)left;
            }
        }

        for (var rule = 0; rule < 2; rule++)
        {
            var memo = new sbyte[177_147];
            var fives = new sbyte[177_147];
            Array.Fill(memo, (sbyte)-1);
            Array.Fill(fives, (sbyte)-1);
            var cells = new int[11];
            for (var index = 0; index < Windows; index++)
            {
                Decode(index, cells);
                cells[5] = Own;
                var shape = Shape(cells, rule == 1, memo, fives);
                var (five, overline, fours, threes) = RefereeCounts(cells);
                Entries[rule][index] = (ushort)((int)shape
                    | (five ? FiveBit : 0)
                    | (overline ? OverlineBit : 0)
                    | (Math.Min(fours, 3) << FourShift)
                    | (Math.Min(threes, 15) << ThreeShift));
            }
        }
    }

    private static int Digit(int code, int colour) => code == 0 ? Empty : code == colour ? Own : Blocked;

    /// <summary>The entry of a window for one rule set.</summary>
    public static ushort Entry(bool forbidden, int window) => Entries[forbidden ? 1 : 0][window];

    public static ushort[] Table(bool forbidden) => Entries[forbidden ? 1 : 0];

    public static LinePattern ShapeOf(ushort entry) => (LinePattern)(entry & 15);

    public static bool IsFive(ushort entry) => (entry & FiveBit) != 0;

    public static bool IsOverline(ushort entry) => (entry & OverlineBit) != 0;

    public static int Fours(ushort entry) => (entry >> FourShift) & 3;

    public static int Threes(ushort entry) => (entry >> ThreeShift) & 15;

    // Cells 0..10, the middle at 5: the left side's digits go outward from 4, the right side's from 6.
    private static void Decode(int index, int[] cells)
    {
        var left = index / SideStates;
        var right = index % SideStates;
        for (var i = 0; i < 5; i++)
        {
            cells[4 - i] = left % 3;
            left /= 3;
            cells[6 + i] = right % 3;
            right /= 3;
        }

        // Off the board stays off the board further out: a blocked cell past the edge reads as blocked.
    }

    private static int Encode(int[] cells)
    {
        var code = 0;
        for (var i = 10; i >= 0; i--)
        {
            code = code * 3 + cells[i];
        }

        return code;
    }

    /// <summary>Length of the run of own stones through the middle.</summary>
    private static int Run(int[] cells)
    {
        var length = 1;
        for (var i = 4; i >= 0 && cells[i] == Own; i--)
        {
            length++;
        }

        for (var i = 6; i <= 10 && cells[i] == Own; i++)
        {
            length++;
        }

        return length;
    }

    /// <summary>Whether the own run through the middle wins for the search: five, or longer without forbidden moves.</summary>
    private static bool Wins(int[] cells, bool forbidden)
    {
        var run = Run(cells);
        return forbidden ? run == 5 : run >= 5;
    }

    /// <summary>Empty cells whose stone would make the middle's run win.</summary>
    private static int FivePoints(int[] cells, bool forbidden, sbyte[] fives)
    {
        var code = Encode(cells);
        if (fives[code] >= 0)
        {
            return fives[code];
        }

        var count = 0;
        for (var i = 1; i <= 9; i++)
        {
            if (cells[i] != Empty)
            {
                continue;
            }

            cells[i] = Own;
            if (Wins(cells, forbidden))
            {
                count++;
            }

            cells[i] = Empty;
        }

        fives[code] = (sbyte)count;
        return count;
    }

    /// <summary>The shape of the middle's stone (already placed) on this line.</summary>
    private static LinePattern Shape(int[] cells, bool forbidden, sbyte[] memo, sbyte[] fives)
    {
        var code = Encode(cells);
        if (memo[code] >= 0)
        {
            return (LinePattern)memo[code];
        }

        LinePattern shape;
        var run = Run(cells);
        if (run >= 6 && forbidden)
        {
            shape = LinePattern.Overline;
        }
        else if (run >= 5)
        {
            shape = LinePattern.Five;
        }
        else
        {
            var points = FivePoints(cells, forbidden, fives);
            if (points >= 2)
            {
                shape = LinePattern.OpenFour;
            }
            else if (points == 1)
            {
                shape = LinePattern.Four;
            }
            else
            {
                var best = LinePattern.None;
                for (var i = 1; i <= 9; i++)
                {
                    if (cells[i] != Empty)
                    {
                        continue;
                    }

                    cells[i] = Own;
                    var next = Shape(cells, forbidden, memo, fives);
                    cells[i] = Empty;
                    var promoted = next switch
                    {
                        LinePattern.OpenFour => LinePattern.OpenThree,
                        LinePattern.Four => LinePattern.Three,
                        LinePattern.OpenThree => LinePattern.OpenTwo,
                        LinePattern.Three => LinePattern.Two,
                        _ => LinePattern.None,
                    };
                    if (promoted > best)
                    {
                        best = promoted;
                    }
                }

                shape = best;
            }
        }

        memo[code] = (sbyte)shape;
        return shape;
    }

    /// <summary>The referee's scans of the middle's stone on this line, cell for cell as it counts them.</summary>
    private static (bool Five, bool Overline, int Fours, int Threes) RefereeCounts(int[] cells)
    {
        int Side(int step, int limit)
        {
            var run = 0;
            while (run < limit && cells[5 + (run + 1) * step] == Own)
            {
                run++;
            }

            return run;
        }

        var positive = Side(1, 4);
        var negative = Side(-1, 4);
        var five = positive == 4 || negative == 4 || positive + negative == 4;
        var positive5 = Side(1, 5);
        var negative5 = Side(-1, 5);
        var overline = positive5 == 5 || negative5 == 5 || positive5 + negative5 == 5;

        var count = 0;
        var positiveBlocked = FourSide(cells, 1, ref count);
        var negativeBlocked = FourSide(cells, -1, ref count);
        var fours = positiveBlocked && negativeBlocked ? 0 : count >= 6 ? 2 : count >= 3 ? 1 : 0;

        var threes = 0;
        foreach (var drawing in OpenThrees)
        {
            var matches = true;
            for (var i = 0; i < 9 && matches; i++)
            {
                var cell = cells[i + 1];
                matches = drawing[i] switch
                {
                    'X' => cell == Own,
                    'E' => cell == Empty,
                    _ => true,
                };
            }

            if (matches)
            {
                threes++;
            }
        }

        return (five, overline, fours, threes);
    }

    private static bool FourSide(int[] cells, int step, ref int count)
    {
        var passedEmpty = false;
        for (var i = 1; i <= 5; i++)
        {
            var cell = cells[5 + i * step];
            if (cell == Own)
            {
                count++;
            }
            else if (cell == Empty)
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
}
