using System.Buffers;
using System.Collections.Concurrent;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Cluster;

/// <summary>What a command sent through a <see cref="JournalPipe"/> is answered with.</summary>
internal interface IJournalReply
{
    /// <summary>
    /// Redis answered the command (<paramref name="error"/> null), refused it (its error), or the
    /// answer will never come (the connection was lost, or Redis did not answer in time). Called
    /// once per command, in the order the commands were sent on their connection, on the
    /// connection's own reader thread: it must not block.
    /// </summary>
    void Answered(string? error);
}

/// <summary>
/// The games' journal writes to Redis on connections of their own: a command is handed to the
/// socket by the thread that makes it, or by the one handing over others' commands at that moment
/// (nothing waits for Redis there; what the socket does not take at once is sent later, in order),
/// and one thread per connection reads the answers and tells each command's
/// <see cref="IJournalReply"/>, taking no lock the writers take. Redis answers a connection's
/// commands in the order they came, so a game whose commands all go on one connection has them
/// applied and answered in its order.
/// </summary>
/// <remarks>
/// A command that Redis has not answered within the time-out ends its connection; a lost
/// connection fails every command on it that is not answered yet and is made again (commands made
/// meanwhile wait for it, up to the same time-out).
/// </remarks>
internal sealed class JournalPipe : IDisposable
{
    private readonly Connection[] _connections;
    private readonly Timer _watch;

    /// <param name="name">The connections' names in Redis (its CLIENT LIST), each with its number after it.</param>
    public JournalPipe(string endpoint, int connections, TimeSpan timeout, string name, ILogger log)
    {
        (string host, int port) = Split(endpoint);
        _connections = new Connection[Math.Max(1, connections)];
        for (int i = 0; i < _connections.Length; i++)
        {
            _connections[i] = new Connection(host, port, timeout, $"{name}-{i}", log);
        }

        _watch = new Timer(static state =>
        {
            foreach (Connection connection in (Connection[])state!)
            {
                connection.Watch();
            }
        }, _connections, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
    }

    /// <summary>The connection a game's commands all go on (the same one for the game's id, always).</summary>
    public int ConnectionOf(string gameId) => (int)((uint)string.GetHashCode(gameId, StringComparison.Ordinal) % (uint)_connections.Length);

    /// <summary>Sends <c>RPUSH key value</c>; <paramref name="reply"/> hears of its answer.</summary>
    public void Push(int connection, string key, string value, IJournalReply reply) => _connections[connection].Send(reply, "RPUSH", key, value, [], []);

    /// <summary>Sends <c>EVAL script</c> with its keys and arguments; <paramref name="reply"/> hears of its answer.</summary>
    public void Eval(int connection, string script, string[] keys, string[] args, IJournalReply reply) =>
        _connections[connection].Send(reply, "EVAL", script, keys.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), keys, args);

    public void Dispose()
    {
        _watch.Dispose();
        foreach (Connection connection in _connections)
        {
            connection.Dispose();
        }
    }

