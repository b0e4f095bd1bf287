/*
 * Starts the client as a child process and talks to it over one loopback connection, one JSON line
 * per command and one per answer. Start picks a port, launches the client, collects its output and
 * retries the connection until the automation server listens. Send then works strictly in turn: it
 * writes a command, waits for the next line and matches the id, so calls must not overlap. Dispose
 * closes the connection, ends the process and deletes its data folder, so files in there must be
 * read before that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests;

/// <summary>
/// The client started as its own process with the automation server on a free loopback port,
/// and a line-based JSON connection to it. Disposing ends the process if it is still running.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled from the process's output callbacks on other threads, so each access takes its lock.
    /// </summary>
    private readonly StringBuilder _output = new();
    private TcpClient? _tcp;
    private StreamReader? _reader;
    private StreamWriter? _writer;
    private int _nextId;

    private ClientProcess(Process process, int port, string dataDir)
    {
        _process = process;
        Port = port;
        DataDir = dataDir;
    }

    public int Port { get; }

    public string DataDir { get; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the client; with <paramref name="window"/> under a display (Xvfb when there is none).</summary>
    public static ClientProcess Start(bool window, params string[] extra)
    {
        // Parallel runs of xvfb-run on one machine can race for a display; the window library
        // then ends the client at once. Such a start is tried again on another display.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return StartOnce(window, extra);
            }
            catch (ClientEndedEarlyException) when (window && attempt < 5 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                // Waits 200, 400, 600 and 800 ms after the first four failures; the fifth no
                // longer matches the filter and reaches the caller.
                Thread.Sleep(200 * attempt);
            }
        }
    }

    private static ClientProcess StartOnce(bool window, string[] extra)
    {
        int port = FreePort();
        string dataDir = Path.Combine(Path.GetTempPath(), "gomoku-client-" + Guid.NewGuid().ToString("N"));
        string dll = Path.Combine(AppContext.BaseDirectory, "Gomoku.Client.dll");
        // The dotnet command line sets this variable to its own host, so the client runs on the
        // same one; otherwise the PATH decides.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var args = new List<string> { dll, "--automation", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--no-local-server" };
        if (!window)
        {
            args.Add("--headless");
        }

        args.AddRange(extra);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // A random first display number keeps parallel runs of xvfb-run from racing for one.
            string first = Random.Shared.Next(200, 900).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The order matters: xvfb-run reads its own options first and runs what follows, so
            // dotnet comes last here and the client's arguments are added after it. With -a it
            // moves on from the first number if that display is taken.
            foreach (string a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x720x24", dotnet })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = dotnet;
        }

        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        Process p = Process.Start(psi) ?? throw new InvalidOperationException("the client did not start");
        var client = new ClientProcess(p, port, dataDir);
        // Handlers are attached before reading starts so that no line is missed. Both pipes must
        // be drained, or a client that writes a lot would block on a full one.
        p.OutputDataReceived += (_, e) => client.Append(e.Data);
        p.ErrorDataReceived += (_, e) => client.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            client.Connect(TimeSpan.FromSeconds(30));
        }
        catch
        {
            // Without this, a failed start would leave its process and data folder behind, once
            // for each attempt.
            client.Dispose();
            throw;
        }

        return client;
    }

    /// <summary>Sends one command and returns its answer (10 s at most).</summary>
    public JsonObject Send(JsonObject request)
    {
        int id = ++_nextId;
        request["id"] = id;
        _writer!.WriteLine(request.ToJsonString());
        _writer.Flush();
        Task<string?> line = _reader!.ReadLineAsync();
        // A null line means the client closed the connection; it is reported like a missing
        // answer, together with the client's output.
        if (!line.Wait(TimeSpan.FromSeconds(10)) || line.Result is null)
        {
            throw new TimeoutException($"no answer to {request.ToJsonString()}; client output:\n{Output}");
        }

        JsonObject answer = (JsonObject)JsonNode.Parse(line.Result)!;
        // Catches an answer that belongs to another command.
        Assert.Equal(id, (int)answer["id"]!);
        return answer;
    }

    public JsonObject Send(string cmd, params (string Key, JsonNode? Value)[] args)
    {
        var req = new JsonObject { ["cmd"] = cmd };
        foreach ((string key, JsonNode? value) in args)
        {
            // A JsonNode can have only one parent, so a caller cannot pass the same node to two
            // commands.
            req[key] = value;
        }

        return Send(req);
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Sends the client (this test's own process) a polite stop request.</summary>
    public void Terminate()
    {
        using Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // Waits for the kill command, not for the client; callers follow up with WaitForExit.
        kill.WaitForExit(5000);
    }

    public void Dispose()
    {
        _tcp?.Dispose();
        if (!_process.HasExited)
        {
            // Under xvfb-run the client is a grandchild, so killing the started process alone
            // would leave it running.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        try
        {
            // Cleaning up is best effort; a folder that was never created also ends in the
            // IOException branch.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// A type of its own lets Start retry a client that ended early but not one that stayed up and
    /// never answered.
    /// </summary>
    private sealed class ClientEndedEarlyException : Exception
    {
        public ClientEndedEarlyException(string message)
            : base(message)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port; it is read back and released so that the
        // client can listen on it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void Append(string? line)
    {
        // Null marks the end of the stream.
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }

    private void Connect(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // Checked on each turn so that a dead client fails at once with its exit code instead
            // of using up the timeout.
            if (_process.HasExited)
            {
                throw new ClientEndedEarlyException($"the client ended with code {_process.ExitCode} before its automation server answered:\n{Output}");
            }

            try
            {
                var tcp = new TcpClient();
                tcp.Connect(IPAddress.Loopback, Port);
                _tcp = tcp;
                NetworkStream s = tcp.GetStream();
                _reader = new StreamReader(s, new UTF8Encoding(false));
                // No byte order mark, which would otherwise precede the first command, and a fixed
                // "\n" so that lines end the same way on each platform.
                _writer = new StreamWriter(s, new UTF8Encoding(false)) { NewLine = "\n" };
                return;
            }
            catch (SocketException)
            {
                // The connection is refused until the client listens.
                Thread.Sleep(100);
            }
        }

        throw new TimeoutException($"the client's automation server did not answer within {timeout.TotalSeconds} s:\n{Output}");
    }
}
