/*
 * Gives the client one method per window action, so callers such as UserBookWindow.OnCloseClick
 * need not know the string names. An open hands UIManager.OpenWindow a panel name and a window
 * name, while a close or hide hands over the window name alone. The window name is therefore what
 * ties an open to its close, and both strings must stay identical. The class keeps no state and
 * checks nothing itself, so the outcome of a call is decided in UIManager.
 */
namespace Gomoku.Client;

/// <summary>
/// The one place that names the windows: an open and a close for each, every one a single call of the
/// window manager with the window's fixed names and flags. Every open puts the window in front; every
/// close destroys it, except the loading window, which is only hidden and shown again by the next load.
/// </summary>
public sealed class UIManagerTools : Singleton<UIManagerTools>
{
    /// <summary>
    /// The second argument is false here and for HomeWindow, and true for the other windows.
    /// </summary>
    public void OpenLoadingPanel() => UIManager.Instance.OpenWindow("LoadingPanel", false, "LoadingWindow", true);

    /// <summary>
    /// Takes "LoadingWindow", the window name, and not the panel name "LoadingPanel" that the open
    /// passes first.
    /// </summary>
    public void HideLoadingPanel() => UIManager.Instance.HideWindow("LoadingWindow");

    public void OpenHomePanel() => UIManager.Instance.OpenWindow("HomePanel", false, "HomeWindow", true);

    public void CloseHomePanel() => UIManager.Instance.CloseWindow("HomeWindow", true);

    public void OpenWZQLoginPanel() => UIManager.Instance.OpenWindow("WZQLoginPanel", true, "WZQLoginWindow", true);

    public void CloseWZQLoginPanel() => UIManager.Instance.CloseWindow("WZQLoginWindow", true);

    /// <summary>
    /// Loading3sWindow is separate from LoadingWindow, so HideLoadingPanel does not end it;
    /// CloseLoading3sPanel does.
    /// </summary>
    public void OpenLoading3sPanel() => UIManager.Instance.OpenWindow("Loading3sPanel", true, "Loading3sWindow", true);

    public void CloseLoading3sPanel() => UIManager.Instance.CloseWindow("Loading3sWindow", true);

    /// <summary>
    /// WZQHomeWindow and HomeWindow are two windows with their own names, and closing one does not
    /// name the other.
    /// </summary>
    public void OpenWZQHomePanel() => UIManager.Instance.OpenWindow("WZQHomePanel", true, "WZQHomeWindow", true);

    public void CloseWZQHomePanel() => UIManager.Instance.CloseWindow("WZQHomeWindow", true);

    public void OpenWZQFightPanel() => UIManager.Instance.OpenWindow("WZQFightPanel", true, "WZQFightWindow", true);

    public void CloseWZQFightPanel() => UIManager.Instance.CloseWindow("WZQFightWindow", true);

    public void OpenUserCenterPanel() => UIManager.Instance.OpenWindow("UserCenterPanel", true, "UserCenterWindow", true);

    public void CloseUserCenterPanel() => UIManager.Instance.CloseWindow("UserCenterWindow", true);

    public void OpenGoldVideoPanel() => UIManager.Instance.OpenWindow("GoldVideoPanel", true, "GoldVideoWindow", true);

    public void CloseGoldVideoPanel() => UIManager.Instance.CloseWindow("GoldVideoWindow", true);

    public void OpenGoldBoxPanel() => UIManager.Instance.OpenWindow("GoldBoxPanel", true, "GoldBoxWindow", true);

    public void CloseGoldBoxPanel() => UIManager.Instance.CloseWindow("GoldBoxWindow", true);

    public void OpenGoldShowPanel() => UIManager.Instance.OpenWindow("GoldShowPanel", true, "GoldShowWindow", true);

    public void CloseGoldShowPanel() => UIManager.Instance.CloseWindow("GoldShowWindow", true);

    /// <summary>
    /// GoldShowWindow is the one window here with both a hide and a close, so a caller has to
    /// choose between keeping and destroying it.
    /// </summary>
    public void HideGoldShowPanel() => UIManager.Instance.HideWindow("GoldShowWindow");

    public void OpenRankListPanel() => UIManager.Instance.OpenWindow("RankListPanel", true, "RankListWindow", true);

    public void CloseRankListPanel() => UIManager.Instance.CloseWindow("RankListWindow", true);

    /// <summary>
    /// The method name differs from the strings: this pair works on OpenRoomModelWindow, so search
    /// for that name when tracing it.
    /// </summary>
    public void OpenOpenRoomRankPanel() => UIManager.Instance.OpenWindow("OpenRoomModelPanel", true, "OpenRoomModelWindow", true);

    public void CloseOpenRoomRankPanel() => UIManager.Instance.CloseWindow("OpenRoomModelWindow", true);

    public void OpenSetPanel() => UIManager.Instance.OpenWindow("SetPanel", true, "SetWindow", true);

    public void CloseSetPanel() => UIManager.Instance.CloseWindow("SetWindow", true);

    public void OpenGetBaoXiangPanel() => UIManager.Instance.OpenWindow("GetBaoXiangPanel", true, "GetBaoXiangWindow", true);

    public void CloseGetBaoXiangPanel() => UIManager.Instance.CloseWindow("GetBaoXiangWindow", true);

    public void OpenUserBookPanel() => UIManager.Instance.OpenWindow("UserBookPanel", true, "UserBookWindow", true);

    /// <summary>
    /// UserBookWindow calls this from its own close button, so the call comes from inside the
    /// window being closed.
    /// </summary>
    public void CloseUserBookPanel() => UIManager.Instance.CloseWindow("UserBookWindow", true);
}
