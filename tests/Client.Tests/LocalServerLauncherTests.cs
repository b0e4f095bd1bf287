using System.Net;
using System.Net.Sockets;

namespace Gomoku.Client.Tests;

public sealed class LocalServerLauncherTests
{
    [Fact]
    public void The_bundled_server_starts_when_none_answers_and_stops_with_its_launcher()
    {
        using var folder = new TempFolder("launcher");
        string data = folder.Path;
        int port = FreePort();
        var lines = new List<string>();
        try
        {
            LocalServerOutcome outcome = LocalServerLauncher.EnsureRunning("127.0.0.1", port, data, lines.Add);
            Assert.True(outcome == LocalServerOutcome.Started, $"{outcome}: {string.Join('\n', lines)}");
            Assert.True(File.Exists(Path.Combine(data, "server", "gomoku.db")));
            Assert.True(Heartbeat(port), $"the started server answers a heartbeat on {port}: {string.Join('\n', lines)}\n{ServerLog(data)}");

            Assert.Equal(LocalServerOutcome.AlreadyRunning, LocalServerLauncher.EnsureRunning("127.0.0.1", port, data, lines.Add));
            LocalServerLauncher launcher = LocalServerLauncher.Current!;
            LocalServerLauncher.StopCurrent();
            Assert.True(launcher.HasExited);
            Assert.False(Heartbeat(port));
        }
        finally
        {
            LocalServerLauncher.StopCurrent();
        }
    }

    [Fact]
    public async Task A_program_that_takes_the_port_while_the_server_starts_is_not_reported_as_the_started_server()
    {
        for (int attempt = 1; ; attempt++)
        {
            using var folder = new TempFolder("launcher");
            int port = FreePort();
            string serverLog = Path.Combine(folder.Path, "server", "server.log");
            var lines = new List<string>();
            Task<LocalServerOutcome> ensuring = Task.Run(() => LocalServerLauncher.EnsureRunning("127.0.0.1", port, folder.Path, lines.Add));

            // The launcher opens the server's log after finding nothing at the port and before the
            // server process starts: the moment another program can take the port from it.
            while (!File.Exists(serverLog) && !ensuring.IsCompleted)
            {
                await Task.Delay(1);
            }

            var foreign = new TcpListener(IPAddress.Loopback, port);
            try
            {
                foreign.Start();
            }
            catch (SocketException) when (attempt < 3)
            {
                // The server was quicker than this listener; the case was not made.
                await ensuring;
                LocalServerLauncher.StopCurrent();
                continue;
            }

            try
            {
                LocalServerOutcome outcome = await ensuring;
                string said = string.Join('\n', lines);
                Assert.True(outcome == LocalServerOutcome.AlreadyRunning, $"{outcome} with another program on {port}: {said}\n{ServerLog(folder.Path)}");
                Assert.Null(LocalServerLauncher.Current);
                Assert.Contains("another program answers", said);
            }
            finally
            {
                foreign.Stop();
                LocalServerLauncher.StopCurrent();
            }

            return;
        }
    }

    [Fact]
    public void Nothing_is_started_for_a_remote_endpoint_or_without_the_bundle()
    {
        using var folder = new TempFolder("launcher");
        string data = folder.Path;
        Assert.Equal(LocalServerOutcome.NotLoopback, LocalServerLauncher.EnsureRunning("192.0.2.1", 6666, data, _ => { }));
        var lines = new List<string>();
        Assert.Equal(LocalServerOutcome.NotBundled, LocalServerLauncher.EnsureRunning("127.0.0.1", FreePort(), data, lines.Add, serverDirectory: data));
        Assert.Contains("missing", Assert.Single(lines));
    }

    // A port below the range handed out for port 0 and outgoing connections: one from that range,
    // let go of before the server binds it, can meanwhile be taken by any other process's listener
    // (or by the probe's own connection, which then meets itself), and 'Started' then names a server
    // that is not the launcher's.
    private static int FreePort() => Processes.FreePort();

    /// <summary>What the started server wrote so far, for a failure's message.</summary>
    private static string ServerLog(string data)
    {
        try
        {
            using var reader = new StreamReader(new FileStream(Path.Combine(data, "server", "server.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }
        catch (IOException e)
        {
            return "(no server log: " + e.Message + ")";
        }
    }

    private static bool Heartbeat(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            NetworkStream stream = client.GetStream();
            stream.Write([8, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0]);
            stream.ReadTimeout = 3000;
            byte[] answer = new byte[12];
            stream.ReadExactly(answer);
            return answer.SequenceEqual(new byte[] { 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return false;
        }
    }
}
