/*
 * Runs UnityWebRequest against TinyHttpServer, a small server whose answer each test supplies as a
 * handler. A test starts the server, sends a request to the address from Url, and pumps engine
 * frames with StepUntilDone until the operation reports that it is done. Only then are result,
 * code, error and body checked. The server works on a background task, so it can answer while the
 * test thread is stepping frames.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gomoku.Engine;

namespace Engine.Tests;

/// <summary>GET over a real HTTP server on loopback: body, byte count, error codes and the time-out.</summary>
public sealed class WebRequestTests : WorldFixture
{
    [Fact]
    public void GetReadsTheBodyAndCountsItsBytes()
    {
        // 200,000 bytes are more than a single socket read usually brings, so the count and the
        // body are right only if the pieces are joined.
        byte[] body = Encoding.UTF8.GetBytes(new string('x', 200_000));
        using var server = new TinyHttpServer((_, stream) => Respond(stream, "200 OK", body));
        UnityWebRequest req = UnityWebRequest.Get(server.Url("/ServerInfo.xml"));
        req.timeout = 10;

        Assert.True(StepUntilDone(req.SendWebRequest()));

        Assert.Equal(UnityWebRequest.Result.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal((ulong)body.Length, req.downloadedBytes);
        Assert.Equal(body, req.downloadHandler.data);
        Assert.Equal(1f, req.downloadProgress);
    }

    [Fact]
    public void ServerErrorIsAProtocolErrorWithItsCode()
    {
        // The 404 comes with a body of its own; the status alone must decide that the result is a
        // protocol error.
        using var server = new TinyHttpServer((_, stream) => Respond(stream, "404 Not Found", Encoding.UTF8.GetBytes("none")));
        UnityWebRequest req = UnityWebRequest.Get(server.Url("/missing"));

        Assert.True(StepUntilDone(req.SendWebRequest()));

        Assert.Equal(UnityWebRequest.Result.ProtocolError, req.result);
        Assert.Equal(404, req.responseCode);
        Assert.Contains("404", req.error!, StringComparison.Ordinal);
    }

    [Fact]
    public void SilentServerRunsIntoTheTimeOut()
    {
        // The handler sends nothing and returns after 4 s, when the server closes the connection.
        // The limit of 1 s below passes well before that.
        using var server = new TinyHttpServer((_, _) => Thread.Sleep(4000));
        UnityWebRequest req = UnityWebRequest.Get(server.Url("/slow"));
        req.timeout = 1;

        Assert.True(StepUntilDone(req.SendWebRequest()));

        Assert.Equal(UnityWebRequest.Result.ConnectionError, req.result);
        Assert.Equal("Request timeout", req.error); // given up before the server's 4 s were over
    }

    [Fact]
    public void NoServerIsAConnectionError()
    {
        // Nothing listens on the port that was found free, so the connection attempt fails and
        // there is no status code to check.
        int port = Processes.FreePort();
        UnityWebRequest req = UnityWebRequest.Get($"http://127.0.0.1:{port}/x");

        Assert.True(StepUntilDone(req.SendWebRequest()));

        Assert.Equal(UnityWebRequest.Result.ConnectionError, req.result);
        Assert.NotNull(req.error);
    }

    /// <summary>
    /// Steps frames until the operation is done or 10 s have passed, and returns whether it
    /// finished, so a stuck request fails the assertion instead of hanging the run.
    /// </summary>
    private static bool StepUntilDone(AsyncOperation op)
    {
        var clock = Stopwatch.StartNew();
        while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            EngineHost.Step();
            // A short rest gives the network and the server's task time to move on between frames.
            Thread.Sleep(2);
        }

        return op.isDone;
    }

    private static void Respond(NetworkStream stream, string status, byte[] body)
    {
        // Content-Length counts the bytes of the body, not its characters. Connection: close
        // matches the server, which serves one request on each connection and then closes it.
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        stream.Write(head);
        stream.Write(body);
    }

    /// <summary>A one-request-at-a-time HTTP server on 127.0.0.1 that reads the request head and hands over the stream.</summary>
    private sealed class TinyHttpServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests don't collide on a fixed number.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public TinyHttpServer(Action<string, NetworkStream> handle)
        {
            _listener.Start();
            // The loop is left running unawaited. It handles connections one after another, so a
            // handler that sleeps also holds up the next connection.
            _ = Task.Run(async () =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try
                    {
                        // Waits for a client or for Dispose, which cancels the token and stops the
                        // listener. Either ends the wait with one of the exceptions caught below,
                        // and the loop returns.
                        client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    }
                    catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
                    {
                        return;
                    }

                    using (client)
                    {
                        NetworkStream s = client.GetStream();
                        var head = new StringBuilder();
                        var buf = new byte[1];
                        // Reads byte by byte up to the blank line that ends the head, so nothing
                        // behind it is taken from the stream. A read of 0 means that the client
                        // has closed, and the loop ends there too.
                        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && s.Read(buf) == 1)
                        {
                            head.Append((char)buf[0]);
                        }

                        try
                        {
                            handle(head.ToString(), s);
                        }
                        catch (IOException)
                        {
                            // The client gave up (the time-out test).
                        }
                    }
                }
            });
        }

        /// <summary>
        /// The chosen port is known only once the listener has started, which the constructor does
        /// before anyone can call this.
        /// </summary>
        public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

        /// <summary>
        /// Cancels first, so the loop sees the stop before the listener goes away. It doesn't wait
        /// for a handler that is still running.
        /// </summary>
        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
