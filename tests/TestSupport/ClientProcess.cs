using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Xunit;

namespace Gomoku.TestSupport;

/// <summary>
/// The client as its own process with its own data folder, driven through its automation server on a
/// free loopback port (newline-delimited JSON). Every read goes through what the player sees (windows,
/// widget texts, the notice) or what crossed the wire. Disposing asks the client to quit, ends it if it
/// does not, and removes the data folder it made.
/// </summary>
public class ClientProcess : IDisposable
{
    /// <summary>How long a wait for something a player would see may take, in seconds.</summary>
    public const double Patience = 30;

    private static readonly TimeSpan s_answerWait = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan s_connectWait = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly bool _ownsDataDir;
    private readonly TaskCompletionSource<int> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TcpClient? _tcp;
    private StreamReader? _reader;
    private StreamWriter? _writer;
    private int _nextId;

    /// <summary>Starts the client and connects to its automation server; a client that ends first throws <see cref="ClientEndedEarlyException"/>.</summary>
    protected ClientProcess(string name, bool window, IEnumerable<string> extra, string? dataDir)
        : this(new ClientStart(name, window, extra, dataDir))
    {
    }

    /// <summary>Starts the client as <paramref name="start"/> says and connects to its automation server.</summary>
    protected ClientProcess(ClientStart start)
    {
        (string name, bool window, IEnumerable<string> extra, string? dataDir) = (start.Name, start.Window, start.Extra, start.DataDir);
        Name = name;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Processes.NewFolder("client-" + name);

        // The built client runs on the dotnet host; a packaged one is its own program.
        string program = start.Program ?? Processes.Dotnet;

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            // A random first display number keeps parallel runs of xvfb-run from racing for one.
            string first = Random.Shared.Next(200, 60000).ToString(CultureInfo.InvariantCulture);
            foreach (string a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x720x24", program })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = program;
        }

        foreach ((string key, string? value) in start.Environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }

        // The automation server takes a free port itself and names it in its first log line: a port
        // picked here could be taken by another test's process before the client binds it.
        IEnumerable<string> args = ["--automation", "0", "--data-dir", DataDir];
        if (start.Program is null)
        {
            args = args.Prepend(Path.Combine(AppContext.BaseDirectory, "Gomoku.Client.dll"));
        }

        foreach (string a in args.Concat(start.LocalServer ? [] : ["--no-local-server"]).Concat(window ? [] : ["--headless"]).Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }

        _process = Process.Start(psi) ?? throw new InvalidOperationException($"{Name} did not start");
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        try
        {
            Connect();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>How the messages of this driver name the client.</summary>
    public string Name { get; }

    /// <summary>The automation server's port.</summary>
    public int Port { get; private set; }

    public string DataDir { get; }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>What the process wrote to its standard output and error so far.</summary>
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
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Processes.FindOnPath("xvfb-run") is not null;

    /// <summary>Starts the client; with <paramref name="window"/> in its real window (under Xvfb when there is no display).</summary>
    public static ClientProcess Start(bool window, params string[] extra) =>
        window ? StartWindowed(extra) : new ClientProcess("client", window: false, extra, null);

    /// <summary>Starts the client as <paramref name="start"/> describes (another program, the bundled server allowed, …).</summary>
    public static ClientProcess Start(ClientStart start) =>
        start.Window ? RetryDisplay(() => new ClientProcess(start)) : new ClientProcess(start);

    /// <summary>Starts the client without a window or sound device, as automation runs it.</summary>
    public static ClientProcess StartHeadless(params string[] extra) => new("client", window: false, extra, null);

    /// <summary>Starts the client in its real window (under Xvfb when there is no display).</summary>
    public static ClientProcess StartWindowed(params string[] extra) => RetryDisplay(() => new ClientProcess("client", window: true, extra, null));

    /// <summary>
    /// Parallel runs of xvfb-run on one machine can race for a display; the window library then ends the
    /// client at once. Such a start is tried again on another display.
    /// </summary>
    protected static T RetryDisplay<T>(Func<T> start)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return start();
            }
            catch (ClientEndedEarlyException) when (attempt < 5)
            {
                Thread.Sleep(200 * attempt);
            }
        }
    }

    /// <summary>Sends one request and returns its answer; the answer must carry the request's id.</summary>
    public JsonObject Send(JsonObject request)
    {
        int id = ++_nextId;
        request["id"] = id;
        _writer!.WriteLine(request.ToJsonString());
        _writer.Flush();
        Task<string?> line = _reader!.ReadLineAsync();
        if (!line.Wait(s_answerWait) || line.Result is null)
        {
            throw new TimeoutException($"{Name}: no answer to {request.ToJsonString()}; output:\n{Output}");
        }

        var answer = (JsonObject)JsonNode.Parse(line.Result)!;
        Assert.Equal(id, (int?)answer["id"]);
        return answer;
    }

    public JsonObject Send(string cmd, params (string Key, JsonNode? Value)[] args)
    {
        var request = new JsonObject { ["cmd"] = cmd };
        foreach ((string key, JsonNode? value) in args)
        {
            request[key] = value;
        }

        return Send(request);
    }

    /// <summary>Sends a request that must succeed.</summary>
    public JsonObject Ok(string cmd, params (string Key, JsonNode? Value)[] args)
    {
        JsonObject answer = Send(cmd, args);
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

    /// <summary>The names of the windows that show now.</summary>
    public IReadOnlyList<string> Windows() =>
        Send("windows")["windows"]?.AsArray().Where(w => (bool?)w!["visible"] == true).Select(w => (string)w!["name"]!).ToList() ?? [];

    public bool Visible(string window) => Windows().Contains(window);

    public string Scene() => (string?)Send("scene")["name"] ?? string.Empty;

    public (bool Visible, string Text) Notice()
    {
        JsonObject answer = Send("notice");
        return ((bool?)answer["visible"] == true, (string?)answer["text"] ?? string.Empty);
    }

    /// <summary>The stones on the board as (x, y, type), in order.</summary>
    public List<(int X, int Y, int Type)> Stones() =>
        Send("board")["stones"]?.AsArray().Select(s => ((int)s![0]!, (int)s[1]!, (int)s[2]!)).Order().ToList() ?? [];

    /// <summary>The client's traffic log from message <paramref name="since"/> on.</summary>
    public List<WireMessage> Net(int since = 0) =>
        Send("net", ("since", since))["messages"]!.AsArray()
            .Select(m => new WireMessage((string)m!["dir"]!, (int)m["op"]!, (int)m["sub"]!, m["value"])).ToList();

    public IReadOnlyList<(string Level, string Text)> Log() =>
        Send("log", ("since", 0))["lines"]!.AsArray().Select(l => ((string?)l!["level"] ?? string.Empty, (string)l["text"]!)).ToList();

    /// <summary>The texts of every log line so far.</summary>
    public IReadOnlyList<string> LogTexts() => Log().Select(l => l.Text).ToList();

    /// <summary>Polls the log until a line satisfies <paramref name="match"/>; at most <paramref name="seconds"/>.</summary>
    public bool WaitForLog(Func<string, bool> match, double seconds) =>
        Processes.Until(() => LogTexts().Any(match), seconds, pollMilliseconds: 200);

    /// <summary>
    /// Waits until the client's frame loop has run <paramref name="frames"/> more frames (each one drawn
    /// in the window back end), failing after <paramref name="seconds"/>.
    /// </summary>
    public void WaitFrames(int frames, double seconds = Patience)
    {
        long start = Frame();
        Assert.True(Processes.Until(() => Frame() >= start + frames, seconds, pollMilliseconds: 10),
            $"{Name}: the frame loop did not run {frames} frames within {seconds} s");
    }

    public void Screenshot(string file) => Ok("screenshot", ("file", file));

    /// <summary>Waits at most <paramref name="seconds"/> for <paramref name="condition"/>, failing with the client's recent log.</summary>
    public void WaitFor(Func<ClientProcess, bool> condition, string what, double seconds = Patience)
    {
        if (!Processes.Until(() => condition(this), seconds))
        {
            string log = string.Join('\n', Log().TakeLast(40).Select(l => l.Level + " " + l.Text));
            Assert.Fail($"{Name}: waited {seconds} s for {what}; windows: {string.Join(", ", Windows())}; log:\n{log}");
        }
    }

    /// <summary>Like <see cref="WaitFor(Func{ClientProcess, bool}, string, double)"/>, but a miss is an answer rather than a failure.</summary>
    public bool Within(Func<ClientProcess, bool> condition, double seconds) => Processes.Until(() => condition(this), seconds);

    /// <summary>
    /// Whether the process ended within <paramref name="timeout"/>; when it did, its last output has
    /// been read too (a wait with a time-out alone returns before the output pipes are drained).
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        // The asynchronous wait also waits for the output pipes to close; bounded, since a child that
        // inherited them (a display server, a bundled game server) may hold them open a while.
        using var drained = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            _process.WaitForExitAsync(drained.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }

        return true;
    }

    /// <summary>Fails unless the process ends within <paramref name="seconds"/>; its output is then read to the end.</summary>
    public void WaitForExit(double seconds) => Assert.True(WaitForExit(TimeSpan.FromSeconds(seconds)), $"{Name} did not end");

    /// <summary>Sends the client a polite stop request (SIGTERM).</summary>
    public void Terminate()
    {
        using Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit(5000);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        try
        {
            if (!_process.HasExited && _writer is not null)
            {
                Send("quit");
                _process.WaitForExit(10_000);
            }
        }
        catch (Exception e) when (e is IOException or TimeoutException or InvalidOperationException or SocketException or ObjectDisposedException
            or Xunit.Sdk.XunitException)
        {
        }

        _tcp?.Dispose();
        try
        {
            if (!_process.HasExited)
            {
                RuntimeFiles left = RuntimeFiles.Of(_process);
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
                left.Remove();
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        if (_ownsDataDir)
        {
            Processes.TryDelete(DataDir);
        }
    }

    private long Frame() => (long?)Ok("frame")["frame"] ?? 0;

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        const string Listening = "Automation server listening on 127.0.0.1:";
        int at = line.IndexOf(Listening, StringComparison.Ordinal);
        if (at >= 0 && int.TryParse(line.AsSpan(at + Listening.Length).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int port))
        {
            _listening.TrySetResult(port);
        }
    }

    private void Connect()
    {
        var clock = Stopwatch.StartNew();
        while (!_listening.Task.IsCompleted && clock.Elapsed < s_connectWait)
        {
            if (_process.WaitForExit(50))
            {
                // The output may still hold the line: the process can end right after writing it.
                _process.WaitForExit();
                if (!_listening.Task.IsCompleted)
                {
                    throw new ClientEndedEarlyException($"{Name} ended with code {_process.ExitCode} before its automation server answered:\n{Output}");
                }
            }
        }

        if (!_listening.Task.IsCompleted)
        {
            throw new TimeoutException($"{Name}: the automation server did not say where it listens within {s_connectWait.TotalSeconds} s:\n{Output}");
        }

        Port = _listening.Task.Result;
        while (clock.Elapsed < s_connectWait)
        {
            if (_process.HasExited)
            {
                throw new ClientEndedEarlyException($"{Name} ended with code {_process.ExitCode} before its automation server answered:\n{Output}");
            }

            var tcp = new TcpClient();
            try
            {
                tcp.Connect(IPAddress.Loopback, Port);
                NetworkStream stream = tcp.GetStream();
                _tcp = tcp;
                _reader = new StreamReader(stream, new UTF8Encoding(false));
                _writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" };
                return;
            }
            catch (SocketException)
            {
                tcp.Dispose();
                Thread.Sleep(100);
            }
        }

        throw new TimeoutException($"{Name}: the automation server did not answer within {s_connectWait.TotalSeconds} s:\n{Output}");
    }
}

/// <summary>How to start a client: <see cref="Program"/> null runs the built client on the dotnet host; <see cref="LocalServer"/> lets it start its bundled server.</summary>
public sealed record ClientStart(string Name, bool Window, IEnumerable<string> Extra, string? DataDir = null)
{
    public string? Program { get; init; }

    public bool LocalServer { get; init; }

    /// <summary>Variables set (or, with a null value, removed) in the client's environment.</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; init; }
}

/// <summary>The client process ended before its automation server answered (for a window: often a display it could not open).</summary>
public sealed class ClientEndedEarlyException(string message) : InvalidOperationException(message);
