using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gomoku.TestSupport;

/// <summary>Process, port and folder helpers shared by the servers and clients the tests start.</summary>
public static class Processes
{
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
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
