using Protocol;
using Protocol.Dto;
using Protocol.Dto.AccountDto;

namespace Gomoku.Client;

/// <summary>OpCode 0: accounts, login, heartbeat, version and the server checks.</summary>
public sealed class AccountHandler : BaseHandler
{
    static AccountHandler() => ClientWorldReset.Register(ResetCallbacks);

    public const string BannedNotice = "游戏账号存在异常操作,禁止登录。";
    public const string ServerAddressNotice = "服务器IP异常";

    public static CreateUserHandler? createUserCallBack;
    public static VerifyAccountHandler? verifyAccountCallBack;
    public static AccountIsOnline? accountIsOnlineCallBack;
    public static OnUpdateNameHandler? onUpdateNameCallBack;
    public static Action<object>? onVersionCallBack;

    private static bool s_loginAccepted;
    private static bool s_reloginPending;
    private static bool s_reloginHeldElsewhere;

    protected override int OpCode => WireCode.Account.Op;

    /// <summary>A login was accepted (or an account created) earlier in this run, so a reconnection must log in again.</summary>
    public static bool LoginAccepted => s_loginAccepted;

    /// <summary>A re-login after a reconnection is waiting for its answer, which the network layer consumes.</summary>
    public static bool ReloginPending => s_reloginPending;

    /// <summary>
    /// The last re-login was answered that the account is online elsewhere: in a cluster, the old
    /// connection on a node that has just died still counts for a few seconds. The player is not back
    /// in until a later attempt's login is accepted.
    /// </summary>
    public static bool ReloginHeldElsewhere => s_reloginHeldElsewhere;

    public override void OnReceive(int subcode, object? value)
    {
        var code = new WireCode(OpCode, subcode);
        if (code == WireCode.Account.HeartbeatAnswer)
        {
            ServerHeartBeat_msg();
        }
        else if (code == WireCode.Account.AccountCreated)
        {
            if (value is null || Expect(subcode, value, out UserLoginDataDto _))
            {
                ServerExtensions.Forget();
                // The server logs a new account in on the connection that asked for it.
                s_loginAccepted |= value is not null;
                createUserCallBack?.Invoke(value);
            }
        }
        else if (code == WireCode.Account.LoginRefused)
        {
            if (!ConsumeRelogin("refused"))
            {
                verifyAccountCallBack?.Invoke(false);
            }
        }
        else if (code == WireCode.Account.OnlineElsewhere)
        {
            if (!ConsumeRelogin("answered that the account is online elsewhere"))
            {
                accountIsOnlineCallBack?.Invoke();
            }
            else
            {
                s_reloginHeldElsewhere = true;
            }
        }
        else if (code == WireCode.Account.LoggedInElsewhere)
        {
            GameStartManager.Instance?.QuitGame();
        }
        else if (code == WireCode.Account.Barred)
        {
            GameStartManager.DebugLog(BannedNotice);
        }
        else if (code == WireCode.Account.Renamed)
        {
            ServerSendUpdateUserName_msg();
        }
        else if (code == WireCode.Account.LoginAccepted)
        {
            s_loginAccepted = true;
            s_reloginHeldElsewhere = false;
            ServerExtensions.Forget();
            if (!ConsumeRelogin("accepted"))
            {
                verifyAccountCallBack?.Invoke(true);
            }
        }
        else if (code == WireCode.Account.ServerAddress)
        {
            if (Expect(subcode, value, out string address))
            {
                ServerVerifyServerIP(address);
            }
        }
        else if (code == WireCode.Account.ServerExtensions)
        {
            if (Expect(subcode, value, out string extensions))
            {
                ServerExtensions.Announced(extensions);
            }
        }
        else if (code == WireCode.Account.Version)
        {
            if (Expect(subcode, value, out AllVersionMsg version))
            {
                ServerSeedVersionAllMsg(version);
            }
        }
    }

    /// <summary>Marks the login that a reconnection sends, so that its answer reaches no login window.</summary>
    internal static void BeginRelogin()
    {
        s_reloginPending = true;
        s_reloginHeldElsewhere = false;
    }

    /// <summary>Drops every subscriber and the login state, so that a test starts from a fresh world.</summary>
    internal static void ResetCallbacks()
    {
        createUserCallBack = null;
        verifyAccountCallBack = null;
        accountIsOnlineCallBack = null;
        onUpdateNameCallBack = null;
        onVersionCallBack = null;
        s_loginAccepted = false;
        s_reloginPending = false;
        s_reloginHeldElsewhere = false;
        ServerExtensions.Forget();
    }

    private static void ServerHeartBeat_msg() => HeartBeatManager.Instance.OnGetHerat();

    private static void ServerSendUpdateUserName_msg() => onUpdateNameCallBack?.Invoke();

    /// <summary>The server names the address it runs at; any other than the stored one ends the run.</summary>
    private static void ServerVerifyServerIP(string address)
    {
        string? stored = AllGameMsgManager.Instance.Read()?.ServerIP;
        if (address == stored)
        {
            return;
        }

        GameStartManager.DebugLog(ServerAddressNotice);
        GameStartManager.Instance?.LostGame();
    }

    private static void ServerSeedVersionAllMsg(AllVersionMsg version) => onVersionCallBack?.Invoke(version);

    private static bool ConsumeRelogin(string outcome)
    {
        if (!s_reloginPending)
        {
            return false;
        }

        s_reloginPending = false;
        NetLog.Info($"the server {outcome} the login sent after reconnecting");
        return true;
    }
}
