/*
 * Speaks the client's real packet format over a TCP socket, so tests exercise the client's own
 * networking. The constructor starts listening and accepts one connection in the background;
 * AcceptAsync then hands the socket to ReceiveLoop, which decodes packets into the received list.
 * Test threads read that list through snapshots and send through Send, which first waits for the
 * client. One lock guards the list and another guards sending, since the receive loop and the test
 * thread use both.
 */
using System.Net;
using System.Net.Sockets;
using Protocol;

namespace Client.Tests;

/// <summary>
/// A game server stand-in on loopback for lobby and account tests: it accepts the client's
/// connection, records every message the client sends and sends messages back on request.
/// </summary>
internal sealed class LobbyLoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly List<NetMsg> received = new();
    private readonly object gate = new();
    private readonly object sendGate = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Written by the accept task and polled by test threads, hence the Volatile calls around it.
    /// </summary>
    private Socket? client;
    private int sentCount;
    private Task? receiveLoop;

    public LobbyLoopbackServer()
    {
        // Port 0 lets the system pick a free port, so the client must be given Port or Endpoint
        // after construction.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Runs unobserved: AcceptAsync itself swallows the exceptions that stopping the server
        // causes. It accepts once, so a second connection gets no receive loop.
        _ = AcceptAsync();
    }

    /// <summary>Messages sent to the client so far.</summary>
    public int SentCount
    {
        get
        {
            lock (sendGate)
            {
                return sentCount;
            }
        }
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Endpoint => "127.0.0.1:" + Port;

    /// <summary>Messages received so far, oldest first.</summary>
    public IReadOnlyList<NetMsg> Received
    {
        get
        {
            lock (gate)
            {
                // A copy, so callers can enumerate it while the loop goes on adding.
                return received.ToArray();
            }
        }
    }

    /// <summary>Waits (bounded) until the client has sent at least <paramref name="count"/> messages of that code.</summary>
    public IReadOnlyList<NetMsg> WaitFor(int opCode, int subCode, int count = 1, int timeoutMs = 3000)
    {
        // On timeout this returns the matches found so far instead of throwing, so the caller has
        // to check the count.
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (true)
        {
            NetMsg[] matches = Received.Where(m => m.opCode == opCode && m.subCode == subCode).ToArray();
            if (matches.Length >= count || DateTime.UtcNow > deadline)
            {
                return matches;
            }

            Thread.Sleep(5);
        }
    }

    public IReadOnlyList<NetMsg> Of(int opCode, int subCode) =>
        Received.Where(m => m.opCode == opCode && m.subCode == subCode).ToArray();

    public void Send(int opCode, int subCode, object? value)
    {
        Socket socket = WaitForClient();
        byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(opCode, subCode, value)));
        // Packets from the test thread and from the heartbeat answers must not interleave on the
        // stream. The count therefore includes those answers.
        lock (sendGate)
        {
            socket.Send(packet);
            sentCount++;
        }
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept, and disposing the socket breaks a blocked Receive,
        // which does not watch the token. Only then can the wait for the loop end quickly; it is
        // capped at one second.
        stop.Cancel();
        try
        {
            client?.Dispose();
        }
        catch (ObjectDisposedException)
        {
        }

        listener.Stop();
        receiveLoop?.Wait(1000);
    }

    public Socket WaitForClient()
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(3);
        while (Volatile.Read(ref client) is null)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the client never connected");
            }

            Thread.Sleep(5);
        }

        return client!;
    }

    private async Task AcceptAsync()
    {
        try
        {
            Socket socket = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            Volatile.Write(ref client, socket);
            receiveLoop = Task.Run(() => ReceiveLoop(socket));
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private void ReceiveLoop(Socket socket)
    {
        // TCP keeps no message borders: one read may bring half a packet or several. Bytes collect
        // here, and the inner loop decodes until no whole packet is left.
        var cache = new List<byte>();
        byte[] buffer = new byte[4096];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int read = socket.Receive(buffer);
                // Zero bytes mean that the client closed its side.
                if (read <= 0)
                {
                    return;
                }

                cache.AddRange(buffer.AsSpan(0, read).ToArray());
                while (EncodeTool.DecodePacket(ref cache) is { } packet)
                {
                    NetMsg msg = EncodeTool.DecodeMsg(packet);
                    lock (gate)
                    {
                        received.Add(msg);
                    }

                    // Heartbeats are answered as the game server does, so the client never starts reconnecting.
                    if (msg.opCode == 0 && msg.subCode == 1)
                    {
                        // Sent after gate is released, so the two locks are never held together.
                        Send(0, 0, null);
                    }
                    else if (msg.opCode == 5 && msg.subCode == 26)
                    {
                        Send(5, 27, null);
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
