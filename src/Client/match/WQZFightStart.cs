using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The board component of the fight scene: it holds the board pictures and markers, sets up the fight
/// controller when the scene starts, runs its input step every frame and closes the fight when the
/// scene is left. Its one instance is reachable so the settings window can switch the board picture.
/// </summary>
public sealed class WQZFightStart : MonoBehaviour
{
    static WQZFightStart() => ClientWorldReset.Register(() => Instance = null);

    /// <summary>The board object in the chess package: camera, table, both board pictures, collider and markers.</summary>
    public const string BoardAssetName = "QiPan";

    public GameObject? biao;
    public GameObject? dian;
    public List<GameObject> dianList = new();
    public GameObject? qiPan1;
    public GameObject? qiPan2;

    /// <summary>The forbidden-point cross of the board, copied once per point to mark.</summary>
    public GameObject? jin;

    private GameObject? _boardInstance;

    public static WQZFightStart? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        if (qiPan1 is null && qiPan2 is null)
        {
            LoadBoard();
        }

        SetQiPan(QiPanData.isShowQiPanXiaBiao);

        // The winning-line markers wait off the board; the blinking after a five shows and hides them.
        foreach (GameObject marker in dianList)
        {
            marker.SetActive(true);
        }

        AutomationProviders.Board = BoardStones;
        AutomationProviders.BoardTransform = () => Instance?.transform;
        WQZControl.Instance.Init(transform, biao, dian, dianList);
        WQZControl.Instance.jinTemplate = jin;
    }

    protected override void Update() => WQZControl.Instance.OnUpdate();

    protected override void OnDestroy()
    {
        WQZControl.Instance.Close();

        // The board holds the chess package open; handing it back lets the package close with the fight
        // instead of gaining one more dead reference every game.
        if (_boardInstance is not null)
        {
            ResManager.Instance.ReleaseInsGameObject(ChessPiecesManager.Instance.abPath, _boardInstance);
            _boardInstance = null;
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Shows the board picture with coordinate labels (true) or the plain one (false).</summary>
    public void SetQiPan(bool isShow)
    {
        qiPan2?.SetActive(isShow);
        qiPan1?.SetActive(!isShow);
    }

    /// <summary>The stones of the board model as (x, y, colour), or null while no fight has a board.</summary>
    internal static IReadOnlyList<(int X, int Y, int Type)>? BoardStones()
    {
        Checkerboard? board = CheckerboardManager.Instance.mCheckerboard;
        if (board is null)
        {
            return null;
        }

        var stones = new List<(int X, int Y, int Type)>();
        foreach (ChessPieces piece in board.mAllChessPiecesDic.Values)
        {
            if (piece.mChessType != ChessPiecesType.None)
            {
                stones.Add(((int)piece.mChessPos.x, (int)piece.mChessPos.y, (int)piece.mChessType));
            }
        }

        return stones;
    }

    private void LoadBoard()
    {
        GameObject? board = ResManager.Instance.ResLoadInstanceGameObjct(BoardAssetName, ChessPiecesManager.Instance.abPath, true, transform);
        if (board is null)
        {
            Debug.LogError("棋盘加载失败:" + BoardAssetName);
            return;
        }

        _boardInstance = board;
        Transform root = board.transform;
        qiPan1 = root.Find("qiPan1")?.gameObject;
        qiPan2 = root.Find("qiPan2")?.gameObject;
        biao = root.Find("biao")?.gameObject;
        dian = root.Find("dian")?.gameObject;
        jin = root.Find("jinList/jin")?.gameObject;
        dianList = new List<GameObject>();
        if (root.Find("dianList") is { } markers)
        {
            for (int i = 0; i < markers.childCount; i++)
            {
                dianList.Add(markers.GetChild(i).gameObject);
            }
        }
    }
}
