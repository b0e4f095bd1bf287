using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Protocol;
using Protocol.Dto.AccountDto;
// The connections of these tests come from chosen loopback addresses: wire clients, named peers here.
using Peer = Gomoku.TestSupport.WireClient;

namespace EndToEnd.Tests;

/// <summary>
/// The server's defences against connections that hold it without playing, tried with real TCP
/// connections on loopback against the server process. Attackers come from 127.0.0.2 and up, so
/// that limits per address spare the honest players on 127.0.0.1.
/// </summary>
public sealed class ConnectionDefenceTests : IDisposable
{
    private readonly string _folder = Processes.NewFolder("defence");
    private readonly List<IDisposable> _open = [];

    [Fact]
    public async Task ConnectionsBeyondTheTotalLimitAreRefusedWhileEveryPlaceHoldsAPlayer()
    {
        using GameServerProcess server = Start("--max-connections", "4");
        var players = new List<Peer>();
        for (int i = 0; i < 4; i++)
        {
            Peer player = await ConnectAsync(server, $"127.0.0.{2 + i}");
            player.Send(0, 2);
            await player.ExpectAsync(2, 3);
            players.Add(player);
        }

        Peer extra = await ConnectAsync(server, "127.0.0.9");
        Assert.True(await extra.ClosedWithinAsync(5), "the fifth connection is refused");
        foreach (Peer player in players)
        {
            Assert.True(await player.HeartbeatAnsweredAsync(), "no player makes room");
        }

        players[0].Dispose();
        Assert.True(await ServedSoonAsync(server, 5), "a place that became free is given to the next connection");
        AssertLogged(server, "refused: 4 connections are open (maxConnections)");
    }

    [Fact]
    public async Task AFullNodeClosesItsOldestConnectionWithoutALoginForANewOne()
    {
        using GameServerProcess server = Start("--max-connections", "4");
        // The server dates a connection when it starts serving it, which on a busy machine need not
        // follow the order of the connects: each is served before the next one comes.
        var strangers = new List<Peer>();
        for (int i = 0; i < 4; i++)
        {
            Peer stranger = await ConnectAsync(server, $"127.0.0.{2 + i}");
            Assert.True(await stranger.HeartbeatAnsweredAsync(), $"stranger {i} is served");
            strangers.Add(stranger);
            await Task.Delay(100);
        }

        // Once they are older than the two seconds a new connection has to log in, a player comes.
        await Task.Delay(2500);
        Peer player = await ConnectAsync(server, "127.0.0.1");
        player.Send(0, 2);
        Assert.IsType<UserLoginDataDto>((await player.ExpectAsync(0, 4)).value);
        Assert.True(await strangers[0].ClosedWithinAsync(5), "the oldest stranger made room");
        Assert.All(await Task.WhenAll(strangers.Skip(1).Select(p => p.HeartbeatAnsweredAsync())), Assert.True);
        AssertLogged(server, "the oldest one without a login was closed for a connection from 127.0.0.1");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ConnectionsBeyondTheLimitPerAddressAreRefusedUnlessTheLimitIsOff(bool noAddressLimits)
    {
        using GameServerProcess server = noAddressLimits
            ? Start("--max-connections-per-address", "3", "--no-address-limits")
            : Start("--max-connections-per-address", "3");
        var attackers = new List<Peer>();
        for (int i = 0; i < 5; i++)
        {
            attackers.Add(await ConnectAsync(server, "127.0.0.2"));
        }

        bool[] served = await Task.WhenAll(attackers.Select(a => a.HeartbeatAnsweredAsync()));
        Assert.Equal(noAddressLimits ? 5 : 3, served.Count(s => s));

        Peer honest = await ConnectAsync(server, "127.0.0.1");
        Assert.True(await honest.HeartbeatAnsweredAsync(), "another address is not held back");
    }

    [Fact]
    public async Task NewConnectionsBeyondTheRatePerAddressAreRefused()
    {
        using GameServerProcess server = Start("--connections-per-address-per-minute", "5");
        var served = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            using Peer churner = await ConnectAsync(server, "127.0.0.2");
            served.Add(await churner.HeartbeatAnsweredAsync(5));
        }

        Assert.Equal([true, true, true, true, true, false], served);
        Assert.True(await (await ConnectAsync(server, "127.0.0.3")).HeartbeatAnsweredAsync(), "another address is not held back");
        AssertLogged(server, "(connectionsPerAddressPerMinute)");
    }

