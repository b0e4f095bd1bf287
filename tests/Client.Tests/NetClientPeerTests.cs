/*
 * Checks how ClientPeer connects, frames, sends, queues and closes. The first tests hand bytes
 * straight to OnBytesReceived, which needs no socket and returns null unless the stream is
 * corrupt. The others connect over TCP to a NetLoopbackServer and use the socket that its Accept
 * returns as the server's side. Reception then runs on another thread, so they poll, through
 * Drain, ErrorLinesAbout or SpinUntil, instead of asserting at once.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Gomoku.Client;
using Gomoku.Engine;
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Client.Tests;

// The engine's log is process-wide and other tests reset it: these tests read it, so they join the world's collection.
[Collection(ClientWorldCollection.Name)]
public sealed class NetClientPeerTests
{
    /// <summary>
    /// Upper limit for each wait on the receive thread, not a delay: polling ends as soon as its
    /// condition holds, so only a failing test takes the full time.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    [Fact]
    public void SplitPacketIsQueuedOnceItsLastByteArrives()
    {
        var peer = new ClientPeer();
        byte[] packet = NetLoopbackServer.Packet(5, 3, 77);

        // The length field itself is split 2 + 2.
        Assert.Null(peer.OnBytesReceived(packet.AsSpan(0, 2)));
        // After this call the four-byte length is complete but no body byte has come, which must
        // count as waiting and not as an error.
        Assert.Null(peer.OnBytesReceived(packet.AsSpan(2, 2)));
        // The slice starts behind the length and stops one byte short of the end: 4 + (Length - 5)
        // = Length - 1.
        Assert.Null(peer.OnBytesReceived(packet.AsSpan(4, packet.Length - 5)));
        Assert.Equal(0, peer.QueuedCount);
        Assert.Null(peer.OnBytesReceived(packet.AsSpan(packet.Length - 1)));

        Assert.True(peer.TryTakeMessage(out NetMsg msg));
        Assert.Equal((5, 3, (object?)77), (msg.opCode, msg.subCode, msg.value));
        Assert.False(peer.TryTakeMessage(out _));
    }

    [Fact]
    public void ThreeThousandByteMessageArrivesThroughReceivesOfAtMostOneKibibyte()
    {
        var peer = new ClientPeer();
        // The character takes three bytes in UTF-8, so 990 of them make 2970 bytes. The assertion
        // below keeps the packet above two and within three receive buffers, so the loop runs
        // exactly three times.
        string chat = new('棋', 990);
        byte[] packet = NetLoopbackServer.Packet(5, 24, chat);
        Assert.True(packet.Length > 2 * ClientPeer.ReceiveBufferSize && packet.Length <= 3 * ClientPeer.ReceiveBufferSize);

        for (int offset = 0; offset < packet.Length; offset += ClientPeer.ReceiveBufferSize)
        {
            // Checked before each chunk, the last included, so a message released before its final
            // bytes fails here.
            Assert.Equal(0, peer.QueuedCount);
            peer.OnBytesReceived(packet.AsSpan(offset, Math.Min(ClientPeer.ReceiveBufferSize, packet.Length - offset)));
        }

        Assert.True(peer.TryTakeMessage(out NetMsg msg));
        Assert.Equal(chat, msg.value);
        Assert.Equal(0, peer.QueuedCount);
    }

    /// <summary>
    /// The first four bytes of each stream are its length field. 0xFFFFFFFF reads as -1, the second
    /// is one above the allowed maximum, and the third announces 7 and really brings seven bytes,
    /// so only decoding the body can reject it.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptStreams() => new()
    {
        { "negative length", [0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0] },
        { "length above one mebibyte", BitConverter.GetBytes(PacketFraming.MaxMessageLength + 1) },
        { "packet shorter than its codes", [.. BitConverter.GetBytes(7), 1, 2, 3, 4, 5, 6, 7] },
    };

    [Theory]
    [MemberData(nameof(CorruptStreams))]
    public void CorruptStreamsAreReportedAndQueueNothingFurther(string name, byte[] stream)
    {
        var peer = new ClientPeer();
        byte[] good = NetLoopbackServer.Packet(0, 0);

        // The sound packet in front must survive and the one behind must not be read: once a
        // length is wrong, nobody knows where the next packet starts. Hence a count of one, not
        // two or zero.
        Assert.True(peer.OnBytesReceived([.. good, .. stream, .. good]) is not null, name);
        Assert.Equal(1, peer.QueuedCount);
    }

    [Fact]
    public void TwoPacketsInOneSendAreBothQueuedInOrder()
    {
        using var server = new NetLoopbackServer();
        using var peer = new ClientPeer();
        Assert.True(peer.Connect("127.0.0.1", server.Port));
        Socket connection = server.Accept();

        connection.Send([.. NetLoopbackServer.Packet(5, 3, 11), .. NetLoopbackServer.Packet(5, 5, 12)]);

        List<NetMsg> received = Drain(peer, 2);
        Assert.Equal(new[] { (5, 3, (object?)11), (5, 5, (object?)12) }, received.Select(m => (m.opCode, m.subCode, m.value)));
    }

    [Fact]
    public void PacketSplitOverThreeSendsIsDecodedOnceComplete()
    {
        using var server = new NetLoopbackServer();
        using var peer = new ClientPeer();
        Assert.True(peer.Connect("127.0.0.1", server.Port));
        Socket connection = server.Accept();
        // Switches off Nagle's algorithm, which could otherwise hold back the small second send
        // and merge it with later bytes.
        connection.NoDelay = true;
        byte[] packet = NetLoopbackServer.Packet(5, 7, new CheckDto(1, 7, 7, 0));

        connection.Send(packet[..2]);
        connection.Send(packet[2..4]);
        // Gives the receive thread time to take the partial length. Without the pause the zero
        // below could pass merely because nothing had arrived yet.
        Thread.Sleep(100);
        Assert.Equal(0, peer.QueuedCount);
        connection.Send(packet[4..]);

        var move = (CheckDto)Drain(peer, 1)[0].value!;
        Assert.Equal((1, 7f, 7f), (move.typeCheck, move.x, move.y));
    }

    [Fact]
    public void SentMessagesArriveAsFramedPackets()
    {
        using var server = new NetLoopbackServer();
        using var peer = new ClientPeer();
        Assert.True(peer.Connect("127.0.0.1", server.Port));
        Socket connection = server.Accept();

        peer.SendMsg(0, 3, new UserLoginDataDto("甲", "pw"));
        peer.SendMsg(new NetMsg(1, 6, 100000));
        peer.SendMsg(0, 1, null);

        // ReadMessage takes exactly one packet, going by its length field, so three reads in a row
        // also prove the order and that no stray bytes lie between packets.
        NetMsg login = NetLoopbackServer.ReadMessage(connection);
        Assert.Equal("甲", ((UserLoginDataDto)login.value!).account);
        Assert.Equal((1, 6, (object?)100000), Codes(NetLoopbackServer.ReadMessage(connection)));
        Assert.Equal((0, 1, (object?)null), Codes(NetLoopbackServer.ReadMessage(connection)));
    }

    [Fact]
    public void AValueThatCannotBeEncodedWritesNothing()
    {
        using var server = new NetLoopbackServer();
        using var peer = new ClientPeer();
        Assert.True(peer.Connect("127.0.0.1", server.Port));
        Socket connection = server.Accept();

        // A bare object has no encoding. The message sent next must be the first thing the server
        // reads, which shows that not even a header was written for this one.
        peer.SendMsg(5, 6, new object());
        peer.SendMsg(0, 1, null);

        Assert.Equal((0, 1, (object?)null), Codes(NetLoopbackServer.ReadMessage(connection)));
    }

    [Fact]
    public void ServerCloseStopsTheReceiveCycleAndAReconnectUsesAFreshSocket()
    {
        using var server = new NetLoopbackServer();
        using var peer = new ClientPeer();
        Assert.True(peer.Connect("127.0.0.1", server.Port));
        server.Accept().Close();

        Assert.True(SpinWait.SpinUntil(() => !peer.IsConnected, Patience), "a close by the server must end the receive cycle");
        // Single also rules out a second report of the same close.
        Assert.Single(ErrorLinesAbout(server.Port, l => l.EndsWith("the server closed the connection")));

        // The same peer connects again to the same listener, so state left from the ended
        // connection would show in the exchange below.
        Assert.True(peer.Connect("127.0.0.1", server.Port));
        Socket second = server.Accept();
        second.Send(NetLoopbackServer.Packet(0, 0));
        Assert.Equal((0, 0, (object?)null), Codes(Drain(peer, 1)[0]));
        Assert.True(peer.IsConnected);
    }

    [Fact]
    public void CorruptLengthFromTheServerClosesTheConnection()
    {
        using var server = new NetLoopbackServer();
        using var peer = new ClientPeer();
        Assert.True(peer.Connect("127.0.0.1", server.Port));
        Socket connection = server.Accept();

        connection.Send([.. NetLoopbackServer.Packet(0, 0), .. BitConverter.GetBytes(PacketFraming.MaxMessageLength + 1)]);

        Assert.True(SpinWait.SpinUntil(() => !peer.IsConnected, Patience));
        // The packet ahead of the bad length stays available after the connection has closed.
        Assert.Single(Drain(peer, 1));
        Assert.Single(ErrorLinesAbout(server.Port, l => l.Contains("corrupt")));
        // The peer closed its side: the server reads the end of the stream.
        connection.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        // Receive returns 0 only when the other side has shut down in order. The timeout set above
        // turns a connection left open into an exception instead of a hang.
        Assert.Equal(0, connection.Receive(new byte[16]));
    }

    [Theory]
    [InlineData("not-an-address")]
    [InlineData("::1")]
    [InlineData("")]
    public void NonNumericOrNonIpv4AddressesAreRefusedWithoutALookup(string address)
    {
        using var peer = new ClientPeer();

        // No server listens for this test: the refusal must come from the address alone. "::1" is
        // a valid IP address but an IPv6 one, so being parseable isn't enough.
        Assert.False(peer.Connect(address, 6666));
        Assert.False(peer.IsConnected);
    }

    [Fact]
    public void ConnectToAClosedPortFailsAndSendingThenOnlyLogs()
    {
        int port;
        // Borrows a port the system considers free, then disposes the listener so that connecting
        // to it is refused.
        using (var probe = new NetLoopbackServer())
        {
            port = probe.Port;
        }

        using var peer = new ClientPeer();
        Assert.False(peer.Connect("127.0.0.1", port));
        // Must return without throwing although there is no connection.
        peer.SendMsg(0, 17, null);
        Assert.False(peer.IsConnected);
    }

    [Fact]
    public void ConnectToAServerThatNeverAcceptsGivesUpAfterTwoSeconds()
    {
        // A listener whose accept queue is full drops further handshakes, as a dead server does.
        using var server = new NetLoopbackServer(backlog: 0);
        var stopwatch = new Stopwatch();
        bool connected = true;
        // Early attempts may succeed while the queue has room, even with a backlog of zero. The
        // loop ends at the first failure, or after eight tries, which fails the test.
        for (int i = 0; i < 8 && connected; i++)
        {
            using var peer = new ClientPeer();
            // Restarted for each attempt, so the time checked below belongs to the last one only.
            stopwatch.Restart();
            connected = peer.Connect("127.0.0.1", server.Port);
        }

        Assert.False(connected, "the accept queue never filled up");
        // The lower bound tells a real timeout from an immediate refusal, with 100 ms of
        // tolerance. The upper one leaves a second of slack, as the watch is still running and
        // includes the peer's disposal.
        Assert.InRange(stopwatch.Elapsed, ClientPeer.ConnectTimeout - TimeSpan.FromMilliseconds(100), ClientPeer.ConnectTimeout + TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void ADisposedPeerCannotConnectAgain()
    {
        using var server = new NetLoopbackServer();
        var peer = new ClientPeer();
        Assert.True(peer.Connect("127.0.0.1", server.Port));

        peer.Dispose();

        Assert.False(peer.IsConnected);
        // The server is still listening, so only the disposal can make this fail.
        Assert.False(peer.Connect("127.0.0.1", server.Port));
    }

    /// <summary>
    /// Makes a message comparable as a tuple: boxed numbers and null then compare by value.
    /// </summary>
    private static (int, int, object?) Codes(NetMsg msg) => (msg.opCode, msg.subCode, msg.value);

    /// <summary>
    /// The error lines that name this test's server (other tests log in parallel) and match, once
    /// the first has come: the peer shows itself disconnected just before its receive thread logs
    /// why, so a line can still be on its way when the test sees the peer closed.
    /// </summary>
    private static string[] ErrorLinesAbout(int port, Func<string, bool> match)
    {
        // Assigned inside the polling condition, so the last snapshot outlives the wait. After a
        // timeout it is empty and the caller's Assert.Single fails.
        string[] lines = [];
        // The space after the port matters: without it, port 5000 would also match lines about
        // port 50001.
        SpinWait.SpinUntil(() => (lines = EngineLog.Since(0)
            .Where(l => l.Level == LogType.Error && l.Text.Contains($"127.0.0.1:{port} ") && match(l.Text))
            .Select(l => l.Text).ToArray()).Length > 0, Patience);
        return lines;
    }

    /// <summary>
    /// Collects at least the given number of messages in queue order. It empties the queue at each
    /// poll, so surplus messages are returned too and a caller that compares the whole list notices
    /// them.
    /// </summary>
    private static List<NetMsg> Drain(ClientPeer peer, int count)
    {
        var messages = new List<NetMsg>();
        // Arguments are evaluated from left to right, so the failure text is built after the wait
        // and shows the final count.
        Assert.True(
            SpinWait.SpinUntil(
                () =>
                {
                    while (peer.TryTakeMessage(out NetMsg msg))
                    {
                        messages.Add(msg);
                    }

                    return messages.Count >= count;
                },
                Patience),
            $"expected {count} messages, got {messages.Count}");
        return messages;
    }
}
