using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Gomoku.Server.Cluster;

/// <summary>
/// The Orleans silo inside every server process. Alone (no <c>--cluster</c>) it is one silo with
/// in-process membership on loopback; with <c>--cluster HOST:PORT</c> its membership is in that
/// Redis and it joins every other node there. Both take the same grains and the same path
/// through them.
/// </summary>
/// <remarks>
/// The silo has a host of its own and starts beside the game's listener rather than before it:
/// the listener is up (and the line "listening" printed) while the silo still joins, and whatever
/// needs a grain waits for <see cref="Ready"/>. A silo that cannot start stops the server.
/// </remarks>
internal sealed class NodeSilo : IAsyncDisposable
{
    public const string ClusterName = "gomoku";

    /// <summary>Tries with another free port when the one picked was taken before the silo bound it.</summary>
    private const int PortAttempts = 5;

    /// <summary>Grain locations on other nodes kept at most (Orleans' default is a million).</summary>
    private const int DirectoryCacheSize = 50_000;

    /// <summary>The same for a node alone, whose cache holds nothing (its table is 0.4 MiB at the size above).</summary>
    private const int AloneDirectoryCacheSize = 1_000;

    private readonly ServerOptions _options;
    private readonly NodeIdentity _node;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger _log;
    private readonly TaskCompletionSource<IGrainFactory> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private Task? _run;
    private IHost? _host;

    private readonly IServiceProvider _server;

    public NodeSilo(ServerOptions options, NodeIdentity node, ILoggerFactory loggers, IServiceProvider server)
    {
        _server = server;
        _options = options;
        _node = node;
        _loggers = loggers;
        _log = loggers.CreateLogger("Gomoku.Server.Cluster");
    }

    /// <summary>The silo's grains, once it has started (or joined its cluster).</summary>
    public Task<IGrainFactory> Ready => _ready.Task;

    /// <summary>The cluster's members as this silo sees them, once it has started.</summary>
    public IClusterMembershipService? Membership => _host?.Services.GetService<IClusterMembershipService>();

    /// <summary>The address the other nodes reach this one at, once the silo has started (the relay links listen there too).</summary>
    public IPAddress? Address { get; private set; }

    /// <summary>Why the silo did not start, when it did not.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Starts the silo in the background; <paramref name="failed"/> runs when it cannot.</summary>
    public void Start(Action failed) => _run = Task.Run(() => RunAsync(failed));

    public async Task StopAsync()
    {
        _stopping.Cancel();
        if (_run is not null)
        {
            await _run.ConfigureAwait(false);
        }

        if (_host is not null)
        {
            // A node alone has nobody to hand over to: its silo stops at once. A cluster node
            // leaves membership first, so that the others stop sending to it.
            using var timeout = new CancellationTokenSource(_options.Cluster is null ? TimeSpan.Zero : TimeSpan.FromSeconds(5));
            try
            {
                await _host.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            _host.Dispose();
            _host = null;
        }

        _ready.TrySetCanceled();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task RunAsync(Action failed)
    {
        bool alone = _options.Cluster is null;
        IPAddress address = alone ? IPAddress.Loopback : SiloAddress(_options);
        for (int attempt = 1; ; attempt++)
        {
            int port = _options.SiloPort != 0 ? _options.SiloPort : FreePort(address);
            IHost host = Build(address, port, alone);
            try
            {
                await host.StartAsync(_stopping.Token).ConfigureAwait(false);
                _host = host;
                Address = address;
                _log.LogInformation("node {Node}: silo at {Address}:{Port}, {Mode}", _node.Name, address, port,
                    alone ? "alone" : $"cluster membership in Redis at {_options.Cluster}");
                _ready.TrySetResult(host.Services.GetRequiredService<IGrainFactory>());
                return;
            }
            catch (Exception e) when (_options.SiloPort == 0 && attempt < PortAttempts && IsAddressInUse(e) && !_stopping.IsCancellationRequested)
            {
                _log.LogInformation("node {Node}: silo port {Port} was taken meanwhile; trying another", _node.Name, port);
                host.Dispose();
            }
            catch (OperationCanceledException) when (_stopping.IsCancellationRequested)
            {
                host.Dispose();
                _ready.TrySetCanceled();
                return;
            }
            catch (Exception e)
            {
                host.Dispose();
                Failure = e;
                _log.LogCritical("node {Node}: the silo did not start ({Error}); the server stops", _node.Name, e.Message);
                _ready.TrySetException(e);
                failed();
                return;
            }
        }
    }

    private IHost Build(IPAddress address, int port, bool alone)
    {
        HostApplicationBuilder builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });

        // The server's own log lines and filters; the server owns the factory and disposes it.
        builder.Services.AddLogging();
        builder.Services.Replace(ServiceDescriptor.Singleton(_loggers));

        // What the grains take from the server: its settings and its store (the ranking's grain).
        builder.Services.AddSingleton(_options);
        builder.Services.AddSingleton(_ => _server.GetRequiredService<Data.IGameStore>());
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        // The silo retries a grain's placement through a resilience library whose log lines tell
        // an attempt's result; by default that formatter looks for an HTTP response, which loads
        // the whole HTTP client into a process that never makes a request. The result as it is.
        builder.Services.Configure<Polly.Telemetry.TelemetryOptions>(o => o.ResultFormatter = static (_, result) => result);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = ClusterName;
                o.ServiceId = ClusterName;
            });
            silo.Configure<SiloOptions>(o => o.SiloName = _node.Name);

            // The cache of where other nodes' grains live is made at its full size at start:
            // Orleans' million entries are 18 MiB before the first grain. A node here calls a
            // few grains per player (its players' own, a room's, the queue's); a miss costs one
            // directory lookup, never a wrong answer. A node alone has every grain's location in
            // its own directory: it caches none, and the cache that Orleans makes all the same (for
            // grains kept in another directory, which this server has none of) stays small.
            silo.Configure<GrainDirectoryOptions>(o =>
            {
                o.CacheSize = alone ? AloneDirectoryCacheSize : DirectoryCacheSize;
                if (alone)
                {
                    o.CachingStrategy = GrainDirectoryOptions.CachingStrategyType.None;
                }
            });

            // How soon a node that died is declared dead, so that its games are taken up (the
            // operator's settings; README). A live node the others cannot reach in time is
            // declared dead too, and stops itself when it learns it.
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(_options.MembershipProbeSeconds);
                o.NumMissedProbesLimit = _options.MembershipMissedProbes;
                o.NumVotesForDeathDeclaration = _options.MembershipDeathVotes;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(_options.MembershipAliveSeconds);
            });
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
                UseRedis(silo, _options.Cluster!);
            }
        });
        return builder.Build();
    }

    /// <summary>Apart, so that a node alone never loads the Redis client.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UseRedis(ISiloBuilder silo, string cluster) => silo.UseRedisClustering(cluster);

    private static bool IsAddressInUse(Exception e) =>
        e is AddressInUseException || e.InnerException is AddressInUseException
        || e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse };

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
    /// A port the system hands out itself (its range for ports asked for as 0), free on that
    /// address right now. Programs that listen at a port of their own choosing pick it outside that
    /// range, so the silo takes none of theirs; one taken between this look and the silo's bind is
    /// tried again. Orleans takes no 0 for its port, so the node asks first; membership then tells
    /// every other node which.
    /// </summary>
    private static int FreePort(IPAddress address)
    {
        using var any = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        any.Bind(new IPEndPoint(address, 0));
        return ((IPEndPoint)any.LocalEndPoint!).Port;
    }
}
