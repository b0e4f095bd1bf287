using System.Net;
using System.Net.Sockets;
using Gomoku.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Protocol;

namespace Gomoku.Server.Tests;

public sealed class ClosingConnectionTests
{
    /// <summary>
    /// A client hangs up its sending side while megabytes wait for it and reads nothing more: the
    /// server's writer cannot finish, and the connection (with its place under the per-address
    /// limit) is ended after closingSendSeconds instead of being held for as long as the client likes.
    /// </summary>
    [Fact]
    public async Task A_client_that_hangs_up_and_reads_nothing_more_gives_its_place_back_after_the_closing_send_time()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.MaxConnectionsPerAddress = 1;
            o.ClosingSendSeconds = 1;
        });

        using var stubborn = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await stubborn.ConnectAsync(IPAddress.Loopback, server.Port);
        string local = stubborn.LocalEndPoint!.ToString()!;
        ConnectionWatch watch = server.Host.Services.GetRequiredService<ConnectionWatch>();
        Session? session = null;
        for (int i = 0; i < 200 && session is null; i++)
        {
            session = watch.Sessions.FirstOrDefault(s => s.Remote == local);
            await Task.Delay(25);
        }

        Assert.NotNull(session);

        // Far more than the two sockets' buffers hold, in fewer packets than the queue's limit.
        string bulk = new('x', 4000);
        for (int i = 0; i < 3000; i++)
        {
            session.Send(0, 1, bulk);
        }

        stubborn.Shutdown(SocketShutdown.Send);
        Assert.True(await ServedAgainAsync(server, TimeSpan.FromSeconds(8)), "the place of the connection that hung up was given back");
        Assert.True(session.IsClosed);
    }

    private static async Task<bool> ServedAgainAsync(TestServer server, TimeSpan within)
    {
        DateTime until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var answer = new byte[64];
            using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
            try
            {
                // A refused connection is reset at once, as it connects or as it sends.
                await probe.ConnectAsync(IPAddress.Loopback, server.Port);
                probe.Send(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(WireCode.Account.Heartbeat.Op, WireCode.Account.Heartbeat.Sub, null))));
                if (await probe.ReceiveAsync(answer, SocketFlags.None, wait.Token) > 0)
                {
                    return true;
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }

            await Task.Delay(200);
        }

        return false;
    }
}
