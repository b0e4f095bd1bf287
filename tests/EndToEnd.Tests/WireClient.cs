/*
 * Gives a scenario a raw message connection without running a client. The constructor starts a
 * background loop that reads the socket, cuts the bytes into messages and puts each one in two
 * places: Received, the full history, and the inbox, which ExpectAsync consumes. A message that
 * ExpectAsync skips is therefore gone for later waits but still counts for HasReceived.
 */
using System.Net.Sockets;
using System.Threading.Channels;
using Protocol;

namespace EndToEnd.Tests;

/// <summary>A bare protocol connection to the game server, for scenarios that need many players at once.</summary>
internal sealed class WireClient : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Channel<NetMsg> _inbox = Channel.CreateUnbounded<NetMsg>();
    /// <summary>
    /// Keeps the bytes of packets sent from different threads from mixing on the stream.
    /// </summary>
    private readonly object _sendGate = new();

    private WireClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        _ = Task.Run(ReadLoopAsync);
    }

    /// <summary>Every message received so far, in order.</summary>
    public List<NetMsg> Received { get; } = [];

    public static async Task<WireClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync("127.0.0.1", port);
        return new WireClient(tcp);
    }

    public bool HasReceived(int op, int sub)
    {
        // The read loop appends to this list under the same lock; code that walks Received
        // directly has to take it too.
        lock (Received)
        {
            return Received.Any(m => m.opCode == op && m.subCode == sub);
        }
    }

    public void Send(int op, int sub, object? value = null) => SendRaw(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value))));

    public void SendRaw(byte[] bytes)
    {
        // A send on a broken or disposed connection is dropped without an error; the loss shows in
        // ExpectAsync once the read loop has ended.
        try
        {
            lock (_sendGate)
            {
                _stream.Write(bytes);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Skips other messages until <paramref name="op"/>/<paramref name="sub"/> arrives.</summary>
    public async Task<NetMsg> ExpectAsync(int op, int sub)
    {
        // One time limit covers the whole wait, not each message, so a steady flow of other
        // messages does not extend it.
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            while (true)
            {
                NetMsg msg = await _inbox.Reader.ReadAsync(timeout.Token);
                if (msg.opCode == op && msg.subCode == sub)
                {
                    return msg;
                }
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{op}/{sub} did not arrive");
        }
        catch (ChannelClosedException)
        {
            throw new IOException($"the server closed the connection before {op}/{sub}");
        }
    }

    public async Task<T> ExpectAsync<T>(int op, int sub) => Assert.IsType<T>((await ExpectAsync(op, sub)).value);

    /// <summary>A heartbeat and its answer: everything the server sent before it has arrived.</summary>
    public async Task DrainAsync()
    {
        // Messages queued ahead of the answer leave the inbox on the way.
        Send(0, 1);
        await ExpectAsync(0, 0);
    }

    public void Dispose() => _tcp.Dispose();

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
                // A read can end inside a packet or hold several, so unfinished bytes stay in the
                // cache and decoding repeats until it gives null.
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

        // Lets waiting readers use up the queued messages and then fail at once instead of running
        // into the timeout.
        _inbox.Writer.TryComplete();
    }
}
