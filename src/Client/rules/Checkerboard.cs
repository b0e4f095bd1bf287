using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The 225 intersections, keyed by their exact board position. The map keeps creation order
/// (x outer, y inner), which the tap rule's tie-break depends on.
/// </summary>
public sealed class Checkerboard
{
    public OrderedDictionary<Vector3, ChessPieces> mAllChessPiecesDic;

    public Checkerboard(OrderedDictionary<Vector3, ChessPieces> mAllChessPiecesDic)
    {
        this.mAllChessPiecesDic = mAllChessPiecesDic;
    }
}
