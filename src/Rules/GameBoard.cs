namespace Gomoku.Rules;

/// <summary>
/// The 15 × 15 board. Cells live in one flat array with a frame of <see cref="Stone.Error"/>
/// around the grid, wide enough that no scan of the rules (at most five steps from a stone)
/// ever needs a bounds check: stepping off the grid simply reads <see cref="Stone.Error"/>.
/// </summary>
public sealed class GameBoard
{
    /// <summary>Intersections per side.</summary>
    public const int Size = 15;

    internal const int Frame = 5;
    internal const int Stride = Size + 2 * Frame;

    private readonly Stone[] _cells = new Stone[Stride * Stride];
    private int _stoneCount;

    public GameBoard()
    {
        Array.Fill(_cells, Stone.Error);
        Clear();
    }

    /// <summary>Number of intersections that hold a stone.</summary>
    public int StoneCount => _stoneCount;

    internal Stone[] Cells => _cells;

    /// <summary>
    /// The stone at (x, y); <see cref="Stone.Error"/> for any point off the grid.
    /// Setting <see cref="Stone.None"/> empties the intersection.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Setting a point off the grid, or setting <see cref="Stone.Error"/>.</exception>
    public Stone this[int x, int y]
    {
        get => Contains(x, y) ? _cells[IndexOf(x, y)] : Stone.Error;
        set
        {
            if (!Contains(x, y))
            {
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is no intersection of the board.");
            }

            if (value is not (Stone.None or Stone.Black or Stone.White))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Only None, Black or White can stand on an intersection.");
            }

            ref Stone cell = ref _cells[IndexOf(x, y)];
            _stoneCount += (value != Stone.None ? 1 : 0) - (cell != Stone.None ? 1 : 0);
            cell = value;
        }
    }

    /// <summary>The stone at <paramref name="point"/>; <see cref="Stone.Error"/> off the grid.</summary>
    public Stone this[GridPoint point]
    {
        get => this[point.X, point.Y];
        set => this[point.X, point.Y] = value;
    }

    /// <summary>True when (x, y) is an intersection of the grid.</summary>
    public static bool Contains(int x, int y) => (uint)x < Size && (uint)y < Size;

    /// <summary>Empties every intersection.</summary>
    public void Clear()
    {
        for (int y = 0; y < Size; y++)
        {
            Array.Clear(_cells, IndexOf(0, y), Size);
        }

        _stoneCount = 0;
    }

    /// <summary>A board with the same stones.</summary>
    public GameBoard Clone()
    {
        var copy = new GameBoard();
        _cells.CopyTo(copy._cells, 0);
        copy._stoneCount = _stoneCount;
        return copy;
    }

    internal static int IndexOf(int x, int y) => (y + Frame) * Stride + x + Frame;

    /// <summary>Index offset of one step towards the positive side of <paramref name="axis"/>.</summary>
    internal static int StepOf(Axis axis) => axis switch
    {
        Axis.Vertical => Stride,
        Axis.RisingDiagonal => Stride + 1,
        Axis.Horizontal => 1,
        Axis.FallingDiagonal => 1 - Stride,
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, null),
    };

    /// <summary>(dx, dy) of one step towards the positive side of <paramref name="axis"/>.</summary>
    public static (int Dx, int Dy) DirectionOf(Axis axis) => axis switch
    {
        Axis.Vertical => (0, 1),
        Axis.RisingDiagonal => (1, 1),
        Axis.Horizontal => (1, 0),
        Axis.FallingDiagonal => (1, -1),
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, null),
    };
}
