/*
 * Walks the client's windows without a user and judges each step by UIManager's own records. Build
 * puts the tour's object next to the start-up scene, Start prepares the picture folder, and the
 * Walk coroutine then runs the steps in sequence. Walk opens and closes through UIManagerTools,
 * then looks the window up in UIManager to decide between success and failure. Settle lets frames
 * pass between steps, and Photograph relies on the folder that Start has set.
 */
using System.Collections;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// A check of the window framework in a running client (scene "ShellWindowTour", for tests and
/// tools): after start-up it opens and closes every window of the catalogue in turn, shows the
/// notice, the reconnect overlay and the first-run panel, photographs each into the persistent
/// folder's "tour" folder, logs one line per step, and ends with the settings window open.
/// </summary>
public sealed class WindowTour : MonoBehaviour
{
    public const string SceneName = "ShellWindowTour";
    public const string LinePrefix = "窗口巡检 ";

    /// <summary>
    /// The names must equal the keys of UIManager's dictionaries, since Walk looks windows up by
    /// them. The lambdas put off reading UIManagerTools.Instance until the step runs. LoadingWindow
    /// is paired with a hide instead of a close, which Walk allows for when it checks the result.
    /// </summary>
    private static readonly (string Window, Action Open, Action Close)[] s_catalogue =
    {
        ("LoadingWindow", () => UIManagerTools.Instance.OpenLoadingPanel(), () => UIManagerTools.Instance.HideLoadingPanel()),
        ("HomeWindow", () => UIManagerTools.Instance.OpenHomePanel(), () => UIManagerTools.Instance.CloseHomePanel()),
        ("WZQLoginWindow", () => UIManagerTools.Instance.OpenWZQLoginPanel(), () => UIManagerTools.Instance.CloseWZQLoginPanel()),
        ("Loading3sWindow", () => UIManagerTools.Instance.OpenLoading3sPanel(), () => UIManagerTools.Instance.CloseLoading3sPanel()),
        ("WZQHomeWindow", () => UIManagerTools.Instance.OpenWZQHomePanel(), () => UIManagerTools.Instance.CloseWZQHomePanel()),
        ("WZQFightWindow", () => UIManagerTools.Instance.OpenWZQFightPanel(), () => UIManagerTools.Instance.CloseWZQFightPanel()),
        ("UserCenterWindow", () => UIManagerTools.Instance.OpenUserCenterPanel(), () => UIManagerTools.Instance.CloseUserCenterPanel()),
        ("GoldVideoWindow", () => UIManagerTools.Instance.OpenGoldVideoPanel(), () => UIManagerTools.Instance.CloseGoldVideoPanel()),
        ("GoldBoxWindow", () => UIManagerTools.Instance.OpenGoldBoxPanel(), () => UIManagerTools.Instance.CloseGoldBoxPanel()),
        ("GoldShowWindow", () => UIManagerTools.Instance.OpenGoldShowPanel(), () => UIManagerTools.Instance.CloseGoldShowPanel()),
        ("RankListWindow", () => UIManagerTools.Instance.OpenRankListPanel(), () => UIManagerTools.Instance.CloseRankListPanel()),
        ("OpenRoomModelWindow", () => UIManagerTools.Instance.OpenOpenRoomRankPanel(), () => UIManagerTools.Instance.CloseOpenRoomRankPanel()),
        ("SetWindow", () => UIManagerTools.Instance.OpenSetPanel(), () => UIManagerTools.Instance.CloseSetPanel()),
        ("GetBaoXiangWindow", () => UIManagerTools.Instance.OpenGetBaoXiangPanel(), () => UIManagerTools.Instance.CloseGetBaoXiangPanel()),
        ("UserBookWindow", () => UIManagerTools.Instance.OpenUserBookPanel(), () => UIManagerTools.Instance.CloseUserBookPanel()),
    };

    private string _folder = string.Empty;

