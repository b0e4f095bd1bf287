using Gomoku.Engine;
using Gomoku.Engine.UI;
using static Gomoku.Client.ShellUi;

namespace Gomoku.Client;

/// <summary>
/// The scenes of the client. The start-up scene holds the shell: the component singletons, the game
/// and interface roots, the message overlay, the reconnect overlay and the first-run panel; all of it
/// survives every scene load. The home and fight scenes hold their subsystem's scene component.
/// </summary>
public static class StartupScene
{
    public const string Name = "GameStart";
    public const string HomeSceneName = "WZQHomeScene";
    public const string FightSceneName = "WZQMainScene";

    /// <summary>The package of the shell's own pictures (overlays and the first-run panel).</summary>
    public const string PackageName = "shell";

    private static readonly Color s_overlayColor = new(0f, 0f, 0f, 0.72f);
    private static readonly Color s_panelColor = new(0.953f, 0.902f, 0.8f, 1f);
    private static readonly Color s_inkColor = new(0.227f, 0.165f, 0.102f, 1f);

    /// <summary>Registers the start-up, home and fight scenes with the engine.</summary>
    public static void Register()
    {
        SceneManager.RegisterScene(Name, _ => Build());
        SceneManager.RegisterScene(HomeSceneName, _ => BuildHomeScene());
        SceneManager.RegisterScene(FightSceneName, _ => BuildFightScene());
        SceneManager.RegisterScene(WindowTour.SceneName, _ => WindowTour.Build());
    }

    /// <summary>Builds the start-up scene's objects into the current scene.</summary>
    public static GameObject Build()
    {
        StartupSteps.IndexDownloadedPackages();
        var root = new GameObject(Name);
        root.SetActive(false);

        // The singletons that start-up uses must exist before GameStartManager starts.
        root.AddComponent<AudioManager>();
        root.AddComponent<NetMsgCenter>();
        GameStartManager shell = root.AddComponent<GameStartManager>();

        new GameObject("GameRoot").transform.SetParent(root.transform, false);

        RectTransform uiRoot = Stretch(NewUi("UIRoot", root.transform));
        var camera = new GameObject("UICamer");
        camera.transform.SetParent(uiRoot, false);
        // Deep ink, as the loading screens: what shows where no window covers the canvas.
        camera.AddComponent<Camera>().backgroundColor = new Color(0.043f, 0.082f, 0.133f, 1f);
        var events = new GameObject("EventSystem");
        events.transform.SetParent(uiRoot, false);
        events.AddComponent<EventSystem>();

        RectTransform windRoot = Stretch(NewUi("WindRoot", uiRoot));

        shell.hotPanel = HotfixPanelBuilder.Build(windRoot);
        shell.firstPanel = BuildFirstPanel(windRoot).gameObject;

        // Neither overlay catches the pointer: the windows under them stay usable. The notice stands at
        // the very top, above every dialog's title band and close button, and no wider than the board, so the
        // fight's player cards stay in sight.
        RectTransform gobug = NewUi("Gobug", windRoot);
        Place(gobug, new Vector2(0f, 322f), new Vector2(620f, 64f));
        Picture(gobug, "notice_bg", s_overlayColor);
        Label(NewUi("showTx", gobug), string.Empty, 26, Color.white, stretch: true);
        gobug.gameObject.AddComponent<KeepInFront>();
        gobug.gameObject.SetActive(false);

        RectTransform chongLian = NewUi("chongLianPanel", windRoot);
        Place(chongLian, new Vector2(0f, 0f), new Vector2(720f, 64f));
        Picture(chongLian, "notice_bg", s_overlayColor);
        shell.chonglianTX = Label(NewUi("chonglianTX", chongLian), string.Empty, 30, Color.white, stretch: true);
        chongLian.gameObject.AddComponent<KeepInFront>();
        chongLian.gameObject.SetActive(false);

        root.SetActive(true);
        return root;
    }

    /// <summary>The home scene: the lobby's scene component opens the home window.</summary>
    public static GameObject BuildHomeScene()
    {
        var root = new GameObject("HomeScene");
        root.AddComponent<WQZHomeControl>();
        return root;
    }

    /// <summary>The fight scene: the board component sets up the fight.</summary>
    public static GameObject BuildFightScene()
    {
        var root = new GameObject("FightScene");
        root.AddComponent<WQZFightStart>();
        return root;
    }

    private static RectTransform BuildFirstPanel(RectTransform windRoot)
    {
        RectTransform panel = Stretch(NewUi("FirstPanel", windRoot));
        Image dim = panel.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.6f);
        dim.raycastTarget = true;

        RectTransform box = NewUi("Box", panel);
        Place(box, Vector2.zero, new Vector2(680f, 440f));
        Picture(box, "dialog_m", s_panelColor).type = Image.Type.Sliced;
        Label(NewUi("Title", box), "欢迎来到五子棋", 32, new Color(1f, 0.953f, 0.839f, 1f), new Vector2(0f, 183f), new Vector2(600f, 60f));
        Label(
            NewUi("Body", box),
            "黑棋先行,横、竖、斜任一方向先连成五子者获胜。\n点击棋盘选中落点,再次点击同一点落子。\n每步限时80秒,可悔棋三次、求和两次。",
            26,
            s_inkColor,
            new Vector2(0f, 30f),
            new Vector2(600f, 160f));

        var manager = panel.gameObject.AddComponent<FirstPanelManager>();
        manager.btnClose = MakeButton(box, "btnClose", "退出游戏", new Vector2(-140f, -140f), "btn_red_m", new Color(0.71f, 0.28f, 0.23f, 1f));
        manager.btnEnter = MakeButton(box, "btnEnter", "进入游戏", new Vector2(140f, -140f), "btn_green_m", new Color(0.24f, 0.6f, 0.4f, 1f));
        panel.gameObject.SetActive(false);
        return panel;
    }
}
