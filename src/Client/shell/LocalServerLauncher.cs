using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gomoku.Client;

/// <summary>
/// Gives a player who runs the client alone a game server: when nothing answers at a loopback
/// endpoint, the server bundled in the client's "server" folder is started in its own process,
/// with its database in the client's persistent data folder, and stopped when the client exits
/// (the server also watches this process, so a crash of the client does not leave it running).
/// </summary>
public sealed class LocalServerLauncher : IDisposable
{
    public const string ServerFolder = "server";
    public const string ServerAssembly = "Gomoku.Server.dll";

    /// <summary>
    /// How long a started server that is still running may take to listen. It listens within about
    /// 2 s on a quiet machine, but a busy one has taken longer than 5 s; given up, it would be stopped
    /// and the player left without a server at all. A server that exits ends the wait at once.
    /// </summary>
    private static readonly TimeSpan s_startWait = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan s_probeWait = TimeSpan.FromMilliseconds(300);
    private static readonly object s_gate = new();
    private static LocalServerLauncher? s_current;

    private readonly Process _process;
    private readonly StreamWriter? _serverLog;
    private int _stopped;

    private LocalServerLauncher(Process process, StreamWriter? serverLog)
    {
        _process = process;
        _serverLog = serverLog;
        ProcessId = process.Id;
    }

    /// <summary>The server this client started, if it started one.</summary>
    public static LocalServerLauncher? Current
    {
        get
        {
            lock (s_gate)
            {
                return s_current;
            }
        }
    }

    public int ProcessId { get; }

    public bool HasExited => Volatile.Read(ref _stopped) != 0 || _process.HasExited;

