namespace Gomoku.ArtGen;

/// <summary>
/// Composes a few generated pictures the way the game shows them, so a designer can look at
/// stones on the board without starting the client (<c>ArtGen --preview DIR</c>).
/// </summary>
internal static class Preview
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Canvas board = BoardArt.Board(labels: true);
        Canvas black = BoardArt.Stone(black: true);
        Canvas white = BoardArt.Stone(black: false);
        int half = BoardArt.StonePicture / 2;
        (int I, int J, bool Black)[] moves = [(7, 7, true), (8, 8, false), (8, 7, true), (6, 7, false), (9, 7, true), (0, 0, false), (14, 14, true), (0, 14, true), (14, 0, false)];
        foreach (var (i, j, isBlack) in moves)
        {
            (float x, float y) = BoardArt.Intersection(i, j);
            board.Stamp(isBlack ? black : white, (int)x - half, (int)y - half);
        }
        (float sx, float sy) = BoardArt.Intersection(10, 7);
        board.Stamp(BoardArt.SelectMarker(), (int)sx - 20, (int)sy - 20);
        (float lx, float ly) = BoardArt.Intersection(6, 7);
        board.Stamp(BoardArt.LastMoveMarker(), (int)lx - 8, (int)(ly - 0.07f * BoardArt.Spacing) - 8);
        (float wx, float wy) = BoardArt.Intersection(9, 7);
        board.Stamp(BoardArt.WinMarker(), (int)wx - 14, (int)(wy - 0.07f * BoardArt.Spacing) - 14);
        File.WriteAllBytes(Path.Combine(folder, "board_preview.png"), PngWriter.Encode(board));
    }
}
