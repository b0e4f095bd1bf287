namespace Gomoku.Client;

/// <summary>
/// Forgets every process-wide manager of the client, so that a test starts from a fresh client as a
/// new run would. Each subsystem adds its own singletons here.
/// </summary>
internal static class ClientWorldReset
{
    public static void All()
    {
        GameStartManager.ResetStatics();
        AudioManager.ResetInstance();
        UIManager.ResetInstance();
        UIManagerTools.ResetInstance();
        ResManager.ResetInstance();
        ResManager.DownloadedPackageLookup = null;
        GameSceneManager.ResetInstance();
        GameSceneManager.ResetStatics();
        DataTools.ResetInstance();
        DataAllManager.ResetInstance();
        UserDataManager.ResetInstance();
        AllGameMsgManager.ResetInstance();
        RankManager.ResetInstance();
        BuiltInSettings.Override(null);
        AutomationProviders.Reset();
        NetMsgCenter.ResetStatics();
        WQZData.ResetInstance();
        WQZControl.ResetInstance();
        WQZControl.ResetEvents();
        PlayerManager.ResetInstance();
        ChessPiecesManager.ResetInstance();
        WinManager.ResetInstance();
        CheckerboardManager.ResetInstance();
        MatchLinks.Reset();
        WQZUserCenter.ResetInstance();
        LoginManager.ResetInstance();
        TYAdsManager.ResetInstance();
        RewardVideoSdk.ResetInstance();
        GoldManager.ResetInstance();
        DWManager.ResetInstance();
        HotFixManager.ResetInstance();
        HotFixManager.PlatformOverride = null;
        HotfixPanel.ResetInstance();
        MD5Manager.ResetInstance();
        PlatformLoginReset.All();
    }
}
