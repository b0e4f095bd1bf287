using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Two-tap placement: the first tap on an intersection selects it, a second tap on the same one places
/// the stone. The selection outlives turns and games, so a tap on the intersection selected last counts
/// as the second tap whatever happened in between.
/// </summary>
public sealed class PlayerManager : Singleton<PlayerManager>
{
    private static readonly Vector3 NoIntersection = new(-1, -1, 0);

    public Vector3 currentChessPos = Vector3.zero;
    public int clickCount;

    public void Init() => clickCount = 0;

    public void PlayChess(Vector3 point, ChessPiecesType chessPiecesType)
    {
        Vector3 pos = CheckerboardManager.Instance.ComputeDownChessPiecesPos(point);
        if (pos == NoIntersection)
        {
            Debug.Log("无效位置信息");
            return;
        }

        if (pos != currentChessPos)
        {
            currentChessPos = pos;
            clickCount = 1;
            CheckerboardManager.Instance.ActiveSelectFarm(pos);
            WarnOfForbiddenPoint(pos, chessPiecesType);
        }
        else
        {
            clickCount++;
        }

        if (clickCount == 2)
        {
            DownChess(pos, chessPiecesType);
            clickCount = 0;
        }
    }

    /// <summary>A first tap on a point where Black would lose at once says so before the second tap plays it.</summary>
    private static void WarnOfForbiddenPoint(Vector3 pos, ChessPiecesType chessPiecesType)
    {
        if (chessPiecesType == ChessPiecesType.Black && ChessPiecesManager.Instance.GetJinShowBool()
            && WQZFightStart.BoardStones() is { } stones && ForbiddenPoints.IsForbidden(stones, (int)pos.x, (int)pos.y))
        {
            GameStartManager.DebugLog(WZQFightWindow.ForbiddenPointNotice);
        }
    }

    public void DownChess(Vector3 pos, ChessPiecesType chessPiecesType)
    {
        if (pos.x == -1 || pos.y == -1)
        {
            return;
        }

        switch (CheckerboardManager.Instance.CheckNowPosIsCanDownChess(pos))
        {
            case -1:
                Debug.LogError("chess is error");
                return;
            case 0:
                return;
        }

        // A stone placed while there is no server would stand on this board alone: the move is lost.
        if (HeartBeatManager.Instance.IsReconnecting)
        {
            GameStartManager.DebugLog(WZQFightWindow.WaitForConnectionNotice);
            return;
        }

        ChessPiecesManager.Instance.CreateChessPieces(pos, chessPiecesType, true);
    }
}
