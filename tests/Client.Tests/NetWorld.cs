using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

/// <summary>
/// A started client shell for the network tests: the start-up scene with its message center,
/// connected to <paramref name="serverPort"/> (or to a port nobody listens on), and views of what
/// the player sees and what the handlers handed on.
/// </summary>
internal sealed class NetWorld : IDisposable
{
    public const string LostText = "与服务器断开连接,重连失败,3s后退出游戏。";
    public const string QuitText = "账号在别处登录,此设备将在3s后退出游戏。";

    private readonly ShellTestWorld _world;
    private readonly int _firstLogLine;

    private NetWorld(int? serverPort)
    {
        _world = ShellTestWorld.Fresh();
        _world.InstallShippedStores();
        EngineLog.EchoToConsole = false;
        if (serverPort is { } port)
        {
            ClientOptions.ServerPort = port;
        }

        GameSceneManager.StartSceneLoad = name =>
        {
            LoadedScene = name;
            return null;
        };
        _firstLogLine = EngineLog.Count;
        Shell = _world.StartShell();
        Center = NetMsgCenter.Instance!;
        UIManager.Instance.Register("RankListWindow", () => new NetStandInWindow());
        UIManager.Instance.Register("WZQHomeWindow", () => new NetStandInWindow());
    }

    public GameStartManager Shell { get; }

    public NetMsgCenter Center { get; }

    public string? LoadedScene { get; private set; }

    public bool RankingOpened => UIManager.Instance.FindWindowByName<Window>("RankListWindow") is not null;

    public bool QuitRequested => _world.QuitRequested;

    public static NetWorld Start(int? serverPort = null) => new(serverPort);

    /// <summary>The message overlay's text while it shows, else nothing.</summary>
    public static string? Notice() => GameStartManager.GoPanel!.activeSelf ? GameStartManager.goTx!.text : null;

    /// <summary>Whether the reconnect overlay shows, and its text.</summary>
    public static (bool Visible, string Text) Overlay() => (GameStartManager.chongLianOBJ!.activeSelf, GameStartManager.Instance!.chonglianTX!.text);

    /// <summary>How many times the overlay was asked to show <paramref name="notice"/> (every notice is logged).</summary>
    public int NoticeCount(string notice) => LogLines().Count(l => l == "提示: " + notice);

    public IReadOnlyList<string> LogLines() => EngineLog.Since(_firstLogLine).Where(l => l.Level == LogType.Log).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> ErrorLines() => EngineLog.Since(_firstLogLine).Where(l => l.Level == LogType.Error).Select(l => l.Text).ToArray();

    public void RunFrames(int frames, float seconds) => _world.RunFrames(frames, seconds);

    public static void StoreAccount(string name, string password) => UserDataManager.Instance.WriteUserData(new UserData(name, password));

    public void Dispose()
    {
        NetMsgCenter.Instance?.Dispose();
        _world.Dispose();
    }
}