    /// <summary>
    /// Makes sure a game server answers at <paramref name="host"/>:<paramref name="port"/> before
    /// the first connect. Blocks until the started server listens or exits, at most 20 s. <paramref name="log"/> receives
    /// one line about what happened; <paramref name="serverDirectory"/> overrides where the
    /// bundled server is looked for.
    /// </summary>
    public static LocalServerOutcome EnsureRunning(string host, int port, string persistentDataPath, Action<string>? log = null, string? serverDirectory = null)
    {
        log ??= Console.WriteLine;
        if (!IPAddress.TryParse(host, out IPAddress? address) || !IPAddress.IsLoopback(address))
        {
            return LocalServerOutcome.NotLoopback;
        }

        var endpoint = new IPEndPoint(address, port);
        lock (s_gate)
        {
            if (Answers(endpoint))
            {
                return LocalServerOutcome.AlreadyRunning;
            }

            string folder = serverDirectory ?? Path.Combine(AppContext.BaseDirectory, ServerFolder);
            string assembly = Path.Combine(folder, ServerAssembly);
            if (!File.Exists(assembly))
            {
                log($"no game server answers at {endpoint} and the bundled server is missing ({assembly})");
                return LocalServerOutcome.NotBundled;
            }

            string database = Path.Combine(persistentDataPath, ServerFolder, "gomoku.db");
            Directory.CreateDirectory(Path.GetDirectoryName(database)!);
            StreamWriter? serverLog = OpenServerLog(Path.Combine(persistentDataPath, ServerFolder, "server.log"));
            Process process;
            using var listening = new ManualResetEventSlim();
            try
            {
                process = Start(assembly, folder, address, port, database, serverLog, listening);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                serverLog?.Dispose();
                log($"the bundled game server could not be started: {e.Message}");
                return LocalServerOutcome.Failed;
            }

            var launcher = new LocalServerLauncher(process, serverLog);
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < s_startWait)
            {
                // Only the started server's own line says that it is the one listening: anything
                // else that accepts at the port meanwhile (another client's server, a foreign
                // program) would make ours fail to bind and exit a moment later.
                if (listening.Wait(50) && !process.HasExited)
                {
                    s_current?.Dispose();
                    s_current = launcher;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => launcher.Dispose();
                    log($"started the bundled game server (process {process.Id}) at {endpoint}, database {database}");
                    return LocalServerOutcome.Started;
                }

                if (process.HasExited)
                {
                    if (Answers(endpoint))
                    {
                        // Another client started one at the same moment, or another program
                        // took the port; ours lost it, and the client talks to what answers there.
                        launcher.Dispose();
                        log($"the bundled game server exited (see {ServerFolder}/server.log in the data folder); another program answers at {endpoint}");
                        return LocalServerOutcome.AlreadyRunning;
                    }

                    if (deadline.Elapsed > TimeSpan.FromSeconds(1))
                    {
                        break;
                    }
                }
            }

            launcher.Dispose();
            log(process.HasExited
                ? $"the bundled game server exited without listening at {endpoint} (see {ServerFolder}/server.log in the data folder)"
                : $"the bundled game server did not listen at {endpoint} within {s_startWait.TotalSeconds:0} s (see {ServerFolder}/server.log in the data folder)");
            return LocalServerOutcome.Failed;
        }
    }

    /// <summary>Stops the server this client started (the shell calls it on exit; it also runs at process exit).</summary>
    public static void StopCurrent()
    {
        lock (s_gate)
        {
            s_current?.Dispose();
            s_current = null;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        try
        {
            // Ask first, so that the server ends its running games and closes its database.
            if (!_process.HasExited && !OperatingSystem.IsWindows() && SendSignal(_process.Id, SignalTerminate) == 0)
            {
                _process.WaitForExit(3000);
            }

            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(3000);
            }

            if (_process.HasExited)
            {
                // Lets the last lines of its output reach the server log.
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }

        _process.Dispose();
        if (_serverLog is not null)
        {
            lock (_serverLog)
            {
                _serverLog.Dispose();
            }
        }
    }

    private const int SignalTerminate = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>The line the server prints once its game port listens.</summary>
    internal const string ListeningLine = "listening on ";

    private static Process Start(string assembly, string folder, IPAddress address, int port, string database, StreamWriter? serverLog, ManualResetEventSlim listening)
    {
        var start = new ProcessStartInfo
        {
            WorkingDirectory = folder,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };

        // A release package carries the server self-contained, with its own runtime and launcher; a
        // build carries it framework-dependent, run by the dotnet host that runs this client.
        if (SelfContainedLauncher(folder) is { } launcher)
        {
            start.FileName = launcher;
        }
        else
        {
            start.FileName = DotnetHost();
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(assembly);
        }

        foreach (string argument in (string[])["--host", address.ToString(), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--db", database, "--parent-pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = start };

        // The server's output must be read, or a full pipe would stall it; it goes to its own log file.
        DataReceivedEventHandler write = (_, e) =>
        {
            if (e.Data is not null && e.Data.StartsWith(ListeningLine, StringComparison.Ordinal))
            {
                try
                {
                    listening.Set();
                }
                catch (ObjectDisposedException)
                {
                }
            }

            if (e.Data is null || serverLog is null)
            {
                return;
            }

            lock (serverLog)
            {
                try
                {
                    serverLog.WriteLine(e.Data);
                }
                catch (ObjectDisposedException)
                {
                }
            }
        };
        process.OutputDataReceived += write;
        process.ErrorDataReceived += write;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// The server's own launcher when the folder holds a self-contained server (the runtime's host
    /// library lies beside it); null for a framework-dependent one.
    /// </summary>
    internal static string? SelfContainedLauncher(string folder)
    {
        string hostLibrary = OperatingSystem.IsWindows() ? "hostfxr.dll" : OperatingSystem.IsMacOS() ? "libhostfxr.dylib" : "libhostfxr.so";
        string launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Gomoku.Server.exe" : "Gomoku.Server");
        return File.Exists(Path.Combine(folder, hostLibrary)) && File.Exists(launcher) ? launcher : null;
    }

    /// <summary>The dotnet host that runs this client, else the one on the path.</summary>
    private static string DotnetHost()
    {
        string? own = Environment.ProcessPath;
        if (own is not null && Path.GetFileNameWithoutExtension(own).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            return own;
        }

        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        string executable = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, executable)))
        {
            return Path.Combine(root, executable);
        }

        string runtimeRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
        return File.Exists(Path.Combine(runtimeRoot, executable)) ? Path.Combine(runtimeRoot, executable) : executable;
    }

    private static StreamWriter? OpenServerLog(string path)
    {
        try
        {
            return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Answers(IPEndPoint endpoint)
    {
        using var socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            using var timeout = new CancellationTokenSource(s_probeWait);
            socket.ConnectAsync(endpoint, timeout.Token).AsTask().GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
