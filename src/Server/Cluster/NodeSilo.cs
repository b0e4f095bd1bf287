using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;

namespace Gomoku.Server.Cluster;

/// <summary>
/// The Orleans silo inside every server process. Alone (no <c>--cluster</c>) it is one silo with
/// in-process membership on loopback; with <c>--cluster HOST:PORT</c> its membership is in that
/// Redis and it joins every other node there. Both take the same grains and the same path
/// through them.
/// </summary>
internal static class NodeSilo
{
    public const string ClusterName = "gomoku";

    public static void AddTo(IHostApplicationBuilder builder, ServerOptions options)
    {
        bool alone = options.Cluster is null;
        IPAddress address = alone ? IPAddress.Loopback : SiloAddress(options);
        int port = options.SiloPort != 0 ? options.SiloPort : FreePort(address);
        var node = new NodeIdentity(options.NodeName ?? $"{Environment.MachineName}-{Environment.ProcessId}");
        builder.Services.AddSingleton(node);
        builder.Services.AddSingleton<PlayerPresence>();
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = ClusterName;
                o.ServiceId = ClusterName;
            });
            silo.Configure<SiloOptions>(o => o.SiloName = node.Name);
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = address;
                o.SiloPort = port;
                o.SiloListeningEndpoint = new IPEndPoint(address, port);

                // Players connect to the game port; no Orleans client connects from outside.
                o.GatewayPort = 0;
            });
            if (alone)
            {
                silo.UseDevelopmentClustering(new IPEndPoint(address, port));
            }
            else
            {
                silo.UseRedisClustering(options.Cluster!);
            }
        });
    }

    /// <summary>
    /// The address other nodes reach this one at: <c>siloAddress</c> when set, else the listen
    /// address, else (listening on every address) the machine's first IPv4 address that is up
    /// and not loopback.
    /// </summary>
    private static IPAddress SiloAddress(ServerOptions options)
    {
        if (options.SiloAddress is { } configured)
        {
            return IPAddress.Parse(configured);
        }

        IPAddress listen = IPAddress.Parse(options.Host);
        if (!listen.Equals(IPAddress.Any) && !listen.Equals(IPAddress.IPv6Any))
        {
            return listen;
        }

        return NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? IPAddress.Loopback;
    }

    /// <summary>
    /// A port the system has free on that address right now. Orleans takes no 0 for its port, so
    /// the node picks one itself; membership then tells every other node which.
    /// </summary>
    private static int FreePort(IPAddress address)
    {
        using var probe = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(address, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
