/*
 * Turns hall messages into changes of client state. NetMsgCenter passes each message of this
 * opCode to OnReceive, which picks a branch by subcode and, where a payload is needed, lets it
 * through only if Expect yields the right type. User records go to WQZUserCenter and gold to
 * GoldManager, while the rest only reaches the static callbacks that other code has set.
 */
using Protocol;
using Protocol.Dto.AccountDto;

namespace Gomoku.Client;

/// <summary>OpCode 2: the user's data and the gold boxes.</summary>
public sealed class GameHallHandler : BaseHandler
{
    static GameHallHandler() => ClientWorldReset.Register(ResetCallbacks);

    public const string UserDataSyncedLog = "用户数据同步成功";

    /// <summary>
    /// These callbacks are static, so they outlive any one handler instance. Subscribe with += and
    /// remove with -=, since a plain assignment discards the other subscribers.
    /// </summary>
    public static OnOpenBoxReturnHandler? openReturnHandler;
    public static OnGetBoxCallBack? onGetBoxCallBack;

    /// <summary>2/9: the own place, record and latest games (JSON), the answer to 2/8.</summary>
    public static Action<string>? onProfileHandler;

    protected override int OpCode => WireCode.Hall.Op;

    public override void OnReceive(int subcode, object? value)
    {
        // A subcode that matches no branch falls through and is ignored without a log line.
        var code = new WireCode(OpCode, subcode);
        if (code == WireCode.Hall.UserData)
        {
            ServerSendUserCenterData_msg(value);
        }
        else if (code == WireCode.Hall.LoginUserData)
        {
            ServerSendOnLoginReturnUserData_msg(value);
        }
        else if (code == WireCode.Hall.BoxGold)
        {
            if (Expect(subcode, value, out int gold))
            {
                ServerSendGoldBoxOpenResult_msg(gold);
            }
        }
        else if (code == WireCode.Hall.VideoBoxGranted)
        {
            ServerGetBoxCallback_msg();
        }
        else if (code == WireCode.Hall.Profile)
        {
            if (Expect(subcode, value, out string profile))
            {
                onProfileHandler?.Invoke(profile);
            }
        }
    }

    /// <summary>The server's record of the user replaces ours; a message without one changes nothing.</summary>
    private void ServerSendUserCenterData_msg(object? value)
    {
        if (value is null)
        {
            return;
        }

        if (Expect(1, value, out UserDataDto user))
        {
            SetCurrentUser(user);
        }
    }

    /// <summary>
    /// Works like the 2/1 path, but logs the success line, and only after the new record is in
    /// place. A null value returns before Expect, so neither happens.
    /// </summary>
    private void ServerSendOnLoginReturnUserData_msg(object? value)
    {
        if (value is null)
        {
            return;
        }

        if (Expect(3, value, out UserDataDto user))
        {
            SetCurrentUser(user);
            NetLog.Info(UserDataSyncedLog);
        }
    }

    private static void ServerSendGoldBoxOpenResult_msg(int gold)
    {
        // Subscribers run before the gold is handed to GoldManager, so they can't count on it yet.
        // If one throws, AddList is skipped and NetMsgCenter logs the exception.
        openReturnHandler?.Invoke();
        GoldManager.Instance.AddList(gold);
    }

    private static void SetCurrentUser(UserDataDto user)
    {
        WQZUserCenter.Instance.Init(user);
    }

    private static void ServerGetBoxCallback_msg() => onGetBoxCallBack?.Invoke();

    /// <summary>Drops every subscriber, so that a test starts from a fresh world.</summary>
    internal static void ResetCallbacks()
    {
        openReturnHandler = null;
        onGetBoxCallBack = null;
        onProfileHandler = null;
    }
}
