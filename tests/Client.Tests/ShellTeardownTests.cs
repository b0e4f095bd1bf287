/*
 * Checks how the client ends its connection, using a loopback server that sees the real socket.
 * The constructor points the client at that server before a test starts the shell, because
 * start-up connects at once. One test destroys the shell and expects a farewell message before the
 * close; the other quits and watches the four-second delay.
 */
using System.Net.Sockets;
using Gomoku.Client;
using Gomoku.Engine;
using Protocol;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class ShellTeardownTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();
    private readonly NetLoopbackServer _server = new();

    public ShellTeardownTests()
    {
        _world.InstallShippedStores();
        // Replaces the unused port chosen by ShellTestWorld, so it must come after Fresh and
        // before StartShell.
        ClientOptions.ServerPort = _server.Port;
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void TeardownSaysGoodbyeToTheServerBeforeItClosesTheConnection()
    {
        GameStartManager shell = _world.StartShell();
        Socket connection = _server.Accept();
        Assert.NotNull(NetMsgCenter.Instance!.clientPeer);

        Object.Destroy(shell.gameObject);
        _world.RunFrames(1, 0.02f);

        // Read before the close check, which would otherwise swallow the message along with any
        // other bytes.
        NetMsg goodbye = NetLoopbackServer.ReadMessage(connection);
        Assert.Equal((0, 9, null), (goodbye.opCode, goodbye.subCode, goodbye.value));
        AssertClosedByClient(connection);
    }

    [Fact]
    public void QuittingClosesTheConnectionAndStopsTheDispatchAfterFourSeconds()
    {
        GameStartManager shell = _world.StartShell();
        Socket connection = _server.Accept();

        shell.LostGame();
        // RunFor uses 0.05 s frames: 78 make 3.9 s, and 4 more reach 4.1 s, just past the limit.
        _world.RunFor(3.9f);
        Assert.True(NetMsgCenter.Instance!.isUpdate);
        _world.RunFor(0.2f);

        Assert.True(_world.QuitRequested);
        Assert.Null(NetMsgCenter.Instance.clientPeer);
        Assert.False(NetMsgCenter.Instance.isUpdate);
        AssertClosedByClient(connection);
    }

    /// <summary>Reads what the client still sent (heartbeats) until it closes its end.</summary>
    private static void AssertClosedByClient(Socket connection)
    {
        connection.ReceiveTimeout = 5000;
        var buffer = new byte[256];
        // Zero bytes or a reset means closed. A 5 s silence throws a timeout that the filter lets
        // through, failing the test; the 100-read cap stops a client that keeps sending.
        for (int reads = 0; reads < 100; reads++)
        {
            try
            {
                if (connection.Receive(buffer) == 0)
                {
                    return;
                }
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return;
            }
        }

        Assert.Fail("the client kept the connection open");
    }
}
