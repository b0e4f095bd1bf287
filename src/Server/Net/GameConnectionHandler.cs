using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Protocol;

namespace Gomoku.Server.Net;

/// <summary>
/// Serves one TCP connection: reads its packets and hands each message to the dispatcher, in
/// order, while the session's writer sends what is queued for it. A length that is negative or
/// above the packet limit, or a packet too short for its two codes, ends this connection with
/// one log line; other connections never notice.
/// </summary>
/// <remarks>
/// A connection holds no buffer while it waits: it waits for bytes with an empty receive and
/// only then takes a buffer from the shared pool, which goes back as soon as no partial packet
/// is left in it. At 10,000 quiet players that is 10,000 sockets and no buffers. A packet larger
/// than the buffer (a big chat line, say) gets a buffer of its size for as long as it is read.
/// </remarks>
internal sealed class GameConnectionHandler(
    MessageDispatcher dispatcher, Lobby lobby, ConnectionGate gate, ConnectionWatch watch, ServerOptions options, ILogger<GameConnectionHandler> log, QuietCollection quiet)
{
    /// <summary>What one receive takes at most into a pooled buffer (a move is 73 bytes).</summary>
    internal const int ReceiveBytes = 4096;

    /// <summary>The connections being served, with their session once it exists (for the stop).</summary>
    private readonly ConcurrentDictionary<Socket, Session?> _open = new();

    public int Count => _open.Count;

    /// <summary>Serves an accepted socket on the pool (the accept loop goes on at once).</summary>
    public void Start(Socket socket, IPEndPoint? remote, ConnectionGate.Admission admission)
    {
        _open[socket] = null;
        ThreadPool.UnsafeQueueUserWorkItem(
            static state => _ = state.Handler.ServeAsync(state.Socket, state.Remote, state.Admission),
            (Handler: this, Socket: socket, Remote: remote, Admission: admission), preferLocal: false);
    }

    /// <summary>
    /// Ends every connection: after what is queued for it was sent, and at once for those still
    /// open after <paramref name="grace"/> or when <paramref name="cancellationToken"/> is cancelled.
    /// </summary>
    public async Task CloseAllAsync(TimeSpan grace, CancellationToken cancellationToken)
    {
        foreach ((Socket socket, Session? session) in _open)
        {
            if (session is null)
            {
                Abort(socket);
            }
            else
            {
                session.CloseAfterSending("the server stops", quiet: true);
            }
        }

        long until = Environment.TickCount64 + (long)grace.TotalMilliseconds;
        while (!_open.IsEmpty && Environment.TickCount64 < until && !cancellationToken.IsCancellationRequested)
        {
            await Task.Delay(20, CancellationToken.None).ConfigureAwait(false);
        }

        foreach ((Socket socket, _) in _open)
        {
            Abort(socket);
        }

        // The readers' clean-up (each leaves the lobby) runs on the pool; wait for it a little.
        until = Environment.TickCount64 + 2000;
        while (!_open.IsEmpty && Environment.TickCount64 < until)
        {
            await Task.Delay(20, CancellationToken.None).ConfigureAwait(false);
        }
    }

    private async Task ServeAsync(Socket socket, IPEndPoint? client, ConnectionGate.Admission admission)
    {
        // One method for the whole of the reading side: each awaiting method is an object per connection.
        Session? session = null;
        Task? writer = null;
        byte[]? buffer = null;
        int start = 0;
        int end = 0;
        try
        {
            if (client is not null && gate.IsTrustedProxy(client.Address))
            {
                IPEndPoint proxy = client;
                buffer = ArrayPool<byte>.Shared.Rent(ReceiveBytes);
                (bool read, IPEndPoint? named, start, end) = await ReadProxyHeaderAsync(socket, buffer, proxy).ConfigureAwait(false);
                client = named ?? proxy;
                if (!read || !admission.TryAssign(client.Address))
                {
                    return;
                }

                log.LogDebug("connection from {Client} through the proxy {Proxy}", client, proxy);
            }

            string remote = client?.ToString() ?? "?";
            session = new Session(remote, _ => Abort(socket), log, client?.Address);
            _open[socket] = session;
            writer = session.RunWriterAsync(socket);
            log.LogDebug("{Session} opened", session);
            watch.Add(session);
            dispatcher.Opened(session);

            // What came with the PROXY header (the first packet, often) is handled before more is read.
            bool unread = end > start;
            while (!session.IsClosed)
            {
                if (unread)
                {
                    unread = false;
                }
                else
                {
                    if (start == end)
                    {
                        // Nothing is left over: wait for bytes without holding a buffer.
                        if (buffer is not null)
                        {
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = null;
                        }

                        start = end = 0;
                        await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                        buffer = ArrayPool<byte>.Shared.Rent(ReceiveBytes);
                    }
                    else if (end == buffer!.Length)
                    {
                        buffer = MakeRoom(buffer, ref start, ref end);
                    }

                    int received = socket.Receive(buffer.AsSpan(end), SocketFlags.None, out SocketError error);
                    if (error == SocketError.WouldBlock)
                    {
                        received = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None).ConfigureAwait(false);
                    }
                    else if (error != SocketError.Success)
                    {
                        throw new SocketException((int)error);
                    }

                    if (received == 0)
                    {
                        if (end > start)
                        {
                            log.LogInformation("{Session} ended inside a packet ({Bytes} bytes unread)", session, end - start);
                        }

                        return;
                    }

                    if (!options.InlineIo)
                    {
                        // Only to compare: the packets handled on the pool rather than on the socket's thread.
                        await Task.Yield();
                    }

                    end += received;
                }

                bool cut = false;
                while (!session.IsClosed)
                {
                    ReadOnlySpan<byte> rest = buffer!.AsSpan(start, end - start);
                    if (RefusedBeforeLogin(session, rest))
                    {
                        return;
                    }

                    PacketState state = PacketFraming.Inspect(rest, out int length);
                    if (state == PacketState.Incomplete)
                    {
                        break;
                    }

                    if (state == PacketState.Corrupt)
                    {
                        session.Close(LooksLikeProxyHeader(rest)
                            ? "a PROXY header from an address not in trustedProxies"
                            : $"packet length outside 0..{PacketFraming.MaxMessageLength}");
                        return;
                    }

                    cut = true;
                    if (length < 8)
                    {
                        session.Close($"a packet of {length} bytes cannot hold its two codes");
                        return;
                    }

                    int opCode = BinaryPrimitives.ReadInt32LittleEndian(rest[PacketFraming.HeaderLength..]);
                    int subCode = BinaryPrimitives.ReadInt32LittleEndian(rest[(PacketFraming.HeaderLength + 4)..]);
                    int valueAt = start + PacketFraming.HeaderLength + 8;
                    start += PacketFraming.HeaderLength + length;

                    // The value is read from the connection's own buffer, which stays as it is until
                    // the message has been handled.
                    quiet.Packet();
                    await dispatcher.HandleAsync(session, opCode, subCode, new ReadOnlySequence<byte>(buffer!, valueAt, length - 8)).ConfigureAwait(false);
                }

                // The packet time runs from the first byte of the packet that is still incomplete.
                if (start == end)
                {
                    session.PacketStartedAt = 0;
                }
                else if (cut || session.PacketStartedAt == 0)
                {
                    session.PacketStartedAt = Environment.TickCount64;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            if (session is not null && !session.IsClosed)
            {
                log.LogDebug("{Session} read ended: {Reason}", session, e.Message);
            }
        }
        catch (Exception e)
        {
            log.LogError(e, "{Session} failed", (object?)session ?? client);
            session?.Close("the server failed on one of its messages");
        }
        finally
        {
            if (session is not null)
            {
                watch.Remove(session);

                // The end of the connection can be noticed inline by a thread that holds a game's
                // lock (a failed send); the clean-up takes the lobby's lock, so it runs on the pool.
                await Task.Yield();
                session.MarkClosed();
                lobby.Disconnected(session);
                try
                {
                    // The writer sends what is left, then ends the connection; a peer that reads
                    // nothing more is not waited for beyond closingSendSeconds.
                    await writer!.WaitAsync(TimeSpan.FromSeconds(options.ClosingSendSeconds)).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    Abort(socket);
                    await writer!.ConfigureAwait(false);
                }

                log.LogDebug("{Session} gone", session);
            }

            Abort(socket);
            _open.TryRemove(socket, out _);
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            admission.Dispose();
        }
    }

    /// <summary>
    /// The buffer is full and holds part of a packet: moves the part to the front, or into a buffer
    /// big enough for the whole packet (its header tells how big; a corrupt one is refused as soon
    /// as it is read, so this never exceeds the packet limit).
    /// </summary>
    private static byte[] MakeRoom(byte[] buffer, ref int start, ref int end)
    {
        int held = end - start;
        int needed = PacketFraming.Inspect(buffer.AsSpan(start, held), out int length) == PacketState.Incomplete && held >= PacketFraming.HeaderLength
            ? PacketFraming.HeaderLength + length
            : ReceiveBytes;
        if (needed <= buffer.Length && start > 0)
        {
            buffer.AsSpan(start, held).CopyTo(buffer);
            start = 0;
            end = held;
            return buffer;
        }

        byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, buffer.Length * 2));
        buffer.AsSpan(start, held).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        start = 0;
        end = held;
        return larger;
    }

    /// <summary>Ends the connection now (twice is harmless); a pending receive or send ends with it.</summary>
    internal static void Abort(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        socket.Dispose();
    }

    /// <summary>
    /// Reads the PROXY header a trusted load balancer sends first. Its own direct connections
    /// (without a header) stand for themselves; a header that is unreadable or not complete
    /// within the packet time ends the connection. Returns the bytes after the header that are
    /// already in the buffer (the first packet's), from <c>Start</c> to <c>End</c>.
    /// </summary>
    private async Task<(bool Read, IPEndPoint? Client, int Start, int End)> ReadProxyHeaderAsync(Socket socket, byte[] buffer, IPEndPoint proxy)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(options.PacketSeconds));
        int end = 0;
        while (true)
        {
            int received;
            try
            {
                received = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                log.LogWarning("connection from the proxy {Proxy} closed: no complete PROXY header within {Seconds:0.#} s", proxy, options.PacketSeconds);
                return (false, null, 0, 0);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The balancer's health checks connect, send the header and reset the connection.
                log.LogDebug("connection from the proxy {Proxy} ended before its first message: {Reason}", proxy, e.Message);
                return (false, null, 0, 0);
            }

            if (received == 0)
            {
                return (false, null, 0, 0);
            }

            end += received;
            switch (ProxyProtocol.TryRead(new ReadOnlySequence<byte>(buffer, 0, end), out IPEndPoint? client, out int consumed, out string? error))
            {
                case ProxyHeaderState.Done:
                    return (true, client is null ? null : new IPEndPoint(Addresses.Plain(client.Address), client.Port), consumed, end);
                case ProxyHeaderState.Absent:
                    return (true, null, 0, end);
                case ProxyHeaderState.Invalid:
                    log.LogWarning("connection from the proxy {Proxy} closed: {Error}", proxy, error);
                    return (false, null, 0, 0);
                default:
                    if (end == buffer.Length)
                    {
                        log.LogWarning("connection from the proxy {Proxy} closed: no complete PROXY header in its first {Bytes} bytes", proxy, end);
                        return (false, null, 0, 0);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Before a login only small packets are taken: a stranger's packet is refused as soon as its
    /// header announces more, before its bytes are held.
    /// </summary>
    private bool RefusedBeforeLogin(Session session, ReadOnlySpan<byte> buffer)
    {
        if (session.UserId != 0 || buffer.Length < PacketFraming.HeaderLength)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        if (length <= options.MaxPacketBytesBeforeLogin || length > PacketFraming.MaxMessageLength)
        {
            return false;
        }

        session.Close($"a packet of {length} bytes before a login (maxPacketBytesBeforeLogin {options.MaxPacketBytesBeforeLogin})");
        return true;
    }

    private static bool LooksLikeProxyHeader(ReadOnlySpan<byte> buffer)
    {
        ReadOnlySpan<byte> head = buffer[..Math.Min(4, buffer.Length)];
        return head.SequenceEqual("PROX"u8) || head.SequenceEqual((ReadOnlySpan<byte>)[0x0D, 0x0A, 0x0D, 0x0A]);
    }
}
