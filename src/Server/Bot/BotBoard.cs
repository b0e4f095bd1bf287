using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Gomoku.Server.Bot;

/// <summary>
/// The bot's own board: a padded array so that line scans never test bounds, the game's exact
/// verdict on a new stone, a Zobrist key, and incrementally kept counts of every five-cell window,
/// from which the evaluation, the threat lists and the move ordering are read.
/// </summary>
/// <remarks>
/// Cells are addressed by a padded index (<see cref="Index"/>). Colours are 0 empty, 1 Black,
/// 2 White and 3 beyond the edge. Not thread-safe: one search owns one board.
/// </remarks>
public sealed class BotBoard
{
    public const int Size = 15;
    public const int Empty = 0;
    public const int Black = 1;
    public const int White = 2;
    public const int Wall = 3;

    internal const int Pad = 5;
    internal const int Stride = Size + 2 * Pad;
    internal const int CellCount = Stride * Stride;

    /// <summary>Steps of the four axes, in the order the rules take them: vertical, rising, horizontal, falling.</summary>
    internal static readonly int[] Axes = [Stride, Stride + 1, 1, 1 - Stride];

    /// <summary>Value of a window holding n stones of one colour and none of the other.</summary>
    internal static readonly int[] DefaultWindowValues = [0, 2, 24, 180, 1500, 1500];

    private const int NoList = -1;
    private const int WhiteUnit = 8;
    private const int StateCount = 6 * WhiteUnit;

    private static readonly ulong[] ZobristBlack = new ulong[CellCount];
    private static readonly ulong[] ZobristWhite = new ulong[CellCount];
    private static readonly int[] WindowCells;
    private static readonly int[] CellWindowStart = new int[CellCount + 1];
    private static readonly int[] CellWindows;
    private static readonly int WindowTotal;
    private static readonly int[] BoardIndices = new int[Size * Size];

    // The lines of the board along each axis, each one word of 2-bit colours with five cells
    // beyond the edge at each end: a stone changes one word per axis, and a cell's verdict is read
    // from the ten cells around it on its four words. Per cell and axis its word (above 8 bits)
    // and the shift of its own two bits; per colour, five cells as base-3 digits (empty 0, own 1,
    // anything else 2); per eleven-cell window, the rules' scans of the line (ScanLine).
    private const int LineTotal = 88;
    private static readonly int[] LinePlaces = new int[CellCount * 4];
    private static readonly ulong[] EmptyLines = new ulong[LineTotal];
    private static readonly ushort[] SideDigits = new ushort[2 << 10];
    private static readonly byte[] LineScans = new byte[243 * 243];

    private readonly byte[] _cells = new byte[CellCount];
    private readonly ulong[] _lines = new ulong[LineTotal];
    private readonly byte[] _near = new byte[CellCount];
    // Per window its stones packed as black + 8 * white (0..45); per such state what the window
    // adds to each colour's score, which hot list it belongs to, and what it adds to the window
    // ordering values of its cells (see _cellValues).
    private readonly byte[] _state = new byte[WindowTotal];
    private readonly int[] _score = new int[3];
    private readonly int[] _stateScoreBlack = new int[StateCount];
    private readonly int[] _stateScoreWhite = new int[StateCount];
    private static readonly int[] StateHot = new int[StateCount];
    private readonly Vector128<int>[] _stateCellValues = new Vector128<int>[StateCount];

    // What a window's change of state does, read in one place: per colour, place or take back,
    // and state before, the change of both scores and the hot lists it leaves and enters.
    private const int LeavesHot = 1;
    private const int EntersHot = 2;
    private readonly Transition[] _transitions = new Transition[4 * StateCount];

    private struct Transition
    {
        public int Black;
        public int White;
        public int Flags;
        public int Enter;
    }

    // Windows with three or four stones of one colour and none of the other: list id 0..3 is
    // (colour - 1) * 2 + (count - 3). Each window sits in at most one list at a time.
    private readonly int[][] _hot = [new int[WindowTotal], new int[WindowTotal], new int[WindowTotal], new int[WindowTotal]];
    private readonly int[] _hotCount = new int[4];
    private readonly int[] _hotList = new int[WindowTotal];
    private readonly int[] _hotSlot = new int[WindowTotal];

    // Per colour and cell, how many windows through it hold three stones of that colour and none
    // of the other's: a move leaves two new fives only through two of them.
    private readonly byte[] _threesThrough = new byte[2 * CellCount];

    private readonly int[] _stamp = new int[CellCount];
    private int _stampValue;

    private readonly int[] _moves = new int[Size * Size];

    // Per stone count, the rectangle (x0, y0, x1, y1) holding every cell within two lines of a
    // stone: the only cells near stones, so the only ones a move generator need look at.
    private readonly int[] _box = new int[(Size * Size + 1) * 4];
    private readonly int[] _values;
    private readonly int[] _steps = new int[6];

    // Per colour and cell, kept with the windows: what a stone there would add to the colour's own
    // windows, and what it would take from the opponent's.
    // Four values a cell, side by side so that one vector add brings a cell up to date: Black's
    // attack and defence, then White's.
    private readonly int[] _cellValues = new int[CellCount * 4];

    // The ordering values are brought up to date when read, not on every stone: most stones of the
    // threat searches and near the leaves are taken back unread. Per window the state its cells'
    // values hold; the stones placed or taken back since the values were last read (a stone placed
    // and taken back unread leaves the list again), whose windows are looked at when they are.
    private readonly byte[] _settledState = new byte[WindowTotal];
    private readonly int[] _unsettled = new int[2 * Size * Size];
    private int _unsettledCount;
    private readonly int[] _windowStamp = new int[WindowTotal];
    private int _windowStampValue;

