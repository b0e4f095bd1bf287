namespace Gomoku.ArtGen;

/// <summary>The fight scene's board, stones and markers (package "chess").</summary>
internal static class ChessPictures
{
    public static void Write(AssetWriter writer)
    {
        // The board's pivot is intersection (0, 0), so a board drawn at the world origin puts
        // intersection (i, j) at world (i, j); one world unit is one line spacing.
        float pivot = BoardArt.Margin / (float)BoardArt.Size;
        var board = new SpriteSettings(pivot, pivot, BoardArt.Spacing);
        var piece = new SpriteSettings(PixelsPerUnit: BoardArt.Spacing);
        writer.Picture("chess", "qipan_plain", BoardArt.Board(labels: false), "board without labels", board);
        writer.Picture("chess", "qipan_labels", BoardArt.Board(labels: true), "board with A–O / 1–15", board);
        writer.Picture("chess", "chess_black", BoardArt.Stone(black: true), "black stone", piece);
        writer.Picture("chess", "chess_white", BoardArt.Stone(black: false), "white stone", piece);
        writer.Picture("chess", "marker_select", BoardArt.SelectMarker(), "selection marker", piece);
        writer.Picture("chess", "marker_last", BoardArt.LastMoveMarker(), "last-move marker", piece);
        writer.Picture("chess", "marker_win", BoardArt.WinMarker(), "winning-line marker", piece);
        writer.Picture("chess", "marker_forbid", BoardArt.ForbiddenMarker(), "Black's forbidden point", piece);
        // The table under the board fills the whole view at the board's scale.
        writer.Picture("chess", "bg_table", Backgrounds.Table(), "table behind the board", piece);
    }
}
