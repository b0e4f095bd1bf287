using Gomoku.Engine;
using Gomoku.Rules;

namespace Gomoku.Client;

/// <summary>
/// The board model of a fight: the 225 intersections, tap-to-intersection mapping, the placing
/// test, the record of every stone and the one-move undo record. The line scans and the verdict
/// live in the other parts of this class; the rules themselves are the shared ones of
/// <see cref="Referee"/>, which the server referees with, so both always agree.
/// </summary>
/// <remarks>
/// Alongside the position-keyed map the manager keeps a <see cref="GameBoard"/> with the same
/// stones for the scans. Both change only in <see cref="RecordChessMsg"/>; write stones through
/// it, never into <see cref="Checkerboard.mAllChessPiecesDic"/> directly.
/// </remarks>
public sealed partial class CheckerboardManager : Singleton<CheckerboardManager>
{
    private const int BoardSize = GameBoard.Size;

    /// <summary>Moves the fight's selection marker to an empty intersection (WQZControl.SetBiaoPos).</summary>
    internal static Action<Vector3> SetBiaoPosCallBack = pos => WQZControl.Instance.SetBiaoPos(pos);

    /// <summary>Marks the winning line of a five (WQZControl.SetWindDian).</summary>
    internal static Action<List<Vector3>> SetWindDianCallBack = line => WQZControl.Instance.SetWindDian(line);

    /// <summary>Reports the winner after a forbidden move of Black (WinManager.WinGame).</summary>
    internal static Action<ChessPiecesType> WinGameCallBack = winner => WinManager.Instance.WinGame(winner);

    /// <summary>Shows a notice to the player (GameStartManager.DebugLog).</summary>
    internal static Action<string> DebugLogCallBack = GameStartManager.DebugLog;

    private static readonly Vector3 NoIntersection = new(-1, -1, 0);

    private readonly GameBoard _board = new();

    public Checkerboard? mCheckerboard;
    public float checkerDistance;
    public float maxXValue;
    public float maxYValue;
    public Vector3 returnChessPos;
    public ChessPiecesType returnChessType;

    /// <summary>Builds a fresh, empty board and empties the undo record.</summary>
    public void Init()
    {
        InitCheckerboard();
        returnChessPos = new Vector3(0, 0, 0);
        returnChessType = ChessPiecesType.None;
    }

    /// <summary>Creates the 225 empty intersections, column by column, and the margin bounds.</summary>
    public void InitCheckerboard()
    {
        checkerDistance = 1;
        var map = new OrderedDictionary<Vector3, ChessPieces>(BoardSize * BoardSize);
        for (int i = 0; i < BoardSize; i++)
        {
            for (int j = 0; j < BoardSize; j++)
            {
                var pos = new Vector3(i * checkerDistance, j * checkerDistance, 0);
                map.Add(pos, new ChessPieces(pos, ChessPiecesType.None));
                if (j == BoardSize - 1)
                {
                    maxYValue = j * checkerDistance + checkerDistance;
                }
            }

            if (i == BoardSize - 1)
            {
                maxXValue = i * checkerDistance + checkerDistance;
            }
        }

        mCheckerboard = new Checkerboard(map);
        _board.Clear();
    }

    /// <summary>True when the point lies outside the grid plus one spacing on every side.</summary>
    public bool MCheckChessPicecsIsOverstepTheBoundary(Vector3 pos) =>
        pos.x > maxXValue || pos.x < -checkerDistance || pos.y < -checkerDistance || pos.y > maxYValue;

