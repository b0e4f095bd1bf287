namespace Gomoku.ArtGen;

/// <summary>The fight scene's board, stones and markers (package "chess").</summary>
internal static class ChessPictures
{
    public static void Write(AssetWriter writer)
    {
        writer.Picture("chess", "qipan_plain", BoardArt.Board(labels: false), "board without labels");
        writer.Picture("chess", "qipan_labels", BoardArt.Board(labels: true), "board with A–O / 1–15");
        writer.Picture("chess", "chess_black", BoardArt.Stone(black: true), "black stone");
        writer.Picture("chess", "chess_white", BoardArt.Stone(black: false), "white stone");
        writer.Picture("chess", "marker_select", BoardArt.SelectMarker(), "selection marker");
        writer.Picture("chess", "marker_last", BoardArt.LastMoveMarker(), "last-move marker");
        writer.Picture("chess", "marker_win", BoardArt.WinMarker(), "winning-line marker");
    }
}
