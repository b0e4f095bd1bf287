namespace Gomoku.Client;

/// <summary>
/// The client's layer over the rewarded-video SDK.
/// </summary>
public sealed class TYAdsManager : Singleton<TYAdsManager>
{
    public TYAdsManager()
    {
        RewardVideoSdk.Instance.onRewardVideoClosed = OnPlaySuccess;
        RewardVideoSdk.Instance.onShowBeforeLoad = OnLoadNoSuccess;
    }

    /// <summary>Loads a rewarded video in the landscape template.</summary>
    public void ActionAds() => AdFunctionScript.FunctionDispatch(AdFunctionScript.RewardExpressH);

    /// <summary>Shows the loaded rewarded video.</summary>
    public void PlayAds() => AdFunctionScript.FunctionDispatch(AdFunctionScript.RewardShow);

    /// <summary>A show came before any video had loaded: load one for the next press.</summary>
    public void OnLoadNoSuccess() => ActionAds();

    /// <summary>
    /// The player closed a shown video. May run on the SDK's thread, so it only starts the next
    /// load and raises the flag that the next frame turns into the box reward window.
    /// </summary>
    public void OnPlaySuccess()
    {
        ActionAds();
        GameStartManager.ShowAD();
    }
}
