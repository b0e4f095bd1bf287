using System.Net.Sockets;
using System.Text;

namespace Gomoku.TestSupport.Services;

/// <summary>
/// A real Redis from the system's packages in a temporary folder on a free loopback port, with
/// nothing written to disk.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly ServiceProcess _process;

    private RedisServer(ServiceProcess process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    /// <summary>HOST:PORT, as the server's <c>--cluster</c> takes it.</summary>
    public string Endpoint => $"127.0.0.1:{Port}";

    public static async Task<RedisServer> StartAsync()
    {
        string folder = ServiceProcess.SharedFolder("gomoku-redis-");
        int port = ServiceProcess.FreePorts(1)[0];
        ServiceProcess process = ServiceProcess.Start("Redis", folder, "redis-server",
        [
            "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--dir", folder, "--save", "", "--appendonly", "no", "--daemonize", "no",
        ]);
        var server = new RedisServer(process, folder, port);
        try
        {
            await process.WaitUntilAsync(async () => await server.CommandAsync("PING") == "+PONG", TimeSpan.FromSeconds(20));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    /// <summary>Sends one inline command and returns the first line of the answer.</summary>
    public async Task<string> CommandAsync(string command)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", Port);
        NetworkStream stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(command + "\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        return await reader.ReadLineAsync() ?? "";
    }

    public async Task StopAsync()
    {
        await _process.StopAsync();
        Processes.TryDelete(Folder);
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
