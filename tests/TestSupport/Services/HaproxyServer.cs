using System.Globalization;
using System.Text;

namespace Gomoku.TestSupport.Services;

/// <summary>
/// A real HAProxy from the system's packages: one TCP front end on a free loopback port, spread
/// over the given back ends, each told the client's own address with a PROXY protocol v2 header
/// (<c>send-proxy-v2</c>). Back ends are health-checked (the check sends the header too), so a
/// stopped node is taken out of the rotation within about a second.
/// </summary>
public sealed class HaproxyServer : IAsyncDisposable
{
    private readonly ServiceProcess _process;

    private HaproxyServer(ServiceProcess process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        Port = port;
    }

    public string Folder { get; }

    public int Port { get; }

    public static async Task<HaproxyServer> StartAsync(IReadOnlyList<int> backendPorts, string balance = "roundrobin")
    {
        string folder = ServiceProcess.SharedFolder("gomoku-haproxy-");
        int port = ServiceProcess.FreePorts(1)[0];
        var config = new StringBuilder();
        config.Append(CultureInfo.InvariantCulture, $"""
            global
                maxconn 4000

            defaults
                mode tcp
                timeout connect 2s
                timeout client 10m
                timeout server 10m
                retries 3
                option redispatch

            frontend game
                bind 127.0.0.1:{port}
                default_backend nodes

            backend nodes
                balance {balance}

            """);
        for (int i = 0; i < backendPorts.Count; i++)
        {
            config.Append(CultureInfo.InvariantCulture,
                $"    server node{i + 1} 127.0.0.1:{backendPorts[i]} send-proxy-v2 check check-send-proxy inter 500ms fall 2 rise 1\n");
        }

        string path = Path.Combine(folder, "haproxy.cfg");
        await File.WriteAllTextAsync(path, config.ToString());
        ServiceProcess process = ServiceProcess.Start("HAProxy", folder, "haproxy", ["-db", "-f", path]);
        var server = new HaproxyServer(process, folder, port);
        try
        {
            await process.WaitUntilAsync(() => ServiceProcess.AcceptsAsync(port), TimeSpan.FromSeconds(20));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }

        return server;
    }

    public async Task StopAsync()
    {
        await _process.StopAsync();
        Processes.TryDelete(Folder);
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
