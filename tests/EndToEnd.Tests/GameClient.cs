/*
 * Runs the game client as a child process and turns each action or question of a test into one
 * JSON line over a loopback TCP connection, answered by one JSON line. Starting picks a free port,
 * launches the process, collects its output in the background and connects, so a caller only gets
 * an instance that is ready for commands. Clicks, texts, windows, stones and messages all go
 * through the same send-and-read step, which is why calls on one instance must not overlap.
 * Waiting is done by asking repeatedly until a condition holds. Disposal asks the process to quit,
 * kills it if it stays, and then removes a data folder created here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// The client as its own process with its own data folder, driven through its automation server on a
/// free loopback port. Every read goes through what the player sees (windows, widget texts, the notice)
/// or what crossed the wire.
/// </summary>
internal sealed class GameClient : IDisposable
{
    public const double Patience = 30;

    private readonly Process _process;
    /// <summary>
    /// Guarded by locking the builder itself: the two output handlers append from background
    /// threads while a test may be reading.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly TcpClient _tcp = new();
    /// <summary>
    /// True only when no data folder was passed in. A caller's own folder outlives the client, so
    /// another client can be started on it.
    /// </summary>
    private readonly bool _ownsDataDir;
    /// <summary>
    /// Reader and writer stay null until Connect succeeds; Dispose takes a null writer to mean that
    /// there is nobody to send "quit" to.
    /// </summary>
    private StreamReader? _reader;
    private StreamWriter? _writer;
    private int _nextId;

    private GameClient(Process process, string dataDir, bool ownsDataDir, string name)
    {
        _process = process;
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Name = name;
    }

    public string Name { get; }

    public string DataDir { get; }

    public bool HasExited => _process.HasExited;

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

    public static bool CanShowWindow =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Processes.FindOnPath("xvfb-run") is not null;

    /// <summary>Starts a headless client against <paramref name="server"/>; a null data folder is a fresh installation.</summary>
    public static GameClient StartHeadless(string name, string server, string? dataDir = null, params string[] extra) =>
        StartOnce(name, windowed: false, ["--server", server, .. extra], dataDir);

    /// <summary>
    /// Starts the client in its real window (under Xvfb when there is no display). Parallel runs may race
    /// for a display number, so a client that cannot open its display is started again on another.
    /// </summary>
    public static GameClient StartWindowed(string name, params string[] extra)
    {
        // Four attempts at most, with pauses of 200, 400 and 600 ms between them. The fourth
        // InvalidOperationException reaches the caller, as does a TimeoutException from any
        // attempt, since only a client that ended early is worth another display number.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return StartOnce(name, windowed: true, extra, null);
            }
            catch (InvalidOperationException) when (attempt < 4)
            {
                Thread.Sleep(200 * attempt);
            }
        }
    }

    /// <summary>
    /// Launches one process and returns it connected. Each call takes its own port and, without a
    /// given folder, a new data folder, so a repeated attempt shares nothing with the failed one.
    /// </summary>
    private static GameClient StartOnce(string name, bool windowed, string[] extra, string? dataDir)
    {
        int port = Processes.FreePort();
        bool owns = dataDir is null;
        dataDir ??= Processes.NewFolder("client-" + name);
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (windowed && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            string display = Random.Shared.Next(200, 60000).ToString(CultureInfo.InvariantCulture);
            // Here xvfb-run is the program started and dotnet merely its last argument, so the
            // client's arguments added below follow dotnet in both cases.
            foreach (string a in new[] { "-n", display, "-s", "-screen 0 1280x720x24", Processes.Dotnet })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = Processes.Dotnet;
        }

        IEnumerable<string> args = [Path.Combine(AppContext.BaseDirectory, "Gomoku.Client.dll"),
            "--automation", port.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--no-local-server", .. extra];
        foreach (string a in windowed ? args : args.Append("--headless"))
        {
            psi.ArgumentList.Add(a);
        }

        Process process = Process.Start(psi) ?? throw new InvalidOperationException("the client did not start");
        var client = new GameClient(process, dataDir, owns, name);
        // Both handlers are attached before reading begins, so no early line is missed. Reading
        // both streams continuously also keeps the client from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => client.Append(e.Data);
        process.ErrorDataReceived += (_, e) => client.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            client.Connect(port);
        }
        catch
        {
            // The caller never receives this instance, so the process and an owned folder have to
            // be cleaned up here.
            client.Dispose();
            throw;
        }

        return client;
    }

    /// <summary>
    /// Sends one command and takes the next line as its answer; the id is not compared. No line
    /// within 15 seconds, or a closed connection (a null line), becomes a TimeoutException carrying
    /// the output so far. An answer with "ok" false is returned as it is; Ok is the variant that
    /// fails on it.
    /// </summary>
    public JsonObject Send(string cmd, params (string Key, JsonNode? Value)[] args)
    {
        var request = new JsonObject { ["cmd"] = cmd, ["id"] = ++_nextId };
        foreach ((string key, JsonNode? value) in args)
        {
            request[key] = value;
        }

        _writer!.WriteLine(request.ToJsonString());
        // The writer buffers, so without the flush the client would not see the request and the
        // read below would run out of time.
        _writer.Flush();
        Task<string?> line = _reader!.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is null)
        {
            throw new TimeoutException($"{Name}: no answer to {request.ToJsonString()}; output:\n{Output}");
        }

        return (JsonObject)JsonNode.Parse(line.Result)!;
    }

    public JsonObject Ok(string cmd, params (string Key, JsonNode? Value)[] args)
    {
        JsonObject answer = Send(cmd, args);
        // Comparing a nullable with true makes a missing "ok" count as a failure too.
        Assert.True((bool?)answer["ok"] == true, $"{Name}: {cmd} failed: {answer.ToJsonString()}");
        return answer;
    }

    public void Click(string window, string widget) => Ok("click", ("window", window), ("widget", widget));

    public void ClickPath(string path) => Ok("click", ("path", path));

    public void SetText(string window, string widget, string text) => Ok("setText", ("window", window), ("widget", widget), ("text", text));

    /// <summary>A widget's text, or "" when the window or widget is not there.</summary>
    public string Text(string window, string widget)
    {
        JsonObject answer = Send("text", ("window", window), ("widget", widget));
        return (bool?)answer["ok"] == true ? (string?)answer["text"] ?? string.Empty : string.Empty;
    }

    public string PathText(string path)
    {
        JsonObject answer = Send("text", ("path", path));
        return (bool?)answer["ok"] == true ? (string?)answer["text"] ?? string.Empty : string.Empty;
    }

    public bool Active(string window, string widget) => (bool?)Send("active", ("window", window), ("widget", widget))["active"] == true;

    public bool PathActive(string path) => (bool?)Send("active", ("path", path))["active"] == true;

    public IReadOnlyList<string> Windows() =>
        Send("windows")["windows"]?.AsArray().Where(w => (bool?)w!["visible"] == true).Select(w => (string)w!["name"]!).ToList() ?? [];

    public bool Visible(string window) => Windows().Contains(window);

    public string Scene() => (string?)Send("scene")["name"] ?? string.Empty;

    public (bool Visible, string Text) Notice()
    {
        JsonObject answer = Send("notice");
        return ((bool?)answer["visible"] == true, (string?)answer["text"] ?? string.Empty);
    }

    /// <summary>
    /// Sorted by X, then Y, then type, so the boards of two clients compare equal whatever order
    /// their stones are listed in. An answer without stones gives an empty list.
    /// </summary>
    public List<(int X, int Y, int Type)> Stones() =>
        Send("board")["stones"]?.AsArray().Select(s => ((int)s![0]!, (int)s[1]!, (int)s[2]!)).Order().ToList() ?? [];

    public List<WireMessage> Net(int since = 0) =>
        Send("net", ("since", since))["messages"]!.AsArray()
            .Select(m => new WireMessage((string)m!["dir"]!, (int)m["op"]!, (int)m["sub"]!, m["value"])).ToList();

    public IReadOnlyList<(string Level, string Text)> Log() =>
        Send("log", ("since", 0))["lines"]!.AsArray().Select(l => ((string?)l!["level"] ?? string.Empty, (string)l["text"]!)).ToList();

    public void Screenshot(string file) => Ok("screenshot", ("file", file));

    /// <summary>Waits at most <paramref name="seconds"/> for <paramref name="condition"/>, failing with the client's recent log.</summary>
    public void WaitFor(Func<GameClient, bool> condition, string what, double seconds = Patience)
    {
        if (!Processes.Until(() => condition(this), seconds))
        {
            string log = string.Join('\n', Log().TakeLast(40).Select(l => l.Level + " " + l.Text));
            Assert.Fail($"{Name}: waited {seconds} s for {what}; windows: {string.Join(", ", Windows())}; log:\n{log}");
        }
    }

    /// <summary>Like <see cref="WaitFor"/>, but a miss is an answer rather than a failure.</summary>
    public bool Within(Func<GameClient, bool> condition, double seconds) => Processes.Until(() => condition(this), seconds);

    public void WaitForExit(double seconds) => Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(seconds)), $"{Name} did not end");

    public void Dispose()
    {
        try
        {
            // A polite quit comes first and gets 10 seconds. The client may drop the connection
            // instead of answering, hence the tolerated exceptions; the kill below covers a
            // process that is still there.
            if (!_process.HasExited && _writer is not null)
            {
                Send("quit");
                _process.WaitForExit(10_000);
            }
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or SocketException or ObjectDisposedException)
        {
        }

        _tcp.Dispose();
        if (!_process.HasExited)
        {
            // The whole tree, because under xvfb-run the client is a child of the process held
            // here.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        // Last, once the process has been ended, so that it no longer writes into the folder being
        // deleted.
        if (_ownsDataDir)
        {
            Processes.TryDelete(DataDir);
        }
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream and is no output.
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    private void Connect(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Checked before every try, so a client that died at startup is reported at once with
            // its exit code instead of after 30 seconds. The exception type matters: StartWindowed
            // retries on it.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"{Name} ended with code {_process.ExitCode}:\n{Output}");
            }

            try
            {
                _tcp.Connect(IPAddress.Loopback, port);
                NetworkStream stream = _tcp.GetStream();
                // UTF-8 without a byte order mark; with one, the first request would not start
                // with its JSON.
                _reader = new StreamReader(stream, new UTF8Encoding(false));
                _writer = new StreamWriter(stream, new UTF8Encoding(false));
                return;
            }
            catch (SocketException)
            {
                // A refused connection means the client is not listening yet, so it is tried again
                // after 200 ms.
                Thread.Sleep(200);
            }
        }

        throw new TimeoutException($"{Name}: the automation server did not answer:\n{Output}");
    }
}
