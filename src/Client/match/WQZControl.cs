using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;
using Protocol;
using Object = Gomoku.Engine.Object;

namespace Gomoku.Client;

/// <summary>
/// The client's side of one game: whose turn it is, the local colour, the local move to the server, the
/// opponent's relayed moves, empty moves, the game-over report and an agreed undo. It also keeps the
/// board's three kinds of marker. One instance serves one fight after another.
/// </summary>
public sealed class WQZControl : Singleton<WQZControl>
{
    static WQZControl() => ClientWorldReset.Register(ResetEvents);

    private static readonly Vector3 OffBoard = new(-1000, -1000, -1000);
    private static readonly Vector3 Cleared = new(-100, -100, -100);

    public UserListDataDto? userListDataDto;
    public int blackID;
    public int currentUserID;
    public ChessPiecesType currentType;
    public bool isFight;
    public GameObject? biaoObj;
    public GameObject? redDianObj;
    public List<GameObject> dianLists = new();

    /// <summary>The cross that marks one of Black's forbidden points; copies of it mark them all.</summary>
    public GameObject? jinTemplate;

    private readonly OnRankFightSendChessPosHandler _onChessPos;
    private readonly List<GameObject> _jinMarks = new();
    private Transform? _boardTransform;

    public WQZControl() => _onChessPos = ProgressChessMsg;

    public static event OnPlayTownDownHandler? playTownDown;

    public static event OnFightValueChangerHandler? onFightValueChange;

    /// <summary>Sets up one fight on a fresh board: the stones go under <paramref name="parent"/>.</summary>
    public void Init(Transform parent, GameObject? biao, GameObject? dian, List<GameObject>? dianList)
    {
        isFight = false;
        CheckerboardManager.Instance.Init();
        ChessPiecesManager.Instance.SetChessParent(parent);
        _boardTransform = parent;
        SendSetFightUserID();
        UIManagerTools.Instance.OpenWZQFightPanel();
        FightHandler.sendChessPosHandler -= _onChessPos;
        FightHandler.sendChessPosHandler += _onChessPos;

        biaoObj = biao;
        redDianObj = dian;
        dianLists = dianList ?? new List<GameObject>();
    }

    /// <summary>Every frame: a press on the board during the local turn goes to the two-tap placement.</summary>
    public void OnUpdate()
    {
        if (!isFight || !Input.GetMouseButtonDown(0))
        {
            return;
        }

        // A press on a button, an input line or a dialog's blocking background belongs to that widget:
        // a "yes" pressed over the board must not select or place a stone under it.
        if (EventSystem.current is { } events && events.IsPointerOverGameObject())
        {
            return;
        }

        Vector3 point = Vector3.zero;
        Camera? camera = Camera.main;
        if (camera is not null && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out RaycastHit hit))
        {
            point = _boardTransform is null ? hit.point : _boardTransform.InverseTransformPoint(hit.point);
        }

        if (point == Vector3.zero)
        {
            return;
        }

