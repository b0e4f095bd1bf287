using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;
using Protocol;

namespace Gomoku.Server.Net;

/// <summary>
/// The game's TCP transport for Kestrel: its own accept loop, so that a connection beyond the
/// limits is refused before anything is allocated for it, and so that running out of file
/// descriptors refuses connections (one log line per burst) instead of spinning or killing the
/// process. Accepted sockets become Kestrel connections through the sockets transport's factory.
/// </summary>
internal sealed class GameListenerFactory(ServerOptions options, ConnectionGate gate, ConnectionWatch watch, ILoggerFactory logs) : IConnectionListenerFactory
{
    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            }

            if (endpoint is IPEndPoint ip && ip.Address.Equals(IPAddress.IPv6Any))
            {
                socket.DualMode = true;
            }

            socket.Bind(endpoint);
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var factory = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions
        {
            UnsafePreferInlineScheduling = options.InlineIo,

            // Room for the largest legal packet and its header at once: the pipe must not pause
            // its writer while the reader waits for the rest of a packet.
            MaxReadBufferSize = PacketFraming.HeaderLength + PacketFraming.MaxMessageLength + 64 * 1024,
        }, logs.CreateLogger("Gomoku.Server.Net.Transport"));
        return ValueTask.FromResult<IConnectionListener>(new GameListener(socket, factory, gate, watch, logs.CreateLogger<GameListener>()));
    }
}

internal sealed class GameListener : IConnectionListener
{
    private readonly Socket _listen;
    private readonly SocketConnectionContextFactory _factory;
    private readonly ConnectionGate _gate;
    private readonly ConnectionWatch _watch;
    private readonly ILogger _log;
    private SafeFileHandle? _reserve;
    private bool _starved;
    private int _refusedWhileStarved;
    private long _lastStarved;

    public GameListener(Socket listen, SocketConnectionContextFactory factory, ConnectionGate gate, ConnectionWatch watch, ILogger log)
    {
        _watch = watch;
        _listen = listen;
        _factory = factory;
        _gate = gate;
        _log = log;
        EndPoint = listen.LocalEndPoint!;
        _reserve = OpenReserve();
    }

    public EndPoint EndPoint { get; }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        while (true)
        {
            Socket accepted;
            try
            {
                accepted = await _listen.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException
                || e is SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted })
            {
                return null;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
            {
                await RefuseWithoutDescriptorsAsync(e, cancellationToken).ConfigureAwait(false);
                continue;
            }
            catch (SocketException)
            {
                // Reset while it waited in the backlog.
                continue;
            }

            // Descriptors are handed out lowest first, so a high number means nearly all are taken.
            // Refuse while a reserve is left: the runtime itself needs descriptors to go on (threads,
            // assemblies, the database's files), and fails hard without them. Within the first
            // half of the reserve, the oldest connection without a login makes room instead.
            long descriptor = OperatingSystem.IsWindows() ? 0 : accepted.Handle.ToInt64();
            if (descriptor >= FileDescriptors.Ceiling)
            {
                NoteStarved($"descriptor {accepted.Handle} of the process's {FileDescriptors.Limit} is in use");
                if (descriptor >= FileDescriptors.HalfReserve || !_watch.TryEvictStranger("making room: descriptors are short, and this is the oldest connection without a login"))
                {
                    Refuse(accepted);
                    _refusedWhileStarved++;
                    continue;
                }
            }
            else if (_starved && Environment.TickCount64 - _lastStarved > 2000)
            {
                _starved = false;
                _log.LogWarning("file descriptors are free again: accepting connections ({Refused} refused meanwhile)", _refusedWhileStarved);
                _refusedWhileStarved = 0;
                _reserve ??= OpenReserve();
            }

            IPAddress peer = (accepted.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            ConnectionGate.Admission? admission = _gate.TryAdmit(peer,
                () => _watch.TryEvictStranger("making room: the node is full (maxConnections), and this is the oldest connection without a login"));
            if (admission is null)
            {
                Refuse(accepted);
                continue;
            }

            try
            {
                accepted.NoDelay = true;
                ConnectionContext connection = _factory.Create(accepted);
                connection.Features.Set(admission);
                return connection;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                admission.Dispose();
                accepted.Dispose();
            }
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _listen.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        _listen.Dispose();
        _factory.Dispose();
        _reserve?.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Ends a connection at once, with a reset: nothing is left waiting on either side.</summary>
    private static void Refuse(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }

        socket.Dispose();
    }

    /// <summary>
    /// Out of descriptors: the connection at the head of the backlog cannot be accepted, and the
    /// listening socket stays readable. Give up the spare descriptor, take the connection with it
    /// and refuse it, then wait a moment before trying again.
    /// </summary>
    private async Task RefuseWithoutDescriptorsAsync(SocketException cause, CancellationToken cancellationToken)
    {
        NoteStarved(cause.Message);
        _reserve?.Dispose();
        _reserve = null;
        try
        {
            using var quick = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            quick.CancelAfter(50);
            Socket refused = await _listen.AcceptAsync(quick.Token).ConfigureAwait(false);
            Refuse(refused);
            _refusedWhileStarved++;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }

        _reserve = OpenReserve();
        try
        {
            await Task.Delay(_reserve is null ? 100 : 10, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void NoteStarved(string cause)
    {
        _lastStarved = Environment.TickCount64;
        if (!_starved)
        {
            _starved = true;
            _log.LogWarning("out of file descriptors ({Cause}): refusing new connections until some are free", cause);
        }
    }

    private static SafeFileHandle? OpenReserve()
    {
        try
        {
            return File.OpenHandle(OperatingSystem.IsWindows() ? "NUL" : "/dev/null");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>The process's limit of open files, as far as it can be read (again now and then: an operator may change it with prlimit).</summary>
internal static class FileDescriptors
{
    private static long s_limit = ReadLimit() ?? 0;

    public static long? Limit => Volatile.Read(ref s_limit) is > 0 and var limit ? limit : null;

    /// <summary>Connections are refused once a new one's descriptor reaches this number.</summary>
    public static long Ceiling => Limit is long limit ? limit - Reserve(limit) : long.MaxValue;

    /// <summary>Above this, not even a connection that makes room for itself is taken.</summary>
    public static long HalfReserve => Limit is long limit ? limit - Reserve(limit) / 2 : long.MaxValue;

    public static void Refresh() => Volatile.Write(ref s_limit, ReadLimit() ?? 0);

    /// <summary>Descriptors kept free of connections for everything else the process opens.</summary>
    public static long Reserve(long limit) => 64 + limit / 16;

    private static long? ReadLimit()
    {
        try
        {
            string? line = File.ReadLines("/proc/self/limits").FirstOrDefault(l => l.StartsWith("Max open files", StringComparison.Ordinal));
            string[]? fields = line?[14..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields is { Length: > 0 } && long.TryParse(fields[0], out long soft) ? soft : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
