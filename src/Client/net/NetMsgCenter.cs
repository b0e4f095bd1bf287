using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The client's one point of contact with the game server: owns the connection, sends for
/// everyone, and every fixed step hands each received message to the handler of its opCode.
/// </summary>
public sealed class NetMsgCenter : MonoSingleton<NetMsgCenter>
{
    static NetMsgCenter() => ClientWorldReset.Register(ResetStatics);

    public ClientPeer? clientPeer;
    public bool isUpdate;
    public string strIP = string.Empty;
    public int strPort;
    public AccountHandler accountHandler = new();
    public GameHallHandler gameHallHandler = new();
    public GameRoomHandler gameRoomHandler = new();
    public ChatHandler chatHandler = new();
    public MatchHandler matchHandler = new();
    public FightHandler fightHandler = new();
    public UserRankingHandler userRankingHandler = new();

    /// <summary>The game-server endpoint every connection goes to: the command line's, else the built-in one.</summary>
    public static (string Host, int Port) ServerEndpoint =>
        (ClientOptions.ServerHost ?? ClientOptions.DefaultServerHost, ClientOptions.ServerPort ?? ClientOptions.DefaultServerPort);

    /// <summary>
    /// Connects to the built-in endpoint: at start-up, and again on every reconnection attempt,
    /// each time on a fresh socket. Blocks for at most the connect time-out.
    /// </summary>
    public void Init()
    {
        clientPeer ??= new ClientPeer();
        AllMsgData? settings = AllGameMsgManager.Instance.Read();
        if (settings is not null)
        {
            strIP = settings.ServerIP ?? string.Empty;
            strPort = settings.ServerPort;
        }

        // The stored address is only checked against the server's word (0/18); the connection
        // always goes to the built-in endpoint.
        (strIP, strPort) = ServerEndpoint;
        clientPeer.Connect(strIP, strPort);
        isUpdate = true;
    }

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Instance, this))
        {
            AutomationProviders.NetMessages = since => NetTrafficLog.Since(since).Select(AsAutomationMessage);
        }
    }

    protected override void OnDestroy()
    {
        // At exit the shell's teardown still needs the connection after this component is gone:
        // the windows' own teardown may send, and only then is the connection closed. It finds
        // the center through Instance, so the instance stays recorded for it. Without a shell
        // there is no such teardown, and the connection closes here.
        if (GameStartManager.Instance is null || !ReferenceEquals(Instance, this))
        {
            if (ReferenceEquals(Instance, this))
            {
                Dispose();
            }

            base.OnDestroy();
        }
    }

    /// <summary>Every fixed step: dispatch every received message, in arrival order.</summary>
    public void OnFixedUpdate()
    {
        while (isUpdate && clientPeer is { } peer && peer.TryTakeMessage(out NetMsg msg))
        {
            ProcessServerNetMsg(msg);
        }

        // After the messages that came before the close (a kick's 0/11 ends the run instead).
        if (isUpdate && clientPeer is { } closed && closed.TakeLost())
        {
            HeartBeatManager.Instance.OnConnectionLost();
        }
    }

    public void SendMsg(int opcode, int subcode, object? value)
    {
        if (clientPeer is null)
        {
            NetLog.Error($"sending {opcode}/{subcode} failed: there is no connection");
            return;
        }

        clientPeer.SendMsg(opcode, subcode, value);
    }

    public void SendMsg(WireCode code, object? value = null) => SendMsg(code.Op, code.Sub, value);

    public void SendMsg(NetMsg msg)
    {
        if (clientPeer is null)
        {
            NetLog.Error($"sending {msg.opCode}/{msg.subCode} failed: there is no connection");
            return;
        }

        clientPeer.SendMsg(msg);
    }

    /// <summary>Closes the connection for good and stops the dispatch.</summary>
    public void Dispose()
    {
        if (clientPeer is null)
        {
            return;
        }

        clientPeer.Dispose();
        clientPeer = null;
        isUpdate = false;
    }

    internal void ProcessServerNetMsg(NetMsg msg)
    {
        BaseHandler? handler = msg.opCode switch
        {
            WireCode.Account.Op => accountHandler,
            WireCode.Match.Op => matchHandler,
            WireCode.Hall.Op => gameHallHandler,
            WireCode.RoomOp => gameRoomHandler,
            WireCode.ChatOp => chatHandler,
            WireCode.Fight.Op => fightHandler,
            WireCode.Ranking.Op => userRankingHandler,
            _ => null,
        };

        try
        {
            handler?.OnReceive(msg.subCode, msg.value);
        }
        catch (Exception ex)
        {
            // One bad message must not stop the messages behind it.
            NetLog.Error($"handling {msg.opCode}/{msg.subCode} failed: {ex}");
        }
    }

    private static object AsAutomationMessage(NetTrafficEntry entry) => new
    {
        i = entry.Index,
        dir = entry.Direction == NetDirection.In ? "in" : "out",
        op = entry.OpCode,
        sub = entry.SubCode,
        value = entry.Value,
    };

    /// <summary>Forgets the center, the probe, the traffic and every handler's subscribers (tests start from a fresh world).</summary>
    internal static void ResetStatics()
    {
        ResetInstance();
        HeartBeatManager.ResetInstance();
        NetTrafficLog.Clear();
        AccountHandler.ResetCallbacks();
        MatchHandler.ResetCallbacks();
        GameHallHandler.ResetCallbacks();
        FightHandler.ResetCallbacks();
    }
}
