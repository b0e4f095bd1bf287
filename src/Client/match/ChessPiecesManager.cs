using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The stone objects on the board, kept in step with the board model: creates and records every stone
/// (own and the opponent's), sends the local player's move, runs the rule check, takes back and clears.
/// Also holds the per-game switch for Black's forbidden moves, which the server sends with 5/23.
/// </summary>
public sealed class ChessPiecesManager : Singleton<ChessPiecesManager>
{
    public Transform? chessParentTF;
    public readonly List<GameObject> allChessDic = new();
    public GameObject? returnChessObj;
    public bool isJinshow;

    private readonly OnJingShowHandler _onJinShow;

    public ChessPiecesManager() => _onJinShow = OnJinShowCallBack;

    /// <summary>The package of the stone objects.</summary>
    public string abPath => Application.streamingAssetsPath + "/GameRes/chess";

    public void Init()
    {
        FightHandler.onJinShowHandler -= _onJinShow;
        FightHandler.onJinShowHandler += _onJinShow;
    }

    public void Close() => FightHandler.onJinShowHandler -= _onJinShow;

    public void OnJinShowCallBack(object? value)
    {
        if (value is bool on)
        {
            isJinshow = on;
        }
        else if (value is not null)
        {
            Debug.LogError("5/23 carries no switch: " + value.GetType().Name);
        }
    }

    public void SetJingShow(bool value) => isJinshow = value;

    public bool GetJinShowBool() => isJinshow;

    public void SetChessParent(Transform? parent) => chessParentTF = parent;

    /// <summary>
    /// Creates, places and records one stone, plays its sound, sends it when it is the local player's,
    /// then runs the rule check: the move reaches the server before any game-over report for it.
    /// </summary>
    public void CreateChessPieces(Vector3 pos, ChessPiecesType chessPiecesType, bool isSend)
    {
        GameObject? chess = LoadChessPieces(chessPiecesType);
        if (chess is null)
        {
            return;
        }

        chess.transform.localPosition = pos;
        returnChessObj = chess;
        CheckerboardManager.Instance.RecordChessMsg(pos, chessPiecesType);
        AudioManager.Instance?.PlayChessDownFbx();
        if (isSend)
        {
            WQZControl.Instance.SendChessMsg(pos);
        }

        if (CheckerboardManager.Instance.CheckPlayerChessIsWin(pos, chessPiecesType, isJinshow))
        {
            WinManager.Instance.WinGame(chessPiecesType);
        }
    }

    public GameObject? LoadChessPieces(ChessPiecesType chessPiecesType)
    {
        string? name = chessPiecesType switch
        {
            ChessPiecesType.Black => "ChessBlack",
            ChessPiecesType.White => "ChessWhite",
            _ => null,
        };
        if (name is null)
        {
            Debug.Log("chess is null");
            return null;
        }

        GameObject? chess = ResManager.Instance.ResLoadInstanceGameObjct(name, abPath, true, chessParentTF);
        if (chess is not null)
        {
            allChessDic.Add(chess);
        }

        return chess;
    }

    /// <summary>Releases the stone created last; a second call in a row finds none and does nothing.</summary>
    public void ReturnChess()
    {
        if (returnChessObj != null)
        {
            ResManager.Instance.ReleaseInsGameObject(abPath, returnChessObj);
        }

        returnChessObj = null;
    }

    /// <summary>Releases every stone that still exists; those taken back or gone with a scene are skipped.</summary>
    public void ClearAllChessPieces()
    {
        foreach (GameObject chess in allChessDic)
        {
            if (chess != null)
            {
                ResManager.Instance.ReleaseInsGameObject(abPath, chess);
            }
        }

        allChessDic.Clear();
        returnChessObj = null;
    }

    public void SendChessPiecesPosForServer(ChessPieces chessPieces)
    {
    }
}