    [Fact]
    public async Task ASlowSenderIsClosedWhileAPromptOneIsServed()
    {
        using GameServerProcess server = Start("--packet-seconds", "1");
        Peer slow = await ConnectAsync(server, "127.0.0.2");
        byte[] heartbeat = Packet(0, 1);

        // Its last byte never comes, so the packet stays unfinished however late the server acts on it.
        for (int sent = 0; sent < heartbeat.Length - 1 && !slow.Closed; sent++)
        {
            slow.SendRaw(heartbeat.AsSpan(sent, 1));
            await Task.Delay(400);
        }

        Assert.True(await slow.ClosedWithinAsync(5), "a packet that trickles in is not waited for");

        Peer prompt = await ConnectAsync(server, "127.0.0.1");
        Assert.True(await prompt.HeartbeatAnsweredAsync());
        AssertLogged(server, "a packet unfinished after 1 s (packetSeconds)");
    }

    [Fact]
    public async Task AConnectionThatNeverLogsInIsClosedButALoggedInOneMayStayQuiet()
    {
        using GameServerProcess server = Start("--login-seconds", "2");
        Peer idle = await ConnectAsync(server, "127.0.0.2");
        Peer player = await ConnectAsync(server, "127.0.0.1");
        player.Send(0, 2);
        Assert.IsType<UserLoginDataDto>((await player.ExpectAsync(0, 4)).value);

        Assert.True(await idle.ClosedWithinAsync(8), "a connection without a login is closed after the login time");
        await Task.Delay(1500);
        Assert.True(await player.HeartbeatAnsweredAsync(), "a quiet logged-in connection stays open");
        AssertLogged(server, "no login within 2 s (loginSeconds)");
    }

    [Fact]
    public async Task ALargePacketIsRefusedBeforeALoginAndTakenAfterIt()
    {
        using GameServerProcess server = Start("--max-packet-before-login", "1024");

        // A stranger announces a large packet: closed on its header, before the bytes are held.
        Peer stranger = await ConnectAsync(server, "127.0.0.2");
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, 100_000);
        stranger.SendRaw(header);
        Assert.True(await stranger.ClosedWithinAsync(5), "a large packet before a login is refused");

