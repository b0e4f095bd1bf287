using Gomoku.Rules;

namespace Gomoku.Bench;

/// <summary>Reproducible mid-game positions for the rules benchmarks.</summary>
internal static class RulesBoards
{
    /// <summary>
    /// Plays <paramref name="stones"/> alternating moves clustered around the centre, as a real
    /// game looks, skipping any move after which some stone on the board would judge as a five or a
    /// forbidden shape, so that every stone of the result judges as "play goes on" after running
    /// every detector.
    /// </summary>
    public static (GameBoard Board, GridPoint[] Moves) MidGame(int stones, int seed = 2026)
    {
        var random = new Random(seed);
        var board = new GameBoard();
        var moves = new List<GridPoint>(stones);
        Stone mover = Stone.Black;
        int attempts = 0;
        while (moves.Count < stones)
        {
            if (++attempts > 100_000)
            {
                throw new InvalidOperationException("could not build the position");
            }

            int x = Math.Clamp(7 + (int)Math.Round(Gaussian(random) * 3), 0, 14);
            int y = Math.Clamp(7 + (int)Math.Round(Gaussian(random) * 3), 0, 14);
            if (board[x, y] != Stone.None)
            {
                continue;
            }

            Verdict verdict = Referee.JudgeIfPlaced(board, x, y, mover, forbiddenMoves: true);
            if (verdict.Finding != Finding.None)
            {
                continue;
            }

            board[x, y] = mover;
            moves.Add(new GridPoint(x, y));
            if (!AllPlayOn(board, moves))
            {
                board[x, y] = Stone.None;
                moves.RemoveAt(moves.Count - 1);
                continue;
            }

            mover = mover == Stone.Black ? Stone.White : Stone.Black;
        }

        return (board, moves.ToArray());
    }

    // A later stone can turn an earlier one into a five or a forbidden shape; keep only
    // positions where every stone still judges as "play goes on".
    private static bool AllPlayOn(GameBoard board, List<GridPoint> moves)
    {
        foreach (GridPoint move in moves)
        {
            if (Referee.Judge(board, move, board[move], forbiddenMoves: true).Finding != Finding.None)
            {
                return false;
            }
        }

        return true;
    }

    private static double Gaussian(Random random)
    {
        double u = 1.0 - random.NextDouble();
        double v = random.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v);
    }
}
