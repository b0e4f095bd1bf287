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

    public BotMove ChooseMove(BotPosition position, CancellationToken cancellationToken)
    {
        if (position.Moves.Count == 0)
        {
            return new BotMove(BotPosition.Size / 2, BotPosition.Size / 2);
        }

        var board = new GameBoard();
        foreach (BotStone stone in position.Moves)
        {
            board[stone.X, stone.Y] = (Stone)stone.Colour;
        }

        var near = new List<BotMove>();
        var anyEmpty = new List<BotMove>();
        var lastResort = new List<BotMove>();
        for (int y = 0; y < BotPosition.Size; y++)
        {
            for (int x = 0; x < BotPosition.Size; x++)
            {
                if (position[x, y] != 0)
                {
                    continue;
                }

                if (position.ForbiddenMoves && position.ToMove == (int)Stone.Black
                    && Referee.JudgeIfPlaced(board, x, y, Stone.Black, forbiddenMoves: true) is { IsForbiddenShape: true })
                {
                    lastResort.Add(new BotMove(x, y));
                    continue;
                }

                anyEmpty.Add(new BotMove(x, y));
                if (HasNeighbour(position, x, y))
                {
                    near.Add(new BotMove(x, y));
                }
            }
        }

        List<BotMove> pool = near.Count > 0 ? near : anyEmpty.Count > 0 ? anyEmpty : lastResort;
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
                if ((dx != 0 || dy != 0) && (uint)nx < BotPosition.Size && (uint)ny < BotPosition.Size && position[nx, ny] != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
