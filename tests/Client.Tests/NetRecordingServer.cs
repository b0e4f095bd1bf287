using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Protocol;

namespace Client.Tests;

/// <summary>
/// A game server stand-in on the loopback address that accepts any number of connections and
/// records every message it receives, with the index of the connection it came on.
/// </summary>
internal sealed class NetRecordingServer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<(int Connection, NetMsg Msg)> _received = new();
    private readonly ConcurrentDictionary<int, Socket> _connections = new();
    private readonly Task _accepting;
    private int _accepted;

    public NetRecordingServer()
    {
        _listener.Start();
        _accepting = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>Connections from this index on get their heartbeats (0/1, 5/26) answered, as a server that came back would.</summary>
    public int AnswerHeartbeatsFrom { get; set; } = int.MaxValue;

    /// <summary>Waits until <paramref name="count"/> messages have arrived and returns them in arrival order.</summary>
    public List<(int Connection, NetMsg Msg)> WaitFor(int count)
    {
        Assert.True(SpinWait.SpinUntil(() => _received.Count >= count, Patience), $"expected {count} messages, got {_received.Count}");
        return _received.ToList();
    }

    /// <summary>The messages received so far.</summary>
    public List<(int Connection, NetMsg Msg)> Received => _received.ToList();

    /// <summary>Sends a packet to the given connection.</summary>
    public void Send(int connection, int opCode, int subCode, object? value = null) =>
        _connections[connection].Send(NetLoopbackServer.Packet(opCode, subCode, value));

    /// <summary>Closes the given connection, as a server that ends it (or a node that dies) does.</summary>
    public void Close(int connection)
    {
        Socket socket = _connections[connection];
        socket.Shutdown(SocketShutdown.Both);
        socket.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (Socket socket in _connections.Values)
        {
            socket.Dispose();
        }

        _accepting.Wait(Patience);
    }

    private async Task AcceptLoop()
    {
        var readers = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                Socket socket = await _listener.AcceptSocketAsync(_stop.Token);
                int index = Interlocked.Increment(ref _accepted) - 1;
                _connections[index] = socket;
                readers.Add(Task.Run(() => ReadLoop(index, socket)));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }

        await Task.WhenAll(readers).WaitAsync(Patience).ConfigureAwait(false);
    }

    private async Task ReadLoop(int index, Socket socket)
    {
        var cache = new List<byte>();
        byte[] buffer = new byte[4096];
        try
        {
            while (true)
            {
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0)
                {
                    return;
                }

                cache.AddRange(buffer.AsSpan(0, n));
                while (EncodeTool.DecodePacket(ref cache) is { } message)
                {
                    NetMsg msg = EncodeTool.DecodeMsg(message);
                    _received.Enqueue((index, msg));
                    if (index >= AnswerHeartbeatsFrom && (msg.opCode, msg.subCode) is (0, 1) or (5, 26))
                    {
                        socket.Send(NetLoopbackServer.Packet(msg.opCode, msg.subCode == 1 ? 0 : 27));
                    }
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // The client went away or the test is over.
        }
    }
}
