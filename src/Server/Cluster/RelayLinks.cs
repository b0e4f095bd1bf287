using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Cluster;

/// <summary>What a node does with what its relay links bring.</summary>
internal interface IRelayPeer
{
    /// <summary>
    /// A relayed player's message for the relay this node serves as <paramref name="servedId"/>,
    /// arrived over a link from <paramref name="from"/>. The value is only valid during the call.
    /// </summary>
    void Received(string from, long servedId, int op, int sub, ReadOnlySequence<byte> value, long sentAt);

    /// <summary>The relay <paramref name="servedId"/> ends: the player's connection closed on its node.</summary>
    void Closed(string from, long servedId);

    /// <summary>Framed packets for this node's relay <paramref name="relayId"/>; valid only during the call.</summary>
    void Delivered(string from, long relayId, ReadOnlySequence<byte> packets, long sentAt);

    /// <summary>The serving node ended the session of this node's relay <paramref name="relayId"/>.</summary>
    void Ended(string from, long relayId);

    /// <summary>This node's link to <paramref name="link"/>'s node broke or stopped being answered: its relays end.</summary>
    void Lost(RelayLink link, string why);
}

/// <summary>
/// The relay's data between nodes: one TCP stream from each node to each other node it relays
/// with, carrying that direction's messages of all its relays in the order they were written, the
/// end of a relay behind its last data. Orleans finds the nodes, adopts the players and watches
/// membership; the relayed messages and packets take these streams instead of a grain call each.
/// A node connects to a peer with the peer's link name (address, port and a key the peer drew at
/// start, handed out over Orleans only), so that nothing but a cluster member can write to it.
/// Each stream is pinged once a second and answered on the same socket; a stream that goes
/// unanswered for the relay's time-out counts as broken, and its relays end on both sides (their
/// players' clients reconnect and find a live node, as when a node dies).
/// </summary>
internal sealed class RelayLinks : IAsyncDisposable
{
    internal const byte KindReceive = 1;
    internal const byte KindClosed = 2;
    internal const byte KindDeliver = 3;
    internal const byte KindEnded = 4;
    internal const byte KindPing = 5;
    internal const byte KindPong = 6;

    /// <summary>Length (4), kind (1), relay number (8), sender's stage clock (8).</summary>
    internal const int HeaderLength = 21;

    /// <summary>A frame longer than this is a corrupt stream (a relayed message is bounded far below it).</summary>
    internal const int MaxFrame = 64 * 1024 * 1024;

    private readonly IRelayPeer _peer;
    private readonly ILogger _log;
    private readonly TimeSpan _timeout;
    private readonly byte[] _key = RandomNumberGenerator.GetBytes(16);
    private readonly ConcurrentDictionary<string, Task<RelayLink>> _out = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Inbound, byte> _in = new();

    // Each node's newest link to this one: only its end means that the node's stream broke.
    private readonly ConcurrentDictionary<string, Inbound> _newestIn = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private Socket? _listener;

    public RelayLinks(IRelayPeer peer, ILogger log, TimeSpan timeout)
    {
        _peer = peer;
        _log = log;
        _timeout = timeout;
    }

    /// <summary>Other nodes' links to this one, open now.</summary>
    internal int InboundCount => _in.Count;

