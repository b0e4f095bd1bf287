using Gomoku.Rules;

namespace Gomoku.LoadRun;

/// <summary>
/// A made-up game that never ends by itself: random stones near the centre, each one checked so
/// that it makes no five for its colour and no forbidden shape for Black. Every game plays its
/// own line, drawn from its own seed.
/// </summary>
internal static class ScriptedLine
{
    public static (int X, int Y)[] Make(int seed, int length)
    {
        var random = new Random(seed);
        var board = new GameBoard();
        var moves = new List<(int X, int Y)>(length);
        int attempts = 0;
        while (moves.Count < length)
        {
            if (++attempts > 100_000)
            {
                throw new InvalidOperationException($"no line of {length} moves from seed {seed}");
            }

            int x = random.Next(1, 14), y = random.Next(1, 14);
            if (board[x, y] != Stone.None)
            {
                continue;
            }

            Stone mover = moves.Count % 2 == 0 ? Stone.Black : Stone.White;
            Verdict verdict = Referee.JudgeIfPlaced(board, x, y, mover, forbiddenMoves: true);
            if (verdict.EndsGame || verdict.IsForbiddenShape)
            {
                continue;
            }

            board[x, y] = mover;
            moves.Add((x, y));
        }

        return [.. moves];
    }
}
