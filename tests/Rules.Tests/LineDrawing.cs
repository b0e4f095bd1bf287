using Gomoku.Rules;

namespace Rules.Tests;

/// <summary>
/// Builds test boards from drawings of lines through a stone: S is the stone under test, X an
/// own stone, O an opponent's stone, E or '.' an empty intersection. Spaces are ignored. Cells
/// that would fall off the board must be drawn as '.' (nothing is placed there).
/// </summary>
internal static class LineDrawing
{
    public static void Draw(GameBoard board, int x, int y, Axis axis, string drawing, Stone own)
    {
        string cells = drawing.Replace(" ", "", StringComparison.Ordinal);
        int centre = cells.IndexOf('S', StringComparison.Ordinal);
        Assert.True(centre >= 0 && cells.LastIndexOf('S') == centre, $"drawing '{drawing}' needs exactly one S");
        (int dx, int dy) = GameBoard.DirectionOf(axis);
        Stone other = own == Stone.Black ? Stone.White : Stone.Black;
        for (int i = 0; i < cells.Length; i++)
        {
            int offset = i - centre;
            int cx = x + offset * dx;
            int cy = y + offset * dy;
            Stone? stone = cells[i] switch
            {
                'S' or 'X' => own,
                'O' => other,
                'E' or '.' => null,
                _ => throw new ArgumentException($"unknown cell '{cells[i]}' in '{drawing}'"),
            };
            if (stone is { } placed)
            {
                board[cx, cy] = placed;
            }
        }
    }

    /// <summary>A fresh board with the given lines drawn through (x, y).</summary>
    public static GameBoard Board(int x, int y, Stone own, params (Axis Axis, string Drawing)[] lines)
    {
        var board = new GameBoard();
        foreach ((Axis axis, string drawing) in lines)
        {
            Draw(board, x, y, axis, drawing, own);
        }

        board[x, y] = own;
        return board;
    }
}
