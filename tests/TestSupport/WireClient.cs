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
    private readonly NetworkStream _stream;
    private readonly Channel<NetMsg> _inbox = Channel.CreateUnbounded<NetMsg>();
    private readonly object _sendGate = new();
    private volatile bool _closed;

    private WireClient(TcpClient tcp, TimeSpan patience)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        Patience = patience;
        LocalEndPoint = $"127.0.0.1:{((IPEndPoint)tcp.Client.LocalEndPoint!).Port}";
        _ = Task.Run(ReadLoopAsync);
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

    public bool HasReceived(int op, int sub)
    {
        lock (Received)
        {
            return Received.Exists(m => m.opCode == op && m.subCode == sub);
        }
    }

    public void Send(int op, int sub, object? value = null) => SendRaw(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value))));

    public void SendRaw(byte[] bytes)
    {
        try
        {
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
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            return await _inbox.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no message arrived within {Patience.TotalSeconds} s; received so far: " + ReceivedText());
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
    public async Task WaitClosedAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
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

    private string ReceivedText()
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
                int n = await _stream.ReadAsync(buffer);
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
