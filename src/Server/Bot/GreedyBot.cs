using Gomoku.Rules;

namespace Gomoku.Server.Bot;

/// <summary>
/// A one-ply baseline for measuring the bot: it wins at once when it can, and otherwise plays the
/// legal move after which the static evaluation is best for it, breaking ties at random.
/// </summary>
public sealed class GreedyBot(int seed)
{
    private readonly Random _random = new(seed);
    private readonly BotBoard _board = new();

    /// <summary>Chooses a move on the 225-colour row-major board (see <see cref="GomokuBot.ChooseMove"/>).</summary>
    public GridPoint ChooseMove(ReadOnlySpan<Stone> stones, Stone stone, bool forbidden)
    {
        while (_board.StoneCount > 0)
        {
            _board.Remove(_board.LastMove);
        }

        for (var i = 0; i < stones.Length; i++)
        {
            if (stones[i] != Stone.None)
            {
                _board.Place(BotBoard.Index(i % BotBoard.Size, i / BotBoard.Size), (int)stones[i]);
            }
        }

        if (_board.StoneCount == 0)
        {
            return new GridPoint(BotBoard.Size / 2, BotBoard.Size / 2);
        }

        var colour = (int)stone;
        var best = -1;
        var bestScore = int.MinValue;
        var ties = 0;
        foreach (var cell in BotBoard.Intersections)
        {
            if (_board[cell] != BotBoard.Empty || _board.Near(cell) == 0 || _board.IsForbidden(cell, colour, forbidden))
            {
                continue;
            }

            if (_board.Judge(cell, colour, forbidden) == BotVerdict.Win)
            {
                return new GridPoint(BotBoard.XOf(cell), BotBoard.YOf(cell));
            }

            _board.Place(cell, colour);
            var score = _board.WindowBalance(colour);
            _board.Remove(cell);
            if (score > bestScore)
            {
                bestScore = score;
                best = cell;
                ties = 1;
            }
            else if (score == bestScore && _random.Next(++ties) == 0)
            {
                best = cell;
            }
        }

        if (best < 0)
        {
            foreach (var cell in BotBoard.Intersections)
            {
                if (_board[cell] == BotBoard.Empty)
                {
                    best = cell;
                    break;
                }
            }
        }

        return new GridPoint(BotBoard.XOf(best), BotBoard.YOf(best));
    }
}
