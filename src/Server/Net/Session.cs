using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Protocol;

namespace Gomoku.Server.Net;

/// <summary>
/// One client connection. Sends are queued and written by the connection's own writer, so any
/// thread (a game, the clock, another player's request) can send without waiting on the socket.
/// </summary>
internal sealed class Session
{
    /// <summary>A client that reads nothing is dropped once this many packets wait for it.</summary>
    public const int MaxQueuedPackets = 4096;

    /// <summary>Packets that wait together are sent as one up to this many bytes.</summary>
    private const int GatherBytes = 16 * 1024;

    private static long s_nextId;

    private readonly Outbox _outbox = new(MaxQueuedPackets);

    private readonly Action<string> _abort;
    private readonly ILogger _log;
    private int _closed;
    private int _badMessages;
    private int _userId;

    private long _packetStartedAt;

    public Session(string remote, Action<string> abort, ILogger log, IPAddress? address = null)
    {
        Id = Interlocked.Increment(ref s_nextId);
        Remote = remote;
        Address = address ?? IPAddress.None;
        _abort = abort;
        _log = log;
    }

    public long Id { get; }

    public string Remote { get; }

    /// <summary>The client's address (behind a trusted proxy: the one its header named), for the per-address limits.</summary>
    public IPAddress Address { get; }

    /// <summary>When the connection was opened (<see cref="Environment.TickCount64"/>).</summary>
    public long OpenedAt { get; } = Environment.TickCount64;

    /// <summary>When the first byte of the packet still incomplete arrived; 0 while none is.</summary>
    public long PacketStartedAt
    {
        get => Volatile.Read(ref _packetStartedAt);
        set => Volatile.Write(ref _packetStartedAt, value);
    }

    /// <summary>The account this connection logged in to, 0 before a login.</summary>
    public int UserId
    {
        get => Volatile.Read(ref _userId);
        set => Volatile.Write(ref _userId, value);
    }

    /// <summary>The account whose password this connection proved while it was online elsewhere.</summary>
    public int ProvenOnlineAccount { get; set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>
    /// The move last read from this connection, filled in place for each 5/6: its messages are
    /// handled one after another, and a move's values are taken before the next one is read.
    /// </summary>
    public Protocol.Dto.CheckDto.CheckDto ReadMove => _readMove ??= new(0, 0, 0, 0);

    private Protocol.Dto.CheckDto.CheckDto? _readMove;

    public void Send(int opCode, int subCode, object? value = null) => Send(new NetMsg(opCode, subCode, value));

    public void Send(NetMsg msg)
    {
        if (IsClosed)
        {
            return;
        }

        byte[] packet = PacketCache.Encode(msg);
        if (!_outbox.TryWrite(packet))
        {
            Close($"more than {MaxQueuedPackets} packets wait to be sent");
        }
    }

    /// <summary>Queues packets already framed elsewhere (by another node, for a player whose game runs there).</summary>
    public void SendFramed(byte[] packets)
    {
        if (Cluster.RelayStages.On)
        {
            QueuedAt = Cluster.RelayStages.Now();
        }

        if (!IsClosed && !_outbox.TryWrite(packets))
        {
            Close($"more than {MaxQueuedPackets} packets wait to be sent");
        }
    }

    /// <summary>When framed packets were last queued (for the relay's stage times only).</summary>
    public long QueuedAt { get; private set; }

    /// <summary>Counts one bad message; a connection that keeps sending them is closed.</summary>
    public bool NoteBadMessage()
    {
        const int Limit = 20;
        if (Interlocked.Increment(ref _badMessages) < Limit)
        {
            return false;
        }

        Close($"{Limit} bad messages");
        return true;
    }

    /// <summary>Writes what is queued, then ends the connection (used after a last notice such as 0/11).</summary>
    public void CloseAfterSending(string reason, bool quiet = false)
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
        {
            _log.Log(quiet ? LogLevel.Debug : LogLevel.Information, "connection {Id} from {Remote} closed: {Reason}", Id, Remote, reason);
            _outbox.Complete();
        }
    }

