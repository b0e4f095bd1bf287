/*
 * Brings the platform services up and down in a fixed order. Init sets up the SDK, then the login
 * with its state cleared, then the compliance kit; Quit logs out of the platform before it ends
 * play time and leaves the kit.
 */
namespace Gomoku.Client;

/// <summary>Sets the platform SDK and its compliance kit up, and shuts them down.</summary>
public sealed class TaptapManager : Singleton<TaptapManager>
{
    public void Init()
    {
        BuiltInSettings settings = BuiltInSettings.Current;
        TapPlatformSdk.Init(new TapConfig(settings.PlatformClientId, settings.PlatformClientToken, settings.PlatformServer, TapRegion.China));
        TaptapLoginManager login = TaptapLoginManager.Instance;
        TapPlatformSdk.LoginInit(login.clientID);
        login.isLogin = false;
        login.myProfile = null;
        TaptapAuitManager.Instance.SetInit();
    }

    public void Quit()
    {
        TapPlatformSdk.Logout();
        TaptapAuitManager.Instance.Quit();
    }
}
