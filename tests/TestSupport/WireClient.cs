using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Protocol;
using Xunit;

namespace Gomoku.TestSupport;

/// <summary>
/// A bare protocol connection to the game server on loopback, speaking the packet and value formats of
/// the game: for tests of the server itself and for scenarios that need many players at once.
/// </summary>
public sealed class WireClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream? _stream;
    private readonly Channel<NetMsg> _inbox = Channel.CreateUnbounded<NetMsg>();
    private readonly object _sendGate = new();
    private volatile bool _closed;

    private WireClient(TcpClient tcp, TimeSpan patience)
    {
        _tcp = tcp;
        Patience = patience;
        var local = (IPEndPoint?)tcp.Client.LocalEndPoint;
        IPAddress address = local?.Address ?? IPAddress.Loopback;
        LocalEndPoint = $"{(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address)}:{local?.Port ?? 0}";
        if (tcp.Connected)
        {
            _stream = tcp.GetStream();
            _ = Task.Run(ReadLoopAsync);
        }
        else
        {
            _closed = true;
            _inbox.Writer.TryComplete();
        }
    }

    /// <summary>
    /// How long a connection made without its own patience waits for each message (a test project
    /// whose server runs as a separate, busier process sets a longer one once, at its start).
    /// </summary>
    public static TimeSpan DefaultPatience { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long this connection waits for each message before a wait fails.</summary>
    public TimeSpan Patience { get; }

    /// <summary>Every message received so far, in order (also those a wait skipped).</summary>
    public List<NetMsg> Received { get; } = [];

    /// <summary>Whether the connection has ended: the server closed it, or a send failed.</summary>
    public bool Closed => _closed;

    /// <summary>This end's address as the server's log lines show it.</summary>
    public string LocalEndPoint { get; }

    public static async Task<WireClient> ConnectAsync(int port, TimeSpan? patience = null)
    {
        var tcp = new TcpClient { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, port);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }

        return new WireClient(tcp, patience ?? DefaultPatience);
    }

    /// <summary>
    /// A connection from the loopback address <paramref name="from"/> (127.0.0.2 and up look like other
    /// players' machines to limits per address), which first sends <paramref name="proxyHeader"/> when
    /// given, as a proxy in front of the server does (<see cref="ProxyHeader"/>). A connection the server
    /// refuses so quickly that the connect itself fails starts closed instead of throwing, so that a
    /// test of refusals asks every connection the same way.
    /// </summary>
    public static async Task<WireClient> ConnectFromAsync(IPAddress from, int port, byte[]? proxyHeader = null, TimeSpan? patience = null)
    {
        var tcp = new TcpClient(new IPEndPoint(from, 0)) { NoDelay = true };
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, port);
        }
        catch (SocketException)
        {
        }

        var client = new WireClient(tcp, patience ?? DefaultPatience);
        if (proxyHeader is not null)
        {
            client.SendRaw(proxyHeader);
        }

        return client;
    }

    public bool HasReceived(int op, int sub)
    {
        lock (Received)
        {
            return Received.Exists(m => m.opCode == op && m.subCode == sub);
        }
    }

    public void Send(int op, int sub, object? value = null) => SendRaw(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value))));

    public void SendRaw(byte[] bytes) => SendRaw(bytes.AsSpan());

    public void SendRaw(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (_stream is null)
            {
                _closed = true;
                return;
            }

            lock (_sendGate)
            {
                _stream.Write(bytes);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _closed = true;
        }
    }

    /// <summary>The next message, whatever it is.</summary>
    public async Task<NetMsg> NextAsync()
    {
        TimeSpan patience = Patience;
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            return await _inbox.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no message arrived within {patience.TotalSeconds} s; received so far: " + ReceivedText());
        }
        catch (ChannelClosedException)
        {
            throw new IOException("the server closed the connection; received: " + ReceivedText());
        }
    }

    /// <summary>Skips other messages until <paramref name="op"/>/<paramref name="sub"/> arrives.</summary>
    public async Task<NetMsg> ExpectAsync(int op, int sub)
    {
        try
        {
            while (true)
            {
                NetMsg msg = await NextAsync();
                if (msg.opCode == op && msg.subCode == sub)
                {
                    return msg;
                }
            }
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{op}/{sub} did not arrive: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new IOException($"{op}/{sub} did not arrive: {e.Message}", e);
        }
    }

    public async Task<T> ExpectAsync<T>(int op, int sub) => Assert.IsType<T>((await ExpectAsync(op, sub)).value);

    /// <summary>Skips other messages until one of <paramref name="codes"/> arrives.</summary>
    public async Task<NetMsg> ExpectAnyAsync(params (int Op, int Sub)[] codes)
    {
        while (true)
        {
            NetMsg msg = await NextAsync();
            if (codes.Contains((msg.opCode, msg.subCode)))
            {
                return msg;
            }
        }
    }

    /// <summary>
    /// Sends a heartbeat; true when its answer comes within <paramref name="seconds"/> (default: this
    /// connection's patience), false when the connection is closed first or nothing comes.
    /// </summary>
    public async Task<bool> HeartbeatAnsweredAsync(double? seconds = null)
    {
        using var timeout = new CancellationTokenSource(seconds is { } s ? TimeSpan.FromSeconds(s) : Patience);
        Send(0, 1);
        try
        {
            while (true)
            {
                NetMsg msg = await _inbox.Reader.ReadAsync(timeout.Token);
                if (msg.opCode == 0 && msg.subCode == 0)
                {
                    return true;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            return false;
        }
    }

    /// <summary>Whether the server closes the connection within <paramref name="seconds"/>.</summary>
    public async Task<bool> ClosedWithinAsync(double seconds)
    {
        try
        {
            await WaitClosedAsync(TimeSpan.FromSeconds(seconds));
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Fails when <paramref name="op"/>/<paramref name="sub"/> arrives within the time.</summary>
    public async Task ExpectNoneAsync(int op, int sub, int milliseconds = 400)
    {
        using var timeout = new CancellationTokenSource(milliseconds);
        try
        {
            while (true)
            {
                NetMsg msg = await _inbox.Reader.ReadAsync(timeout.Token);
                Assert.False(msg.opCode == op && msg.subCode == sub, $"{op}/{sub} arrived although it should not");
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ChannelClosedException)
        {
        }
    }

    /// <summary>Sends a heartbeat and waits for its answer: everything the server sent before is then in. Returns what came before it.</summary>
    public async Task<List<NetMsg>> DrainAsync()
    {
        Send(0, 1);
        var seen = new List<NetMsg>();
        while (true)
        {
            NetMsg msg = await NextAsync();
            if (msg.opCode == 0 && msg.subCode == 0)
            {
                return seen;
            }

            seen.Add(msg);
        }
    }

    /// <summary>Waits until the server has closed the connection.</summary>
    public Task WaitClosedAsync() => WaitClosedAsync(Patience);

    private async Task WaitClosedAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        try
        {
            while (await _inbox.Reader.WaitToReadAsync(timeout.Token))
            {
                _inbox.Reader.TryRead(out _);
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("the server kept the connection open");
        }
    }

    public void Dispose() => _tcp.Dispose();

    public string ReceivedText()
    {
        lock (Received)
        {
            return string.Join(", ", Received);
        }
    }

    private async Task ReadLoopAsync()
    {
        var cache = new List<byte>();
        var buffer = new byte[8192];
        try
        {
            while (true)
            {
                int n = await _stream!.ReadAsync(buffer);
                if (n == 0)
                {
                    break;
                }

                cache.AddRange(buffer.AsSpan(0, n));
                while (EncodeTool.DecodePacket(ref cache, out _) is { } packet)
                {
                    NetMsg msg = EncodeTool.DecodeMsg(packet);
                    lock (Received)
                    {
                        Received.Add(msg);
                    }

                    _inbox.Writer.TryWrite(msg);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }

        _closed = true;
        _inbox.Writer.TryComplete();
    }
}
