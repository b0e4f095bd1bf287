/*
 * Logs the device in without a window. Start subscribes to the account callbacks, reads the stored
 * record, and then either asks for a new account or sends the stored name and password. The
 * answers come back later through those callbacks, and both successful paths end in JoinGameHome,
 * which loads the home scene and requests the user's data.
 */
using Gomoku.Engine;
using Protocol.Dto.AccountDto;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// Window-less login: creates the device's account or logs in with the stored one, then enters the home scene.
/// </summary>
public sealed class LoginManager : Singleton<LoginManager>
{
    public readonly string perPath = Application.persistentDataPath + "/UserData.json";

    private bool isSubscribed;

    public void Start()
    {
        Debug.Log(SystemInfo.deviceUniqueIdentifier);
        // Start may run again on the same instance; a second += would make each answer run its
        // callback twice.
        if (!isSubscribed)
        {
            isSubscribed = true;
            AccountHandler.createUserCallBack += OnCreateUserCallBack;
            AccountHandler.verifyAccountCallBack += OnSuccessLoginCallBack;
            AccountHandler.accountIsOnlineCallBack += OnAccountOnlineCallBack;
        }

        if (!File.Exists(perPath))
        {
            GameStartManager.DebugLog("请退出游戏重试,加载错误");
            return;
        }

        UserData? stored = AccountStore.Read();
        if (stored is null)
        {
            return;
        }

        // Only a record with both fields empty leads to account creation; a single filled field
        // already means a login attempt.
        if (string.IsNullOrEmpty(stored.UserName) && string.IsNullOrEmpty(stored.Password))
        {
            CreateNewUser();
        }
        else
        {
            VerifyUserSafe(stored);
        }
    }

    public void CreateNewUser() => NetMsgCenter.Instance?.SendMsg(WireCode.Account.CreateAccount);

    public void VerifyUserSafe(UserData userData) =>
        NetMsgCenter.Instance?.SendMsg(WireCode.Account.Login, new UserLoginDataDto(userData.UserName, userData.Password));

    public void OnCreateUserCallBack(object? value)
    {
        ClientLog.Debug("有创建的回调");
        if (value is not UserLoginDataDto created)
        {
            Debug.LogError("创建用户失败...");
            return;
        }

        // Saved before entering the home scene, so the next Start finds these credentials and logs
        // in instead of creating another account.
        UserDataManager.Instance.WriteUserData(new UserData(created.account ?? string.Empty, created.password ?? string.Empty));
        JoinGameHome();
    }

    public void OnSuccessLoginCallBack(bool isSuccess)
    {
        if (isSuccess)
        {
            JoinGameHome();
        }
        else
        {
            GameStartManager.DebugLog("登录失败");
        }
    }

    public void OnAccountOnlineCallBack() => GameStartManager.DebugLog("设备在线,请先退出其他在线设备");

    public void JoinGameHome()
    {
        GameStartManager.DebugLog("登录成功");
        GameSceneManager.Instance.LoadScene("WZQHomeScene");
        WQZUserCenter.Instance.SendGetUserData();
    }
}
