using System.Net;
using System.Net.Sockets;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The one TCP connection to the game server. Sends happen on the main thread; bytes are
/// received on the socket's completion thread, cut into packets, decoded and queued for the
/// main thread, which drains the queue in <see cref="NetMsgCenter"/>'s fixed step.
/// </summary>
/// <remarks>
/// A stream that can no longer be trusted (a corrupt length, a packet too short for its codes),
/// a close by the server and a receive error all end the same way: the socket is closed, one
/// line goes to the log and the receive cycle stops. The heartbeat notices the silence and
/// reconnects, each time on a fresh socket, because a closed socket cannot connect again and a
/// half-dead one may look connected for minutes.
/// </remarks>
public sealed class ClientPeer : IDisposable
{
    /// <summary>How long a connect may hold up the main thread before it gives up.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    public const int ReceiveBufferSize = 1024;

    private Socket? clientSocket;
    private readonly NetMsg msg = new();
    private readonly byte[] receiveBuffer = new byte[ReceiveBufferSize];
    private List<byte> receiveCache = new();
    private bool isProcessReceiveMsg;
    private readonly Queue<NetMsg> netMsgsQueue = new();

    // Guards the socket swap against a completion of the previous socket that is still running:
    // the receive cycle only ever touches the cache while its socket is the current one.
    private readonly object receiveLock = new();
    private Socket? receivingSocket;
    private string endpoint = "the server";
    private bool socketUsed;
    private bool disposed;

    // Set on the socket's thread when the server closed the connection or it failed; taken on the main thread.
    private int lost;

    public ClientPeer()
    {
        clientSocket = NewSocket();
    }

    /// <summary>True while the current socket is connected and its receive cycle runs.</summary>
    public bool IsConnected
    {
        get
        {
            lock (receiveLock)
            {
                return receivingSocket is not null && receivingSocket == clientSocket;
            }
        }
    }

    /// <summary>
    /// Whether the connection was lost (closed by the server, or a receive failed) since the last
    /// call; a connection closed here (a new connect, the end) does not count.
    /// </summary>
    public bool TakeLost() => Interlocked.Exchange(ref lost, 0) == 1;

    /// <summary>Messages received and not yet taken by the main thread.</summary>
    public int QueuedCount
    {
        get
        {
            lock (netMsgsQueue)
            {
                return netMsgsQueue.Count;
            }
        }
    }

    /// <summary>
    /// Connects to a numeric address (no name lookup; "localhost" means the loopback address),
    /// blocking the caller for at most <see cref="ConnectTimeout"/>, and starts the receive
    /// cycle. A previous socket is closed first and a fresh one is used.
    /// </summary>
    /// <returns>Whether the connection was made; a failure is logged.</returns>
    public bool Connect(string ip, int port)
    {
        if (!TryParseAddress(ip, out IPAddress? address) || port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            NetLog.Error($"cannot connect to {ip}:{port}: not a numeric IP address and port");
            return false;
        }

        Socket? socket;
        lock (receiveLock)
        {
            if (disposed)
            {
                NetLog.Error("cannot connect: the connection has been closed for good");
                return false;
            }

            if (socketUsed || clientSocket is null)
            {
                CloseQuietly(clientSocket);
                clientSocket = NewSocket();
            }

            socket = clientSocket;
            socketUsed = true;
            receivingSocket = null;
            endpoint = $"{address}:{port}";
            receiveCache = new List<byte>();
            isProcessReceiveMsg = false;
        }

        if (socket is null)
        {
            return false;
        }

        try
        {
            Task connecting = socket.ConnectAsync(new IPEndPoint(address, port));
            if (!connecting.Wait(ConnectTimeout))
            {
                CloseQuietly(socket);
                NetLog.Error($"connecting to {address}:{port} timed out after {ConnectTimeout.TotalSeconds:0} s");
                return false;
            }
        }
        catch (Exception ex)
        {
            CloseQuietly(socket);
            NetLog.Error($"connecting to {address}:{port} failed: {(ex as AggregateException)?.InnerException?.Message ?? ex.Message}");
            return false;
        }

        lock (receiveLock)
        {
            if (socket != clientSocket)
            {
                return false;
            }

            receivingSocket = socket;
        }

        StartReceive(socket);
        return true;
    }

    /// <summary>Fills the reusable message with the three values and sends it (main thread only).</summary>
    public void SendMsg(int opcode, int subcode, object? value)
    {
        msg.Change(opcode, subcode, value);
        SendMsg(msg);
    }

    /// <summary>Sends one packet with one blocking send. Failures are logged and the message is dropped.</summary>
    public void SendMsg(WireCode code, object? value = null) => SendMsg(code.Op, code.Sub, value);