        // The largest legal packet still fits once logged in (its value is no message, so it is
        // dropped as a bad one, and the connection goes on).
        Peer player = await ConnectAsync(server, "127.0.0.1");
        player.Send(0, 2);
        await player.ExpectAsync(2, 3);
        var largest = new byte[PacketFraming.HeaderLength + PacketFraming.MaxMessageLength];
        BinaryPrimitives.WriteInt32LittleEndian(largest, PacketFraming.MaxMessageLength);
        BinaryPrimitives.WriteInt32LittleEndian(largest.AsSpan(4), 2);
        BinaryPrimitives.WriteInt32LittleEndian(largest.AsSpan(8), 0);
        player.SendRaw(largest);
        Assert.True(await player.HeartbeatAnsweredAsync(), "a 1 MiB packet after a login is read whole");
        AssertLogged(server, "before a login (maxPacketBytesBeforeLogin 1024)");
    }

    [Fact]
    public async Task RunningShortOfFileDescriptorsRefusesConnectionsAndServesAgainOnceTheyAreFree()
    {
        if (Processes.FindOnPath("prlimit") is not { } prlimit)
        {
            Assert.Fail("prlimit (util-linux) is needed to lower the server's file limit");
            return;
        }

        using GameServerProcess server = Start("--no-address-limits");
        int inUse = Directory.GetFiles($"/proc/{server.ProcessId}/fd").Length;
        int limit = inUse + 300;
        Run(prlimit, "--pid", server.ProcessId.ToString(CultureInfo.InvariantCulture), $"--nofile={limit}:{limit}");

        for (int burst = 0; burst < 2; burst++)
        {
            // The limit is read again every two seconds.
            await Task.Delay(2500);
            var flood = new List<Peer>();
            for (int i = 0; i < 400; i++)
            {
                flood.Add(await ConnectAsync(server, $"127.0.{2 + i / 200}.{2 + i % 200}"));
            }

            bool[] served = await Task.WhenAll(flood.Select(p => p.HeartbeatAnsweredAsync(3)));
            Assert.InRange(served.Count(s => s), 50, 299);
            Assert.False(server.HasExited, "the server lives on without descriptors");

            // While the flood holds the descriptors, a player still gets in: the oldest stranger
            // makes room (once the flood is older than the two seconds a connection has to log in).
            await Task.Delay(2500);
            Peer player = await ConnectAsync(server, "127.0.0.1");
            Assert.True(await player.HeartbeatAnsweredAsync(), server.Output);
            foreach (Peer peer in flood)
            {
                peer.Dispose();
            }

            // Refusals within two seconds of each other are one burst.
            await Task.Delay(2500);
            Assert.True(await ServedSoonAsync(server, 10), "connections are served again once descriptors are free");
        }

        Assert.True(Processes.Until(() => Count(server.Output, "file descriptors are free again") == 2, ClientProcess.Patience), server.Output);
        Assert.Equal(2, Count(server.Output, "out of file descriptors"));
    }

    [Fact]
    public async Task AProxyHeaderNamesTheClientOnlyFromATrustedProxy()
    {
        using GameServerProcess server = Start("--trusted-proxies", "127.0.0.5,127.0.1.0/24", "--max-connections-per-address", "2");

        // Through the proxy: the limit per address counts the clients its headers name, in either version.
        (string From, byte[]? Header)[] attempts =
        [
            ("127.0.0.5", ProxyHeader.V1("203.0.113.7", 40001)),
            ("127.0.1.9", ProxyHeader.V2(IPAddress.Parse("203.0.113.7"), 40002)),
            ("127.0.0.5", ProxyHeader.V2(IPAddress.Parse("203.0.113.7"), 40003)),
            ("127.0.0.5", ProxyHeader.V1("2001:db8::1", 40004)),
            ("127.0.0.5", ProxyHeader.V2(IPAddress.Parse("2001:db8::2"), 40005)),
            ("127.0.0.5", ProxyHeader.V2(IPAddress.Parse("2001:db8::3"), 40006)),
            ("127.0.0.5", null),
        ];
        var served = new List<bool>();
        foreach ((string from, byte[]? header) in attempts)
        {
            served.Add(await (await ConnectAsync(server, from, header)).HeartbeatAnsweredAsync());
        }

        Assert.Equal([true, true, false, true, true, false, true], served);
        AssertLogged(server, "connection from 203.0.113.7 refused");

        // From anyone else a header is refused and names nobody.
        Peer forger = await ConnectAsync(server, "127.0.0.6", ProxyHeader.V1("198.51.100.1", 1234));
        Assert.True(await forger.ClosedWithinAsync(5));
        AssertLogged(server, "a PROXY header from an address not in trustedProxies");

        Peer broken = await ConnectAsync(server, "127.0.0.5", Encoding.ASCII.GetBytes("PROXY TCP4 nonsense\r\n"));
        Assert.True(await broken.ClosedWithinAsync(5));
    }

    [Fact]
    public async Task AccountsAndRefusedLoginsAreLimitedPerAddress()
    {
        using GameServerProcess server = Start("--accounts-per-address-per-hour", "2", "--failed-logins-per-address-per-minute", "3");
        var made = new List<UserLoginDataDto?>();
        Peer? last = null;
        for (int i = 0; i < 3; i++)
        {
            last = await ConnectAsync(server, "127.0.0.2");
            last.Send(0, 2);
            made.Add((await last.ExpectAsync(0, 4)).value as UserLoginDataDto);
        }

        Assert.NotNull(made[0]);
        Assert.NotNull(made[1]);
        Assert.Null(made[2]);
        Assert.True(await last!.ClosedWithinAsync(5), "a refused creation ends its connection");

        Peer other = await ConnectAsync(server, "127.0.0.1");
        other.Send(0, 2);
        UserLoginDataDto account = Assert.IsType<UserLoginDataDto>((await other.ExpectAsync(0, 4)).value);
        other.Dispose();

        // Three wrong passwords from one address; then even the right one is refused there, unchecked.
        Peer guesser = await ConnectAsync(server, "127.0.0.3");
        for (int i = 0; i < 3; i++)
        {
            guesser.Send(0, 3, new UserLoginDataDto(account.account, "wrong" + i));
            await guesser.ExpectAsync(0, 5);
        }

        guesser.Send(0, 3, account);
        await guesser.ExpectAsync(0, 5);
        Assert.True(await guesser.ClosedWithinAsync(5), "a login refused unchecked ends its connection");

        // (The connection that made the account may still be online for a moment: 0/6.)
        Assert.True(await UntilAsync(async () =>
        {
            Peer owner = await ConnectAsync(server, "127.0.0.1");
            owner.Send(0, 3, account);
            NetMsg answer = await owner.ExpectAnyAsync((0, 16), (0, 6), (0, 5));
            return answer.subCode == 16;
        }, 10), "the right password from another address logs in");
        AssertLogged(server, "(accountsPerAddressPerHour)");
        AssertLogged(server, "(failedLoginsPerAddressPerMinute)");
    }

    public void Dispose()
    {
        foreach (IDisposable open in _open)
        {
            open.Dispose();
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static async Task<bool> UntilAsync(Func<Task<bool>> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            await Task.Delay(200);
        }

        return true;
    }

    /// <summary>
    /// Waits for a line of the server's log. The line reaches the output pipe some time after what it
    /// tells of has happened (the logger writes from a queue of its own), so a peer can already have
    /// seen the refusal or the close while the line is still on its way.
    /// </summary>
    private static void AssertLogged(GameServerProcess server, string line) =>
        Assert.True(Processes.Until(() => server.Output.Contains(line, StringComparison.Ordinal), ClientProcess.Patience),
            $"the server never logged \"{line}\":\n{server.Output}");

    private Task<bool> ServedSoonAsync(GameServerProcess server, double seconds) =>
        UntilAsync(async () => await (await ConnectAsync(server, "127.0.0.1")).HeartbeatAnsweredAsync(2), seconds);

    private static int Count(string text, string what)
    {
        int count = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    private static void Run(string program, params string[] args)
    {
        using Process process = Process.Start(program, args);
        process.WaitForExit(10_000);
        Assert.Equal(0, process.ExitCode);
    }

    private static byte[] Packet(int op, int sub)
    {
        var packet = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(packet, 8);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(4), op);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(8), sub);
        return packet;
    }

    private GameServerProcess Start(params string[] extra)
    {
        GameServerProcess server = GameServerProcess.Start(Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db"), 0, ["--no-bot", .. extra]);
        return server;
    }

    private async Task<Peer> ConnectAsync(GameServerProcess server, string from, byte[]? first = null)
    {
        Peer peer = await WireClient.ConnectFromAsync(IPAddress.Parse(from), server.Port, first);
        lock (_open)
        {
            _open.Add(peer);
        }

        return peer;
    }
}
