/*
 * Gives each pairing of a shape case and a board axis its own method, so that callers can name a
 * test instead of passing numbers. Each method is a single call to the shared IsHuoSan with two
 * constants filled in; position, ref argument and piece type pass through unchanged, and the bool
 * comes back as it is. Nothing is checked, cached or stored here, so a change to how a shape is
 * recognised belongs behind IsHuoSan, where it reaches all these methods at once.
 */
using Gomoku.Engine;
using Gomoku.Rules;

namespace Gomoku.Client;

// The open-three tests by name: case 1..9 of the shape table on each of the four axes. All 36
// share one pattern table in the rules; these are only the entry points.
public sealed partial class CheckerboardManager
{
    /// <summary>
    /// The first number in a name is the shape case and the ending is the axis: Shang1 is vertical,
    /// ShangYou2 the rising diagonal, You3 horizontal and YouXia4 the falling diagonal. The methods
    /// run in groups of four, one group per case, in that axis order.
    /// </summary>
    public bool IsHuoSan_QX_1_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(1, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    /// <summary>
    /// The pos argument is the caller's own variable, handed on by reference. It must be assigned
    /// before the call, and whatever the shared test writes to it is seen by the caller.
    /// </summary>
    public bool IsHuoSan_QX_1_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(1, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_1_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(1, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_1_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(1, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    /// <summary>
    /// Case 2 begins here. A caller that tries several cases with one pos variable carries its
    /// value from call to call, because these methods don't reset it.
    /// </summary>
    public bool IsHuoSan_QX_2_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(2, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_2_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(2, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_2_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(2, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_2_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(2, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_3_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(3, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    /// <summary>
    /// Name and constants have to agree, and the compiler can't check that: all the signatures are
    /// the same, so a wrong case or axis would still build and would quietly test another line or
    /// shape.
    /// </summary>
    public bool IsHuoSan_QX_3_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(3, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_3_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(3, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_3_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(3, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_4_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(4, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_4_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(4, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_4_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(4, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    /// <summary>
    /// Both numbers are 4 here by coincidence: the first selects case 4, the last belongs to the
    /// axis ending. QX_4_You3 shows the difference, with case 4 on the horizontal axis.
    /// </summary>
    public bool IsHuoSan_QX_4_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(4, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_5_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(5, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_5_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(5, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_5_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(5, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_5_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(5, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    /// <summary>
    /// The piece type is passed on as given, neither checked nor swapped for the other side, so the
    /// caller decides whose stones are tested.
    /// </summary>
    public bool IsHuoSan_QX_6_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(6, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_6_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(6, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_6_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(6, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_6_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(6, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_7_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(7, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_7_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(7, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    /// <summary>
    /// Read by the naming rule, QX_7_You3 gives IsHuoSan(7, Axis.Horizontal, ...).
    /// </summary>
    public bool IsHuoSan_QX_7_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(7, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_7_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(7, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_8_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(8, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_8_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(8, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_8_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(8, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_8_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(8, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);

    /// <summary>
    /// Case 9 is the last group. A further group here would need its shape to exist behind IsHuoSan
    /// first, since these methods supply only a number and an axis.
    /// </summary>
    public bool IsHuoSan_QX_9_Shang1(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(9, Axis.Vertical, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_9_ShangYou2(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(9, Axis.RisingDiagonal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_9_You3(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(9, Axis.Horizontal, selfChessPos, ref pos, chessPiecesType);

    public bool IsHuoSan_QX_9_YouXia4(Vector3 selfChessPos, ref Vector3 pos, ChessPiecesType chessPiecesType) =>
        IsHuoSan(9, Axis.FallingDiagonal, selfChessPos, ref pos, chessPiecesType);
}
