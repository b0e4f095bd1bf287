using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Protocol;

namespace Gomoku.Server.Net;

/// <summary>
/// Reads packets from one TCP connection and hands each message to the dispatcher, in order.
/// A length that is negative or above the packet limit, or a packet too short for its two codes,
/// ends this connection with one log line; other connections never notice.
/// </summary>
internal sealed class GameConnectionHandler(MessageDispatcher dispatcher, Lobby lobby, ILogger<GameConnectionHandler> log) : ConnectionHandler
{
    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        string remote = connection.RemoteEndPoint?.ToString() ?? "?";
        var session = new Session(remote, reason => connection.Abort(new ConnectionAbortedException(reason)), log);
        PipeReader input = connection.Transport.Input;
        PipeWriter output = connection.Transport.Output;
        Task writer = RunWriterAsync(session, input, output, connection.ConnectionClosed);
        log.LogDebug("{Session} opened", session);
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
            // The end of the input can be signalled inline by a thread that holds a game's lock
            // (a failed send); the clean-up takes the lobby's lock, so it runs on the pool.
            await Task.Yield();
            session.MarkClosed();
            lobby.Disconnected(session);
            await writer.ConfigureAwait(false);
            log.LogDebug("{Session} gone", session);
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
                while (!session.IsClosed)
                {
                    PacketState state = PacketFraming.TryCut(ref buffer, out ReadOnlySequence<byte> message);
                    if (state == PacketState.Incomplete)
                    {
                        break;
                    }

                    if (state == PacketState.Corrupt)
                    {
                        session.Close($"packet length outside 0..{PacketFraming.MaxMessageLength}");
                        return;
                    }

                    if (message.Length < 8)
                    {
                        session.Close($"a packet of {message.Length} bytes cannot hold its two codes");
                        return;
                    }

                    (int opCode, int subCode) = ReadCodes(message);
                    byte[]? value = message.Length > 8 ? message.Slice(8).ToArray() : null;
                    await dispatcher.HandleAsync(session, opCode, subCode, value).ConfigureAwait(false);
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
}
