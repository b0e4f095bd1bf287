using System.Collections;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The component the client begins with. It finds the interface roots of the start-up scene, starts
/// every manager in a fixed order, opens the first window and connects to the game server; from then
/// on it is the client's clock and the host of every timed routine. It owns the message overlay, the
/// reconnect overlay and the first-run panel, ends the application when the account is taken over or
/// the connection is lost for good, and tears everything down in a fixed order.
/// </summary>
public sealed class GameStartManager : MonoSingleton<GameStartManager>
{
    static GameStartManager() => ClientWorldReset.Register(ResetStatics);

    public GameObject? hotPanel;
    public GameObject? firstPanel;
    public GameObject? gameRoot;
    public bool isHotFix;
    public GameObject? uiRoot;
    public RectTransform? uiRootTF;
    public RectTransform? uiWindTF;
    public Camera? uiCamer;
    public EventSystem? uiEvent;
    public Text? chonglianTX;

    public static GameObject? GoPanel;
    public static Text? goTx;
    public static MonoBehaviour? RoutineHost;
    public static readonly List<OnDestroyHandler> onDestroyHandler = new();
    public static GameObject? chongLianOBJ;

    // Set from the advertising thread, read and cleared by the next frame in one exchange.
    private static int s_isShowAd;

    /// <summary>A rewarded video has ended and the box reward window is due at the next frame.</summary>
    public static bool isShowAd => Volatile.Read(ref s_isShowAd) != 0;

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        Init();
        InitScrAndData();
    }

    public void Init()
    {
        DontDestroyOnLoad(gameObject);
        RoutineHost = this;

        gameRoot = transform.Find("GameRoot")?.gameObject;
        if (gameRoot is null)
        {
            Debug.LogError("物体父级缺失");
        }

        uiRoot = transform.Find("UIRoot")?.gameObject;
        if (uiRoot is null)
        {
            Debug.LogError("UI父级缺失");
        }

        uiRootTF = uiRoot?.GetComponent<RectTransform>();
        if (uiRootTF is null)
        {
            Debug.LogError("uiRootTF缺失");
        }

        uiWindTF = transform.Find("UIRoot/WindRoot")?.GetComponent<RectTransform>();
        if (uiWindTF is null)
        {
            Debug.LogError("uiWindTF缺失");
        }

        uiCamer = transform.Find("UIRoot/UICamer")?.GetComponent<Camera>();
        if (uiCamer is null)
        {
            Debug.LogError("uiCamer缺失");
        }

        uiEvent = transform.Find("UIRoot/EventSystem")?.GetComponent<EventSystem>();
        if (uiEvent is null)
        {
            Debug.LogError("uiEvent缺失");
        }

        GoPanel = transform.Find("UIRoot/WindRoot/Gobug")?.gameObject;
        chongLianOBJ = transform.Find("UIRoot/WindRoot/chongLianPanel")?.gameObject;
        goTx = transform.Find("UIRoot/WindRoot/Gobug/showTx")?.GetComponent<Text>();
        AutomationProviders.Notice = () => (GoPanel != null && GoPanel.activeInHierarchy, goTx != null ? goTx.text : string.Empty);
    }

    /// <summary>The start-up order of the client.</summary>
    public void InitScrAndData()
    {
        DataTools.Instance.Init();
        DataAllManager.Instance.Init(this);
        ResManager.Instance.Init(this);
        AudioManager.Instance?.Init();
        UIManager.Instance.Init(uiRootTF, uiWindTF, uiEvent, uiCamer);
        GameSceneManager.Instance.Init(this);
        AudioManager.Instance?.PlayHomeBg();
        StartupSteps.InitPieceManager();
        StartupSteps.RequestFirstRewardedVideo();
        isHotFix = false;
        Interlocked.Exchange(ref s_isShowAd, 0);

        // Hot update is off in this client, so start-up goes straight on to the first window. With it
        // switched on, its panel runs the check first and calls StarGoGameHomePanel when it is done.
        if (StartupSteps.HotUpdateSwitchedOn)
        {
            isHotFix = true;
            if (hotPanel != null)
            {
                hotPanel.SetActive(true);
            }

            StartupSteps.StartHotUpdate(this);
        }
        else
        {
            StarGoGameHomePanel();
        }

        // The first window is opened before the connection attempt, which blocks until it succeeds or fails.
        StartupSteps.EnsureLocalServer();
        StartupSteps.ConnectToGameServer();
    }

    public void StarGoGameHomePanel()
    {
        if (hotPanel != null)
        {
            hotPanel.SetActive(false);
        }
        isHotFix = false;
        UIManagerTools.Instance.OpenLoading3sPanel();
    }

    protected override void Update()
    {
        UIManager.Instance.OnUpdate();
        if (isHotFix)
        {
            StartupSteps.UpdateHotfixPanel();
        }

        if (Interlocked.Exchange(ref s_isShowAd, 0) != 0)
        {
            UIManagerTools.Instance.OpenGetBaoXiangPanel();
        }
    }

    protected override void FixedUpdate()
    {
        StartupSteps.FixedStep();
    }

    protected override void OnDisable()
    {
        StartupSteps.SendGoingOffline();
    }

    protected override void OnDestroy()
    {
        bool wasInstance = ReferenceEquals(Instance, this);
        base.OnDestroy();
        if (!wasInstance)
        {
            return;
        }

        foreach (OnDestroyHandler handler in onDestroyHandler.ToList())
        {
            // One failing callback must not keep the rest of the teardown (and the connection's close) from running.
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        AudioManager.Instance?.ClearAllAudio();
        UIManager.Instance.CloseAllWindow();
        ResManager.Instance.ReleaseAsset(true);
        Resources.UnloadUnusedAssets();
        StartupSteps.ClosePeer();
        StartupSteps.ClosePieceManager();
        if (ReferenceEquals(RoutineHost, this))
        {
            RoutineHost = null;
        }
    }

    /// <summary>Shows a notice for 3 seconds in front of every window; callable from any part of the client.</summary>
    public static void DebugLog(string text)
    {
        Debug.Log("提示: " + text);
        if (GoPanel == null)
        {
            return;
        }

        GoPanel.SetActive(true);
        GoPanel.transform.SetAsLastSibling();
        if (goTx != null)
        {
            goTx.text = text;
        }

        // A long notice grows downwards from the top edge instead of losing its last lines.
        if (GoPanel.transform is RectTransform rect && goTx != null)
        {
            float perLine = Math.Max(1f, (rect.sizeDelta.x - 40f) / Math.Max(1, goTx.fontSize));
            int lines = Math.Max(1, (int)Math.Ceiling(text.Length / perLine));
            float height = Math.Max(64f, (lines * (goTx.fontSize + 6f)) + 20f);
            rect.sizeDelta = new Vector2(rect.sizeDelta.x, height);
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.x, 360f - 6f - (height / 2f));
        }

        RoutineHost?.StartCoroutine(HideDebug());
    }

    public static IEnumerator HideDebug()
    {
        yield return new WaitForSeconds(3f);
        if (GoPanel != null)
        {
            GoPanel.SetActive(false);
        }
    }

    public void ShowChongLian(string text)
    {
        if (chongLianOBJ == null)
        {
            return;
        }

        chongLianOBJ.SetActive(true);
        chongLianOBJ.transform.SetAsLastSibling();
        if (chonglianTX != null)
        {
            chonglianTX.text = text;
        }

        StartCoroutine(ShowCJIE());
    }

    public IEnumerator ShowCJIE()
    {
        yield return new WaitForSeconds(20f);
        if (chongLianOBJ != null)
        {
            chongLianOBJ.SetActive(false);
        }
    }

    public void CloseChongLian()
    {
        if (chongLianOBJ != null)
        {
            chongLianOBJ.SetActive(false);
        }
        if (chonglianTX != null)
        {
            chonglianTX.text = string.Empty;
        }
    }

    public void SetFirstPanel()
    {
        if (firstPanel == null)
        {
            return;
        }

        firstPanel.SetActive(true);
        firstPanel.transform.SetAsLastSibling();
    }

    /// <summary>Whether the application is ending (a quit text is showing and <see cref="OnQuit"/> waits).</summary>
    public bool IsQuitting { get; private set; }

    public void QuitGame()
    {
        IsQuitting = true;
        DebugLog("账号在别处登录,此设备将在3s后退出游戏。");
        StartCoroutine(OnQuit());
    }

    public void LostGame()
    {
        IsQuitting = true;
        DebugLog("与服务器断开连接,重连失败,3s后退出游戏。");
        StartCoroutine(OnQuit());
    }

    public IEnumerator OnQuit()
    {
        yield return new WaitForSeconds(4f);
        StartupSteps.ClosePeer();
        Application.Quit();
    }

    /// <summary>Class-wide: a rewarded video has ended; any thread may call it.</summary>
    public static void ShowAD() => Interlocked.Exchange(ref s_isShowAd, 1);

    /// <summary>Forgets the class-wide state so that a test starts from a fresh world.</summary>
    internal static void ResetStatics()
    {
        GoPanel = null;
        goTx = null;
        RoutineHost = null;
        chongLianOBJ = null;
        onDestroyHandler.Clear();
        Interlocked.Exchange(ref s_isShowAd, 0);
        ResetInstance();
    }
}