    public void SendMsg(NetMsg netMsg)
    {
        ArgumentNullException.ThrowIfNull(netMsg);
        try
        {
            byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(netMsg));
            Socket socket = clientSocket ?? throw new InvalidOperationException("there is no socket");
            socket.Send(packet);
            NetTrafficLog.Record(NetDirection.Out, netMsg);
        }
        catch (ObjectDisposedException)
        {
            NetLog.Error($"sending {netMsg.opCode}/{netMsg.subCode} failed: the connection is closed");
        }
        catch (Exception ex)
        {
            NetLog.Error($"sending {netMsg.opCode}/{netMsg.subCode} failed: {ex.Message}");
        }
    }

    /// <summary>Takes the oldest received message, if any (main thread).</summary>
    public bool TryTakeMessage(out NetMsg message)
    {
        lock (netMsgsQueue)
        {
            return netMsgsQueue.TryDequeue(out message!);
        }
    }

    /// <summary>Closes the socket; messages still queued are dropped with the peer.</summary>
    public void Dispose()
    {
        Socket? socket;
        lock (receiveLock)
        {
            disposed = true;
            socket = clientSocket;
            clientSocket = null;
            receivingSocket = null;
        }

        CloseQuietly(socket);
    }

    private void StartReceive(Socket socket)
    {
        try
        {
            socket.BeginReceive(receiveBuffer, 0, receiveBuffer.Length, SocketFlags.None, OnCallBackReceive, socket);
        }
        catch (Exception ex)
        {
            StopReceiving(socket, $"receiving from the server failed: {ex.Message}");
        }
    }

    private void OnCallBackReceive(IAsyncResult result)
    {
        var socket = (Socket)result.AsyncState!;
        int count;
        try
        {
            count = socket.EndReceive(result);
        }
        catch (Exception ex)
        {
            StopReceiving(socket, $"receiving from the server failed: {ex.Message}");
            return;
        }

        if (count == 0)
        {
            StopReceiving(socket, "the server closed the connection");
            return;
        }

        string? corruption;
        lock (receiveLock)
        {
            if (socket != receivingSocket)
            {
                return;
            }

            corruption = OnBytesReceived(receiveBuffer.AsSpan(0, count));
        }

        if (corruption is not null)
        {
            StopReceiving(socket, corruption);
            return;
        }

        StartReceive(socket);
    }

    /// <summary>
    /// Appends received bytes to the cache and queues every whole packet in it.
    /// </summary>
    /// <returns>Nothing while the stream is sound; otherwise why it can no longer be read.</returns>
    internal string? OnBytesReceived(ReadOnlySpan<byte> bytes)
    {
        receiveCache.AddRange(bytes);
        return isProcessReceiveMsg ? null : ProcessReceive();
    }

    private string? ProcessReceive()
    {
        isProcessReceiveMsg = true;
        try
        {
            while (true)
            {
                byte[]? packet = EncodeTool.DecodePacket(ref receiveCache, out PacketState state);
                if (state == PacketState.Corrupt)
                {
                    return $"the stream from the server is corrupt: a packet length outside 0..{PacketFraming.MaxMessageLength} bytes";
                }

                if (packet is null)
                {
                    return null;
                }

                if (packet.Length < 8)
                {
                    return $"the stream from the server is corrupt: a packet of {packet.Length} bytes cannot hold its two codes";
                }

                NetMsg message = EncodeTool.DecodeMsg(packet);
                NetTrafficLog.Record(NetDirection.In, message);
                lock (netMsgsQueue)
                {
                    netMsgsQueue.Enqueue(message);
                }

                // A sleeping window takes the message at once.
                Gomoku.Engine.EngineHost.Wake();
            }
        }
        finally
        {
            isProcessReceiveMsg = false;
        }
    }

    /// <summary>Ends the receive cycle of <paramref name="socket"/> with one log line, unless we closed it ourselves.</summary>
    private void StopReceiving(Socket socket, string reason)
    {
        lock (receiveLock)
        {
            if (socket != receivingSocket)
            {
                return;
            }

            Interlocked.Exchange(ref lost, 1);
            receivingSocket = null;
        }

        CloseQuietly(socket);
        NetLog.Error($"connection to {endpoint} closed: {reason}");
    }

    private static Socket? NewSocket()
    {
        try
        {
            return new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        }
        catch (Exception ex)
        {
            NetLog.Error($"creating the socket failed: {ex.Message}");
            return null;
        }
    }

    private static bool TryParseAddress(string ip, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IPAddress? address)
    {
        if (string.Equals(ip, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = IPAddress.Loopback;
            return true;
        }

        return IPAddress.TryParse(ip, out address) && address.AddressFamily == AddressFamily.InterNetwork;
    }

    private static void CloseQuietly(Socket? socket)
    {
        if (socket is null)
        {
            return;
        }

        try
        {
            socket.Close();
        }
        catch (Exception)
        {
            // The socket is being dropped; there is nothing left to tell.
        }
    }
}
