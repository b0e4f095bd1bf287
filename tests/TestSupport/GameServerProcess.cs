using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Gomoku.TestSupport;

/// <summary>
/// The game server shipped beside the client (its "server" folder), as its own process on loopback
/// with its own database. It stops by itself when the test process ends.
/// </summary>
public sealed class GameServerProcess : IDisposable
{
    /// <summary>
    /// How long a start may take before it counts as hung. A server that fails exits, which ends the
    /// wait at once; alone on a quiet machine one listens within about 2 s, but a cluster node
    /// (its schema taken in turn with the other nodes, Redis, the silo's membership) started beside
    /// two others while every test project starts its own processes has been seen printing its first
    /// line 28 s after its start, at a load average near 100 on 15 cores.
    /// </summary>
    public static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(90);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly string? _ownFolder;

    private GameServerProcess(Process process, string database, string? ownFolder)
    {
        _process = process;
        Database = database;
        _ownFolder = ownFolder;
    }

    public int Port { get; private set; }

    public string Database { get; }

    public string Endpoint => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public bool HasExited => _process.HasExited;

    public int ProcessId => _process.Id;

    /// <summary>What the server wrote to its standard output and error so far.</summary>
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

    /// <summary>
    /// Starts the server on <paramref name="port"/> (0: a free one) with the database <paramref name="database"/>
    /// (null: one in a folder of its own, removed with the server). Cheap password hashes keep account
    /// creation quick; the hash format stays the same.
    /// </summary>
    public static GameServerProcess Start(string? database = null, int port = 0, params string[] extra) =>
        Start(new GameServerStart { Database = database, Port = port, Arguments = extra });

    /// <summary>Starts the server as <paramref name="how"/> says; returns once it listens.</summary>
    public static GameServerProcess Start(GameServerStart how)
    {
        string? ownFolder = how.Database is null ? Processes.NewFolder("server") : null;
        string database = how.Database ?? Path.Combine(ownFolder!, "game.db");
        string dll = how.ServerDll ?? Path.Combine(AppContext.BaseDirectory, "server", "Gomoku.Server.dll");
        var psi = new ProcessStartInfo(Processes.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach ((string name, string value) in how.Environment)
        {
            psi.Environment[name] = value;
        }

        foreach (string a in new[]
        {
            "exec", dll, "--host", "127.0.0.1",
            "--port", how.Port.ToString(CultureInfo.InvariantCulture), "--db", database,
            "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
        }.Concat(how.Arguments))
        {
            psi.ArgumentList.Add(a);
        }

        Process process = Process.Start(psi) ?? throw new InvalidOperationException("the game server did not start");
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new GameServerProcess(process, database, ownFolder);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                listening.TrySetResult(0);
                return;
            }

            server.Append(line);
            if (line.StartsWith("listening on ", StringComparison.Ordinal))
            {
                listening.TrySetResult(int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture));
            }
            else
            {
                how.OnOutput?.Invoke(line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            server.Append(e.Data);
            if (e.Data is not null)
            {
                how.OnError?.Invoke(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(StartPatience) || listening.Task.Result == 0)
        {
            // A server that ended says why on its error output, which may still be on its way when
            // the standard output closes: the exit (both outputs read to their end) is waited for.
            bool ended = listening.Task.IsCompleted && process.WaitForExit(10_000);
            if (ended)
            {
                process.WaitForExit();
            }

            string why = !listening.Task.IsCompleted
                ? $"the game server did not say where it listens within {StartPatience.TotalSeconds} s"
                : ended ? $"the game server ended with exit code {process.ExitCode} before it said where it listens" : "the game server closed its output before it said where it listens";
            string output = server.Output;
            server.Dispose();
            throw new InvalidOperationException(why + ":\n" + output);
        }

        server.Port = listening.Task.Result;
        return server;
    }

    /// <summary>
    /// Stops the server as an operator does (SIGTERM: its own shutdown runs and reports), and ends it
    /// at once when it has not stopped within <paramref name="grace"/>.
    /// </summary>
    public void Stop(TimeSpan grace)
    {
        if (!_process.HasExited && !OperatingSystem.IsWindows())
        {
            using Process? kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill?.WaitForExit(2000);
            _process.WaitForExit((int)grace.TotalMilliseconds);
        }

        if (!_process.HasExited)
        {
            KillTree();
        }
    }

    /// <summary>Ends the server at once, as SIGKILL does: no shutdown code of its own runs.</summary>
    public void KillHard()
    {
        RuntimeFiles left = RuntimeFiles.Of(_process);
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit(10_000);
        left.Remove();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            KillTree();
        }

        _process.Dispose();
        if (_ownFolder is not null)
        {
            Processes.TryDelete(_ownFolder);
        }
    }

    private void KillTree()
    {
        RuntimeFiles left = RuntimeFiles.Of(_process);
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        left.Remove();
    }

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
}

/// <summary>How to start a <see cref="GameServerProcess"/>, for callers that need more than a database, a port and arguments.</summary>
public sealed record GameServerStart
{
    /// <summary>The database file; null: one in a folder of its own, removed with the server.</summary>
    public string? Database { get; init; }

    /// <summary>The port to listen on; 0: a free one.</summary>
    public int Port { get; init; }

    /// <summary>Command-line options after the host, port, database and parent process.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = [];

    /// <summary>The server's Gomoku.Server.dll; null: the one in this program's "server" folder.</summary>
    public string? ServerDll { get; init; }

    /// <summary>Variables set in the server's environment.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>Called with each line of the server's standard output but the one that says where it listens.</summary>
    public Action<string>? OnOutput { get; init; }

    /// <summary>Called with each line of the server's standard error.</summary>
    public Action<string>? OnError { get; init; }
}
