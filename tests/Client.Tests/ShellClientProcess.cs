/*
 * Runs the built client as a separate process and drives it with JSON requests, one per line, over
 * a loopback connection. Both public start methods go through StartOnce, which picks a port,
 * launches the client with a temporary data directory, collects its output and lets Connect wait
 * for the automation server. After that, Send writes a request and reads one line as its answer,
 * and the log helpers build on it. Send takes no lock, so calls must not overlap. Dispose asks the
 * client to quit, kills it if it is still running and removes the directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Client.Tests;

/// <summary>The client as its own process, driven through its automation server on a free loopback port.</summary>
internal sealed class ShellClientProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the output and error handlers on background threads; it also serves as the lock
    /// for its own contents.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly TcpClient _tcp = new();
    private StreamReader? _reader;
    /// <summary>
    /// Stays null until Connect succeeds, which is how Dispose knows whether a quit request can be
    /// sent.
    /// </summary>
    private StreamWriter? _writer;
    private int _nextId;

    private ShellClientProcess(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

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

    /// <summary>Whether a window can be opened here: a display, or xvfb-run to make one.</summary>
    public static bool CanShowWindow =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || FindOnPath("xvfb-run") is not null;

    /// <summary>
    /// Starts the client in the window back end (under Xvfb when there is no display). Other test runs
    /// may race for the same display number, so a client that cannot open its display is started
    /// again on another one.
    /// </summary>
    public static ShellClientProcess StartWindowed(params string[] extra)
    {
        // Makes at most four attempts, pausing 200, 400 and 600 ms between them; the fourth
        // failure reaches the caller. Only InvalidOperationException is retried, which Connect
        // throws when the client exits early. A client that runs but does not answer ends in a
        // TimeoutException at once.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return StartOnce(windowed: true, extra);
            }
            catch (InvalidOperationException) when (attempt < 4)
            {
                Thread.Sleep(200 * attempt);
            }
        }
    }

    /// <summary>Starts the client without a window or sound device, as automation runs it.</summary>
    public static ShellClientProcess StartHeadless(params string[] extra) => StartOnce(windowed: false, extra);

    private static ShellClientProcess StartOnce(bool windowed, string[] extra)
    {
        // Port 0 makes the system choose a free port. The listener is stopped again so that the
        // client can bind that number itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        string dataDir = Path.Combine(Path.GetTempPath(), "gomoku-shell-client-" + Guid.NewGuid().ToString("N"));
        // An empty variable counts as unset, and dotnet is then looked up on the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // The upper bound is exclusive, so the number lies between 200 and 59999. A new one is
            // drawn on each attempt, which is what makes a retry after a display clash useful.
            string display = Random.Shared.Next(200, 60000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The command to run must come last: the client's own arguments are appended after
            // dotnet below. The screen setting is one argument, spaces included.
            foreach (string a in new[] { "-n", display, "-s", "-screen 0 1280x720x24", dotnet })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = dotnet;
        }

        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Gomoku.Client.dll"), "--automation", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--no-local-server" }.Concat(windowed ? extra : extra.Prepend("--headless")))
        {
            psi.ArgumentList.Add(a);
        }

        Process process = Process.Start(psi) ?? throw new InvalidOperationException("the client did not start");
        var client = new ShellClientProcess(process, dataDir);
        // The handlers are attached before reading begins so that no line is missed. Draining both
        // streams also keeps the client from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => client.Append(e.Data);
        process.ErrorDataReceived += (_, e) => client.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A failed connection must not leave a process or a directory behind, least of all before
        // a retry. The bare throw keeps the exception type that StartWindowed filters on.
        try
        {
            client.Connect(port);
        }
        catch
        {
            client.Dispose();
            throw;
        }

        return client;
    }

    /// <summary>
    /// Needs a finished Connect. Ids start at 1 and rise with each request. Silence for 15 seconds
    /// and a closed connection, seen as a null line, both give a TimeoutException carrying the
    /// client's output.
    /// </summary>
    public JsonObject Send(string cmd, params (string Key, JsonNode? Value)[] args)
    {
        var request = new JsonObject { ["cmd"] = cmd, ["id"] = ++_nextId };
        foreach ((string key, JsonNode? value) in args)
        {
            request[key] = value;
        }

        _writer!.WriteLine(request.ToJsonString());
        _writer.Flush();
        Task<string?> line = _reader!.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is null)
        {
            throw new TimeoutException($"no answer to {request.ToJsonString()}; client output:\n{Output}");
        }

        return (JsonObject)JsonNode.Parse(line.Result)!;
    }

    /// <summary>The texts of every log line so far.</summary>
    public IReadOnlyList<string> LogTexts() =>
        Send("log", ("since", 0))["lines"]!.AsArray().Select(l => (string)l!["text"]!).ToList();

    /// <summary>Polls the log until a line satisfies <paramref name="match"/>; at most <paramref name="seconds"/>.</summary>
    public bool WaitForLog(Func<string, bool> match, double seconds)
    {
        // Each round fetches the whole log, so a line written before the call also matches. With
        // zero seconds the result is false without any look at the log.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (LogTexts().Any(match))
            {
                return true;
            }

            Thread.Sleep(200);
        }

        return false;
    }

    /// <summary>
    /// A polite quit comes first, with up to ten seconds to leave. Errors there are swallowed
    /// because the client may close the connection before it answers, and the steps below still
    /// have to run.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!_process.HasExited && _writer is not null)
            {
                Send("quit");
                _process.WaitForExit(10_000);
            }
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or SocketException)
        {
        }

        _tcp.Dispose();
        if (!_process.HasExited)
        {
            // The whole tree is killed because under xvfb-run the client is a child of the process
            // started here.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        // Deleting comes after the process has gone, since it may hold files open. A directory
        // that was never created raises an IOException too and is ignored.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// A null line marks the end of a stream and is not output.
    /// </summary>
    private void Append(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    /// <summary>
    /// Tries every 200 ms for up to 30 seconds, because a refused connection just means that the
    /// server is not listening yet. The exit check comes first in each round, so a crashed client
    /// is reported at once with its code and output.
    /// </summary>
    private void Connect(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"the client ended with code {_process.ExitCode}:\n{Output}");
            }

            try
            {
                _tcp.Connect(IPAddress.Loopback, port);
                NetworkStream stream = _tcp.GetStream();
                _reader = new StreamReader(stream, new UTF8Encoding(false));
                // The encoding writes no byte order mark, which would otherwise precede the first
                // request.
                _writer = new StreamWriter(stream, new UTF8Encoding(false));
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(200);
            }
        }

        throw new TimeoutException($"the automation server did not answer:\n{Output}");
    }
}
