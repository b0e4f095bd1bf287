namespace Gomoku.Server.Bot.Pattern;

/// <summary>What a move on an empty cell makes for one colour, all four lines together: weakest first.</summary>
internal enum CellThreat : byte
{
    Quiet,
    Three,
    DoubleThree,
    Four,
    FourThree,
    OpenFour,
    Win,
    Forbidden,
}

/// <summary>
/// The pattern engine's board: 15 × 15 cells, each line packed two bits a cell into one word, and
/// for every empty cell and colour the table entries of its four lines, its threat and its value,
/// all kept up to date on every place and remove. The threats' counts per colour give the search
/// its checks at once; the values' sums per colour are the evaluation.
/// </summary>
internal sealed class PatternBoard
{
    public const int Size = 15;
    public const int CellCount = Size * Size;
    public const int Black = 1;
    public const int White = 2;

    private const int LineCount = 88;
    private static readonly int[] Steps = [1, Size, Size + 1, Size - 1];

    // For each direction and cell: its line and the shift of its own two bits in that line's word.
    private static readonly byte[] LineOf = new byte[4 * CellCount];
    private static readonly byte[] ShiftOf = new byte[4 * CellCount];

    // For each direction and cell: how many cells the line has before it and after it.
    private static readonly byte[] Before = new byte[4 * CellCount];
    private static readonly byte[] After = new byte[4 * CellCount];
    private static readonly ulong[] EmptyLines = new ulong[LineCount];

    /// <summary>Zobrist keys by colour (index colour - 1) and cell.</summary>
    private static readonly ulong[] Keys = new ulong[2 * CellCount];

    // Each combination of four line shapes (base 9), to a threat and a value.
    private static readonly CellThreat[] ComboThreat = new CellThreat[6561];
    private static readonly short[] ComboValue = new short[6561];

    internal static readonly int[] ShapeValues = [0, 3, 10, 12, 40, 48, 400, 1000, 0];
    internal static readonly int[] ThreatBonus = [0, 0, 120, 0, 300, 800, 4000, 0];

    private readonly byte[] _stones = new byte[CellCount];
    private readonly ulong[] _lines = new ulong[LineCount];
    private readonly ushort[] _entries = new ushort[2 * 4 * CellCount];
    private readonly CellThreat[] _threats = new CellThreat[2 * CellCount];
    private readonly short[] _values = new short[2 * CellCount];
    private readonly int[] _threatCounts = new int[2 * 8];
    private readonly int[] _valueSums = new int[2];
    private readonly bool[] _mayFour = new bool[2 * CellCount];
    private readonly int[] _mayFourCounts = new int[2];
    private readonly byte[] _near = new byte[CellCount];
    private readonly int[] _moves = new int[CellCount];
    private ushort[] _table;
    private bool _forbidden;

