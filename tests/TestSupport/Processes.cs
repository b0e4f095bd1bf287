using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gomoku.TestSupport;

/// <summary>Process, port and folder helpers shared by the servers and clients the tests start.</summary>
public static class Processes
{
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// A loopback port that is free now, for a listener that binds it later (or again). It lies below
    /// the range the system hands out for port 0 and for outgoing connections, where it is chosen
    /// where it can be, so that another process's connection does not take it in the meantime; and
    /// below <see cref="SiloPortsLow"/>, where game servers of older builds (still run from other
    /// checkouts on a shared machine) bind their silo when none is set.
    /// </summary>
    public static int FreePort()
    {
        if (EphemeralLow() is int low && low > 12_000)
        {
            int high = Math.Min(low, SiloPortsLow);
            for (int attempt = 0; attempt < 50; attempt++)
            {
                int candidate = Random.Shared.Next(10_000, high);
                if (CanBind(candidate))
                {
                    return candidate;
                }
            }
        }

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The lowest port a game server of an older build picks for its silo when none is set (it picks below 32,000).</summary>
    public const int SiloPortsLow = 20_000;

    /// <summary>
    /// The ports the system hands out for port 0 and outgoing connections (Linux says which; the
    /// others use the registry's dynamic range).
    /// </summary>
    public static (int Low, int High) EphemeralRange()
    {
        try
        {
            string[] range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(range[0], System.Globalization.CultureInfo.InvariantCulture, out int low)
                && int.TryParse(range[1], System.Globalization.CultureInfo.InvariantCulture, out int high))
            {
                return (low, high);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
        }

        return (49_152, 65_535);
    }

    private static int? EphemeralLow() => File.Exists("/proc/sys/net/ipv4/ip_local_port_range") ? EphemeralRange().Low : null;

    /// <summary>What the system says holds a loopback TCP port (its sockets and their processes), for a failure's message.</summary>
    public static string WhoHolds(int port)
    {
        try
        {
            var start = new ProcessStartInfo("ss", ["-tanp", "sport", "=", ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using Process ss = Process.Start(start)!;
            string output = ss.StandardOutput.ReadToEnd() + ss.StandardError.ReadToEnd();
            ss.WaitForExit(5000);
            return output.Trim();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "(no 'ss' to ask: " + e.Message + ")";
        }
    }

    private static bool CanBind(int port)
    {
        try
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listener.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Set (to anything) in a test run's environment, this keeps every temporary folder the tests make
    /// (databases, keys, data folders, services' folders) instead of removing it when its test is done,
    /// for a person who runs a failing test again to look at what it left. The failure messages carry
    /// the logs and outputs themselves, so an ordinary run, CI's included, removes everything.
    /// </summary>
    public const string KeepFilesVariable = "GOMOKU_KEEP_TEST_FILES";

    public static bool KeepFiles => Environment.GetEnvironmentVariable(KeepFilesVariable) is { Length: > 0 };

    /// <summary>A new empty folder under the system's temporary folder, named gomoku-PREFIX-…; its maker removes it with <see cref="TryDelete"/>.</summary>
    public static string NewFolder(string prefix) => Directory.CreateTempSubdirectory("gomoku-" + prefix + "-").FullName;

    /// <summary>Where the scenarios keep what a person should look at afterwards (screenshots, logs).</summary>
    public static string ArtefactFolder(string scenario)
    {
        string root = Environment.GetEnvironmentVariable("GOMOKU_TEST_ARTEFACTS") is { Length: > 0 } set
            ? set
            : Path.Combine(AppContext.BaseDirectory, "artefacts");
        string folder = Path.Combine(root, scenario);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    /// <summary>Polls <paramref name="condition"/> until it holds or the time is up; never a blind sleep.</summary>
    public static bool Until(Func<bool> condition, double seconds, int pollMilliseconds = 100)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition())
            {
                return true;
            }

            if (clock.Elapsed.TotalSeconds >= seconds)
            {
                return false;
            }

            Thread.Sleep(pollMilliseconds);
        }
    }

    /// <summary>
    /// Removes a folder a test made, with all it holds, unless <see cref="KeepFilesVariable"/> is set. A
    /// process that was just ended may still be closing a file in it, so a failed try is repeated a few
    /// times; what is still there after that is left, since a test's outcome never hangs on its cleanup.
    /// </summary>
    public static void TryDelete(string? folder)
    {
        if (folder is null || KeepFiles)
        {
            return;
        }

        for (int attempt = 0; ; attempt++)
        {
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }

                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt == 4)
                {
                    return;
                }

                Thread.Sleep(50);
            }
        }
    }
}

/// <summary>A temporary folder of a test's own, removed with all it holds when disposed (see <see cref="Processes.TryDelete"/>).</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix)
    {
        Path = Processes.NewFolder(prefix);
    }

    public string Path { get; }

    /// <summary>A file name in this folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Processes.TryDelete(Path);
}
