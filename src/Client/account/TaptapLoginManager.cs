using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The platform login: runs the platform's login pages, fetches the profile and hands the
/// player's union id to the success handlers. The identity stays on the device; nothing of it
/// goes to the game server.
/// </summary>
public sealed class TaptapLoginManager : Singleton<TaptapLoginManager>
{
    static TaptapLoginManager() => ClientWorldReset.Register(ResetHandlers);

    public readonly string clientID;

    /// <summary>Called with the union id after a login.</summary>
    public static readonly List<Action<string>> OnLoginSuccess = new();

    /// <summary>Called when the user cancels the login.</summary>
    public static readonly List<Action> OnLoginFailure = new();

    public volatile bool isLogin;

    public volatile TapProfile? myProfile;

    public TaptapLoginManager()
    {
        clientID = BuiltInSettings.Current.PlatformClientId;
    }

    public void Init()
    {
        TapPlatformSdk.LoginInit(clientID);
        isLogin = false;
        myProfile = null;
    }

    public void OnStartLogin()
    {
        _ = ObserveFailure(OnLoginAsync());
    }

    public async Task OnLoginAsync()
    {
        try
        {
            await TapPlatformSdk.Login();
        }
        catch (TapException e)
        {
            Debug.Log(string.Format("encounter exception:{0} message:{1}", e.code, e.message));
            if (e.code == TapException.LoginCancelled)
            {
                Debug.Log("登录取消");
                foreach (Action handler in Snapshot(OnLoginFailure))
                {
                    handler();
                }

                return;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Debug.Log("TapTap 登录异常:" + e.Message);
        }

        TapProfile profile = await TapPlatformSdk.FetchProfile();
        myProfile = profile;
        Debug.Log("TapTap 登录成功 profile: " + profile.ToJson());
        Action<string>[] handlers = Snapshot(OnLoginSuccess);
        if (handlers.Length > 0)
        {
            foreach (Action<string> handler in handlers)
            {
                handler(profile.unionid);
            }
        }
        else
        {
            Debug.Log("111111111");
        }

        isLogin = true;
    }

    public void CheckState()
    {
        _ = ObserveFailure(CheckStateAsync());
    }

    public async Task CheckStateAsync()
    {
        try
        {
            await TapPlatformSdk.GetCurrentAccessToken();
            Debug.Log("已登录");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Debug.Log("当前未登录");
        }

        await TapPlatformSdk.GetCurrentProfile();
        await TapPlatformSdk.FetchProfile();
    }

    public void Quit()
    {
        TapPlatformSdk.Logout();
    }

    // The handler lists are shared with the main thread, which adds and removes its handlers.
    private static T[] Snapshot<T>(List<T> list)
    {
        lock (list)
        {
            return list.ToArray();
        }
    }

    /// <summary>Adds a success handler; safe while a login is running.</summary>
    public static void AddLoginSuccess(Action<string> handler)
    {
        lock (OnLoginSuccess)
        {
            OnLoginSuccess.Add(handler);
        }
    }

    public static void RemoveLoginSuccess(Action<string> handler)
    {
        lock (OnLoginSuccess)
        {
            OnLoginSuccess.Remove(handler);
        }
    }

    // A task that ends with a failure ends quietly for the player, but the log says why.
    private static async Task ObserveFailure(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Debug.LogWarning("TapTap 任务结束:" + e.Message);
        }
    }

    internal static void ResetHandlers()
    {
        lock (OnLoginSuccess)
        {
            OnLoginSuccess.Clear();
        }

        lock (OnLoginFailure)
        {
            OnLoginFailure.Clear();
        }
    }
}