    /// <summary>Ends the connection at once; what is queued is dropped. <paramref name="quiet"/>: one of many, whose summary is logged elsewhere.</summary>
    public void Close(string reason, bool quiet = false)
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
        {
            _log.Log(quiet ? LogLevel.Debug : LogLevel.Warning, "connection {Id} from {Remote} closed: {Reason}", Id, Remote, reason);
            _outbox.Complete();

            // The caller may hold a game's lock, and ending the connection can run the reader's
            // clean-up on this very thread; let the pool do it.
            ThreadPool.QueueUserWorkItem(static state => state.Abort(state.Reason), (Abort: _abort, Reason: reason), preferLocal: false);
        }
    }

    /// <summary>Marks the session closed when the peer went away first.</summary>
    public void MarkClosed()
    {
        Interlocked.Exchange(ref _closed, 1);
        _outbox.Complete();
    }

    /// <summary>
    /// Sends what is queued to <paramref name="socket"/> until the queue is completed and empty,
    /// then ends the connection gracefully. Packets that wait together go out in one send,
    /// gathered in a pooled buffer.
    /// </summary>
    public async Task RunWriterAsync(Socket socket)
    {
        Outbox reader = _outbox;
        byte[]? carried = null;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (carried is not null || reader.TryRead(out carried))
                {
                    byte[] first = carried;
                    carried = null;
                    byte[]? gathered = null;
                    ReadOnlyMemory<byte> bytes = first;
                    if (first.Length < GatherBytes && reader.TryRead(out byte[]? next))
                    {
                        gathered = ArrayPool<byte>.Shared.Rent(GatherBytes);
                        first.CopyTo(gathered, 0);
                        int length = first.Length;
                        while (next is not null)
                        {
                            if (length + next.Length > gathered.Length)
                            {
                                carried = next;
                                break;
                            }

                            next.CopyTo(gathered, length);
                            length += next.Length;
                            next = reader.TryRead(out byte[]? more) ? more : null;
                        }

                        bytes = gathered.AsMemory(0, length);
                    }

                    try
                    {
                        // Straight into the socket's buffer while it has room; only a connection whose
                        // peer reads slowly waits (and only then gets the socket's state for waiting).
                        bytes = bytes[SendNow(socket, bytes.Span)..];
                        while (!bytes.IsEmpty)
                        {
                            int sent = await socket.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
                            bytes = bytes[sent..];
                        }
                    }
                    finally
                    {
                        if (gathered is not null)
                        {
                            ArrayPool<byte>.Shared.Return(gathered);
                        }
                    }
                }
            }

            // The queue may have been completed by a thread that holds a game's lock; the
            // connection's end must not run on it.
            await Task.Yield();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // The peer is gone or the connection was ended; the reader side notices and cleans up.
        }

        // Everything queued was sent: end the connection (the reader's receive ends with it).
        MarkClosed();
        GameConnectionHandler.Abort(socket);
    }

    /// <summary>Sends what the socket takes without waiting (it is non-blocking); the count sent.</summary>
    private static int SendNow(Socket socket, ReadOnlySpan<byte> bytes)
    {
        int sent = socket.Send(bytes, SocketFlags.None, out SocketError error);
        return error switch
        {
            SocketError.Success => sent,
            SocketError.WouldBlock => 0,
            _ => throw new SocketException((int)error),
        };
    }

    public async Task RunWriterAsync(PipeWriter output, CancellationToken cancellationToken)
    {
        Outbox reader = _outbox;

        // The wait takes no token (the queue has one waiter, made once): the end of the
        // connection completes the queue instead.
        using CancellationTokenRegistration ending = cancellationToken.Register(static state => ((Session)state!).MarkClosed(), this);
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out byte[]? packet))
                {
                    output.Write(packet);
                }

                FlushResult flushed = await output.FlushAsync(cancellationToken).ConfigureAwait(false);
                if (flushed.IsCompleted || flushed.IsCanceled)
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The peer is gone; the reader side notices and cleans up.
        }
    }

    public override string ToString() => $"connection {Id} ({Remote})";
}