    private static (string Host, int Port) Split(string endpoint)
    {
        int colon = endpoint.LastIndexOf(':');
        string host = endpoint[..colon].Trim('[', ']');
        return (host, int.Parse(endpoint.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class Connection : IDisposable
    {
        private static readonly byte[] s_crlf = "\r\n"u8.ToArray();

        // A journal command's answer is a number or a short error line.
        private const int MaxAnswerBytes = 1 << 20;

        private readonly string _host;
        private readonly int _port;
        private readonly TimeSpan _timeout;
        private readonly string _name;
        private readonly ILogger _log;
        private readonly object _gate = new();

        // The commands sent or waiting to be sent, oldest first, with when each was made: added
        // under _gate in the order of their bytes, taken by the reader without it.
        private readonly ConcurrentQueue<(IJournalReply Reply, long At)> _waiting = new();

        // The bytes not handed to the socket yet, in order (all of them while there is no socket),
        // and those one thread is handing to it now; guarded by _gate.
        private ArrayBufferWriter<byte> _unsent = new(4096);
        private ArrayBufferWriter<byte> _sending = new(4096);

        private Socket? _socket;

        // One thread at a time hands the bytes to the socket: whoever finds nobody doing it does it,
        // also for the commands that others add meanwhile, then lets go.
        private bool _flushing;
        private bool _connecting;
        private bool _disposed;
        private long _lastFailureLog;

        public Connection(string host, int port, TimeSpan timeout, string name, ILogger log)
        {
            _host = host;
            _port = port;
            _timeout = timeout;
            _name = name;
            _log = log;
            lock (_gate)
            {
                _connecting = true;
            }

            _ = ConnectAsync();
        }

        /// <summary>Sends the command and its arguments: the first two, then the others in their order.</summary>
        public void Send(IJournalReply reply, string command, string first, string second, string[] more, string[] last)
        {
            lock (_gate)
            {
                if (_disposed)
                {
                    reply.Answered("the node is stopping");
                    return;
                }

                WriteArrayHeader(_unsent, 3 + more.Length + last.Length);
                WriteBulk(_unsent, command);
                WriteBulk(_unsent, first);
                WriteBulk(_unsent, second);
                foreach (string part in more)
                {
                    WriteBulk(_unsent, part);
                }

                foreach (string part in last)
                {
                    WriteBulk(_unsent, part);
                }

                _waiting.Enqueue((reply, Stopwatch.GetTimestamp()));
                if (_socket is null || _flushing)
                {
                    return;
                }

                _flushing = true;
            }

            Flush();
        }

        /// <summary>Ends a connection whose oldest command waits too long, and fails what waits for a connection that does not come.</summary>
        public void Watch()
        {
            List<IJournalReply>? failed = null;
            Socket? stuck = null;
            lock (_gate)
            {
                if (_waiting.TryPeek(out (IJournalReply Reply, long At) oldest) && Stopwatch.GetElapsedTime(oldest.At) > _timeout)
                {
                    if (_socket is not null)
                    {
                        stuck = _socket;
                    }
                    else
                    {
                        failed = TakeWaiting();
                    }
                }
            }

            if (stuck is not null)
            {
                // The reader wakes up to the end of the connection and fails what waits on it.
                LogFailure($"Redis did not answer within {_timeout.TotalSeconds:0.###} s");
                Shut(stuck);
            }

            Fail(failed, $"no connection to Redis within {_timeout.TotalSeconds:0.###} s");
        }

        public void Dispose()
        {
            Socket? socket;
            List<IJournalReply> failed;
            lock (_gate)
            {
                _disposed = true;
                socket = _socket;
                _socket = null;
                failed = TakeWaiting();
            }

            if (socket is not null)
            {
                Shut(socket);
            }

            Fail(failed, "the node is stopping");
        }

        // Hands what was added to the socket, outside the lock, until nothing is left; what the
        // socket does not take at once is sent asynchronously, and the flush goes on from there.
        private void Flush()
        {
            while (true)
            {
                Socket socket;
                ArrayBufferWriter<byte> bytes;
                lock (_gate)
                {
                    _sending.ResetWrittenCount();
                    if (_unsent.WrittenCount == 0 || _socket is null)
                    {
                        _flushing = false;
                        return;
                    }

                    socket = _socket;
                    (_unsent, _sending) = (_sending, _unsent);
                    bytes = _sending;
                }

                int sent = TrySend(socket, bytes.WrittenSpan);
                if (sent < 0)
                {
                    // Broken: nothing more goes on it, and its reader finds its end and fails what
                    // waits on it (what is added meanwhile waits for the next connection).
                    lock (_gate)
                    {
                        if (ReferenceEquals(_socket, socket))
                        {
                            _socket = null;
                        }
                    }

                    Shut(socket);
                    continue;
                }

                if (sent < bytes.WrittenCount)
                {
                    byte[] rest = ArrayPool<byte>.Shared.Rent(bytes.WrittenCount - sent);
                    bytes.WrittenSpan[sent..].CopyTo(rest);
                    _ = SendRestAsync(socket, rest, bytes.WrittenCount - sent);
                    return;
                }
            }
        }

        private async Task SendRestAsync(Socket socket, byte[] rest, int length)
        {
            try
            {
                int sent = 0;
                while (sent < length)
                {
                    sent += await socket.SendAsync(rest.AsMemory(sent, length - sent), SocketFlags.None).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Shut(socket);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rest);
            }

            Flush();
        }

        private async Task ConnectAsync()
        {
            while (true)
            {
                Socket socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(_host, _port).ConfigureAwait(false);
                    await NameAsync(socket).ConfigureAwait(false);
                    socket.Blocking = false;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidDataException or OperationCanceledException)
                {
                    socket.Dispose();
                    lock (_gate)
                    {
                        if (_disposed)
                        {
                            return;
                        }
                    }

                    LogFailure($"cannot connect to Redis ({e.Message})");
                    await Task.Delay(250).ConfigureAwait(false);
                    continue;
                }

                bool flush;
                lock (_gate)
                {
                    if (_disposed)
                    {
                        socket.Dispose();
                        return;
                    }

                    _socket = socket;
                    _connecting = false;
                    flush = !_flushing && _unsent.WrittenCount > 0;
                    _flushing |= flush;
                }

                var reader = new Thread(() => Read(socket)) { IsBackground = true, Name = _name };
                reader.Start();
                if (flush)
                {
                    Flush();
                }

                return;
            }
        }

        // The connection carries its name (operators see it in Redis's CLIENT LIST); the answer also
        // shows that a Redis is there and takes commands, before any journal write is sent.
        private async Task NameAsync(Socket socket)
        {
            var command = new ArrayBufferWriter<byte>(64);
            WriteArrayHeader(command, 3);
            WriteBulk(command, "CLIENT");
            WriteBulk(command, "SETNAME");
            WriteBulk(command, _name);
            using var timeout = new CancellationTokenSource(_timeout);
            await socket.SendAsync(command.WrittenMemory, SocketFlags.None, timeout.Token).ConfigureAwait(false);
            byte[] answer = new byte[256];
            int length = 0;
            while (answer.AsSpan(0, length).IndexOf(s_crlf) < 0)
            {
                int read = await socket.ReceiveAsync(answer.AsMemory(length), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                if (read == 0 || (length += read) == answer.Length)
                {
                    throw new InvalidDataException("no answer to the connection's name");
                }
            }

            if (answer[0] != (byte)'+')
            {
                throw new InvalidDataException(Encoding.UTF8.GetString(answer, 0, answer.AsSpan(0, length).IndexOf(s_crlf)));
            }
        }

        private static void Shut(Socket socket)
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

        private void Read(Socket socket)
        {
            byte[] buffer = new byte[16 * 1024];
            int start = 0;
            int end = 0;
            string reason = "Redis closed the connection";
            try
            {
                while (true)
                {
                    if (!socket.Poll(TimeSpan.FromSeconds(1), SelectMode.SelectRead))
                    {
                        continue;
                    }

                    if (end == buffer.Length)
                    {
                        if (start == 0 && buffer.Length >= MaxAnswerBytes)
                        {
                            throw new InvalidDataException("Redis sent an answer longer than a journal command's");
                        }

                        if (start == 0)
                        {
                            Array.Resize(ref buffer, buffer.Length * 2);
                        }
                        else
                        {
                            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
                            end -= start;
                            start = 0;
                        }
                    }

                    int read = socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None, out SocketError error);
                    if (error == SocketError.WouldBlock)
                    {
                        continue;
                    }

                    if (error != SocketError.Success)
                    {
                        reason = $"the connection to Redis failed ({error})";
                        break;
                    }

                    if (read == 0)
                    {
                        break;
                    }

                    end += read;
                    while (TryReadReply(buffer, ref start, end, out string? refused, out bool malformed))
                    {
                        if (malformed)
                        {
                            throw new InvalidDataException("Redis sent an answer this node does not read");
                        }

                        Answer(refused);
                    }

                    if (start == end)
                    {
                        start = end = 0;
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidDataException)
            {
                if (e is SocketException)
                {
                    reason = $"the connection to Redis failed ({e.Message})";
                }
                else if (e is InvalidDataException)
                {
                    reason = e.Message;
                }
            }

            socket.Dispose();
            List<IJournalReply> failed;
            bool again;
            lock (_gate)
            {
                if (ReferenceEquals(_socket, socket))
                {
                    _socket = null;
                }

                // Whatever was sent on the lost connection may or may not have been applied: it counts as failed.
                failed = TakeWaiting();
                again = !_disposed && !_connecting;
                _connecting |= again;
            }

            if (again)
            {
                LogFailure(reason);
                _ = ConnectAsync();
            }

            Fail(failed, reason);
        }

        private void Answer(string? refused)
        {
            if (!_waiting.TryDequeue(out (IJournalReply Reply, long At) next))
            {
                return;
            }

            IJournalReply reply = next.Reply;


            try
            {
                reply.Answered(refused);
            }
            catch (Exception e)
            {
                _log.LogError(e, "journal connection {Name}: handling an answer failed", _name);
            }
        }

        private List<IJournalReply> TakeWaiting()
        {
            var taken = new List<IJournalReply>();
            while (_waiting.TryDequeue(out (IJournalReply Reply, long At) next))
            {
                taken.Add(next.Reply);
            }

            _unsent.ResetWrittenCount();
            return taken;
        }

        private void Fail(List<IJournalReply>? failed, string reason)
        {
            foreach (IJournalReply reply in failed ?? [])
            {
                try
                {
                    reply.Answered(reason);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "journal connection {Name}: handling a failure failed", _name);
                }
            }
        }

        // One line a second at most while Redis is away, however many commands fail.
        private void LogFailure(string reason)
        {
            long now = Environment.TickCount64;
            long last = Interlocked.Read(ref _lastFailureLog);
            if (now - last >= 1000 && Interlocked.CompareExchange(ref _lastFailureLog, now, last) == last)
            {
                _log.LogWarning("journal connection {Name}: {Reason}", _name, reason);
            }
        }

        /// <summary>The bytes the socket took now (it is non-blocking), or -1 when it is broken.</summary>
        private static int TrySend(Socket socket, ReadOnlySpan<byte> bytes)
        {
            try
            {
                int sent = socket.Send(bytes, SocketFlags.None, out SocketError error);
                return error switch
                {
                    SocketError.Success => sent,
                    SocketError.WouldBlock => 0,
                    _ => -1,
                };
            }
            catch (ObjectDisposedException)
            {
                return -1;
            }
        }

        /// <summary>
        /// One answer from <paramref name="start"/>: an integer or a status (done), an error (its text),
        /// or anything else (malformed: a journal command is answered by none of those).
        /// </summary>
        private static bool TryReadReply(byte[] buffer, ref int start, int end, out string? refused, out bool malformed)
        {
            refused = null;
            malformed = false;
            ReadOnlySpan<byte> rest = buffer.AsSpan(start, end - start);
            int line = rest.IndexOf(s_crlf);
            if (line < 0)
            {
                return false;
            }

            switch (rest[0])
            {
                case (byte)':':
                case (byte)'+':
                    break;
                case (byte)'-':
                    refused = Encoding.UTF8.GetString(rest[1..line]);
                    break;
                default:
                    malformed = true;
                    break;
            }

            start += line + 2;
            return true;
        }

        private static void WriteArrayHeader(ArrayBufferWriter<byte> into, int count)
        {
            Span<byte> span = into.GetSpan(16);
            span[0] = (byte)'*';
            Utf8Formatter.TryFormat(count, span[1..], out int digits);
            span[1 + digits] = (byte)'\r';
            span[2 + digits] = (byte)'\n';
            into.Advance(3 + digits);
        }

        private static void WriteBulk(ArrayBufferWriter<byte> into, string value)
        {
            int length = Encoding.UTF8.GetByteCount(value);
            Span<byte> span = into.GetSpan(length + 16);
            span[0] = (byte)'$';
            Utf8Formatter.TryFormat(length, span[1..], out int digits);
            int at = 1 + digits;
            span[at++] = (byte)'\r';
            span[at++] = (byte)'\n';
            at += Encoding.UTF8.GetBytes(value, span[at..]);
            span[at++] = (byte)'\r';
            span[at++] = (byte)'\n';
            into.Advance(at);
        }
    }
}
