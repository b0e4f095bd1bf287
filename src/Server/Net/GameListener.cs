using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Gomoku.Server.Net;

/// <summary>
/// The game's TCP listener: its own accept loop, so that a connection beyond the limits is
/// refused before anything is allocated for it, and so that running out of file descriptors
/// refuses connections (one log line per burst) instead of spinning or killing the process.
/// Each accepted socket is served by <see cref="GameConnectionHandler"/> on the pool.
/// </summary>
internal sealed class GameListener : IHostedService
{
    private readonly ServerOptions _options;
    private readonly GameConnectionHandler _handler;
    private readonly ConnectionGate _gate;
    private readonly ConnectionWatch _watch;
    private readonly ILogger _log;
    private Socket? _listen;
    private Task? _accepting;
    private SafeFileHandle? _reserve;
    private bool _starved;
    private int _refusedWhileStarved;
    private long _lastStarved;

    public GameListener(ServerOptions options, GameConnectionHandler handler, ConnectionGate gate, ConnectionWatch watch, ILogger<GameListener> log)
    {
        _options = options;
        _handler = handler;
        _gate = gate;
        _watch = watch;
        _log = log;
    }

    /// <summary>The port the listener is bound to (the one the system picked for port 0).</summary>
    public int Port { get; private set; }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var endpoint = new IPEndPoint(IPAddress.Parse(_options.Host), _options.Port);
        var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            }

            if (endpoint.Address.Equals(IPAddress.IPv6Any))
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

        _listen = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _reserve = OpenReserve();
        _accepting = Task.Run(() => AcceptAsync(socket));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Stops accepting, then ends every connection: first after what is queued for it has been
    /// sent, and at once for those still open when <paramref name="cancellationToken"/> (the
    /// host's time to stop) or a second has passed.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _listen?.Dispose();
        if (_accepting is not null)
        {
            await _accepting.ConfigureAwait(false);
        }

        await _handler.CloseAllAsync(TimeSpan.FromSeconds(1), cancellationToken).ConfigureAwait(false);
        _reserve?.Dispose();
        _reserve = null;
    }

    private async Task AcceptAsync(Socket listen)
    {
        while (true)
        {
            Socket accepted;
            try
            {
                accepted = await listen.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException
                || e is SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted })
            {
                return;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
            {
                await RefuseWithoutDescriptorsAsync(listen, e).ConfigureAwait(false);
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

            IPEndPoint? remote;
            try
            {
                remote = accepted.RemoteEndPoint as IPEndPoint;
                accepted.NoDelay = true;

                // Sends and receives that can be done at once are done at once (the session's
                // writer, the reader after its empty wait); waiting is left to the asynchronous calls.
                accepted.Blocking = false;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                accepted.Dispose();
                continue;
            }

            ConnectionGate.Admission? admission = _gate.TryAdmit(remote?.Address ?? IPAddress.None,
                () => _watch.TryEvictStranger("making room: the node is full (maxConnections), and this is the oldest connection without a login"));
            if (admission is null)
            {
                Refuse(accepted);
                continue;
            }

            _handler.Start(accepted, remote, admission);
        }
    }

    /// <summary>Ends a connection at once, with a reset: nothing is left waiting on either side.</summary>
    internal static void Refuse(Socket socket)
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
    private async Task RefuseWithoutDescriptorsAsync(Socket listen, SocketException cause)
    {
        NoteStarved(cause.Message);
        _reserve?.Dispose();
        _reserve = null;
        try
        {
            using var quick = new CancellationTokenSource(50);
            Socket refused = await listen.AcceptAsync(quick.Token).ConfigureAwait(false);
            Refuse(refused);
            _refusedWhileStarved++;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }

        _reserve = OpenReserve();
        await Task.Delay(_reserve is null ? 100 : 10).ConfigureAwait(false);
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
