/*
 * Opens windows by name and keeps the open ones in mWindowDic, hidden ones included. Init must run
 * first: it stores the scene roots and fills mRegisterDic with factories. OpenWindow then creates
 * the window object, loads its panel from the package that GetPathByWindowName gives, and calls
 * OnAwake and OnShow before recording it. CloseWindow removes the record first, then calls OnClose
 * and releases the panel by the same path. Loops over open windows work on a snapshot and recheck
 * each entry with IsOpen, because window callbacks may change the dictionary.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// Knows which window classes exist, which windows are open, where each panel's package lies, and
/// drives every window's life: creation, showing, hiding, per-frame update and closing.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>Every window class, in registration order; the name is both the key and the class name.</summary>
    internal static readonly string[] WindowNames =
    {
        "LoadingWindow", "HomeWindow", "WZQLoginWindow", "Loading3sWindow", "WZQHomeWindow", "WZQFightWindow",
        "UserCenterWindow", "GoldVideoWindow", "GoldBoxWindow", "GoldShowWindow", "RankListWindow",
        "OpenRoomModelWindow", "SetWindow", "GetBaoXiangWindow", "UserBookWindow",
    };

    /// <summary>
    /// These four are null until Init. uiWindRoot becomes the parent of every panel that OpenWindow
    /// loads.
    /// </summary>
    public RectTransform? uiRoot;
    public RectTransform? uiWindRoot;
    public Camera? uiCamer;
    public EventSystem? uiEvent;

    /// <summary>
    /// Keyed by window name, so one window per name can be open. Hiding leaves the entry in place:
    /// a hidden window still gets updates and messages.
    /// </summary>
    public readonly Dictionary<string, Window> mWindowDic = new();
    public readonly Dictionary<string, Func<object>> mRegisterDic = new();

    public void Init(RectTransform? mUIRoot, RectTransform? mWindowRoot, EventSystem? mUiEvent, Camera? mUICamer)
    {
        uiRoot = mUIRoot;
        uiWindRoot = mWindowRoot;
        uiEvent = mUiEvent;
        uiCamer = mUICamer;
        Debug.Log("UI管理者初始化完成......");
        RigisterWind();
        AutomationProviders.Windows = OpenWindowsInDrawOrder;
    }

    /// <summary>
    /// Clears first, so calling Init again is harmless to the built-in entries but drops those
    /// added through Register; add extra windows after Init. The factories create nothing until a
    /// window is opened.
    /// </summary>
    public void RigisterWind()
    {
        mRegisterDic.Clear();
        mRegisterDic["LoadingWindow"] = () => new LoadingWindow();
        mRegisterDic["HomeWindow"] = () => new HomeWindow();
        mRegisterDic["WZQLoginWindow"] = () => new WZQLoginWindow();
        mRegisterDic["Loading3sWindow"] = () => new Loading3sWindow();
        mRegisterDic["WZQHomeWindow"] = () => new WZQHomeWindow();
        mRegisterDic["WZQFightWindow"] = () => new WZQFightWindow();
        mRegisterDic["UserCenterWindow"] = () => new UserCenterWindow();
        mRegisterDic["GoldVideoWindow"] = () => new GoldVideoWindow();
        mRegisterDic["GoldBoxWindow"] = () => new GoldBoxWindow();
        mRegisterDic["GoldShowWindow"] = () => new GoldShowWindow();
        mRegisterDic["RankListWindow"] = () => new RankListWindow();
        mRegisterDic["OpenRoomModelWindow"] = () => new OpenRoomModelWindow();
        mRegisterDic["SetWindow"] = () => new SetWindow();
        mRegisterDic["GetBaoXiangWindow"] = () => new GetBaoXiangWindow();
        mRegisterDic["UserBookWindow"] = () => new UserBookWindow();
        Debug.Log("UI窗口注册完成...");
    }

    /// <summary>Registers one more window class (tests and optional windows).</summary>
    internal void Register(string windName, Func<object> factory) => mRegisterDic[windName] = factory;

    /// <summary>
    /// Takes the panel's name, not the window's: "SetPanel" gives the streaming assets path plus
    /// "/GameRes/wzqminiui", while "SetWindow" gives null. Opening and closing both use it, so a
    /// new panel needs an entry here to load and to be released.
    /// </summary>
    public string? GetPathByWindowName(string objName)
    {
        string? relative = objName switch
        {
            "LoadingPanel" => "/GameRes/uihigh",
            "HomePanel" => "/GameRes/uilow",
            "WZQLoginPanel" or "Loading3sPanel" or "WZQHomePanel" or "WZQFightPanel" or "UserCenterPanel" or "GoldVideoPanel" => "/GameRes/wzqui",
            "GoldBoxPanel" or "GoldShowPanel" or "RankListPanel" or "OpenRoomModelPanel" or "SetPanel" or "GetBaoXiangPanel" or "UserBookPanel" => "/GameRes/wzqminiui",
            _ => null,
        };
        return relative is null ? null : Application.streamingAssetsPath + relative;
    }

    /// <summary>
    /// Returns null, after logging an error, when the name is not registered, the factory yields no
    /// Window, or the panel cannot be loaded.
    /// </summary>
    public Window? OpenWindow(string objName, bool isLoadNewSceneDestroy, string windName, bool isTop, params object[] paraList)
    {
        // An open window is reused. If it is hidden it is shown again with the new parameters; if
        // it is already visible, ShowWindow returns at once, so neither the parameters nor isTop
        // have an effect.
        if (mWindowDic.TryGetValue(windName, out Window? open))
        {
            ShowWindow(open, isTop, paraList);
            return open;
        }

        if (!mRegisterDic.TryGetValue(windName, out Func<object>? factory))
        {
            Debug.LogError("尝试创建的Window不存在注册,windName窗口名:" + windName);
            return null;
        }

        if (factory() is not Window window)
        {
            Debug.LogError("创建窗口失败,实例化失败:" + windName);
            return null;
        }

        string? path = GetPathByWindowName(objName);
        // An unknown panel name skips the load and ends in the same error as a failed one.
        GameObject? panel = path is null ? null : ResManager.Instance.ResLoadInstanceGameObjct(objName, path, isLoadNewSceneDestroy, uiWindRoot);
        if (panel is null)
        {
            Debug.LogError("创建窗口失败,实例化失败:" + windName);
            return null;
        }

        // Set before OnAwake, so the window can reach its panel there. CloseWindow later needs
        // objName for the package path and MyWindowName for the dictionary key.
        window.objName = objName;
        window.MyGameObj = panel;
        window.MyWindowName = windName;
        window.MyTransform = panel.transform;
        window.OnAwake(paraList);
        if (isTop)
        {
            panel.transform.SetAsLastSibling();
        }

        // The window is recorded after OnAwake and OnShow, so FindWindowByName does not find it by
        // name while those two run for the first time.
        window.OnShow(paraList);
        mWindowDic.TryAdd(windName, window);
        return window;
    }

    public void ShowWindow(string windName, bool isTop, params object[] parms) => ShowWindow(FindWindowByName<Window>(windName), isTop, parms);

    /// <summary>
    /// Acts on a hidden window; for a null or already visible one it does nothing, and OnShow is
    /// not called again.
    /// </summary>
    public void ShowWindow(Window? window, bool isTop, params object[] parms)
    {
        if (window == null || window.MyGameObj == null || window.MyGameObj.activeSelf)
        {
            return;
        }

        window.MyGameObj.SetActive(true);
        if (isTop)
        {
            window.MyGameObj.transform.SetAsLastSibling();
        }

        window.OnShow(parms);
    }

    public void HideWindow(string windName) => HideWindow(FindWindowByName<Window>(windName));

    public void HideWindow(Window? window)
    {
        if (window is null)
        {
            return;
        }

        // OnHide runs while the object is still active. There is no check for a window that is
        // already hidden, so a second call runs OnHide again.
        window.OnHide();
        if (window.MyGameObj != null)
        {
            window.MyGameObj.SetActive(false);
        }
    }

    public void CloseWindow(string windName, bool isDestory) => CloseWindow(FindWindowByName<Window>(windName), isDestory);

    public void CloseWindow(Window? window, bool isDestory)
    {
        if (window is null)
        {
            return;
        }

        // Removed before any callback, so OnClose sees the window as closed and a running update
        // pass skips it. The reference check keeps a newer window of the same name from being
        // dropped when an older instance is closed.
        if (mWindowDic.TryGetValue(window.MyWindowName, out Window? registered) && ReferenceEquals(registered, window))
        {
            mWindowDic.Remove(window.MyWindowName);
        }

        // Without destruction the panel object is kept and merely hidden, and OnClose is not
        // called.
        if (!isDestory)
        {
            HideWindow(window);
            return;
        }

        // OnClose comes before the release, while the window can still use its panel, for example
        // to remove listeners.
        window.OnClose();
        string? path = GetPathByWindowName(window.objName);
        if (path is null)
        {
            Debug.LogError("无法找到该AB路径,窗口名:" + window.MyWindowName);
            return;
        }

        ResManager.Instance.ReleaseInsGameObject(path, window.MyGameObj);
    }

    public void CloseAllWindow()
    {
        // The copy allows entries to be removed during the loop. IsOpen skips a window that
        // another one's OnClose has already closed.
        foreach (Window window in mWindowDic.Values.ToList())
        {
            if (IsOpen(window))
            {
                CloseWindow(window, true);
            }
        }
    }

    public void SwitchOnlyWindow(string objName, bool isLoadNewSceneDestroy, string windName, bool bTop, params object[] parList)
    {
        // Closing comes first, so a window already open under windName is built anew instead of
        // being reused.
        CloseAllWindow();
        OpenWindow(objName, isLoadNewSceneDestroy, windName, bTop, parList);
    }

    public void SendMessageToWindow(string windName, UIMsgID msgID, params object[] paraList)
    {
        // Hidden windows receive messages too. A name that is not open is logged as an error,
        // whereas hiding or closing it passes silently.
        if (mWindowDic.TryGetValue(windName, out Window? window))
        {
            window.OnSendMessage(windName, msgID, paraList);
        }
        else
        {
            Debug.LogError("没找到该UI:" + windName);
        }
    }

    public void SetNormalSelectObj(GameObject? obj)
    {
        // Falls back to the engine's current event system and keeps it for later calls.
        uiEvent ??= EventSystem.current;
        if (uiEvent is not null)
        {
            uiEvent.SetSelectedGameObject(obj);
        }
    }

    /// <summary>
    /// The argument is the new active state: false hides the root and all under it, true shows it.
    /// </summary>
    public void HideUIRoot(bool isActive)
    {
        if (uiRoot is not null)
        {
            uiRoot.gameObject.SetActive(isActive);
        }
    }

    /// <summary>Updates every open window; windows may open and close windows, themselves included, meanwhile.</summary>
    public void OnUpdate()
    {
        // A window opened during this pass is not in the copy and gets its first update in the
        // next pass.
        foreach (Window window in mWindowDic.Values.ToList())
        {
            if (IsOpen(window))
            {
                window.OnUpdate();
            }
        }
    }

    public T? FindWindowByName<T>(string windName) where T : Window
    {
        // Gives null both when the name is not open and when the window is of another type than T.
        return mWindowDic.TryGetValue(windName, out Window? window) ? window as T : null;
    }

    /// <summary>The open windows as the automation server sees them, back to front.</summary>
    private IReadOnlyList<AutomationWindow> OpenWindowsInDrawOrder()
    {
        // A higher sibling index draws later, so of indexes 2 and 5 the window with 5 comes last,
        // as the front one. A window without a parent sorts as -1, to the back. Hidden windows are
        // listed as well, with their active flag false.
        return mWindowDic.Values
            .Where(w => w.MyGameObj != null)
            .OrderBy(w => w.MyTransform!.parent == null ? -1 : w.MyTransform.GetSiblingIndex())
            .Select(w => new AutomationWindow(w.MyWindowName, w.MyGameObj!.activeInHierarchy, w.MyGameObj))
            .ToList();
    }

    /// <summary>
    /// Compares the instance and not just the name, so a closed window does not count as open when
    /// a new one has taken its name.
    /// </summary>
    private bool IsOpen(Window window) =>
        mWindowDic.TryGetValue(window.MyWindowName, out Window? registered) && ReferenceEquals(registered, window);
}