    // Line shapes: per axis and cell, the key of the eight cells around it (LineShapes), and per
    // colour and empty cell what a stone there would make, read from the tables on every change.
    private readonly int[][] _lineKeys = [new int[CellCount], new int[CellCount], new int[CellCount], new int[CellCount]];
    private readonly ShapeScores _shapes;
    private readonly int[][] _order = [[], new int[CellCount], new int[CellCount]];
    private readonly int[][] _mine = [[], new int[CellCount], new int[CellCount]];
    private readonly int[][] _theirs = [[], new int[CellCount], new int[CellCount]];
    private readonly byte[][] _threat = [[], new byte[CellCount], new byte[CellCount]];
    private readonly int[] _mineTotal = new int[3];
    private readonly int[] _theirsTotal = new int[3];
    private readonly int[] _fiveCells = new int[3];
    private readonly int[] _openFourCells = new int[3];
    private bool _forbidden;

    static BotBoard()
    {
        var random = new Random(0x5EED);
        for (var i = 0; i < CellCount; i++)
        {
            ZobristBlack[i] = (ulong)random.NextInt64();
            ZobristWhite[i] = (ulong)random.NextInt64();
        }

        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                BoardIndices[y * Size + x] = Index(x, y);
            }
        }

        BuildLines();
        var windows = new List<int>();
        var perCell = new List<int>[CellCount];
        for (var i = 0; i < CellCount; i++)
        {
            perCell[i] = [];
        }

        (int Dx, int Dy)[] steps = [(0, 1), (1, 1), (1, 0), (1, -1)];
        foreach (var (dx, dy) in steps)
        {
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var ex = x + 4 * dx;
                    var ey = y + 4 * dy;
                    if (ex < 0 || ex >= Size || ey < 0 || ey >= Size)
                    {
                        continue;
                    }

                    var id = windows.Count / 5;
                    for (var k = 0; k < 5; k++)
                    {
                        var cell = Index(x + k * dx, y + k * dy);
                        windows.Add(cell);
                        perCell[cell].Add(id);
                    }
                }
            }
        }

        WindowCells = [.. windows];
        WindowTotal = WindowCells.Length / 5;
        var flat = new List<int>();
        for (var i = 0; i < CellCount; i++)
        {
            CellWindowStart[i] = flat.Count;
            flat.AddRange(perCell[i]);
        }

        CellWindowStart[CellCount] = flat.Count;
        CellWindows = [.. flat];
        for (var state = 0; state < StateCount; state++)
        {
            var (black, white) = (state % WhiteUnit, state / WhiteUnit);
            StateHot[state] = white == 0 && black is 3 or 4 ? black - 3
                : black == 0 && white is 3 or 4 ? 2 + white - 3
                : NoList;
        }
    }

    public BotBoard()
        : this(ShapeScores.Default)
    {
    }

    /// <param name="shapes">What each shape is worth to the move ordering and the evaluation (for tuning).</param>
    /// <param name="keepShapes">Whether the line shapes are kept (and with them the quick answers on fives and double threats).</param>
    /// <param name="windowValues">Whether the window ordering values are kept.</param>
    /// <param name="values">What a window of one colour is worth by its number of stones (0 to 5).</param>
    internal BotBoard(ShapeScores shapes, bool keepShapes = true, bool windowValues = true, int[]? values = null)
    {
        KeepsShapes = keepShapes;
        WindowValues = windowValues;
        _values = values ?? DefaultWindowValues;
        for (var n = 0; n < 5; n++)
        {
            _steps[n] = _values[n + 1] - _values[n];
        }

        _shapes = shapes;
        Array.Fill(_cells, (byte)Wall);
        foreach (var index in BoardIndices)
        {
            _cells[index] = Empty;
        }

        Array.Copy(EmptyLines, _lines, LineTotal);
        Array.Fill(_hotList, NoList);
        (_box[0], _box[1], _box[2], _box[3]) = (Size, Size, -1, -1);
        for (var state = 0; state < StateCount; state++)
        {
            var (black, white) = (state % WhiteUnit, state / WhiteUnit);
            if (black > 5 || white > 5)
            {
                continue;
            }

            _stateScoreBlack[state] = white == 0 ? _values[black] : 0;
            _stateScoreWhite[state] = black == 0 ? _values[white] : 0;

            // What a stone adds to its own windows, and what it takes from the opponent's; only the
            // changes are added up, from the empty board's attack values.
            _stateCellValues[state] = Vector128.Create(
                white == 0 ? _steps[black] : 0,
                black == 0 ? _values[white] : 0,
                black == 0 ? _steps[white] : 0,
                white == 0 ? _values[black] : 0);
        }

        foreach (var colour in new[] { Black, White })
        {
            foreach (var delta in new[] { 1, -1 })
            {
                var change = (colour == Black ? 1 : WhiteUnit) * delta;
                for (var before = 0; before < StateCount; before++)
                {
                    var after = before + change;
                    if (after < 0 || after >= StateCount)
                    {
                        continue;
                    }

                    _transitions[TransitionsOf(colour, delta) + before] = new Transition
                    {
                        Black = _stateScoreBlack[after] - _stateScoreBlack[before],
                        White = _stateScoreWhite[after] - _stateScoreWhite[before],
                        Flags = (StateHot[before] != NoList ? LeavesHot : 0) | (StateHot[after] != NoList ? EntersHot : 0),
                        Enter = StateHot[after],
                    };
                }
            }
        }

        foreach (var index in BoardIndices)
        {
            var empty = (CellWindowStart[index + 1] - CellWindowStart[index]) * _steps[0];
            _cellValues[index * 4] = empty;
            _cellValues[index * 4 + 2] = empty;
        }

        // Without the shapes the tables are never read (nor built).
        for (var cell = 0; cell < CellCount && keepShapes; cell++)
        {
            for (var axis = 0; axis < 4; axis++)
            {
                var key = 0;
                for (var offset = -LineShapes.Reach; offset <= LineShapes.Reach; offset++)
                {
                    var other = cell + offset * Axes[axis];
                    if (offset != 0)
                    {
                        key |= ((uint)other < CellCount ? _cells[other] : Wall) << LineShapes.Shift(offset);
                    }
                }

                _lineKeys[axis][cell] = key;
            }
        }

        if (KeepsShapes)
        {
            RefreshAll();
        }
    }

    /// <summary>Whether <see cref="WindowMoveValue"/> and <see cref="WindowAttackValue"/> are kept.</summary>
    internal bool WindowValues { get; }

    /// <summary>Whether the line shapes are kept; without them the quick answers rule nothing out.</summary>
    internal bool KeepsShapes { get; }

    /// <summary>
    /// Whether Black's forbidden moves count (and so only exactly five wins): the line shapes and
    /// the cells forbidden for Black follow it.
    /// </summary>
    public bool Forbidden
    {
        get => _forbidden;
        set
        {
            if (_forbidden != value)
            {
                _forbidden = value;
                if (KeepsShapes)
                {
                    RefreshAll();
                }
            }
        }
    }

    /// <summary>Number of stones on the board.</summary>
    public int StoneCount { get; private set; }

    /// <summary>Zobrist key of the position (stones only; the side to move follows from the count).</summary>
    public ulong Key { get; private set; }

    public bool IsFull => StoneCount == Size * Size;

    /// <summary>Every intersection's padded index, row by row.</summary>
    internal static ReadOnlySpan<int> Intersections => BoardIndices;

    public static int Index(int x, int y) => (y + Pad) * Stride + x + Pad;

    public static int XOf(int index) => index % Stride - Pad;

    public static int YOf(int index) => index / Stride - Pad;

    public static int Opponent(int colour) => 3 - colour;

    public static bool IsOnBoard(int x, int y) => (uint)x < Size && (uint)y < Size;

    public int this[int index] => _cells[index];

    public int At(int x, int y) => IsOnBoard(x, y) ? _cells[Index(x, y)] : Wall;

    /// <summary>
    /// Collects the empty cells with a stone within two lines, row by row (the order of
    /// <see cref="Intersections"/>), looking only inside the rectangle that can hold them.
    /// </summary>
    internal int NearCells(Span<int> result)
    {
        var box = StoneCount * 4;
        var (x0, y0, x1, y1) = (_box[box], _box[box + 1], _box[box + 2], _box[box + 3]);
        var count = 0;
        for (var y = y0; y <= y1; y++)
        {
            var row = Index(0, y);
            for (var cell = row + x0; cell <= row + x1; cell++)
            {
                if (_cells[cell] == Empty && _near[cell] != 0)
                {
                    result[count++] = cell;
                }
            }
        }

        return count;
    }

    /// <summary>Stones within two lines of the cell, in any direction.</summary>
    internal int Near(int index) => _near[index];

    /// <summary>The last stone placed, or -1 on an empty board.</summary>
    internal int LastMove => StoneCount == 0 ? -1 : _moves[StoneCount - 1];

    /// <summary>Sum of the window values of one colour.</summary>
    internal int Score(int colour) => _score[colour];

    /// <summary>The plain window count of a position for <paramref name="colour"/> (the greedy baseline's measure).</summary>
    internal int WindowBalance(int colour) => _score[colour] - _score[Opponent(colour)];

    /// <summary>Number of windows holding three stones of <paramref name="colour"/> and none of the other.</summary>
    internal int ThreeWindows(int colour) => _hotCount[(colour - 1) * 2];

    /// <summary>The shape a stone of <paramref name="colour"/> at the empty cell would make along one axis (0..3, as <see cref="Axes"/>).</summary>
    internal LineShape ShapeAt(int index, int axis, int colour) => LineShapes.ShapeOf(_lineKeys[axis][index], colour, _forbidden);

    /// <summary>
    /// What a stone of <paramref name="colour"/> at the empty cell would threaten, from the line
    /// shapes: <see cref="ShapeScores.MakesFour"/>, <see cref="ShapeScores.MakesOpenThree"/>,
    /// <see cref="ShapeScores.LooksForbidden"/>.
    /// </summary>
    internal int Threats(int index, int colour) => _threat[colour][index];

    public void Place(int index, int colour) => Place(index, colour, true);

    /// <summary>
    /// Places a stone; without <paramref name="cellValues"/> the counts of stones near each cell
    /// (<see cref="Near"/>, and so <see cref="NearCells"/>) are left as they were, for a stone
    /// that only the counts, fives and evaluation are read behind and that is taken back with
    /// <see cref="Remove(int, bool)"/> the same way before they are read again. The window
    /// ordering values (<see cref="WindowMoveValue"/>, <see cref="WindowAttackValue"/>) are
    /// brought up to date when read, whichever way the stones were placed.
    /// </summary>
    internal void Place(int index, int colour, bool cellValues)
    {
        if (_cells[index] != Empty)
        {
            throw new InvalidOperationException($"cell ({XOf(index)}, {YOf(index)}) is not empty");
        }

        _cells[index] = (byte)colour;
        ToggleLines(index, colour);
        Key ^= colour == Black ? ZobristBlack[index] : ZobristWhite[index];
        var box = StoneCount * 4;
        var (x, y) = (XOf(index), YOf(index));
        _box[box + 4] = Math.Min(_box[box], Math.Max(0, x - 2));
        _box[box + 5] = Math.Min(_box[box + 1], Math.Max(0, y - 2));
        _box[box + 6] = Math.Max(_box[box + 2], Math.Min(Size - 1, x + 2));
        _box[box + 7] = Math.Max(_box[box + 3], Math.Min(Size - 1, y + 2));
        _moves[StoneCount++] = index;
        if (cellValues)
        {
            AdjustNear(index, 1);
        }

        UpdateWindows(index, colour, 1);
        if (WindowValues)
        {
            Unsettle(index);
        }

        if (KeepsShapes)
        {
            Clear(index);
            UpdateLines(index, colour);
        }
    }

    public void Remove(int index) => Remove(index, true);

    /// <summary>Takes a stone back; <paramref name="cellValues"/> as it was placed (<see cref="Place(int, int, bool)"/>).</summary>
    internal void Remove(int index, bool cellValues)
    {
        int colour = _cells[index];
        if (colour is not (Black or White))
        {
            throw new InvalidOperationException($"cell ({XOf(index)}, {YOf(index)}) holds no stone");
        }

        _cells[index] = Empty;
        ToggleLines(index, colour);
        Key ^= colour == Black ? ZobristBlack[index] : ZobristWhite[index];
        if (_moves[StoneCount - 1] != index)
        {
            TakeOutOfOrder(index);
        }

        StoneCount--;
        if (cellValues)
        {
            AdjustNear(index, -1);
        }

        UpdateWindows(index, colour, -1);
        if (WindowValues)
        {
            // The stone placed last and not read behind comes off the list as if never placed.
            if (_unsettledCount > 0 && _unsettled[_unsettledCount - 1] == index)
            {
                _unsettledCount--;
            }
            else
            {
                Unsettle(index);
            }
        }

        if (KeepsShapes)
        {
            UpdateLines(index, Empty);
            Refresh(index);
        }
    }

    /// <summary>
    /// The game's verdict on a stone of <paramref name="colour"/> at the empty cell, as if it were
    /// placed there: overline first (with forbidden moves on), then five, then double three and
    /// double four. Only Black is penalised; a White overline with forbidden moves on is no win.
    /// </summary>
    public BotVerdict Judge(int index, int colour, bool forbidden)
    {
        // The four lines' scans, each read from the ten cells around the stone: own, empty or
        // anything else, five cells a side, as base-3 digits.
        ref var lines = ref MemoryMarshal.GetArrayDataReference(_lines);
        ref var sides = ref MemoryMarshal.GetArrayDataReference(SideDigits);
        ref var scans = ref MemoryMarshal.GetArrayDataReference(LineScans);
        ref var places = ref MemoryMarshal.GetArrayDataReference(LinePlaces);
        var side = (colour - 1) << 10;
        var any = 0;
        var fours = 0;
        var threes = 0;
        for (var axis = 0; axis < 4; axis++)
        {
            var place = Unsafe.Add(ref places, index * 4 + axis);
            var word = Unsafe.Add(ref lines, place >> 8);
            var shift = place & 0xFF;
            var before = (int)(word >> (shift - 10)) & 0x3FF;
            var after = (int)(word >> (shift + 2)) & 0x3FF;
            int code = Unsafe.Add(ref scans, Unsafe.Add(ref sides, side + before) + 243 * Unsafe.Add(ref sides, side + after));
            any |= code;
            fours += (code >> 2) & 3;
            threes += code >> 4;
        }

        if (forbidden && (any & 1) != 0)
        {
            return colour == Black ? BotVerdict.Forbidden : BotVerdict.None;
        }

        if ((any & 2) != 0)
        {
            return BotVerdict.Win;
        }

        if (!forbidden || colour != Black)
        {
            return BotVerdict.None;
        }

        return (threes > 1 && fours == 0) || fours > 1 ? BotVerdict.Forbidden : BotVerdict.None;
    }

    /// <summary>True when the cell would be a forbidden move for Black.</summary>
    public bool IsForbidden(int index, int colour, bool forbidden) =>
        forbidden && colour == Black && Judge(index, colour, forbidden) == BotVerdict.Forbidden;

    /// <summary>
    /// Collects the empty cells where <paramref name="colour"/> would win at once. Every such cell lies
    /// in a window with four of its stones and none of the opponent's, so only those are looked at.
    /// </summary>
    internal int FivePoints(int colour, bool forbidden, Span<int> result)
    {
        if (NoFiveCell(colour, forbidden))
        {
            return 0;
        }

        var list = (colour - 1) * 2 + 1;
        var found = 0;
        var stamp = NextStamp();
        var hot = _hot[list];
        for (var i = 0; i < _hotCount[list]; i++)
        {
            var window = hot[i] * 5;
            for (var k = 0; k < 5; k++)
            {
                var cell = WindowCells[window + k];
                if (_cells[cell] != Empty || _stamp[cell] == stamp)
                {
                    continue;
                }

                _stamp[cell] = stamp;
                if (!CannotBeFive(cell, colour, forbidden) && Judge(cell, colour, forbidden) == BotVerdict.Win && found < result.Length)
                {
                    result[found++] = cell;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Whether a stone of <paramref name="colour"/> at the empty cell would leave it at least two
    /// cells that win at once: the same answer as placing it and counting <see cref="FivePoints"/>,
    /// without bringing the windows up to date. A winning cell lies in a window of four stones and
    /// none of the other colour's, so it is the empty cell of a four-stone window already there or
    /// of a three-stone window through the new stone; only the stones are read to judge it.
    /// </summary>
    internal bool LeavesTwoFives(int index, int colour, bool forbidden)
    {
        var three = colour == Black ? 3 : 3 * WhiteUnit;
        var list = (colour - 1) * 2 + 1;
        var first = -1;
        _cells[index] = (byte)colour;
        ToggleLines(index, colour);
        try
        {
            var hot = _hot[list];
            for (var i = 0; i < _hotCount[list]; i++)
            {
                var window = hot[i] * 5;
                for (var k = 0; k < 5; k++)
                {
                    var cell = WindowCells[window + k];
                    if (_cells[cell] == Empty && cell != first && Judge(cell, colour, forbidden) == BotVerdict.Win)
                    {
                        if (first >= 0)
                        {
                            return true;
                        }

                        first = cell;
                    }
                }
            }

            for (var i = CellWindowStart[index]; i < CellWindowStart[index + 1]; i++)
            {
                var window = CellWindows[i];
                if (_state[window] != three)
                {
                    continue;
                }

                for (var k = 0; k < 5; k++)
                {
                    var cell = WindowCells[window * 5 + k];
                    if (_cells[cell] == Empty && cell != first && Judge(cell, colour, forbidden) == BotVerdict.Win)
                    {
                        if (first >= 0)
                        {
                            return true;
                        }

                        first = cell;
                    }
                }
            }

            return false;
        }
        finally
        {
            _cells[index] = Empty;
            ToggleLines(index, colour);
        }
    }

    /// <summary>True when some window holds three stones of <paramref name="colour"/> and none of the other: a four can be made.</summary>
    internal bool HasFourMove(int colour) => _hotCount[(colour - 1) * 2] > 0;

    /// <summary>True when <paramref name="colour"/> has a cell that wins at once.</summary>
    internal bool HasFivePoint(int colour, bool forbidden)
    {
        if (NoFiveCell(colour, forbidden))
        {
            return false;
        }

        var list = (colour - 1) * 2 + 1;
        var hot = _hot[list];
        for (var i = 0; i < _hotCount[list]; i++)
        {
            var window = hot[i] * 5;
            for (var k = 0; k < 5; k++)
            {
                var cell = WindowCells[window + k];
                if (_cells[cell] == Empty && !CannotBeFive(cell, colour, forbidden) && Judge(cell, colour, forbidden) == BotVerdict.Win)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Collects the empty cells that would give <paramref name="colour"/> a window of four: the
    /// candidates for a move that threatens five.
    /// </summary>
    internal int FourMoves(int colour, Span<int> result)
    {
        var list = (colour - 1) * 2;
        var found = 0;
        var stamp = NextStamp();
        var hot = _hot[list];
        for (var i = 0; i < _hotCount[list] && found < result.Length; i++)
        {
            var window = hot[i] * 5;
            for (var k = 0; k < 5 && found < result.Length; k++)
            {
                var cell = WindowCells[window + k];
                if (_cells[cell] == Empty && _stamp[cell] != stamp)
                {
                    _stamp[cell] = stamp;
                    result[found++] = cell;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Collects the empty cells in two or more windows holding three stones of
    /// <paramref name="colour"/> and none of the other's: where there is no winning cell yet, the
    /// only moves that can leave two.
    /// </summary>
    internal int DoubleThreatMoves(int colour, Span<int> result)
    {
        var list = (colour - 1) * 2;
        var tally = (colour - 1) * CellCount;
        var found = 0;
        var stamp = NextStamp();
        var hot = _hot[list];
        for (var i = 0; i < _hotCount[list]; i++)
        {
            var window = hot[i] * 5;
            for (var k = 0; k < 5; k++)
            {
                var cell = WindowCells[window + k];
                if (_cells[cell] == Empty && _threesThrough[tally + cell] >= 2 && _stamp[cell] != stamp)
                {
                    _stamp[cell] = stamp;
                    result[found++] = cell;
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Quick test before the exact one: a stone here can leave two new cells that win at once only
    /// if the three-stone windows through it have at least two different other empty cells, since
    /// every new winning cell completes one of those windows. Exact when no winning cell exists yet.
    /// </summary>
    internal bool CouldLeaveTwoFives(int index, int colour)
    {
        var three = colour == Black ? 3 : 3 * WhiteUnit;
        var first = -1;
        for (var i = CellWindowStart[index]; i < CellWindowStart[index + 1]; i++)
        {
            var window = CellWindows[i];
            if (_state[window] != three)
            {
                continue;
            }

            for (var k = 0; k < 5; k++)
            {
                var cell = WindowCells[window * 5 + k];
                if (cell == index || _cells[cell] != Empty)
                {
                    continue;
                }

                if (first < 0)
                {
                    first = cell;
                }
                else if (cell != first)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Ordering value of a move for <paramref name="colour"/>: the shapes it makes, and 7/8 of the
    /// shapes it takes from the opponent.
    /// </summary>
    internal int MoveValue(int index, int colour) => _order[colour][index] + _order[Opponent(colour)][index] * 7 / 8;

    /// <summary>What a stone adds to its own windows.</summary>
    internal int WindowAttackValue(int index, int colour)
    {
        Settle();
        return _cellValues[index * 4 + (colour - 1) * 2];
    }

    /// <summary>Least window attack value of a move that brings some window to three stones.</summary>
    internal int ThreeStep => _values[3] - _values[2];

    /// <summary>The plain window ordering value: what a stone adds to its own windows and 7/8 of what it takes from the opponent's.</summary>
    internal int WindowMoveValue(int index, int colour)
    {
        Settle();
        var at = index * 4 + (colour - 1) * 2;
        return _cellValues[at] + _cellValues[at + 1] * 7 / 8;
    }

    /// <summary>
    /// <see cref="WindowMoveValue"/> read from the windows through the cell as they are now, so
    /// also behind stones placed without the kept values.
    /// </summary>
    internal int FreshWindowMoveValue(int index, int colour)
    {
        var sum = Vector128<int>.Zero;
        var start = CellWindowStart[index];
        var end = CellWindowStart[index + 1];
        for (var i = start; i < end; i++)
        {
            sum += _stateCellValues[_state[CellWindows[i]]];
        }

        // The kept values count changes from the empty board, whose windows give attack only.
        sum -= _stateCellValues[0] * (end - start);
        var at = (colour - 1) * 2;
        var attack = (end - start) * _steps[0] + sum.GetElement(at);
        return attack + sum.GetElement(at + 1) * 7 / 8;
    }

    /// <summary>What the shapes a stone of <paramref name="colour"/> would make there are worth.</summary>
    internal int AttackValue(int index, int colour) => _order[colour][index];

    /// <summary>
    /// Static value of the position for <paramref name="colour"/>, to move: over every empty cell,
    /// what its shapes are worth to the side to move, less what the other side's are worth to it.
    /// </summary>
    internal int Evaluate(int colour) => _mineTotal[colour] - _theirsTotal[Opponent(colour)];

    /// <summary>Copies the stones to a row-major array of 225 colours (index y * 15 + x).</summary>
    public byte[] ToArray()
    {
        var result = new byte[Size * Size];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = _cells[BoardIndices[i]];
        }

        return result;
    }

    /// <summary>Puts a stone of <paramref name="colour"/> into its four line words, or takes it out of an occupied cell.</summary>
    private void ToggleLines(int index, int colour)
    {
        for (var axis = 0; axis < 4; axis++)
        {
            var place = LinePlaces[index * 4 + axis];
            _lines[place >> 8] ^= (ulong)colour << (place & 0xFF);
        }
    }

    /// <summary>Lays out the line words and fills the tables their verdicts are read from.</summary>
    private static void BuildLines()
    {
        (int Dx, int Dy)[] steps = [(0, 1), (1, 1), (1, 0), (1, -1)];
        var line = 0;
        for (var axis = 0; axis < 4; axis++)
        {
            var (dx, dy) = steps[axis];
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    if (IsOnBoard(x - dx, y - dy))
                    {
                        continue;
                    }

                    // A line starts here: five wall cells, the intersections, five more.
                    var word = 0x3FFUL;
                    var at = Pad;
                    for (var (cx, cy) = (x, y); IsOnBoard(cx, cy); (cx, cy) = (cx + dx, cy + dy), at++)
                    {
                        LinePlaces[Index(cx, cy) * 4 + axis] = (line << 8) | (2 * at);
                    }

                    EmptyLines[line++] = word | (0x3FFUL << (2 * at));
                }
            }
        }

        for (var colour = Black; colour <= White; colour++)
        {
            for (var cells = 0; cells < 1 << 10; cells++)
            {
                var digits = 0;
                for (var k = 4; k >= 0; k--)
                {
                    var value = (cells >> (2 * k)) & 3;
                    digits = digits * 3 + (value == Empty ? 0 : value == colour ? 1 : 2);
                }

                SideDigits[((colour - 1) << 10) + cells] = (ushort)digits;
            }
        }

        // Each window of ten cells around an empty one, written out with the own colour Black and
        // everything else White, and scanned as the rules scan.
        var scratch = new byte[2 * Pad + 1];
        for (var window = 0; window < LineScans.Length; window++)
        {
            var (before, after) = (window % 243, window / 243);
            for (var k = 0; k < 5; k++)
            {
                scratch[k] = Digit(before, k);
                scratch[Pad + 1 + k] = Digit(after, k);
            }

            scratch[Pad] = Empty;
            LineScans[window] = (byte)ScanLine(scratch, Pad, 1, Black);
        }

        static byte Digit(int digits, int k)
        {
            for (var i = 0; i < k; i++)
            {
                digits /= 3;
            }

            return (digits % 3) switch { 0 => Empty, 1 => Black, _ => White };
        }
    }

    /// <summary>
    /// The rules' scans along one line through an empty cell, read from the cells around it: bit 0
    /// an overline (five or more on one side, or two sides adding up to five), bit 1 a five (four
    /// on one side, or two sides adding up to four), bits 2–3 the fours (two on the line when
    /// both sides add up to six or more), bits 4–7 how many of the nine open-three shapes match.
    /// The scans reach five cells to each side and tell only own, empty and anything else apart.
    /// </summary>
    private static int ScanLine(byte[] cells, int index, int step, int colour)
    {
        var code = 0;
        var p = Run(cells, index, step, colour, 5);
        var n = Run(cells, index, -step, colour, 5);
        if (p == 5 || n == 5 || p + n == 5)
        {
            code |= 1;
        }

        if (p >= 4 || n >= 4 || p + n == 4)
        {
            code |= 2;
        }

        var count = 0;
        var positiveBlocked = FourSide(cells, index, step, colour, ref count);
        var negativeBlocked = FourSide(cells, index, -step, colour, ref count);
        if (!(positiveBlocked && negativeBlocked))
        {
            code |= (count >= 6 ? 2 : count >= 3 ? 1 : 0) << 2;
        }

        return code | (OpenThreeMatches(cells, index, step, colour) << 4);
    }

    /// <summary>How many of the nine open-three shapes match along one axis through the cell.</summary>
    private static int OpenThreeMatches(byte[] cells, int index, int step, int colour)
    {
        // Offsets -4..+4 along the axis; the new stone sits at 0.
        int C(int offset) => cells[index + offset * step];
        bool E(int offset) => C(offset) == Empty;
        bool X(int offset) => C(offset) == colour;

        var matches = 0;
        if (E(-1) && X(1) && X(2) && E(3)) { matches++; }
        if (E(-1) && E(1) && X(2) && X(3) && E(4)) { matches++; }
        if (E(-1) && X(1) && E(2) && X(3) && E(4)) { matches++; }
        if (E(-2) && X(-1) && X(1) && E(2)) { matches++; }
        if (E(-3) && X(-2) && E(-1) && X(1) && E(2)) { matches++; }
        if (E(-2) && X(-1) && E(1) && X(2) && E(3)) { matches++; }
        if (E(-3) && X(-2) && X(-1) && E(1)) { matches++; }
        if (E(-4) && X(-3) && E(-2) && X(-1) && E(1)) { matches++; }
        if (E(-4) && X(-3) && X(-2) && E(-1) && E(1)) { matches++; }
        return matches;
    }

    /// <summary>
    /// One side of the four scan: up to five cells, own stones counted, the first empty cell passed
    /// over and the second one ending the scan; an opponent's stone or the edge blocks the side.
    /// </summary>
    private static bool FourSide(byte[] cells, int index, int step, int colour, ref int count)
    {
        var passedEmpty = false;
        var cell = index;
        for (var k = 0; k < 5; k++)
        {
            cell += step;
            int value = cells[cell];
            if (value == colour)
            {
                count++;
            }
            else if (value == Empty)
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

    private static int Run(byte[] cells, int index, int step, int colour, int limit)
    {
        var run = 0;
        var cell = index + step;
        while (run < limit && cells[cell] == colour)
        {
            run++;
            cell += step;
        }

        return run;
    }

    /// <summary>
    /// A stone taken back that was not the last one placed: the later ones move down a place in
    /// the order of play and the rectangles near stones are drawn again from there.
    /// </summary>
    private void TakeOutOfOrder(int index)
    {
        var at = Array.IndexOf(_moves, index, 0, StoneCount);
        for (var i = at; i < StoneCount - 1; i++)
        {
            _moves[i] = _moves[i + 1];
        }

        _moves[StoneCount - 1] = index;
        for (var i = at; i < StoneCount - 1; i++)
        {
            var box = i * 4;
            var (x, y) = (XOf(_moves[i]), YOf(_moves[i]));
            _box[box + 4] = Math.Min(_box[box], Math.Max(0, x - 2));
            _box[box + 5] = Math.Min(_box[box + 1], Math.Max(0, y - 2));
            _box[box + 6] = Math.Max(_box[box + 2], Math.Min(Size - 1, x + 2));
            _box[box + 7] = Math.Max(_box[box + 3], Math.Min(Size - 1, y + 2));
        }
    }

    private void Unsettle(int index)
    {
        if (_unsettledCount == _unsettled.Length)
        {
            Settle();
        }

        _unsettled[_unsettledCount++] = index;
    }

    /// <summary>Brings the ordering values of the cells of every window whose state changed since they were last read up to date.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Settle()
    {
        if (_unsettledCount != 0)
        {
            SettleWindows();
        }
    }

    private void SettleWindows()
    {
        if (++_windowStampValue == int.MaxValue)
        {
            Array.Clear(_windowStamp);
            _windowStampValue = 1;
        }

        var stamp = _windowStampValue;
        ref var cells = ref MemoryMarshal.GetArrayDataReference(_cellValues);
        ref var windowCells = ref MemoryMarshal.GetArrayDataReference(WindowCells);
        ref var stateValues = ref MemoryMarshal.GetArrayDataReference(_stateCellValues);
        for (var u = 0; u < _unsettledCount; u++)
        {
            var index = _unsettled[u];
            var end = CellWindowStart[index + 1];
            for (var i = CellWindowStart[index]; i < end; i++)
            {
                var window = CellWindows[i];
                int now = _state[window];
                int then = _settledState[window];
                if (now == then || _windowStamp[window] == stamp)
                {
                    continue;
                }

                _windowStamp[window] = stamp;
                _settledState[window] = (byte)now;
                var step = Unsafe.Add(ref stateValues, now) - Unsafe.Add(ref stateValues, then);
                if (step != Vector128<int>.Zero)
                {
                    var first = window * 5;
                    for (var k = first; k < first + 5; k++)
                    {
                        ref var cell = ref Unsafe.Add(ref cells, Unsafe.Add(ref windowCells, k) * 4);
                        Vector128.StoreUnsafe(Vector128.LoadUnsafe(ref cell) + step, ref cell);
                    }
                }
            }
        }

        _unsettledCount = 0;
    }

    private void AdjustNear(int index, int delta)
    {
        // Five neighbouring bytes of a row at once: no count passes 25, so no byte carries into the next.
        const ulong FiveOnes = 0x01_01_01_01_01UL;
        var change = delta > 0 ? FiveOnes : unchecked(0UL - FiveOnes);
        ref var near = ref MemoryMarshal.GetArrayDataReference(_near);
        for (var dy = -2; dy <= 2; dy++)
        {
            ref var row = ref Unsafe.Add(ref near, index + dy * Stride - 2);
            Unsafe.WriteUnaligned(ref row, Unsafe.ReadUnaligned<ulong>(ref row) + change);
        }
    }

    private void UpdateWindows(int index, int colour, int delta)
    {
        var change = (colour == Black ? 1 : WhiteUnit) * delta;
        ref var state = ref MemoryMarshal.GetArrayDataReference(_state);
        ref var transitions = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_transitions), TransitionsOf(colour, delta));
        ref var windows = ref MemoryMarshal.GetArrayDataReference(CellWindows);
        var black = 0;
        var white = 0;
        var end = CellWindowStart[index + 1];
        for (var i = CellWindowStart[index]; i < end; i++)
        {
            var window = Unsafe.Add(ref windows, i);
            ref var slot = ref Unsafe.Add(ref state, window);
            int before = slot;
            ref var move = ref Unsafe.Add(ref transitions, before);
            slot = (byte)(before + change);
            black += move.Black;
            white += move.White;
            if (move.Flags != 0)
            {
                // Few windows hold three or four stones of one colour alone: one test passes the rest.
                if ((move.Flags & LeavesHot) != 0)
                {
                    LeaveHot(window);
                }

                if (move.Enter != NoList)
                {
                    EnterHot(window, move.Enter);
                }
            }
        }

        _score[Black] += black;
        _score[White] += white;
    }

    /// <summary>Where the transitions of a window under a stone of <paramref name="colour"/> placed (+1) or taken back (-1) start.</summary>
    private static int TransitionsOf(int colour, int delta) => ((colour - 1) * 2 + (delta > 0 ? 0 : 1)) * StateCount;

    /// <summary>Writes the new colour of <paramref name="index"/> into the keys of the cells around it and reads their shapes again.</summary>
    private void UpdateLines(int index, int colour)
    {
        for (var axis = 0; axis < 4; axis++)
        {
            var step = Axes[axis];
            var keys = _lineKeys[axis];
            for (var k = 1; k <= LineShapes.Reach; k++)
            {
                // The changed cell sits k steps behind the cell ahead of it, and k steps ahead of the one behind.
                var ahead = index + k * step;
                var shift = LineShapes.Shift(-k);
                keys[ahead] = (keys[ahead] & ~(3 << shift)) | (colour << shift);
                if (_cells[ahead] == Empty)
                {
                    Refresh(ahead);
                }

                var behind = index - k * step;
                shift = LineShapes.Shift(k);
                keys[behind] = (keys[behind] & ~(3 << shift)) | (colour << shift);
                if (_cells[behind] == Empty)
                {
                    Refresh(behind);
                }
            }
        }
    }

    private void RefreshAll()
    {
        foreach (var index in BoardIndices)
        {
            if (_cells[index] == Empty)
            {
                Refresh(index);
            }
        }
    }

    /// <summary>Reads the shapes of an empty cell for both colours and brings the totals up to date.</summary>
    private void Refresh(int index)
    {
        for (var colour = Black; colour <= White; colour++)
        {
            var table = LineShapes.For(colour, _forbidden);
            int a = table[_lineKeys[0][index]], b = table[_lineKeys[1][index]], c = table[_lineKeys[2][index]], d = table[_lineKeys[3][index]];
            const int mask = LineShapes.ShapeMask;
            var scores = _shapes.Of(
                ShapeScores.Combine((LineShape)(a & mask), (LineShape)(b & mask), (LineShape)(c & mask), (LineShape)(d & mask)),
                _forbidden && colour == Black);
            var any = a | b | c | d;
            var fours = ((a >> 5) & 1) + ((b >> 5) & 1) + ((c >> 5) & 1) + ((d >> 5) & 1);
            var threats = scores.Threats
                | ((any & LineShapes.MaybeFive) != 0 ? ShapeScores.MakesFive : 0)
                | ((any & LineShapes.MaybeOpenFour) != 0 || fours >= 2 ? ShapeScores.MakesOpenFour : 0);
            _order[colour][index] = scores.Order;
            _mineTotal[colour] += scores.Mine - _mine[colour][index];
            _mine[colour][index] = scores.Mine;
            _theirsTotal[colour] += scores.Theirs - _theirs[colour][index];
            _theirs[colour][index] = scores.Theirs;
            Count(colour, _threat[colour][index], -1);
            _threat[colour][index] = (byte)threats;
            Count(colour, (byte)threats, 1);
        }
    }

    private void Count(int colour, byte threats, int delta)
    {
        if ((threats & ShapeScores.MakesFive) != 0)
        {
            _fiveCells[colour] += delta;
        }

        if ((threats & ShapeScores.MakesOpenFour) != 0)
        {
            _openFourCells[colour] += delta;
        }
    }

    /// <summary>
    /// True when the line shapes rule out any cell where <paramref name="colour"/> would win at
    /// once. The shapes' fives are a superset of the real ones under the board's rules, and those
    /// without forbidden moves a superset of those with them.
    /// </summary>
    private bool NoFiveCell(int colour, bool forbidden) => KeepsShapes && _fiveCells[colour] == 0 && (forbidden || !_forbidden);

    /// <summary>True when a stone of <paramref name="colour"/> at the cell cannot win at once, by the line shapes.</summary>
    private bool CannotBeFive(int cell, int colour, bool forbidden) =>
        KeepsShapes && (_threat[colour][cell] & ShapeScores.MakesFive) == 0 && (forbidden || !_forbidden);

    /// <summary>
    /// True when the line shapes rule out any move that would leave <paramref name="colour"/> two
    /// cells that win at once (an open four or two fours), so that no exact look is needed.
    /// </summary>
    internal bool NoDoubleThreatMove(int colour, bool forbidden) => KeepsShapes && _openFourCells[colour] == 0 && (forbidden || !_forbidden);

    /// <summary>Takes an occupied cell out of the totals.</summary>
    private void Clear(int index)
    {
        for (var colour = Black; colour <= White; colour++)
        {
            _order[colour][index] = 0;
            _mineTotal[colour] -= _mine[colour][index];
            _mine[colour][index] = 0;
            _theirsTotal[colour] -= _theirs[colour][index];
            _theirs[colour][index] = 0;
            Count(colour, _threat[colour][index], -1);
            _threat[colour][index] = 0;
        }
    }

    private void EnterHot(int window, int list)
    {
        _hotList[window] = list;
        _hotSlot[window] = _hotCount[list];
        _hot[list][_hotCount[list]++] = window;
        if ((list & 1) == 0)
        {
            CountThree(window, list, 1);
        }
    }

    /// <summary>Counts a three-stone window in (or out of) the tallies of its five cells.</summary>
    private void CountThree(int window, int list, int delta)
    {
        var tally = (list >> 1) * CellCount;
        for (var k = window * 5; k < window * 5 + 5; k++)
        {
            _threesThrough[tally + WindowCells[k]] += (byte)delta;
        }
    }

    private void LeaveHot(int window)
    {
        var list = _hotList[window];
        if (list == NoList)
        {
            return;
        }

        if ((list & 1) == 0)
        {
            CountThree(window, list, -1);
        }

        var slot = _hotSlot[window];
        var last = _hot[list][--_hotCount[list]];
        _hot[list][slot] = last;
        _hotSlot[last] = slot;
        _hotList[window] = NoList;
    }

    private int NextStamp()
    {
        if (++_stampValue == int.MaxValue)
        {
            Array.Clear(_stamp);
            _stampValue = 1;
        }

        return _stampValue;
    }
}
