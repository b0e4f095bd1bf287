using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>One intersection of the board and what stands on it.</summary>
public sealed class ChessPieces
{
    public Vector3 mChessPos;
    public ChessPiecesType mChessType;

    public ChessPieces(Vector3 mChessPos, ChessPiecesType mChessType)
    {
        this.mChessPos = mChessPos;
        this.mChessType = mChessType;
    }
}
