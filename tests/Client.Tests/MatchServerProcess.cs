/*
 * Start launches the server with a new temporary folder, waits until its output names the port it
 * took, and returns an object that holds the process, folder and port. Port 0 on the command line
 * leaves the choice to the system, so servers running side by side do not collide. Dispose stops
 * the process before deleting the folder, because the database lives there.
 */
using System.Diagnostics;
using System.Globalization;

namespace Client.Tests;

/// <summary>The game server shipped with the client, as its own process on a free loopback port with its own database.</summary>
internal sealed class MatchServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private MatchServerProcess(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    public static MatchServerProcess Start(params string[] extra)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gomoku-match-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
        {
            "exec", Path.Combine(AppContext.BaseDirectory, "server", "Gomoku.Server.dll"), "--host", "127.0.0.1", "--port", "0",
            "--db", Path.Combine(folder, "game.db"), "--no-bot", "--parent-pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
        }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }

        Process process = Process.Start(psi) ?? throw new InvalidOperationException("the game server did not start");
        // Error output is redirected, so it has to be drained as well; its lines are dropped.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // ReadLine blocks, so it runs on a task that the wait below can time out on. From a line
        // ending in ":5000" the text after the last colon gives 5000; 0 means the output ended
        // first.
        Task<int> port = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                {
                    return int.Parse(line[(line.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
                }
            }

            return 0;
        });
        if (!port.Wait(TimeSpan.FromSeconds(30)) || port.Result == 0)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the game server did not say where it listens");
        }

        // Keep reading, or a full pipe would stall the server.
        _ = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is not null)
            {
            }
        });
        return new MatchServerProcess(process, folder, port.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Gives the process up to five seconds to let go of its database before the folder is
            // deleted.
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        // A folder that is still in use is left behind rather than failing the test.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