    /// <summary>How other nodes reach this one's links ("address:port key"), once <see cref="Start"/> ran.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Listens on <paramref name="address"/> at a port the system picks.</summary>
    public void Start(IPAddress address)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address, 0));
        listener.Listen(64);
        _listener = listener;
        var bound = (IPEndPoint)listener.LocalEndPoint!;
        Name = $"{(bound.Address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{bound.Address}]" : bound.Address.ToString())}:{bound.Port} {Convert.ToHexString(_key)}";
        _ = AcceptAsync(listener);
    }

    /// <summary>The link to the node named <paramref name="name"/> (made when there is none or the last one broke).</summary>
    public async Task<RelayLink> ConnectAsync(string name)
    {
        for (int attempt = 1; ; attempt++)
        {
            // One link to a node: the hand-overs of a burst of players all wait for the same one.
            Task<RelayLink>? link;
            lock (_out)
            {
                if (!_out.TryGetValue(name, out link))
                {
                    link = OpenAsync(name);
                    _out[name] = link;
                }
            }

            try
            {
                RelayLink open = await link.ConfigureAwait(false);
                if (!open.IsBroken)
                {
                    return open;
                }
            }
            catch (Exception e) when (e is SocketException or IOException or FormatException or OperationCanceledException)
            {
                _out.TryRemove(new KeyValuePair<string, Task<RelayLink>>(name, link));
                throw new IOException($"the relay link to {Where(name)} could not be opened ({e.Message})", e);
            }

            _out.TryRemove(new KeyValuePair<string, Task<RelayLink>>(name, link));
            if (attempt == 3)
            {
                throw new IOException($"the relay link to {Where(name)} broke as soon as it was opened");
            }
        }
    }

    /// <summary>Ends the links from the node named <paramref name="name"/> to this one (its relays here end on its side too).</summary>
    public void Drop(string name)
    {
        foreach (Inbound inbound in _in.Keys)
        {
            if (inbound.Peer == name)
            {
                inbound.Socket.Dispose();
            }
        }
    }

    private async Task<RelayLink> OpenAsync(string name)
    {
        (IPEndPoint endpoint, byte[] key) = Parse(name);
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var connecting = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
            connecting.CancelAfter(_timeout);
            await socket.ConnectAsync(endpoint, connecting.Token).ConfigureAwait(false);

            // The hello: the peer's key (proving this node learnt it from the cluster), then this
            // node's own name, by which the peer knows where its own link back goes.
            byte[] own = Encoding.UTF8.GetBytes(Name);
            byte[] hello = new byte[key.Length + 4 + own.Length];
            key.CopyTo(hello, 0);
            BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(key.Length), own.Length);
            own.CopyTo(hello, key.Length + 4);
            await socket.SendAsync(hello, SocketFlags.None, connecting.Token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var link = new RelayLink(this, name, socket);
        link.StartReading();
        return link;
    }

    /// <summary>A link name without its key, for the log.</summary>
    internal static string Where(string name) => name.Split(' ')[0];

    internal static (IPEndPoint Endpoint, byte[] Key) Parse(string name)
    {
        string[] parts = name.Split(' ');
        if (parts.Length != 2 || !IPEndPoint.TryParse(parts[0], out IPEndPoint? endpoint))
        {
            throw new FormatException($"'{name}' is no relay link name");
        }

        return (endpoint, Convert.FromHexString(parts[1]));
    }

    /// <summary>Twice a second from the node's watch: pings the links out, ends those gone quiet.</summary>
    public void Check()
    {
        long now = Environment.TickCount64;
        foreach (KeyValuePair<string, Task<RelayLink>> pair in _out)
        {
            if (pair.Value.IsCompletedSuccessfully)
            {
                pair.Value.Result.Check(now, (long)_timeout.TotalMilliseconds);
            }
        }

        foreach (Inbound inbound in _in.Keys)
        {
            if (now - Volatile.Read(ref inbound.LastHeard) > (long)_timeout.TotalMilliseconds)
            {
                _log.LogWarning("relay link from {Peer}: nothing heard for {Timeout} s; it is closed", Where(inbound.Peer), _timeout.TotalSeconds);
                inbound.Socket.Dispose();
            }
        }
    }

    internal void Broke(RelayLink link, string why)
    {
        if (_out.TryGetValue(link.Name, out Task<RelayLink>? current) && current.IsCompletedSuccessfully && ReferenceEquals(current.Result, link))
        {
            _out.TryRemove(new KeyValuePair<string, Task<RelayLink>>(link.Name, current));
        }

        _log.LogWarning("relay link to {Peer}: {Why}; its relays end", Where(link.Name), why);
        _peer.Lost(link, why);
    }

    private async Task AcceptAsync(Socket listener)
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            socket.NoDelay = true;
            new Thread(() => Serve(socket)) { IsBackground = true, Name = "relay link in" }.Start();
        }
    }

    /// <summary>
    /// One node's link to this one: its hello, then its frames, each handed on as it is read, on a
    /// thread of the link's own (a node has one such link per other node). It waits for the
    /// socket itself, so that a relayed message is taken up as soon as it arrives rather than
    /// behind whatever else the pool has queued.
    /// </summary>
    private void Serve(Socket socket)
    {
        var inbound = new Inbound(socket);
        string? peer = null;
        try
        {
            socket.ReceiveTimeout = (int)_timeout.TotalMilliseconds;
            peer = ReadHello(socket);
            if (peer is null)
            {
                _log.LogWarning("relay link from {Remote}: refused (no hello with this node's key)", socket.RemoteEndPoint);
                return;
            }

            socket.ReceiveTimeout = 0;
            inbound.Peer = peer;
            _in[inbound] = 0;
            _newestIn[peer] = inbound;
            byte[] buffer = new byte[64 * 1024];
            int held = 0;
            while (true)
            {
                if (held == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }

                int read = socket.Receive(buffer, held, buffer.Length - held, SocketFlags.None);
                if (read == 0)
                {
                    break;
                }

                held += read;
                Volatile.Write(ref inbound.LastHeard, Environment.TickCount64);
                int used = Dispatch(buffer.AsMemory(0, held), peer, out bool answer);
                if (answer)
                {
                    inbound.Pong();
                }

                if (used > 0)
                {
                    buffer.AsSpan(used, held - used).CopyTo(buffer);
                    held -= used;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException)
        {
            if (e is InvalidDataException)
            {
                _log.LogWarning("relay link from {Peer}: {Error}; it is closed", Where(peer ?? ""), e.Message);
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "relay link from {Peer}: failed; it is closed", Where(peer ?? ""));
        }
        finally
        {
            _in.TryRemove(inbound, out _);
            socket.Dispose();
            if (peer is not null && !_stopping.IsCancellationRequested && _newestIn.TryRemove(new KeyValuePair<string, Inbound>(peer, inbound)))
            {
                // The node's stream to this one ended: its relays with this node end, and so does
                // this node's own stream back to it (which may not have noticed yet).
                if (_out.TryGetValue(peer, out Task<RelayLink>? back) && back.IsCompletedSuccessfully)
                {
                    back.Result.Break("the other node's link to this one ended");
                }
            }
        }
    }

    /// <summary>Hands on the whole frames at the front of <paramref name="bytes"/>; the count of bytes they took.</summary>
    private int Dispatch(ReadOnlyMemory<byte> bytes, string peer, out bool answer)
    {
        answer = false;
        var buffer = new ReadOnlySequence<byte>(bytes);
        long total = buffer.Length;
        while (TryFrame(ref buffer, out byte kind, out long id, out long sentAt, out ReadOnlySequence<byte> body))
        {
            switch (kind)
            {
                case KindReceive:
                    if (body.Length < 8)
                    {
                        throw new InvalidDataException("a message without its codes");
                    }

                    (int op, int sub) = Codes(body);
                    _peer.Received(peer, id, op, sub, body.Slice(8), sentAt);
                    break;
                case KindClosed:
                    _peer.Closed(peer, id);
                    break;
                case KindDeliver:
                    _peer.Delivered(peer, id, body, sentAt);
                    break;
                case KindEnded:
                    _peer.Ended(peer, id);
                    break;
                case KindPing:
                    answer = true;
                    break;
                default:
                    throw new InvalidDataException($"a frame of unknown kind {kind}");
            }
        }

        return (int)(total - buffer.Length);
    }

    /// <summary>The key (which must be this node's), then the peer's own link name; null for anything else.</summary>
    private string? ReadHello(Socket socket)
    {
        byte[] key = new byte[_key.Length];
        if (!ReadExactly(socket, key) || !CryptographicOperations.FixedTimeEquals(key, _key))
        {
            return null;
        }

        byte[] count = new byte[4];
        if (!ReadExactly(socket, count))
        {
            return null;
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(count);
        if (length is <= 0 or > 1024)
        {
            return null;
        }

        byte[] name = new byte[length];
        return ReadExactly(socket, name) ? Encoding.UTF8.GetString(name) : null;
    }

    private static bool ReadExactly(Socket socket, byte[] into)
    {
        for (int at = 0; at < into.Length;)
        {
            int read = socket.Receive(into, at, into.Length - at, SocketFlags.None);
            if (read == 0)
            {
                return false;
            }

            at += read;
        }

        return true;
    }

    private static (int Op, int Sub) Codes(ReadOnlySequence<byte> body)
    {
        Span<byte> codes = stackalloc byte[8];
        body.Slice(0, 8).CopyTo(codes);
        return (BinaryPrimitives.ReadInt32LittleEndian(codes), BinaryPrimitives.ReadInt32LittleEndian(codes[4..]));
    }

    private static int Int32At(ReadOnlySequence<byte> bytes)
    {
        Span<byte> value = stackalloc byte[4];
        bytes.Slice(0, 4).CopyTo(value);
        return BinaryPrimitives.ReadInt32LittleEndian(value);
    }

    /// <summary>Takes one whole frame off the front of <paramref name="buffer"/>.</summary>
    internal static bool TryFrame(ref ReadOnlySequence<byte> buffer, out byte kind, out long id, out long sentAt, out ReadOnlySequence<byte> body)
    {
        kind = 0;
        id = 0;
        sentAt = 0;
        body = default;
        if (buffer.Length < HeaderLength)
        {
            return false;
        }

        Span<byte> header = stackalloc byte[HeaderLength];
        buffer.Slice(0, HeaderLength).CopyTo(header);
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < HeaderLength || length > MaxFrame)
        {
            throw new InvalidDataException($"a frame of {length} bytes");
        }

        if (buffer.Length < length)
        {
            return false;
        }

        kind = header[4];
        id = BinaryPrimitives.ReadInt64LittleEndian(header[5..]);
        sentAt = BinaryPrimitives.ReadInt64LittleEndian(header[13..]);
        body = buffer.Slice(HeaderLength, length - HeaderLength);
        buffer = buffer.Slice(length);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        _listener?.Dispose();
        foreach (KeyValuePair<string, Task<RelayLink>> pair in _out)
        {
            try
            {
                (await pair.Value.ConfigureAwait(false)).Dispose();
            }
            catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or FormatException)
            {
            }
        }

        foreach (Inbound inbound in _in.Keys)
        {
            inbound.Socket.Dispose();
        }
    }

    /// <summary>Another node's link to this one, as this node sees it.</summary>
    private sealed class Inbound(Socket socket)
    {
        private static readonly byte[] s_pong = EmptyFrame(KindPong);

        public Socket Socket { get; } = socket;

        public string Peer { get; set; } = "";

        public long LastHeard = Environment.TickCount64;

        /// <summary>The answer to the pings read, on the socket they came on (nothing else goes that way).</summary>
        public void Pong()
        {
            try
            {
                Socket.Send(s_pong, SocketFlags.None, out _);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        }
    }

    internal static byte[] EmptyFrame(byte kind)
    {
        byte[] frame = new byte[HeaderLength];
        BinaryPrimitives.WriteInt32LittleEndian(frame, HeaderLength);
        frame[4] = kind;
        return frame;
    }
}

/// <summary>
/// This node's stream to one other node. Writers append whole frames under a lock; the first
/// writer to find the socket idle sends what is there on its own thread (without waiting: the
/// socket does not block), so that a relayed message usually leaves in the call that made it,
/// and frames written meanwhile go together in the next send. Only a peer that reads slowly
/// makes a sender wait, on the pool.
/// </summary>
internal sealed class RelayLink : IDisposable
{
    private readonly RelayLinks _links;
    private readonly Socket _socket;
    private readonly object _gate = new();
    private ArrayBufferWriter<byte> _pending = new(16 * 1024);
    private ArrayBufferWriter<byte> _spare = new(16 * 1024);
    private bool _sending;
    private int _broken;

    // Ping and answer times (Environment.TickCount64): a ping unanswered past the time-out breaks the link.
    private long _pingedAt;
    private long _answeredAt = Environment.TickCount64;

    internal RelayLink(RelayLinks links, string name, Socket socket)
    {
        _links = links;
        Name = name;
        _socket = socket;
        _socket.Blocking = false;
    }

    /// <summary>The peer's link name (see <see cref="RelayLinks.Name"/>).</summary>
    public string Name { get; }

    public bool IsBroken => Volatile.Read(ref _broken) != 0;

    /// <summary>A ping went out whose answer has not been read yet.</summary>
    internal bool AwaitsAnswer => Volatile.Read(ref _pingedAt) > Volatile.Read(ref _answeredAt);

    /// <summary>A relayed player's message, to the relay <paramref name="servedId"/> of the peer.</summary>
    public bool Receive(long servedId, int op, int sub, ReadOnlySequence<byte> value, long sentAt)
    {
        lock (_gate)
        {
            if (IsBroken)
            {
                return false;
            }

            Span<byte> frame = Header(RelayLinks.KindReceive, servedId, sentAt, 8 + (int)value.Length);
            BinaryPrimitives.WriteInt32LittleEndian(frame[RelayLinks.HeaderLength..], op);
            BinaryPrimitives.WriteInt32LittleEndian(frame[(RelayLinks.HeaderLength + 4)..], sub);
            value.CopyTo(frame[(RelayLinks.HeaderLength + 8)..]);
            _pending.Advance(frame.Length);
            if (_sending)
            {
                return true;
            }

            _sending = true;
        }

        Send();
        return true;
    }

    /// <summary>Framed packets for the peer's relay <paramref name="relayId"/>.</summary>
    public bool Deliver(long relayId, ReadOnlySpan<byte> packets, long sentAt) => Write(RelayLinks.KindDeliver, relayId, sentAt, packets);

    /// <summary>The relay ends (behind everything written for it before).</summary>
    public bool Closed(long servedId) => Write(RelayLinks.KindClosed, servedId, 0, []);

    /// <summary>The served session ended (behind everything delivered for it before).</summary>
    public bool Ended(long relayId) => Write(RelayLinks.KindEnded, relayId, 0, []);

    private bool Write(byte kind, long id, long sentAt, ReadOnlySpan<byte> body)
    {
        lock (_gate)
        {
            if (IsBroken)
            {
                return false;
            }

            Span<byte> frame = Header(kind, id, sentAt, body.Length);
            body.CopyTo(frame[RelayLinks.HeaderLength..]);
            _pending.Advance(frame.Length);
            if (_sending)
            {
                return true;
            }

            _sending = true;
        }

        Send();
        return true;
    }

    /// <summary>Room for one frame in what waits to be sent, its header written. Under the lock.</summary>
    private Span<byte> Header(byte kind, long id, long sentAt, int bodyLength)
    {
        int length = RelayLinks.HeaderLength + bodyLength;
        Span<byte> frame = _pending.GetSpan(length)[..length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        frame[4] = kind;
        BinaryPrimitives.WriteInt64LittleEndian(frame[5..], id);
        BinaryPrimitives.WriteInt64LittleEndian(frame[13..], sentAt);
        return frame;
    }

    /// <summary>Sends what waits, on the calling thread while the socket takes it; called by the one sender.</summary>
    private void Send()
    {
        while (true)
        {
            ArrayBufferWriter<byte> batch;
            lock (_gate)
            {
                if (_pending.WrittenCount == 0 || IsBroken)
                {
                    _sending = false;
                    return;
                }

                batch = _pending;
                _pending = _spare;
                _spare = batch;
            }

            ReadOnlyMemory<byte> bytes = batch.WrittenMemory;
            try
            {
                while (!bytes.IsEmpty)
                {
                    int sent = _socket.Send(bytes.Span, SocketFlags.None, out SocketError error);
                    if (error == SocketError.WouldBlock)
                    {
                        // The peer reads slowly: the rest goes from the pool, and so does what follows.
                        _ = SendRestAsync(batch, bytes);
                        return;
                    }

                    if (error != SocketError.Success)
                    {
                        throw new SocketException((int)error);
                    }

                    bytes = bytes[sent..];
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Break($"sending failed ({e.Message})");
                return;
            }

            batch.ResetWrittenCount();
        }
    }

    private async Task SendRestAsync(ArrayBufferWriter<byte> batch, ReadOnlyMemory<byte> rest)
    {
        try
        {
            while (!rest.IsEmpty)
            {
                int sent = await _socket.SendAsync(rest, SocketFlags.None).ConfigureAwait(false);
                rest = rest[sent..];
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Break($"sending failed ({e.Message})");
            return;
        }

        batch.ResetWrittenCount();
        Send();
    }

    /// <summary>Reads the peer's answers to the pings (nothing else comes this way).</summary>
    internal void StartReading() => _ = ReadAsync();

    private async Task ReadAsync()
    {
        byte[] buffer = new byte[RelayLinks.HeaderLength * 16];
        int held = 0;
        try
        {
            while (true)
            {
                int read = await _socket.ReceiveAsync(buffer.AsMemory(held), SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                {
                    Break("the other node closed it");
                    return;
                }

                held += read;
                int whole = held / RelayLinks.HeaderLength * RelayLinks.HeaderLength;
                for (int at = 0; at < whole; at += RelayLinks.HeaderLength)
                {
                    if (buffer[at + 4] != RelayLinks.KindPong)
                    {
                        Break("the other node answered with something else than its pongs");
                        return;
                    }
                }

                if (whole > 0)
                {
                    Volatile.Write(ref _answeredAt, Environment.TickCount64);
                    buffer.AsSpan(whole, held - whole).CopyTo(buffer);
                    held -= whole;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Break($"reading failed ({e.Message})");
        }
    }

    /// <summary>The watch's look: a ping unanswered for the time-out breaks the link; else the next ping when due.</summary>
    internal void Check(long now, long timeoutMs)
    {
        long pinged = Volatile.Read(ref _pingedAt);
        long answered = Volatile.Read(ref _answeredAt);
        if (pinged > answered && now - pinged > timeoutMs)
        {
            Break($"no answer for {timeoutMs / 1000.0:0.#} s");
            return;
        }

        // A ping a second (more often under a time-out shorter than four seconds).
        if (pinged <= answered && now - pinged >= Math.Min(1000, timeoutMs / 4))
        {
            Volatile.Write(ref _pingedAt, now);
            Write(RelayLinks.KindPing, 0, 0, []);
        }
    }

    /// <summary>Ends the link (once): nothing more is sent, and the node ends the relays that used it.</summary>
    internal void Break(string why)
    {
        if (Interlocked.Exchange(ref _broken, 1) != 0)
        {
            return;
        }

        _socket.Dispose();
        _links.Broke(this, why);
    }

    public void Dispose()
    {
        Interlocked.Exchange(ref _broken, 1);
        _socket.Dispose();
    }
}
