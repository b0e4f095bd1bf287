/*
 * Plays the server's side of a connection for tests that need a real socket. The constructor
 * starts listening, the client connects to Port, and Accept returns the socket the test then
 * drives. Packet and ReadMessage translate between messages and framed bytes.
 */
using System.Net;
using System.Net.Sockets;
using Protocol;

namespace Client.Tests;

/// <summary>A one-connection game server stand-in on the loopback address, for the peer tests.</summary>
internal sealed class NetLoopbackServer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly TcpListener _listener;
    /// <summary>
    /// Owned here until Dispose, because stopping the listener doesn't close sockets it has already
    /// accepted.
    /// </summary>
    private readonly List<Socket> _accepted = new();

    public NetLoopbackServer(int backlog = 8)
    {
        // Port 0 lets the system choose a free one, so servers running in parallel don't collide.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        // The asynchronous accept allows a bounded wait; a blocking one would hang the test.
        Task<Socket> accepting = _listener.AcceptSocketAsync();
        Assert.True(accepting.Wait(Patience), "the client never connected");
        _accepted.Add(accepting.Result);
        return accepting.Result;
    }

    /// <summary>Reads one whole packet sent by the client and decodes its message.</summary>
    public static NetMsg ReadMessage(Socket socket)
    {
        socket.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        byte[] header = ReadExactly(socket, 4);
        // Counts the body only, without these four bytes.
        int length = BitConverter.ToInt32(header);
        return EncodeTool.DecodeMsg(ReadExactly(socket, length));
    }

    public static byte[] Packet(int opCode, int subCode, object? value = null) =>
        EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(opCode, subCode, value)));

    public void Dispose()
    {
        foreach (Socket socket in _accepted)
        {
            socket.Dispose();
        }

        _listener.Stop();
    }

    private static byte[] ReadExactly(Socket socket, int count)
    {
        byte[] bytes = new byte[count];
        int read = 0;
        while (read < count)
        {
            // TCP may deliver fewer bytes than asked for, hence the loop. Zero means the client
            // has closed.
            int n = socket.Receive(bytes, read, count - read, SocketFlags.None);
            Assert.True(n > 0, "the client closed the connection early");
            read += n;
        }

        return bytes;
    }
}
