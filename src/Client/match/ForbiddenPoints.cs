using Gomoku.Rules;

namespace Gomoku.Client;

/// <summary>
/// The empty intersections where a Black stone would lose at once under the forbidden-move rules
/// (overline, double three, double four), judged by the same referee the server runs.
/// </summary>
public static class ForbiddenPoints
{
    /// <summary>The forbidden points of the board the stones describe (x, y, colour 1 Black / 2 White).</summary>
    public static List<(int X, int Y)> Of(IEnumerable<(int X, int Y, int Type)> stones)
    {
        GameBoard board = ToBoard(stones);
        var points = new List<(int X, int Y)>();
        for (int x = 0; x < GameBoard.Size; x++)
        {
            for (int y = 0; y < GameBoard.Size; y++)
            {
                if (board[x, y] == Stone.None && IsForbidden(board, x, y))
                {
                    points.Add((x, y));
                }
            }
        }

        return points;
    }

    /// <summary>Whether Black at the empty intersection (x, y) would play a forbidden move.</summary>
    public static bool IsForbidden(IEnumerable<(int X, int Y, int Type)> stones, int x, int y)
    {
        GameBoard board = ToBoard(stones);
        return GameBoard.Contains(x, y) && board[x, y] == Stone.None && IsForbidden(board, x, y);
    }

    private static bool IsForbidden(GameBoard board, int x, int y) =>
        Referee.JudgeIfPlaced(board, x, y, Stone.Black, forbiddenMoves: true).Finding
            is Finding.Overline or Finding.DoubleThree or Finding.DoubleFour;

    private static GameBoard ToBoard(IEnumerable<(int X, int Y, int Type)> stones)
    {
        var board = new GameBoard();
        foreach ((int x, int y, int type) in stones)
        {
            if (GameBoard.Contains(x, y) && type is 1 or 2)
            {
                board[x, y] = type == 1 ? Stone.Black : Stone.White;
            }
        }

        return board;
    }
}
