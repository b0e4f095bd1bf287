/*
 * Gets the player from the login screen into the home scene. Both start buttons pass the same
 * gates (agreement, no request pending, readable account file) and then send either a create
 * request, when the file holds no account, or a login. The answers come back through three
 * AccountHandler callbacks, each of which lifts the pending lock; creation and a successful login
 * save the credentials and call JoinGame. OnUpdate lifts the lock if no answer comes. The
 * subscriptions live from OnAwake to OnClose.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto.AccountDto;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The login window: quick start with the device's account, start with typed credentials,
/// account creation on a fresh installation and the user-agreement gate.
/// </summary>
public sealed class WZQLoginWindow : Window
{
    public const string WindowName = "WZQLoginWindow";

    public WZQLoginPanel? loginPanel;

    /// <summary>
    /// Used here only to test whether the account file exists; its content is read through
    /// AccountStore.
    /// </summary>
    public readonly string perPath;

    /// <summary>
    /// The credentials of the login under way. The success callback carries only a bool, so they
    /// are kept here and written to the store once the server accepts them.
    /// </summary>
    public UserData tempData = new(string.Empty, string.Empty);

    /// <summary>
    /// While true, both start buttons refuse with a message; SetXieYiTrue clears it.
    /// </summary>
    public bool isNeedXieYi;

    // A create or login request is on its way: further presses wait for its answer, so one
    // device never asks for two accounts or logs in twice at once.
    public const float RequestAnswerSeconds = 5f;

    /// <summary>
    /// Set by SendRequest; cleared by any of the three answers or by the timeout in OnUpdate.
    /// </summary>
    private bool isRequestPending;
    private float requestPendingTime;

    private readonly CreateUserHandler createUserCallBack;
    private readonly VerifyAccountHandler verifyAccountCallBack;
    private readonly AccountIsOnline accountIsOnlineCallBack;

    public WZQLoginWindow()
    {
        perPath = Application.persistentDataPath + "/UserData.json";
        createUserCallBack = OnCreateUserCallBack;
        verifyAccountCallBack = OnSuccessLoginCallBack;
        accountIsOnlineCallBack = OnAccountOnlineCallBack;
    }

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        loginPanel = MyGameObj?.GetComponent<WZQLoginPanel>();
        if (loginPanel is not null)
        {
            AddButtonClickListener(loginPanel.btnStart, OnStartClick);
            AddButtonClickListener(loginPanel.btnFastStart, OnFastStartClick);
            AddButtonClickListener(loginPanel.btnTongYI, OnTongYiXieYiClick);
            AddButtonClickListener(loginPanel.btnYingSi, OnZhengCeClick);
            AddButtonClickListener(loginPanel.btnHeTong, OnZhengCeClick);
            AddToggleChanageListener(loginPanel.toggle, OnToggleClick);
        }

        isNeedXieYi = false;
        AccountHandler.createUserCallBack += createUserCallBack;
        AccountHandler.verifyAccountCallBack += verifyAccountCallBack;
        AccountHandler.accountIsOnlineCallBack += accountIsOnlineCallBack;
        tempData = new UserData(string.Empty, string.Empty);

        if (File.Exists(perPath))
        {
            Debug.Log(perPath);
            UserData? stored = AccountStore.Read();
            if (stored is not null && loginPanel is not null)
            {
                SetInputs(stored.UserName, stored.Password);
            }
        }

        AllMsgData? settings = AllGameMsgManager.Instance.Read();
        if (settings is not null)
        {
            // Set without notifying, because a normal change would run OnToggleClick, which plays
            // the click sound and stores an acceptance the user never gave.
            loginPanel?.toggle?.SetIsOnWithoutNotify(settings.XieYi);
            // The gate closes only when the agreement is not accepted and FirstLogin is no longer
            // 0; with FirstLogin still 0 it stays open.
            if (!settings.XieYi && settings.FirstLogin != 0)
            {
                isNeedXieYi = true;
            }
        }
    }

    public void OnStartClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (isNeedXieYi)
        {
            GameStartManager.DebugLog("请同意协议后再进入游戏");
            return;
        }

        // Checked after the agreement gate and silently: a second press while a request is pending
        // does nothing but click.
        if (isRequestPending)
        {
            return;
        }

        if (!File.Exists(perPath))
        {
            return;
        }

        UserData? stored = AccountStore.Read();
        if (stored is null)
        {
            return;
        }

        // An account file with no name and no password asks the server for a new account, whatever
        // is typed in the inputs; OnCreateUserCallBack takes it from there.
        if (HasNoAccount(stored))
        {
            SendRequest(WireCode.Account.CreateAccount, null);
            return;
        }

        // Sends what is typed, not what is stored, so the player can switch accounts here. The
        // store keeps the old account until this login succeeds.
        tempData = new UserData(NameInputText, PasswordInputText);
        SendRequest(WireCode.Account.Login, new UserLoginDataDto(tempData.UserName, tempData.Password));
    }

    public void OnFastStartClick() => FastStartGame();

    public void FastStartGame()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (isNeedXieYi)
        {
            GameStartManager.DebugLog("请同意协议后再进入游戏");
            return;
        }

        if (isRequestPending)
        {
            return;
        }

        if (!File.Exists(perPath))
        {
            return;
        }

        UserData? stored = AccountStore.Read();
        if (stored is null)
        {
            Debug.LogError("有用户信息但是读取不到数据...");
            return;
        }

        if (HasNoAccount(stored))
        {
            SendRequest(WireCode.Account.CreateAccount, null);
            return;
        }

        // The inputs are brought in line with the stored account, because OnAccountOnlineCallBack
        // takes the account name from the input and not from tempData.
        SetInputs(stored.UserName, stored.Password);
        tempData = new UserData(stored.UserName, stored.Password);
        SendRequest(WireCode.Account.Login, new UserLoginDataDto(stored.UserName, stored.Password));
    }

    /// <summary>
    /// The new value is ignored: a click that unticks the box ends with it ticked again, so
    /// acceptance cannot be withdrawn here.
    /// </summary>
    public void OnToggleClick(bool isOn)
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        SetXieYiTrue();
    }

    public void OnTongYiXieYiClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        SetXieYiTrue();
    }

    /// <summary>Ticks the agreement and stores that the user accepted it.</summary>
    public void SetXieYiTrue()
    {
        loginPanel?.toggle?.SetIsOnWithoutNotify(true);
        AllMsgData? settings = AllGameMsgManager.Instance.Read();
        if (settings is not null)
        {
            // Read returns a fresh copy, so the change lasts only through the Write below.
            settings.XieYi = true;
            isNeedXieYi = false;
            AllGameMsgManager.Instance.Write(settings);
        }
    }

    /// <summary>Opens the privacy policy and user agreement page in the system browser.</summary>
    public void OnZhengCeClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        AgreementPage.Open();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (isRequestPending)
        {
            requestPendingTime += Time.deltaTime;
            // Lets the player press again when no answer came in time. The callbacks do not look
            // at the flag, so an answer that arrives later is still handled.
            if (requestPendingTime >= RequestAnswerSeconds)
            {
                isRequestPending = false;
            }
        }
    }

    public void OnCreateUserCallBack(object? value)
    {
        // Cleared before the value is examined, so a failed creation can be retried at once.
        isRequestPending = false;
        ClientLog.Debug("有创建的回调");
        // Matches null as well as any other type; both count as a failed creation.
        if (value is not UserLoginDataDto created)
        {
            Debug.LogError("创建用户失败...");
            return;
        }

        // Saved before joining, so the next start finds this account and logs in instead of
        // creating another.
        UserDataManager.Instance.WriteUserData(new UserData(created.account ?? string.Empty, created.password ?? string.Empty));
        SetInputs(created.account, created.password);
        JoinGame();
    }

    public void OnSuccessLoginCallBack(bool isSuccess)
    {
        isRequestPending = false;
        if (isSuccess)
        {
            // Writes the pair that was sent, not the current inputs, which may have been edited
            // while waiting.
            UserDataManager.Instance.WriteUserData(new UserData(tempData.UserName, tempData.Password));
            JoinGame();
            return;
        }

        Debug.LogError("登录失败...");
        GameStartManager.DebugLog("登录失败...");
    }

    public void OnAccountOnlineCallBack()
    {
        isRequestPending = false;
        Debug.Log("用户已经在线了");
        GameStartManager.DebugLog("用户已经在线,请先退出其他的在线用户,或者退出游戏再试一次。");
        // Asks the server to remove the other session. No login is sent from here, so the player
        // has to press start again.
        SendUserIsOnLineQuit(NameInputText);
    }

    public void SendUserIsOnLineQuit(string account) => NetMsgCenter.Instance?.SendMsg(WireCode.Account.KickOtherDevice, account);

    public void JoinGame()
    {
        Debug.Log("正常登陆了");
        GameSceneManager.Instance.LoadScene("WZQHomeScene");
        // Requests the record that windows such as the user centre later read from WQZUserCenter.
        WQZUserCenter.Instance.SendGetUserData();
        UIManagerTools.Instance.CloseWZQLoginPanel();
    }

    public override void OnClose()
    {
        base.OnClose();
        AccountHandler.createUserCallBack -= createUserCallBack;
        AccountHandler.verifyAccountCallBack -= verifyAccountCallBack;
        AccountHandler.accountIsOnlineCallBack -= accountIsOnlineCallBack;
        loginPanel?.toggle?.onValueChanged.RemoveListener(OnToggleClick);
    }

    private void SendRequest(WireCode code, object? value)
    {
        // The lock and its timer are set before sending, so an answer handled during the send is
        // not overwritten. If there is no network centre, nothing is sent and the lock simply runs
        // out after RequestAnswerSeconds.
        isRequestPending = true;
        requestPendingTime = 0f;
        NetMsgCenter.Instance?.SendMsg(code, value);
    }

    private string NameInputText => loginPanel?.nameInput?.text ?? string.Empty;

    private string PasswordInputText => loginPanel?.passwordInput?.text ?? string.Empty;

    /// <summary>
    /// Both must be empty: a name with an empty password still counts as an account and goes to
    /// login.
    /// </summary>
    private static bool HasNoAccount(UserData stored) =>
        string.IsNullOrEmpty(stored.UserName) && string.IsNullOrEmpty(stored.Password);

    private void SetInputs(string? name, string? password)
    {
        if (loginPanel?.nameInput is { } nameInput)
        {
            nameInput.text = name ?? string.Empty;
        }

        if (loginPanel?.passwordInput is { } passwordInput)
        {
            passwordInput.text = password ?? string.Empty;
        }
    }
}
