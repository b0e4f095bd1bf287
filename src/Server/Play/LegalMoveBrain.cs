using Gomoku.Rules;

namespace Gomoku.Server.Play;

/// <summary>
/// A stand-in opponent that plays a random empty intersection next to the stones already on the
/// board (the centre on an empty board), never a forbidden one for Black, declines undo requests
/// and accepts no draw. The computer's seat falls back on it should the search ever fail.
/// </summary>
internal sealed class LegalMoveBrain : IBotBrain
{
    private readonly Random _random;

    public LegalMoveBrain(int seed) => _random = new Random(seed);

    public GridPoint ChooseMove(BotPosition position, CancellationToken cancellationToken)
    {
        if (position.Moves.Count == 0)
        {
            return new GridPoint(BotPosition.Size / 2, BotPosition.Size / 2);
        }

        var board = new GameBoard();
        foreach (BotStone stone in position.Moves)
        {
            board[stone.Point.X, stone.Point.Y] = stone.Colour;
        }

        var near = new List<GridPoint>();
        var anyEmpty = new List<GridPoint>();
        var lastResort = new List<GridPoint>();
        for (int y = 0; y < BotPosition.Size; y++)
        {
            for (int x = 0; x < BotPosition.Size; x++)
            {
                if (position[x, y] != Stone.None)
                {
                    continue;
                }

                if (position.ForbiddenMoves && position.ToMove == Stone.Black
                    && Referee.JudgeIfPlaced(board, x, y, Stone.Black, forbiddenMoves: true) is { IsForbiddenShape: true })
                {
                    lastResort.Add(new GridPoint(x, y));
                    continue;
                }

                anyEmpty.Add(new GridPoint(x, y));
                if (HasNeighbour(position, x, y))
                {
                    near.Add(new GridPoint(x, y));
                }
            }
        }

        List<GridPoint> pool = near.Count > 0 ? near : anyEmpty.Count > 0 ? anyEmpty : lastResort;
        if (pool.Count == 0)
        {
            throw new InvalidOperationException("the board is full");
        }

        return pool[_random.Next(pool.Count)];
    }

    public bool AcceptUndo(BotPosition position) => false;

    public bool AcceptDraw(BotPosition position) => false;

    private static bool HasNeighbour(BotPosition position, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx != 0 || dy != 0) && (uint)nx < BotPosition.Size && (uint)ny < BotPosition.Size && position[nx, ny] != Stone.None)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
