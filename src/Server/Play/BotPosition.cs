using Gomoku.Rules;

namespace Gomoku.Server.Play;

/// <summary>
/// What a bot sees of a game: the stones in the order they were played (passes leave no stone),
/// whose turn it is, whether Black's forbidden moves apply, and how long it may think.
/// </summary>
public sealed class BotPosition
{
    public const int Size = 15;

    private readonly Stone[] _cells;

    public BotPosition(IReadOnlyList<BotStone> moves, Stone toMove, bool forbiddenMoves, TimeSpan timeBudget)
    {
        if (toMove is not (Stone.Black or Stone.White))
        {
            throw new ArgumentOutOfRangeException(nameof(toMove), toMove, "Black or White");
        }

        _cells = new Stone[Size * Size];
        foreach (BotStone stone in moves)
        {
            if (!GameBoard.Contains(stone.Point.X, stone.Point.Y) || stone.Colour is not (Stone.Black or Stone.White))
            {
                throw new ArgumentException($"stone {stone} is not on the board", nameof(moves));
            }

            _cells[stone.Point.Y * Size + stone.Point.X] = stone.Colour;
        }

        Moves = moves;
        ToMove = toMove;
        ForbiddenMoves = forbiddenMoves;
        TimeBudget = timeBudget;
    }

    /// <summary>Stones in playing order.</summary>
    public IReadOnlyList<BotStone> Moves { get; }

    /// <summary>Colour to move.</summary>
    public Stone ToMove { get; }

    /// <summary>Black's overline, double three and double four lose.</summary>
    public bool ForbiddenMoves { get; }

    public TimeSpan TimeBudget { get; }

    /// <summary>What stands on the intersection.</summary>
    public Stone this[int x, int y] => _cells[y * Size + x];
}
