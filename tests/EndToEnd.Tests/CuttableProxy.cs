using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// A loopback TCP relay between one client and the game server. <see cref="Cut"/> closes both sides of
/// every relayed connection and refuses new ones; <see cref="Restore"/> accepts again on the same port.
/// While cut, the port stays bound (without listening, so that connections are refused as by a
/// dropped line): let go of, any other program picking a free port could take it meanwhile, and the
/// relay could not come back on it.
/// </summary>
internal sealed class CuttableProxy : IDisposable
{
    private readonly int _target;
    private readonly object _gate = new();
    private readonly List<TcpClient> _open = [];
    private Socket? _bound;
    private Socket? _listener;
    private int _accepted;

    public CuttableProxy(int target)
    {
        _target = target;
        Port = Processes.FreePort();
        _bound = Bind(Port);
        Restore();
    }

    public int Port { get; }

    public string Endpoint => "127.0.0.1:" + Port;

    /// <summary>How many client connections the relay has taken so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    public void Cut()
    {
        lock (_gate)
        {
            bool listened = _listener is not null;
            _listener?.Dispose();
            _listener = null;
            foreach (TcpClient side in _open)
            {
                Reset(side);
            }

            _open.Clear();

            // Bound again at once: the relayed connections are reset, so none of them holds the
            // port. Should that fail, Restore binds it (or says who holds it).
            if (listened)
            {
                try
                {
                    _bound = Bind(Port);
                }
                catch (InvalidOperationException)
                {
                    _bound = null;
                }
            }
        }
    }

    public void Restore()
    {
        lock (_gate)
        {
            if (_listener is not null)
            {
                return;
            }

            Socket listener = _bound ?? Bind(Port);
            _bound = null;
            listener.Listen();
            _listener = listener;
            _ = AcceptLoopAsync(listener);
        }
    }

    public void Dispose()
    {
        Cut();
        lock (_gate)
        {
            _bound?.Dispose();
            _bound = null;
        }
    }

    /// <summary>
    /// The port, bound for this relay alone where it can be: a socket bound without address reuse
    /// keeps every other socket off the port. A connection of this relay's that it closed first may
    /// still linger on the port, which only address reuse binds over; such a bind keeps off every
    /// program that binds without it.
    /// </summary>
    private static Socket Bind(int port)
    {
        foreach (bool reuse in (bool[])[false, true])
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, reuse);
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return socket;
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
            {
                socket.Dispose();
                if (reuse)
                {
                    throw new InvalidOperationException($"the relay's port {port} is taken: {Processes.WhoHolds(port)}", e);
                }
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        throw new UnreachableException();
    }

    /// <summary>Closes with a reset rather than an orderly close, as a dropped line looks to both ends (and nothing lingers on the port).</summary>
    private static void Reset(TcpClient side)
    {
        try
        {
            side.Client?.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }

        side.Dispose();
    }

    private async Task AcceptLoopAsync(Socket listener)
    {
        while (true)
        {
            TcpClient inbound;
            try
            {
                inbound = new TcpClient { Client = await listener.AcceptAsync() };
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(IPAddress.Loopback, _target);
            }
            catch (SocketException)
            {
                Reset(inbound);
                outbound.Dispose();
                continue;
            }

            lock (_gate)
            {
                if (_listener != listener)
                {
                    Reset(inbound);
                    Reset(outbound);
                    return;
                }

                _open.Add(inbound);
                _open.Add(outbound);
            }

            Interlocked.Increment(ref _accepted);
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[8192];
        try
        {
            NetworkStream source = from.GetStream();
            NetworkStream sink = to.GetStream();
            while (true)
            {
                int n = await source.ReadAsync(buffer);
                if (n == 0)
                {
                    break;
                }

                await sink.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or SocketException)
        {
        }

        from.Dispose();
        to.Dispose();
    }
}