        PlayerManager.Instance.PlayChess(point, currentType);
    }

    public void SendSetFightUserID() => MatchLinks.Send(WireCode.Fight.AskOwnId);

    /// <summary>The versus panel has ended: Black takes the first turn.</summary>
    public void StartFight()
    {
        TakeIdentity();
        if (currentUserID == blackID)
        {
            GameStartManager.DebugLog("您是先手玩家。");
            currentType = ChessPiecesType.Black;
            isFight = true;
            playTownDown?.Invoke(0);
        }
        else
        {
            playTownDown?.Invoke(1);
            currentType = ChessPiecesType.White;
            isFight = false;
        }
    }

    /// <summary>The local stone at <paramref name="pos"/> was placed: tell the server and end the turn.</summary>
    public void SendChessMsg(Vector3 pos)
    {
        MatchLinks.Send(WireCode.Fight.Move, new CheckDto((int)currentType, pos.x, pos.y, pos.z));
        isFight = false;
        HideSelection();
        onFightValueChange?.Invoke(false);
    }

    /// <summary>A move relayed by the server (5/7): shows the opponent's stone and gives the turn back.</summary>
    public void ProgressChessMsg(object? value)
    {
        if (value is not CheckDto dto || dto.typeCheck == (int)currentType)
        {
            return;
        }

        var pos = new Vector3(dto.x, dto.y, dto.z);

        // A move sent again after a reconnection finds its stone already there; placing it twice would
        // leave two objects on one intersection and count the move twice.
        if (CheckerboardManager.Instance.CheckNowPosIsCanDownChess(pos) != 1)
        {
            Debug.LogWarning($"5/7 ignored: ({dto.x}, {dto.y}) is taken or no intersection");
            return;
        }

        ChessPiecesManager.Instance.CreateChessPieces(pos, (ChessPiecesType)dto.typeCheck, false);

        // The selection's corners would cut into the stone that now stands on the selected point.
        if (biaoObj is not null && biaoObj.transform.localPosition == pos)
        {
            HideSelection();
        }

        if (redDianObj is not null)
        {
            redDianObj.transform.localPosition = new Vector3(dto.x, dto.y + 0.07f, dto.z);
        }

        isFight = true;
        onFightValueChange?.Invoke(true);
    }

    public void SendNullChessMsg()
    {
        MatchLinks.Send(WireCode.Fight.Pass);
        isFight = false;
        onFightValueChange?.Invoke(false);
    }

    public void ProgressNullChessMsg()
    {
        GameStartManager.DebugLog("时间到,对手放弃了这一步,请开始您的回合。");
        isFight = true;
        onFightValueChange?.Invoke(true);
    }

    public void SendGameOverMsg(ChessPiecesType winner)
    {
        MatchLinks.Send(WireCode.Fight.ClaimWin, (int)winner);
        isFight = false;
    }

    /// <summary>The server's game over has been shown: no more taps, and the last-move marker goes.</summary>
    public void SetIsFight()
    {
        isFight = false;
        redDianObj?.SetActive(false);
        HideSelection();
        ShowForbiddenPoints(false);
    }

    public bool GetIsFight() => isFight;

    /// <summary>
    /// Carries out an agreed undo on either client. The asker could only ask outside its own turn, so the
    /// last stone on both boards is the asker's, and exactly that one is taken back.
    /// </summary>
    public void ZhiXingHuiQi()
    {
        TakeIdentity();
        currentType = currentUserID == blackID ? ChessPiecesType.Black : ChessPiecesType.White;
        bool wasAnswerer = isFight;
        if (!wasAnswerer)
        {
            isFight = true;
            playTownDown?.Invoke(0);
        }
        else
        {
            isFight = false;
            playTownDown?.Invoke(1);
        }

        CheckerboardManager.Instance.ReturnChess();
        ChessPiecesManager.Instance.ReturnChess();
        HideSelection();
        if (wasAnswerer && redDianObj is not null)
        {
            redDianObj.transform.localPosition = OffBoard;
        }
    }

    /// <summary>Moves the selection marker off the board: it marks an empty point chosen for the next stone only.</summary>
    public void HideSelection()
    {
        if (biaoObj is not null)
        {
            biaoObj.transform.localPosition = Cleared;
        }
    }

    /// <summary>Marks every forbidden point of Black with a small cross (true), or takes the crosses away.</summary>
    public void ShowForbiddenPoints(bool show)
    {
        List<(int X, int Y)> points = show && WQZFightStart.BoardStones() is { } stones ? ForbiddenPoints.Of(stones) : new List<(int X, int Y)>();
        if (jinTemplate is null)
        {
            return;
        }

        while (_jinMarks.Count < points.Count)
        {
            GameObject mark = Object.Instantiate(jinTemplate, jinTemplate.transform.parent);
            _jinMarks.Add(mark);
        }

        for (int i = 0; i < _jinMarks.Count; i++)
        {
            GameObject mark = _jinMarks[i];
            if (mark == null)
            {
                continue;
            }

            bool on = i < points.Count;
            mark.SetActive(on);
            if (on)
            {
                mark.transform.localPosition = new Vector3(points[i].X, points[i].Y, 0);
            }
        }
    }

    /// <summary>The points the crosses mark now, for tests and automation.</summary>
    public IReadOnlyList<(int X, int Y)> ForbiddenMarks() =>
        _jinMarks.Where(m => m != null && m.activeSelf).Select(m => ((int)m.transform.localPosition.x, (int)m.transform.localPosition.y)).ToList();

    public void SetBiaoPos(Vector3 pos)
    {
        if (biaoObj is not null)
        {
            biaoObj.transform.localPosition = pos;
        }
    }

    public void SetWindDian(List<Vector3> posList)
    {
        if (posList.Count != 5 || dianLists.Count < 5)
        {
            return;
        }

        for (int i = 0; i < 5; i++)
        {
            Vector3 pos = posList[i];
            dianLists[i].transform.localPosition = new Vector3(pos.x, pos.y + 0.07f, pos.z);
        }
    }

    public void SetDianBool(bool isShow)
    {
        if (dianLists.Count != 5)
        {
            return;
        }

        foreach (GameObject dian in dianLists)
        {
            dian.SetActive(isShow);
        }
    }

    public void ClearDianList()
    {
        foreach (GameObject dian in dianLists)
        {
            dian.transform.localPosition = Cleared;
        }
    }

    /// <summary>The fight scene is left: stop taking moves, release the stones and drop the board.</summary>
    public void Close()
    {
        FightHandler.sendChessPosHandler -= _onChessPos;
        ChessPiecesManager.Instance.ClearAllChessPieces();
        CheckerboardManager.Instance.Clear();
        isFight = false;
        _boardTransform = null;
        biaoObj = null;
        redDianObj = null;
        dianLists = new List<GameObject>();
        jinTemplate = null;
        _jinMarks.Clear();
    }

    /// <summary>Forgets the subscribers of both events, so that a test starts from a fresh client.</summary>
    internal static void ResetEvents()
    {
        playTownDown = null;
        onFightValueChange = null;
    }

    private void TakeIdentity()
    {
        WQZData data = WQZData.Instance;
        blackID = data.blackID;
        userListDataDto = data.userListDataDto;
        currentUserID = data.userID;
    }
}
