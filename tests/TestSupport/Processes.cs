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
    /// where it can be, so that another process's connection does not take it in the meantime.
    /// </summary>
    public static int FreePort()
    {
        if (EphemeralLow() is int low && low > 12_000)
        {
            for (int attempt = 0; attempt < 50; attempt++)
            {
                int candidate = Random.Shared.Next(10_000, low);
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

    private static int? EphemeralLow()
    {
        try
        {
            string[] range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])['\t', ' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
            return int.TryParse(range[0], System.Globalization.CultureInfo.InvariantCulture, out int low) ? low : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return null;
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

    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
