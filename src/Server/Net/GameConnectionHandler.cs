using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Protocol;

namespace Gomoku.Server.Net;

/// <summary>
/// Reads packets from one TCP connection and hands each message to the dispatcher, in order.
/// A length that is negative or above the packet limit, or a packet too short for its two codes,
/// ends this connection with one log line; other connections never notice.
/// </summary>
internal sealed class GameConnectionHandler(
    MessageDispatcher dispatcher, Lobby lobby, ConnectionGate gate, ConnectionWatch watch, ServerOptions options, ILogger<GameConnectionHandler> log)
    : ConnectionHandler
{
    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        // Counted by the listener; its places are given back however the connection ends. (One
        // method for the whole connection: each awaiting method is an object per connection.)
        ConnectionGate.Admission? admission = connection.Features.Get<ConnectionGate.Admission>();
        try
        {
            PipeReader input = connection.Transport.Input;
            IPEndPoint? client = connection.RemoteEndPoint as IPEndPoint;
            if (client is not null && gate.IsTrustedProxy(client.Address))
            {
                IPEndPoint proxy = client;
                (bool read, IPEndPoint? named) = await ReadProxyHeaderAsync(input, proxy).ConfigureAwait(false);
                client = named ?? proxy;
                if (!read || (admission is not null && !admission.TryAssign(client.Address)))
                {
                    connection.Abort(new ConnectionAbortedException("refused"));
                    return;
                }

                log.LogDebug("connection from {Client} through the proxy {Proxy}", client, proxy);
            }

            string remote = client?.ToString() ?? "?";
            var session = new Session(remote, reason => connection.Abort(new ConnectionAbortedException(reason)), log, client?.Address);
            PipeWriter output = connection.Transport.Output;
            Task writer = RunWriterAsync(session, input, output, connection.ConnectionClosed);
            log.LogDebug("{Session} opened", session);
            watch.Add(session);
            try
            {
                dispatcher.Opened(session);
                await ReadAsync(session, input).ConfigureAwait(false);
            }
            catch (ConnectionResetException)
            {
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is IOException or ConnectionAbortedException or InvalidOperationException)
            {
                log.LogDebug("{Session} read ended: {Reason}", session, e.Message);
            }
            finally
            {
                watch.Remove(session);

                // The end of the input can be signalled inline by a thread that holds a game's lock
                // (a failed send); the clean-up takes the lobby's lock, so it runs on the pool.
                await Task.Yield();

                // Reading is over: the transport stops taking bytes at once instead of filling the
                // pipe until the connection is aborted (a refused stranger's megabyte).
                await input.CompleteAsync().ConfigureAwait(false);
                session.MarkClosed();
                lobby.Disconnected(session);
                await writer.ConfigureAwait(false);
                log.LogDebug("{Session} gone", session);
            }
        }
        finally
        {
            admission?.Dispose();
        }
    }

    /// <summary>
    /// Reads the PROXY header a trusted load balancer sends first. Its own direct connections
    /// (without a header) stand for themselves; a header that is unreadable or not complete
    /// within the packet time ends the connection.
    /// </summary>
    private async Task<(bool Read, IPEndPoint? Client)> ReadProxyHeaderAsync(PipeReader input, IPEndPoint proxy)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(options.PacketSeconds));
        while (true)
        {
            ReadResult result;
            try
            {
                result = await input.ReadAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                log.LogWarning("connection from the proxy {Proxy} closed: no complete PROXY header within {Seconds:0.#} s", proxy, options.PacketSeconds);
                return (false, null);
            }
            catch (Exception e) when (e is ConnectionResetException or IOException or ConnectionAbortedException)
            {
                // The balancer's health checks connect, send the header and reset the connection.
                log.LogDebug("connection from the proxy {Proxy} ended before its first message: {Reason}", proxy, e.Message);
                return (false, null);
            }

            ReadOnlySequence<byte> buffer = result.Buffer;
            switch (ProxyProtocol.TryRead(buffer, out IPEndPoint? client, out int consumed, out string? error))
            {
                case ProxyHeaderState.Done:
                    input.AdvanceTo(buffer.GetPosition(consumed));
                    return (true, client is null ? null : new IPEndPoint(Addresses.Plain(client.Address), client.Port));
                case ProxyHeaderState.Absent:
                    input.AdvanceTo(buffer.Start);
                    return (true, null);
                case ProxyHeaderState.Invalid:
                    input.AdvanceTo(buffer.Start);
                    log.LogWarning("connection from the proxy {Proxy} closed: {Error}", proxy, error);
                    return (false, null);
                default:
                    input.AdvanceTo(buffer.Start, buffer.End);
                    if (result.IsCompleted || result.IsCanceled)
                    {
                        return (false, null);
                    }

                    break;
            }
        }
    }

    private static async Task RunWriterAsync(Session session, PipeReader input, PipeWriter output, CancellationToken closed)
    {
        await session.RunWriterAsync(output, closed).ConfigureAwait(false);

        // The queue may have been completed by a thread that holds a game's lock; what follows
        // must not run on it.
        await Task.Yield();

        // The queue ends only when the session was closed: after the last packet, end the
        // connection gracefully and stop the reader.
        await output.CompleteAsync().ConfigureAwait(false);
        input.CancelPendingRead();
    }

    private static (int OpCode, int SubCode) ReadCodes(ReadOnlySequence<byte> message)
    {
        Span<byte> codes = stackalloc byte[8];
        message.Slice(0, 8).CopyTo(codes);
        return (BinaryPrimitives.ReadInt32LittleEndian(codes), BinaryPrimitives.ReadInt32LittleEndian(codes[4..]));
    }

    private async Task ReadAsync(Session session, PipeReader input)
    {
        while (!session.IsClosed)
        {
            ReadResult result = await input.ReadAsync().ConfigureAwait(false);
            if (result.IsCanceled)
            {
                return;
            }

            ReadOnlySequence<byte> buffer = result.Buffer;
            try
            {
                bool cut = false;
                while (!session.IsClosed)
                {
                    if (RefusedBeforeLogin(session, buffer))
                    {
                        return;
                    }

                    PacketState state = PacketFraming.TryCut(ref buffer, out ReadOnlySequence<byte> message);
                    if (state == PacketState.Incomplete)
                    {
                        break;
                    }

                    if (state == PacketState.Corrupt)
                    {
                        session.Close(LooksLikeProxyHeader(buffer)
                            ? "a PROXY header from an address not in trustedProxies"
                            : $"packet length outside 0..{PacketFraming.MaxMessageLength}");
                        return;
                    }

                    cut = true;

                    if (message.Length < 8)
                    {
                        session.Close($"a packet of {message.Length} bytes cannot hold its two codes");
                        return;
                    }

                    (int opCode, int subCode) = ReadCodes(message);
                    // The value is read from the pipe's own buffer, which stays ours until AdvanceTo.
                    await dispatcher.HandleAsync(session, opCode, subCode, message.Slice(8)).ConfigureAwait(false);
                }

                // The packet time runs from the first byte of the packet that is still incomplete.
                if (buffer.IsEmpty)
                {
                    session.PacketStartedAt = 0;
                }
                else if (cut || session.PacketStartedAt == 0)
                {
                    session.PacketStartedAt = Environment.TickCount64;
                }

                if (result.IsCompleted)
                {
                    if (buffer.Length > 0)
                    {
                        log.LogInformation("{Session} ended inside a packet ({Bytes} bytes unread)", session, buffer.Length);
                    }

                    return;
                }
            }
            finally
            {
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
    }

    /// <summary>
    /// Before a login only small packets are taken: a stranger's packet is refused as soon as its
    /// header announces more, before its bytes are held.
    /// </summary>
    private bool RefusedBeforeLogin(Session session, ReadOnlySequence<byte> buffer)
    {
        if (session.UserId != 0 || buffer.Length < PacketFraming.HeaderLength)
        {
            return false;
        }

        Span<byte> header = stackalloc byte[PacketFraming.HeaderLength];
        buffer.Slice(0, PacketFraming.HeaderLength).CopyTo(header);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length <= options.MaxPacketBytesBeforeLogin || length > PacketFraming.MaxMessageLength)
        {
            return false;
        }

        session.Close($"a packet of {length} bytes before a login (maxPacketBytesBeforeLogin {options.MaxPacketBytesBeforeLogin})");
        return true;
    }

    private static bool LooksLikeProxyHeader(ReadOnlySequence<byte> buffer)
    {
        Span<byte> head = stackalloc byte[4];
        buffer.Slice(0, Math.Min(4, buffer.Length)).CopyTo(head);
        return head.SequenceEqual("PROX"u8) || head.SequenceEqual((ReadOnlySpan<byte>)[0x0D, 0x0A, 0x0D, 0x0A]);
    }
}
