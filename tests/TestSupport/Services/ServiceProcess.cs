using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gomoku.TestSupport.Services;

/// <summary>
/// A server program from the system's packages (PostgreSQL, Redis, HAProxy) run in the
/// foreground for the tests, in its own temporary folder. A small shell watcher runs beside it and
/// ends it when the test process is gone (a crashed or killed test run leaves nothing behind) or
/// when <see cref="StopAsync"/> drops the stop file; the program then gets
/// <c>stopSignal</c> and the watcher waits for it, then removes the folder (unless
/// <see cref="Processes.KeepFilesVariable"/> keeps the tests' files). The watcher runs as the
/// service's user, so that user is made the folder's owner: in the system's temporary folder only a
/// folder's owner may remove it.
/// </summary>
public sealed class ServiceProcess : IAsyncDisposable
{
    private const string Watcher = """
        "$@" &
        child=$!
        while [ -d "/proc/$WATCH_PID" ] && [ ! -e "$STOP_FILE" ] && kill -0 "$child" 2>/dev/null; do sleep 0.1; done
        kill "-$STOP_SIGNAL" "$child" 2>/dev/null
        wait "$child"
        if [ -n "$CLEAN_DIR" ]; then rm -rf "$CLEAN_DIR" 2>/dev/null; fi
        """;

    private readonly Process _process;
    private readonly string _stopFile;
    private readonly StringBuilder _output = new();
    private int _stopped;

    private ServiceProcess(string name, Process process, string stopFile)
    {
        Name = name;
        _process = process;
        _stopFile = stopFile;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>What the program printed so far (for failure messages).</summary>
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

    /// <summary>True when this test process may not run database servers as itself (PostgreSQL refuses root).</summary>
    public static bool RunningAsRoot => Environment.IsPrivilegedProcess;

    /// <summary>
    /// Starts <paramref name="program"/> with its arguments; as <paramref name="user"/> when given
    /// and this process is root.
    /// </summary>
    public static ServiceProcess Start(string name, string folder, string program, IEnumerable<string> arguments,
        string? user = null, string stopSignal = "TERM")
    {
        string stopFile = Path.Combine(folder, "stop-" + Guid.NewGuid().ToString("N"));
        string cleanDir = Processes.KeepFiles ? "" : folder;
        if (user is not null && RunningAsRoot)
        {
            using Process? chown = Process.Start("chown", [user, folder]);
            chown?.WaitForExit(10_000);
        }

        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (user is not null && RunningAsRoot)
        {
            start.FileName = "runuser";
            foreach (string a in (string[])["-u", user, "--", "env", $"WATCH_PID={Environment.ProcessId}", $"STOP_FILE={stopFile}", $"STOP_SIGNAL={stopSignal}", $"CLEAN_DIR={cleanDir}", "bash", "-c", Watcher, "watch"])
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "bash";
            start.Environment["WATCH_PID"] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            start.Environment["STOP_FILE"] = stopFile;
            start.Environment["STOP_SIGNAL"] = stopSignal;
            start.Environment["CLEAN_DIR"] = cleanDir;
            foreach (string a in (string[])["-c", Watcher, "watch"])
            {
                start.ArgumentList.Add(a);
            }
        }

        start.ArgumentList.Add(program);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        Process process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        return new ServiceProcess(name, process, stopFile);
    }

    /// <summary>Waits until <paramref name="ready"/> holds, failing with the program's output when it exits or the time runs out.</summary>
    public async Task WaitUntilAsync(Func<Task<bool>> ready, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        string lastError = "";
        while (clock.Elapsed < timeout)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"{Name} exited ({_process.ExitCode}) before it was ready:\n{Output}");
            }

            try
            {
                if (await ready())
                {
                    return;
                }
            }
            catch (Exception e)
            {
                // Not answering yet is what a probe sees while the program starts.
                lastError = e.Message;
            }

            await Task.Delay(50);
        }

        throw new TimeoutException($"{Name} was not ready within {timeout.TotalSeconds:0} s ({lastError}):\n{Output}");
    }

    /// <summary>True when something accepts TCP connections on that loopback port.</summary>
    public static async Task<bool> AcceptsAsync(int port)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        return true;
    }

    /// <summary>
    /// Free loopback ports, none repeated, for a service that binds them a moment later: picked as
    /// <see cref="Processes.FreePort"/> picks them, outside the range the system hands out for port 0,
    /// where a silo or an outgoing connection starting meanwhile could take one first.
    /// </summary>
    public static int[] FreePorts(int count)
    {
        var ports = new HashSet<int>();
        while (ports.Count < count)
        {
            ports.Add(Processes.FreePort());
        }

        return [.. ports];
    }

    /// <summary>A temporary folder that another user (the one a service runs as) may write into.</summary>
    public static string SharedFolder(string prefix)
    {
        string folder = Directory.CreateTempSubdirectory(prefix).FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        }

        return folder;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        if (!_process.HasExited)
        {
            File.WriteAllText(_stopFile, "");
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }

        _process.Dispose();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            if (_output.Length < 64 * 1024)
            {
                _output.AppendLine(line);
            }
        }
    }
}