    /// <summary>The start-up scene with the tour beside it.</summary>
    public static void Build()
    {
        StartupScene.Build();
        new GameObject("WindowTour").AddComponent<WindowTour>();
    }

    /// <summary>
    /// The folder must be set and created before the coroutine starts, because Photograph builds
    /// its file paths from it.
    /// </summary>
    protected override void Start()
    {
        _folder = Path.Combine(Application.persistentDataPath, "tour");
        Directory.CreateDirectory(_folder);
        StartCoroutine(Walk());
    }

    private IEnumerator Walk()
    {
        // Gives start-up time to open its own windows, then closes them. OpenWindow would merely
        // show a window that is already open, so the tour clears them to exercise creation.
        yield return new WaitForSeconds(0.5f);
        UIManager.Instance.CloseAllWindow();
        yield return null;

        foreach ((string window, Action open, Action close) in s_catalogue)
        {
            // An unregistered name is reported and skipped, so the rest of the tour still runs.
            if (!UIManager.Instance.mRegisterDic.ContainsKey(window))
            {
                Report(window + " 未注册");
                continue;
            }

            open();
            yield return Settle();
            // The reference is kept across the close, because the name lookup finds nothing once
            // the window has left the dictionary.
            Window? opened = UIManager.Instance.FindWindowByName<Window>(window);
            bool shown = opened?.MyGameObj != null && opened.MyGameObj.activeInHierarchy;
            Report(window + " 打开 " + (shown ? "成功" : "失败"));
            yield return Photograph(window);

            close();
            yield return Settle();
            // LoadingWindow passes when its object still exists but is switched off. Any other
            // window must be gone from the dictionary and have no live object; one that did not
            // open meets this too, so read the line together with the one for opening.
            bool gone = window == "LoadingWindow"
                ? opened?.MyGameObj != null && !opened.MyGameObj.activeSelf
                : UIManager.Instance.FindWindowByName<Window>(window) is null && opened?.MyGameObj == null;
            Report(window + " 关闭 " + (gone ? "成功" : "失败"));
        }

        GameStartManager.DebugLog("这是一条提示消息");
        yield return Settle();
        yield return Photograph("notice");

        // Without a shell the calls below do nothing, yet the pictures are still taken.
        GameStartManager? shell = GameStartManager.Instance;
        shell?.ShowChongLian("网络连接中断,正在重连...");
        yield return Settle();
        yield return Photograph("reconnect");
        // The overlay keeps itself in front of its siblings, so it has to go before the next
        // picture.
        shell?.CloseChongLian();

        shell?.SetFirstPanel();
        yield return Settle();
        yield return Photograph("firstpanel");
        // The first-run panel's dim image fills the canvas and catches the pointer, so it is
        // switched off before the settings window is left to the user.
        shell?.firstPanel?.SetActive(false);

        UIManagerTools.Instance.OpenSetPanel();
        yield return Settle();
        // Logged before the wait below, so a tool reading the log need not close the settings
        // window to learn that the steps are over.
        Report("完成");

        // The settings window stays for the one driving the client; report what its close left behind.
        yield return new WaitUntil(() => UIManager.Instance.FindWindowByName<SetWindow>("SetWindow") is null);
        // The flag is static and the toggle writes it at once, so it can still be read after the
        // window has gone.
        Report("坐标开关 " + QiPanData.isShowQiPanXiaBiao);
    }

    /// <summary>
    /// Six frames, so that layout, LateUpdate reordering and a requested screenshot can take effect
    /// before the next step.
    /// </summary>
    private static IEnumerator Settle()
    {
        for (int i = 0; i < 6; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// This is no iterator itself: the capture is requested as soon as it is called, and the
    /// returned Settle routine supplies the wait that keeps the next step out of the picture.
    /// </summary>
    private IEnumerator Photograph(string name)
    {
        ScreenCapture.CaptureScreenshot(Path.Combine(_folder, name + ".png"));
        return Settle();
    }

    private static void Report(string text) => Debug.Log(LinePrefix + text);
}
