using Gomoku.Engine;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The steps of start-up, the fixed step and teardown that belong to other subsystems, each in its fixed
/// place. A step whose manager is not part of the client yet says so in its body.
/// </summary>
internal static class StartupSteps
{
    /// <summary>The piece manager of match play.</summary>
    public static void InitPieceManager()
    {
        ChessPiecesManager.Instance.Init();
    }

    /// <summary>A rewarded video is requested ahead of use.</summary>
    public static void RequestFirstRewardedVideo()
    {
        TYAdsManager.Instance.ActionAds();
    }

    /// <summary>Starts the bundled game server when none answers at the endpoint, before the first connect.</summary>
    public static void EnsureLocalServer()
    {
        if (ClientOptions.NoLocalServer)
        {
            return;
        }

        string host = ClientOptions.ServerHost ?? ClientOptions.DefaultServerHost;
        int port = ClientOptions.ServerPort ?? ClientOptions.DefaultServerPort;
        LocalServerLauncher.EnsureRunning(host, port, Application.persistentDataPath, line => Debug.Log(line));
    }

    public static void ConnectToGameServer()
    {
        if (NetMsgCenter.Instance is null)
        {
            Debug.LogError("NetMsgCenter缺失");
            return;
        }

        NetMsgCenter.Instance.Init();
    }

    /// <summary>Every fixed step: dispatch received messages, show queued gold gains, count heartbeat ticks.</summary>
    public static void FixedStep()
    {
        NetMsgCenter.Instance?.OnFixedUpdate();
        GoldManager.Instance.OnFixedUpdate();
        HeartBeatManager.Instance.OnFixUpdate();
    }

    /// <summary>Whether the hot update runs before the first window: the HotUpdate setting, off as shipped.</summary>
    public static bool HotUpdateSwitchedOn => BuiltInSettings.Current.HotUpdate;

    /// <summary>
    /// With hot update on, the resource manager loads downloaded copies of packages. The index of the
    /// download folder is built before the start-up scene loads its first package, so every package of
    /// the run resolves to the same file, and a release finds what its load opened.
    /// </summary>
    public static void IndexDownloadedPackages()
    {
        if (!HotUpdateSwitchedOn)
        {
            return;
        }

        HotFixManager.Instance.AddHotFixAssetsDic();
        ResManager.DownloadedPackageLookup = HotFixManager.Instance.GetPathByAssetIsHotfix;
    }

    /// <summary>
    /// Starts the hot update: its manager's Init with the routine host and AddHotFixAssetsDic (so the
    /// resource manager loads earlier downloads), then the panel's Init, whose end calls
    /// GameStartManager.StarGoGameHomePanel.
    /// </summary>
    public static void StartHotUpdate(GameStartManager host)
    {
        HotFixManager.Instance.Init(host);
        HotFixManager.Instance.AddHotFixAssetsDic();
        ResManager.DownloadedPackageLookup = HotFixManager.Instance.GetPathByAssetIsHotfix;
        HotfixPanel? panel = HotfixPanel.Instance ?? host.hotPanel?.GetComponent<HotfixPanel>();
        if (panel is null)
        {
            Debug.LogError("热更面板缺失");
            host.StarGoGameHomePanel();
            return;
        }

        panel.Init();
    }

    public static void UpdateHotfixPanel()
    {
        HotfixPanel.Instance?.OnUpdate();
    }

    /// <summary>Tells the server that this client goes away (0/9), while the connection is still open.</summary>
    public static void SendGoingOffline()
    {
        NetMsgCenter.Instance?.clientPeer?.SendMsg(WireCode.Account.Quit);
    }

    /// <summary>Closes the connection, drops it and stops the dispatch.</summary>
    public static void ClosePeer()
    {
        NetMsgCenter.Instance?.Dispose();
    }

    public static void ClosePieceManager()
    {
        ChessPiecesManager.Instance.Close();
    }
}
