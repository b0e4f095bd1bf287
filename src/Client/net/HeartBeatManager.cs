using Gomoku.Engine;
using Protocol.Dto.AccountDto;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// A probe of the connection that other parts arm. Armed, it counts one-second ticks in the
/// fixed step, sends a heartbeat every third tick, reconnects once a tick from the tenth on,
/// shows the reconnect overlay from the twentieth attempt and gives up at the sixtieth tick.
/// The first answer disarms it and clears every sign of trouble.
/// </summary>
public sealed class HeartBeatManager
{
    static HeartBeatManager() => ClientWorldReset.Register(ResetInstance);

    public const int HeartbeatEveryTicks = 3;
    public const int FirstReconnectTick = 10;
    public const int OverlayFromAttempt = 20;
    public const int GiveUpTick = 60;

    private static HeartBeatManager? instance;

    /// <summary>Seconds since the last heartbeat was sent (0 to 2).</summary>
    public int countLost;

    /// <summary>Seconds counted since the probe was armed or last answered.</summary>
    public int lostOffCount;

    /// <summary>Time gathered towards the next one-second tick.</summary>
    public float time1;

    /// <summary>Reconnection attempts since the last answer.</summary>
    public int chongLianCount;

    public bool isHeart = true;
    public bool isFight;

    /// <summary>The logged-in player's connection was lost and the server has not answered since.</summary>
    public bool connectionLost;

    /// <summary>What the player is told when the connection of a logged-in run is lost.</summary>
    public const string ConnectionLostNotice = "与服务器的连接已断开,正在重新连接…";

    /// <summary>What the player is told when the server answers again after that.</summary>
    public const string ReconnectedNotice = "已重新连接到服务器。";

    /// <summary>Whether the client is without a server now: its connection was lost, or the probe is reconnecting.</summary>
    public bool IsReconnecting => connectionLost || chongLianCount > 0 || AccountHandler.ReloginHeldElsewhere;

    public static HeartBeatManager Instance => instance ??= new HeartBeatManager();

    /// <summary>The overlay text of the given reconnection attempt.</summary>
    public static string ReconnectText(int attempt) => "网络断开,尝试重连中(重连次数{" + attempt + ")...请检查网络是否连接。";

    /// <summary>The probe, every fixed step.</summary>
    public void OnFixUpdate() => Step(Time.fixedDeltaTime);

    /// <summary>A heartbeat answer (0/0 or 5/27): disarm and clear.</summary>
    public void OnGetHerat()
    {
        // The server answers, but the player's login on this connection was not taken: the probe
        // goes on, and its next attempt logs in again on a fresh connection.
        if (AccountHandler.ReloginHeldElsewhere)
        {
            return;
        }

        if (connectionLost)
        {
            connectionLost = false;
            GameStartManager.DebugLog(ReconnectedNotice);
        }

        lostOffCount = 0;
        chongLianCount = 0;
        isHeart = false;
        isFight = false;
        GameStartManager.Instance?.CloseChongLian();
    }

    /// <summary>
    /// The connection of a logged-in player was closed by the server or failed: the player is told,
    /// and the probe is armed at once, so that the reconnection does not wait for the next arming.
    /// Before a login, and while the application is ending, a lost connection changes nothing here.
    /// </summary>
    public void OnConnectionLost()
    {
        if (!AccountHandler.LoginAccepted || GameStartManager.Instance is { IsQuitting: true })
        {
            return;
        }

        if (!connectionLost)
        {
            connectionLost = true;
            GameStartManager.DebugLog(ConnectionLostNotice);
        }

        isHeart = true;
    }

    /// <summary>
    /// One reconnection attempt: a fresh connection and, when a login was accepted earlier in
    /// this run, the same login again so that the server binds the new connection to the player
    /// (and a running game) before it hears 0/17.
    /// </summary>
    public void SendChongLianLog()
    {
        if (chongLianCount >= OverlayFromAttempt)
        {
            GameStartManager.Instance?.ShowChongLian(ReconnectText(chongLianCount));
        }

        NetMsgCenter? center = NetMsgCenter.Instance;
        if (center is null)
        {
            NetLog.Error("cannot reconnect: there is no message center");
            return;
        }

        center.Init();
        if (center.clientPeer is { IsConnected: true } && AccountHandler.LoginAccepted)
        {
            UserData? account = UserDataManager.Instance.ReadUserData();
            if (account is not null)
            {
                AccountHandler.BeginRelogin();
                center.SendMsg(WireCode.Account.Login, new UserLoginDataDto(account.UserName, account.Password));
            }
        }

        center.SendMsg(WireCode.Account.Reconnecting);

        // The next tick replaces this connection again unless an answer has come by then, and the
        // tick's own heartbeat always goes out just before the replacement: ask on the fresh
        // connection at once, so that a server that is back can answer in time.
        if (center.clientPeer is { IsConnected: true })
        {
            SendHeartbeat(center);
        }
    }

    public void SetActive(bool isSet) => isHeart = isSet;

    public void SetActiveFight(bool isSet, bool isFight)
    {
        isHeart = isSet;
        this.isFight = isFight;
    }

    /// <summary>The heartbeat of the current mode: 5/26 in a fight, 0/1 elsewhere.</summary>
    private void SendHeartbeat(NetMsgCenter center)
    {
        if (isFight)
        {
            center.SendMsg(WireCode.Fight.Heartbeat);
        }
        else
        {
            center.SendMsg(WireCode.Account.Heartbeat);
        }
    }

    /// <summary>Forgets the instance so that a test starts from a fresh probe.</summary>
    internal static void ResetInstance() => instance = null;

    /// <summary>Adds one fixed step of <paramref name="seconds"/> to the probe.</summary>
    internal void Step(float seconds)
    {
        if (!isHeart)
        {
            return;
        }

        time1 += seconds;
        if (time1 < 1f)
        {
            return;
        }

        // The excess over one second is dropped.
        time1 = 0f;
        countLost++;
        lostOffCount++;
        if (countLost >= HeartbeatEveryTicks)
        {
            countLost = 0;
            if (NetMsgCenter.Instance is { } center)
            {
                SendHeartbeat(center);
            }
        }

        if (lostOffCount >= FirstReconnectTick && lostOffCount < GiveUpTick)
        {
            chongLianCount++;
            SendChongLianLog();
        }

        if (lostOffCount >= GiveUpTick)
        {
            GameStartManager.Instance?.LostGame();
        }
    }
}
