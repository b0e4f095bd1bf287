/*
 * Drives a server over TCP from a test. Connecting starts a background loop that gathers bytes,
 * decodes them into messages, and puts each one first into a lasting history and then into an
 * inbox channel. The waiting methods take messages out of that inbox, so a message read or skipped
 * by one wait is not seen by the next, though the history keeps it. When the connection ends, the
 * loop completes the inbox, which ends any wait still pending. Sending writes straight to the
 * stream on the caller's thread.
 */
using System.Net.Sockets;
using System.Threading.Channels;
using Protocol;

namespace Gomoku.Server.Tests;

/// <summary>A client on a real TCP connection, speaking the packet and value formats of the game.</summary>
internal sealed class TestClient : IDisposable
{
    /// <summary>
    /// The limit for one message, not for a whole exchange: a wait that skips messages starts it
    /// afresh for each.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    /// <summary>
    /// Unbounded, so the read loop never has to wait for a test to take its messages.
    /// </summary>
    private readonly Channel<NetMsg> _inbox = Channel.CreateUnbounded<NetMsg>();
    private readonly Task _reader;

    private TestClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        // Started last, because the loop reads from _stream at once.
        _reader = Task.Run(ReadLoopAsync);
    }

    /// <summary>Every message received so far, in order (also those a wait skipped).</summary>
    public List<NetMsg> Received { get; } = [];

    /// <summary>
    /// Set when a write fails or the read loop ends. After a failed write the inbox may still hold
    /// messages that arrived earlier.
    /// </summary>
    public bool Closed { get; private set; }

    /// <summary>This end's address as the server's log lines show it.</summary>
    public string LocalEndPoint => $"127.0.0.1:{((System.Net.IPEndPoint)_tcp.Client.LocalEndPoint!).Port}";

    public static async Task<TestClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        return new TestClient(tcp);
    }

    public void Send(int op, int sub, object? value = null) => SendRaw(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value))));

    /// <summary>
    /// Sends the bytes as they are, so a test can also send broken or partial packets. A failed
    /// write is noted in Closed instead of thrown.
    /// </summary>
    public void SendRaw(byte[] bytes)
    {
        try
        {
            _stream.Write(bytes);
        }
        catch (IOException)
        {
            Closed = true;
        }
    }

    /// <summary>The next message, whatever it is.</summary>
    public async Task<NetMsg> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            // Messages already queued are still delivered after the connection has closed; the
            // closed exception comes only once the inbox is empty.
            return await _inbox.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("no message arrived; received so far: " + string.Join(", ", Received));
        }
        catch (ChannelClosedException)
        {
            throw new IOException("the server closed the connection; received: " + string.Join(", ", Received));
        }
    }

    /// <summary>Skips other messages until <paramref name="op"/>/<paramref name="sub"/> arrives.</summary>
    public async Task<NetMsg> ExpectAsync(int op, int sub)
    {
        // Order matters: if 0/4 and then 2/3 arrive, expecting 2/3 first consumes 0/4, and a later
        // wait for 0/4 times out.
        while (true)
        {
            NetMsg msg = await NextAsync();
            if (msg.opCode == op && msg.subCode == sub)
            {
                return msg;
            }
        }
    }

    public async Task<T> ExpectAsync<T>(int op, int sub)
    {
        NetMsg msg = await ExpectAsync(op, sub);
        // Demands exactly this type; a derived type or null fails.
        return Assert.IsType<T>(msg.value);
    }

    /// <summary>Fails when <paramref name="op"/>/<paramref name="sub"/> arrives within the time.</summary>
    public async Task ExpectNoneAsync(int op, int sub, int milliseconds = 400)
    {
        // One limit for the whole loop, however many other messages arrive and are consumed.
        // Running out of time or a closed connection both count as success.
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

    /// <summary>Sends a heartbeat and waits for its answer: everything the server sent before is then in.</summary>
    public async Task<List<NetMsg>> DrainAsync()
    {
        Send(0, 1);
        var seen = new List<NetMsg>();
        while (true)
        {
            NetMsg msg = await NextAsync();
            // Stops at the first 0/0, so no answer to an earlier heartbeat may still be
            // outstanding, or the drain ends too soon.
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
            // Turns false only when the inbox is both completed and empty, so the leftover
            // messages have to be taken out and discarded.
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

    public void Dispose()
    {
        // Also makes the loop's pending read fail, which ends the loop; this does not wait for it.
        _tcp.Dispose();
    }

    private async Task ReadLoopAsync()
    {
        // Holds bytes between reads, since TCP keeps no packet borders: a 5000-byte packet needs
        // at least two reads of this 4096-byte buffer, and one read may bring several packets.
        var cache = new List<byte>();
        var buffer = new byte[4096];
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
                // Takes complete packets off the front of the cache until only an unfinished one,
                // or nothing, is left.
                while (EncodeTool.DecodePacket(ref cache, out _) is { } packet)
                {
                    NetMsg msg = EncodeTool.DecodeMsg(packet);
                    lock (Received)
                    {
                        Received.Add(msg);
                    }

                    // After the history, so a message returned by a wait is already in Received.
                    _inbox.Writer.TryWrite(msg);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }

        // Set before the inbox completes, so Closed is already true when WaitClosedAsync returns.
        Closed = true;
        _inbox.Writer.TryComplete();
    }
}