    static PatternBoard()
    {
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var cell = y * Size + x;
                Set(0, cell, y, x, Size);
                Set(1, cell, 15 + x, y, Size);
                var k = x - y;
                Set(2, cell, 30 + k + 14, Math.Min(x, y), Size - Math.Abs(k));
                var s = x + y;
                Set(3, cell, 59 + s, y - Math.Max(0, s - 14), s <= 14 ? s + 1 : 29 - s);
            }
        }

        for (var line = 0; line < LineCount; line++)
        {
            EmptyLines[line] = ulong.MaxValue >> 14; // 25 slots of "off the board"
        }

        for (var d = 0; d < 4; d++)
        {
            for (var cell = 0; cell < CellCount; cell++)
            {
                EmptyLines[LineOf[d * CellCount + cell]] &= ~(3UL << ShiftOf[d * CellCount + cell]);
            }
        }

        var random = new Random(20261225);
        for (var i = 0; i < Keys.Length; i++)
        {
            Keys[i] = (ulong)random.NextInt64() ^ ((ulong)random.NextInt64() << 32);
        }

        Span<int> shapes = stackalloc int[4];
        for (var combo = 0; combo < 6561; combo++)
        {
            var rest = combo;
            int fours = 0, openFours = 0, openThrees = 0, value = 0;
            for (var d = 0; d < 4; d++)
            {
                shapes[d] = rest % 9;
                rest /= 9;
                value += ShapeValues[shapes[d]];
                switch ((LinePattern)shapes[d])
                {
                    case LinePattern.Four: fours++; break;
                    case LinePattern.OpenFour: openFours++; break;
                    case LinePattern.OpenThree: openThrees++; break;
                }
            }

            var threat = openFours > 0 || fours >= 2 ? CellThreat.OpenFour
                : fours == 1 && openThrees > 0 ? CellThreat.FourThree
                : fours == 1 ? CellThreat.Four
                : openThrees >= 2 ? CellThreat.DoubleThree
                : openThrees == 1 ? CellThreat.Three
                : CellThreat.Quiet;
            ComboThreat[combo] = threat;
            ComboValue[combo] = (short)Math.Min(short.MaxValue, value + ThreatBonus[(int)threat]);
        }
    }

    private static void Set(int d, int cell, int line, int position, int length)
    {
        LineOf[d * CellCount + cell] = (byte)line;
        ShiftOf[d * CellCount + cell] = (byte)(2 * (position + 5));
        Before[d * CellCount + cell] = (byte)position;
        After[d * CellCount + cell] = (byte)(length - 1 - position);
    }

    public PatternBoard()
    {
        _table = LinePatterns.Table(false);
        Clear(false);
    }

    public bool Forbidden => _forbidden;

    public int StoneCount { get; private set; }

    public ulong Hash { get; private set; }

    public int LastMove => _moves[StoneCount - 1];

    public int MoveAt(int ply) => _moves[ply];

    public int this[int cell] => _stones[cell];

    /// <summary>Whether a stone stands within two cells (in both directions) of the cell.</summary>
    public bool IsNear(int cell) => _near[cell] != 0;

    public CellThreat Threat(int colour, int cell) => _threats[(colour - 1) * CellCount + cell];

    public int Value(int colour, int cell) => _values[(colour - 1) * CellCount + cell];

    /// <summary>How many empty cells hold the threat for the colour.</summary>
    public int Count(int colour, CellThreat threat) => _threatCounts[(colour - 1) * 8 + (int)threat];

    /// <summary>Empty cells that make at least a four for the colour (four, four-three, open four or double four).</summary>
    public int FourMakers(int colour)
    {
        var at = (colour - 1) * 8;
        return _threatCounts[at + 3] + _threatCounts[at + 4] + _threatCounts[at + 5];
    }

    /// <summary>
    /// Empty cells where the colour may make a four as the referee counts fives: a four of the
    /// search's shapes, or a line the referee's own scan counts a four on. The referee's fives
    /// reach further than a window (a run of seven is a five, one of six an overline), so a
    /// proof that the colour has no four to answer with asks this, not <see cref="FourMakers"/>.
    /// </summary>
    public int MayFourCount(int colour) => _mayFourCounts[colour - 1];

    /// <summary>The sum of every empty cell's value for the colour.</summary>
    public int ValueSum(int colour) => _valueSums[colour - 1];

    /// <summary>The line entry of an empty cell for a colour along direction d (0 horizontal, 1 vertical, 2 falling, 3 rising).</summary>
    public ushort Entry(int colour, int cell, int d) => _entries[((colour - 1) * CellCount + cell) * 4 + d];

    public static int Opponent(int colour) => 3 - colour;

    public static int Step(int d) => Steps[d];

    /// <summary>Cells on the line through the cell in direction d, before and after it on the board.</summary>
    public static (int Before, int After) Reach(int d, int cell) => (Before[d * CellCount + cell], After[d * CellCount + cell]);

    public void Clear(bool forbidden)
    {
        _forbidden = forbidden;
        _table = LinePatterns.Table(forbidden);
        Array.Clear(_stones);
        Array.Copy(EmptyLines, _lines, LineCount);
        Array.Clear(_near);
        Array.Clear(_threatCounts);
        Array.Clear(_valueSums);
        Array.Clear(_threats);
        Array.Clear(_values);
        Array.Clear(_mayFour);
        Array.Clear(_mayFourCounts);
        StoneCount = 0;
        Hash = 0;
        for (var cell = 0; cell < CellCount; cell++)
        {
            for (var colour = 1; colour <= 2; colour++)
            {
                for (var d = 0; d < 4; d++)
                {
                    _entries[((colour - 1) * CellCount + cell) * 4 + d] = ReadEntry(colour, cell, d);
                }

                Recombine(colour, cell, true);
            }
        }
    }

    public void Place(int cell, int colour)
    {
        _stones[cell] = (byte)colour;
        _moves[StoneCount++] = cell;
        Hash ^= Keys[(colour - 1) * CellCount + cell];
        for (var d = 0; d < 4; d++)
        {
            _lines[LineOf[d * CellCount + cell]] |= (ulong)colour << ShiftOf[d * CellCount + cell];
        }

        Near(cell, 1);
        for (var c = 1; c <= 2; c++)
        {
            Vacate(c, cell);
        }

        Refresh(cell);
    }

    public void Remove(int cell)
    {
        var colour = _stones[cell];
        _stones[cell] = 0;
        StoneCount--;
        Hash ^= Keys[(colour - 1) * CellCount + cell];
        for (var d = 0; d < 4; d++)
        {
            _lines[LineOf[d * CellCount + cell]] &= ~(3UL << ShiftOf[d * CellCount + cell]);
        }

        Near(cell, -1);
        for (var c = 1; c <= 2; c++)
        {
            for (var d = 0; d < 4; d++)
            {
                _entries[((c - 1) * CellCount + cell) * 4 + d] = ReadEntry(c, cell, d);
            }

            Recombine(c, cell, false);
        }

        Refresh(cell);
    }

    /// <summary>The game's verdict on a stone of the colour at the empty cell, exactly as the referee gives it.</summary>
    public BotVerdict Judge(int colour, int cell)
    {
        var at = ((colour - 1) * CellCount + cell) * 4;
        int fives = 0, overlines = 0, fours = 0, threes = 0;
        for (var d = 0; d < 4; d++)
        {
            var e = _entries[at + d];
            fives |= LinePatterns.IsFive(e) ? 1 : 0;
            overlines |= LinePatterns.IsOverline(e) ? 1 : 0;
            fours += LinePatterns.Fours(e);
            threes += LinePatterns.Threes(e);
        }

        if (_forbidden && overlines != 0)
        {
            return colour == Black ? BotVerdict.Forbidden : BotVerdict.None;
        }

        if (fives != 0)
        {
            return BotVerdict.Win;
        }

        if (_forbidden && colour == Black && ((threes > 1 && fours == 0) || fours > 1))
        {
            return BotVerdict.Forbidden;
        }

        return BotVerdict.None;
    }

    private ushort ReadEntry(int colour, int cell, int d)
    {
        var line = _lines[LineOf[d * CellCount + cell]];
        var shift = ShiftOf[d * CellCount + cell];
        var left = (int)(line >> (shift - 10)) & 0x3FF;
        var right = (int)(line >> (shift + 2)) & 0x3FF;
        var window = LinePatterns.LeftSide[colour - 1][left] * LinePatterns.SideStates + LinePatterns.RightSide[colour - 1][right];
        return _table[window];
    }

    // The cells within five of the changed one along its four lines have a new entry on that line.
    private void Refresh(int cell)
    {
        var blackLeft = LinePatterns.LeftSide[0];
        var blackRight = LinePatterns.RightSide[0];
        var whiteLeft = LinePatterns.LeftSide[1];
        var whiteRight = LinePatterns.RightSide[1];
        var table = _table;
        for (var d = 0; d < 4; d++)
        {
            var step = Steps[d];
            var at = d * CellCount + cell;
            var before = Math.Min(5, (int)Before[at]);
            var after = Math.Min(5, (int)After[at]);
            var line = _lines[LineOf[at]];
            var shift = ShiftOf[at] - 2 * before;
            for (var i = -before; i <= after; i++, shift += 2)
            {
                var t = cell + i * step;
                if (i == 0 || _stones[t] != 0)
                {
                    continue;
                }

                var left = (int)(line >> (shift - 10)) & 0x3FF;
                var right = (int)(line >> (shift + 2)) & 0x3FF;
                _entries[t * 4 + d] = table[blackLeft[left] * LinePatterns.SideStates + blackRight[right]];
                _entries[(CellCount + t) * 4 + d] = table[whiteLeft[left] * LinePatterns.SideStates + whiteRight[right]];
                Recombine(1, t, false);
                Recombine(2, t, false);
            }
        }
    }

    private void Vacate(int colour, int cell)
    {
        var at = (colour - 1) * CellCount + cell;
        _threatCounts[(colour - 1) * 8 + (int)_threats[at]]--;
        _valueSums[colour - 1] -= _values[at];
        _threats[at] = CellThreat.Quiet;
        _values[at] = 0;
        _threatCounts[(colour - 1) * 8]++;
        if (_mayFour[at])
        {
            _mayFour[at] = false;
            _mayFourCounts[colour - 1]--;
        }
    }

    private void Recombine(int colour, int cell, bool fresh)
    {
        var at = (colour - 1) * CellCount + cell;
        var e = at * 4;
        var combo = (_entries[e] & 15) + 9 * (_entries[e + 1] & 15) + 81 * (_entries[e + 2] & 15) + 729 * (_entries[e + 3] & 15);
        var threat = ComboThreat[combo];
        int value = ComboValue[combo];

        // Only a line with a five, an overline, a four or an open three can change the verdict.
        var verdict = ((_entries[e] | _entries[e + 1] | _entries[e + 2] | _entries[e + 3]) & 0xFFF0) == 0 ? BotVerdict.None : Judge(colour, cell);
        if (verdict == BotVerdict.Win)
        {
            threat = CellThreat.Win;
            value += ThreatBonus[(int)CellThreat.Win];
        }
        else if (verdict == BotVerdict.Forbidden)
        {
            threat = CellThreat.Forbidden;
            value = 0;
        }

        var mayFour = threat is >= CellThreat.Four and <= CellThreat.Win
            || (threat != CellThreat.Forbidden && LinePatterns.Fours(_entries[e]) + LinePatterns.Fours(_entries[e + 1]) + LinePatterns.Fours(_entries[e + 2]) + LinePatterns.Fours(_entries[e + 3]) > 0);
        if (mayFour != _mayFour[at])
        {
            _mayFour[at] = mayFour;
            _mayFourCounts[colour - 1] += mayFour ? 1 : -1;
        }

        if (!fresh)
        {
            _threatCounts[(colour - 1) * 8 + (int)_threats[at]]--;
            _valueSums[colour - 1] -= _values[at];
        }

        _threats[at] = threat;
        _values[at] = (short)value;
        _threatCounts[(colour - 1) * 8 + (int)threat]++;
        _valueSums[colour - 1] += value;
    }

    private void Near(int cell, int change)
    {
        var x = cell % Size;
        var y = cell / Size;
        for (var dy = -2; dy <= 2; dy++)
        {
            var ny = y + dy;
            if ((uint)ny >= Size)
            {
                continue;
            }

            for (var dx = -2; dx <= 2; dx++)
            {
                var nx = x + dx;
                if ((uint)nx < Size)
                {
                    _near[ny * Size + nx] = (byte)(_near[ny * Size + nx] + change);
                }
            }
        }
    }
}
