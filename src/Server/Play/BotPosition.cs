namespace Gomoku.Server.Play;

/// <summary>
/// What a bot sees of a game: the stones in the order they were played (passes leave no stone),
/// whose turn it is, whether Black's forbidden moves apply, and how long it may think.
/// </summary>
public sealed class BotPosition
{
    public const int Size = 15;

    private readonly int[] _cells;

    public BotPosition(IReadOnlyList<BotStone> moves, int toMove, bool forbiddenMoves, TimeSpan timeBudget)
    {
        if (toMove is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(toMove), toMove, "1 (Black) or 2 (White)");
        }

        _cells = new int[Size * Size];
        foreach (BotStone stone in moves)
        {
            if ((uint)stone.X >= Size || (uint)stone.Y >= Size || stone.Colour is not (1 or 2))
            {
                throw new ArgumentException($"stone {stone} is not on the board", nameof(moves));
            }

            _cells[stone.Y * Size + stone.X] = stone.Colour;
        }

        Moves = moves;
        ToMove = toMove;
        ForbiddenMoves = forbiddenMoves;
        TimeBudget = timeBudget;
    }

    /// <summary>Stones in playing order.</summary>
    public IReadOnlyList<BotStone> Moves { get; }

    /// <summary>Colour to move: 1 Black, 2 White.</summary>
    public int ToMove { get; }

    /// <summary>Black's overline, double three and double four lose.</summary>
    public bool ForbiddenMoves { get; }

    public TimeSpan TimeBudget { get; }

    /// <summary>0 empty, 1 Black, 2 White.</summary>
    public int this[int x, int y] => _cells[y * Size + x];
}
