/*
 * Plays one client's side of the game's TCP protocol for the load run. ConnectAsync opens the
 * socket and starts the receive loop, which cuts the byte stream into packets. Relayed moves go
 * straight to OnMove when it is set, and other messages are decoded into the mailbox that
 * ExpectAsync reads. Send encodes a message and writes it under a lock. When the loop ends it
 * closes the mailbox, so waiting callers fail instead of sitting out their timeout.
 */
using System.Net;
using System.Net.Sockets;
using Protocol;

namespace Gomoku.LoadRun;

/// <summary>One simulated player: a socket, a receive loop that cuts packets, and a mailbox.</summary>
internal sealed class LoadClient : IDisposable
{
    private readonly Socket _socket;
    /// <summary>
    /// Keeps packets whole when several threads send on one socket.
    /// </summary>
    private readonly object _sendGate = new();
    private readonly System.Threading.Channels.Channel<NetMsg> _inbox = System.Threading.Channels.Channel.CreateUnbounded<NetMsg>();

    private LoadClient(Socket socket)
    {
        _socket = socket;
    }

    /// <summary>
    /// Called on the receive thread for every move relayed to this player, with its message bytes
    /// (left undecoded, so that the measuring side allocates nothing) and the arrival time.
    /// </summary>
    public MoveReceived? OnMove { get; set; }

    /// <summary>
    /// The span points into the receive buffer, which is reused after the call, so a handler must
    /// copy what it wants to keep. The arrival time is a Stopwatch timestamp.
    /// </summary>
    public delegate void MoveReceived(ReadOnlySpan<byte> message, long arrived);

    public int UserId { get; set; }

    /// <summary>
    /// Failed sends, corrupt packets and packets too big for the buffer. It is a field because
    /// Interlocked needs a reference to it.
    /// </summary>
    public int Errors;

    public static Task<LoadClient> ConnectAsync(int port) => ConnectAsync(port, null);

    /// <summary>
    /// Connects to the server on loopback <paramref name="port"/>, from <paramref name="source"/>
    /// when given (one loopback address has about 28,000 ports of its own for outgoing
    /// connections, so large runs spread their players over several).
    /// </summary>
    public static async Task<LoadClient> ConnectAsync(int port, IPAddress? source)
    {
        // NoDelay sends small packets at once; otherwise Nagle's algorithm could hold them back
        // and add to the measured times.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (source is not null)
            {
                // Port 0 lets the system choose a free port on that address.
                socket.Bind(new IPEndPoint(source, 0));
            }

            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var client = new LoadClient(socket);
        _ = Task.Run(client.ReceiveLoopAsync);
        return client;
    }

    public void Send(int op, int sub, object? value = null) => SendPacket(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value))));

    public void Send(WireCode code, object? value = null) => Send(code.Op, code.Sub, value);

    public Task<NetMsg> ExpectAsync(WireCode code, TimeSpan timeout) => ExpectAsync(code.Op, code.Sub, timeout);

    public void SendPacket(byte[] packet)
    {
        lock (_sendGate)
        {
            try
            {
                _socket.Send(packet);
            }
            catch (SocketException)
            {
                Interlocked.Increment(ref Errors);
            }
        }
    }

    public async Task<NetMsg> ExpectAsync(int op, int sub, TimeSpan timeout)
    {
        // One timeout covers the whole wait, however many other messages arrive meanwhile; when it
        // runs out the read throws a cancellation.
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            NetMsg msg = await _inbox.Reader.ReadAsync(cancel.Token);
            // Messages that do not match are dropped for good, so callers must expect answers in
            // the order they arrive: waiting for B discards an A that came before it.
            if (msg.opCode == op && msg.subCode == sub)
            {
                return msg;
            }
        }
    }

    public void Dispose() => _socket.Dispose();

    private async Task ReceiveLoopAsync()
    {
        byte[] buffer = new byte[8 * 1024];
        int filled = 0;
        try
        {
            while (true)
            {
                // The buffer is full and still holds no complete packet, so a packet over 8192
                // bytes with its header ends the loop.
                if (filled == buffer.Length)
                {
                    Interlocked.Increment(ref Errors);
                    return;
                }

                int n = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                if (n == 0)
                {
                    break;
                }

                // Taken before any parsing, so decoding does not count as delay; packets from one
                // receive share it.
                long arrived = System.Diagnostics.Stopwatch.GetTimestamp();
                filled += n;
                int offset = 0;
                while (true)
                {
                    PacketState state = PacketFraming.Inspect(buffer.AsSpan(offset, filled - offset), out int length);
                    if (state == PacketState.Corrupt)
                    {
                        Interlocked.Increment(ref Errors);
                        return;
                    }

                    if (state == PacketState.Incomplete)
                    {
                        break;
                    }

                    ReadOnlySpan<byte> message = buffer.AsSpan(offset + PacketFraming.HeaderLength, length);
                    offset += PacketFraming.HeaderLength + length;
                    // Op and sub are read as two little-endian 32-bit numbers: the first byte is
                    // compared and the other three must be zero. This recognises a move without
                    // decoding it.
                    if (OnMove is { } onMove && length >= 8 && message[0] == WireCode.Fight.MoveRelayed.Op && message[4] == WireCode.Fight.MoveRelayed.Sub
                        && message[1..4].IndexOfAnyExcept((byte)0) < 0 && message[5..8].IndexOfAnyExcept((byte)0) < 0)
                    {
                        onMove(message, arrived);
                    }
                    else
                    {
                        _inbox.Writer.TryWrite(EncodeTool.DecodeMsg(message));
                    }
                }

                // Moves the unfinished packet to the front. With 300 bytes filled and 260
                // consumed, 40 remain and the next receive appends after them.
                Buffer.BlockCopy(buffer, offset, buffer, 0, filled - offset);
                filled -= offset;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            // A connection the server refused or ended fails whoever waits for its answers at once.
            _inbox.Writer.TryComplete();
        }
    }
}