    /// <summary>
    /// The intersection strictly within one spacing of the tap that is nearest to it; of equally
    /// near ones the first in map order (smaller x, then smaller y). (-1, -1, 0) when there is none.
    /// </summary>
    public Vector3 ComputeDownChessPiecesPos(Vector3 pos)
    {
        if (!HasBoard(nameof(ComputeDownChessPiecesPos)) || MCheckChessPicecsIsOverstepTheBoundary(pos))
        {
            return NoIntersection;
        }

        // A single pass keeping the first strictly smaller distance picks the same intersection
        // as sorting the candidates and taking the first of the smallest in map order.
        bool found = false;
        float best = 0;
        Vector3 chosen = NoIntersection;
        foreach (KeyValuePair<Vector3, ChessPieces> entry in mCheckerboard!.mAllChessPiecesDic)
        {
            Vector3 key = entry.Key;
            float dx = key.x - pos.x;
            float dy = key.y - pos.y;
            float dz = key.z - pos.z;
            float distance = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
            if (distance < checkerDistance && (!found || distance < best))
            {
                found = true;
                best = distance;
                chosen = key;
            }
        }

        return chosen;
    }

    /// <summary>-1 when the position is no intersection, 1 when the intersection is empty, 0 when it holds a stone.</summary>
    public int CheckNowPosIsCanDownChess(Vector3 pos)
    {
        if (!HasBoard(nameof(CheckNowPosIsCanDownChess)) || !mCheckerboard!.mAllChessPiecesDic.TryGetValue(pos, out ChessPieces? piece))
        {
            return -1;
        }

        return piece.mChessType == ChessPiecesType.None ? 1 : 0;
    }

    /// <summary>
    /// Stores the colour at the intersection and makes (position, colour) the undo record. Recording
    /// does not check whose turn it is or whether the intersection was empty.
    /// </summary>
    public void RecordChessMsg(Vector3 pos, ChessPiecesType chessPiecesType)
    {
        if (!HasBoard(nameof(RecordChessMsg)) || !mCheckerboard!.mAllChessPiecesDic.TryGetValue(pos, out ChessPieces? piece))
        {
            Debug.LogError("chess pos is error");
            return;
        }

        // Only these can stand on an intersection; anything else would leave the map and the
        // scan board telling different stories.
        if (chessPiecesType is not (ChessPiecesType.None or ChessPiecesType.Black or ChessPiecesType.White))
        {
            Debug.LogError("chess type is error: " + chessPiecesType);
            return;
        }

        piece.mChessType = chessPiecesType;
        _board[CellOf(pos.x), CellOf(pos.y)] = (Stone)chessPiecesType;
        returnChessPos = pos;
        returnChessType = chessPiecesType;
    }

    /// <summary>Takes back the last recorded stone, once; shows "无法悔棋" when there is none.</summary>
    public void ReturnChess()
    {
        if (returnChessType != ChessPiecesType.None)
        {
            RecordChessMsg(returnChessPos, ChessPiecesType.None);
        }
        else
        {
            DebugLogCallBack("无法悔棋");
        }
    }

    /// <summary>Moves the selection marker to the intersection when it is empty.</summary>
    public void ActiveSelectFarm(Vector3 pos)
    {
        if (CheckNowPosIsCanDownChess(pos) == 1)
        {
            SetBiaoPosCallBack(pos);
        }
    }

    /// <summary>Empties the map and drops the board; only <see cref="Init"/> may follow.</summary>
    public void Clear()
    {
        mCheckerboard?.mAllChessPiecesDic.Clear();
        mCheckerboard = null;
        _board.Clear();
    }

    /// <summary>The grid cell of a recorded intersection position; false for anything else.</summary>
    private bool TryGetCell(Vector3 pos, out int x, out int y)
    {
        if (mCheckerboard is null || !mCheckerboard.mAllChessPiecesDic.ContainsKey(pos))
        {
            x = y = 0;
            return false;
        }

        x = CellOf(pos.x);
        y = CellOf(pos.y);
        return true;
    }

    // Keys are exact multiples of the spacing, so the division is exact.
    private int CellOf(float coordinate) => (int)(coordinate / checkerDistance);

    private Vector3 PositionOf(int x, int y) => new(x * checkerDistance, y * checkerDistance, 0);

    private bool HasBoard(string operation)
    {
        if (mCheckerboard is not null)
        {
            return true;
        }

        Debug.LogError($"CheckerboardManager.{operation}: there is no board; Init must come first");
        return false;
    }
}
