using System.Text.Json;
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol;

namespace Client.Tests;

/// <summary>
/// A started client (shell, windows, network) connected to a loopback stand-in of the game server,
/// for the login, lobby and gold tests.
/// </summary>
internal sealed class LobbyTestWorld : IDisposable
{
    // One fixed step per frame, so every frame dispatches what has arrived.
    public const float Frame = 0.02f;

    private readonly int firstTraffic;

    private LobbyTestWorld(ShellTestWorld shell, LobbyLoopbackServer server)
    {
        Shell = shell;
        Server = server;
        firstTraffic = NetTrafficLog.NextIndex;
    }

    public ShellTestWorld Shell { get; }

    public LobbyLoopbackServer Server { get; }

    /// <summary>
    /// Starts the client with the shipped stores, after <paramref name="prepare"/> has edited the
    /// settings record and the account record on disk.
    /// </summary>
    public static LobbyTestWorld Start(Action<AllMsgData>? settings = null, UserData? account = null)
    {
        var server = new LobbyLoopbackServer();
        ShellTestWorld shell = ShellTestWorld.Fresh();
        ClientOptions.ServerHost = "127.0.0.1";
        ClientOptions.ServerPort = server.Port;
        ClientOptions.NoLocalServer = true;
        shell.InstallShippedStores();
        if (settings is not null)
        {
            string path = Path.Combine(shell.PersistentDir, JsonPath.allMsgDataPerName);
            AllMsgData data = JsonSerializer.Deserialize<AllMsgData>(File.ReadAllText(path))!;
            settings(data);
            File.WriteAllText(path, JsonSerializer.Serialize(data));
        }

        var world = new LobbyTestWorld(shell, server);
        StartupScene.Register();
        shell.StartShell();
        if (account is not null)
        {
            UserDataManager.Instance.WriteUserData(account);
        }

        server.WaitForClient();
        return world;
    }

    public void Dispose()
    {
        Shell.Dispose();
        Server.Dispose();
        ClientOptions.ServerHost = null;
        ClientOptions.ServerPort = null;
        ClientOptions.NoLocalServer = false;
    }

    public void Step(int frames = 1) => EngineHost.Step(frames, Frame);

    public void RunFor(float seconds) => Step((int)Math.Round(seconds / Frame));

    public T? Window<T>(string name) where T : Window => UIManager.Instance.FindWindowByName<T>(name);

    /// <summary>Runs frames until the window is open (at most 10 s of game time).</summary>
    public T WaitForWindow<T>(string name) where T : Window
    {
        Assert.True(EngineHost.StepUntil(() => Window<T>(name) is not null, 500, Frame), name + " never opened");
        return Window<T>(name)!;
    }

    /// <summary>A press and release at the widget's centre, through the pointer path.</summary>
    public void Click(Selectable? widget)
    {
        Assert.NotNull(widget);
        Vector2 centre = ((RectTransform)widget.transform).WorldRect.center;
        bool handled = false;
        EngineHost.InjectClick(centre, () => handled = true);
        Assert.True(EngineHost.StepUntil(() => handled, 10, Frame), "the click was not handled");
    }

    public void Type(InputField? field, string text)
    {
        Assert.NotNull(field);
        EngineHost.SetTextAsTyped(field, text);
    }

    /// <summary>
    /// The server sends a message; once it and everything the server sent before it have
    /// arrived, runs the frame that dispatches them.
    /// </summary>
    public void ServerSends(int opCode, int subCode, object? value = null)
    {
        Server.Send(opCode, subCode, value);
        DateTime deadline = DateTime.UtcNow.AddSeconds(5);
        while (Incoming().Count < Server.SentCount)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{opCode}/{subCode} never arrived");
            Thread.Sleep(2);
        }

        // The receive thread queued it; the next fixed step dispatches it.
        Step();
    }

    /// <summary>Codes the client has sent since the world started, oldest first, heartbeats left out.</summary>
    public IReadOnlyList<(int Op, int Sub)> Sent() =>
        NetTrafficLog.Since(firstTraffic)
            .Where(e => e.Direction == NetDirection.Out && !(e.OpCode == 0 && e.SubCode == 1))
            .Select(e => (e.OpCode, e.SubCode))
            .ToArray();

    public int SentCount(int opCode, int subCode) => Sent().Count(m => m.Op == opCode && m.Sub == subCode);

    /// <summary>What the server received of that code, with values, waiting (bounded) for it to arrive.</summary>
    public IReadOnlyList<NetMsg> Received(int opCode, int subCode, int count = 1) => Server.WaitFor(opCode, subCode, count);

    public string? NoticeText() => Notice()?.text;

    public bool NoticeShown() => Notice()?.gameObject.activeInHierarchy == true;

    public IReadOnlyList<string> LogLines() => Shell.LogLines();

    public IReadOnlyList<string> ErrorLines() => Shell.ErrorLines();

    private static Text? Notice() => GameStartManager.goTx;

    private IReadOnlyList<NetTrafficEntry> Incoming() =>
        NetTrafficLog.Since(firstTraffic).Where(e => e.Direction == NetDirection.In).ToArray();
}
