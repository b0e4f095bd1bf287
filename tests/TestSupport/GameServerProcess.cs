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
    public static GameServerProcess Start(string? database = null, int port = 0, params string[] extra)
    {
        string? ownFolder = database is null ? Processes.NewFolder("server") : null;
        database ??= Path.Combine(ownFolder!, "game.db");
        var psi = new ProcessStartInfo(Processes.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
        {
            "exec", Path.Combine(AppContext.BaseDirectory, "server", "Gomoku.Server.dll"), "--host", "127.0.0.1",
            "--port", port.ToString(CultureInfo.InvariantCulture), "--db", database,
            "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
        }.Concat(extra))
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
        };
        process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(30)) || listening.Task.Result == 0)
        {
            string output = server.Output;
            server.Dispose();
            throw new InvalidOperationException("the game server did not say where it listens:\n" + output);
        }

        server.Port = listening.Task.Result;
        return server;
    }

    /// <summary>Ends the server at once, as SIGKILL does: no shutdown code of its own runs.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: false);
        _process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        if (_ownFolder is not null)
        {
            Processes.TryDelete(_ownFolder);
        }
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
