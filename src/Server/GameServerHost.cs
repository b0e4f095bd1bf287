using System.Diagnostics;
using System.Net;
using Gomoku.Server.Cluster;
using Gomoku.Server.Data;
using Gomoku.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server;

/// <summary>
/// The running server: the game's listener and connection handler, the database, the lobby and
/// its clock. Stopping ends running games without booking them and closes the database.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly IHost _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _clock;
    private readonly Task _watch;
    private readonly Task? _parentWatch;
    private int _stopped;
    private int _gamesStopped;

    private GameServerHost(IHost app, int port)
    {
        _app = app;
        Port = port;
        Options = app.Services.GetRequiredService<ServerOptions>();
        Store = app.Services.GetRequiredService<IGameStore>();
        Lobby = app.Services.GetRequiredService<Lobby>();
        Silo = app.Services.GetRequiredService<NodeSilo>();
        Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Gomoku.Server");
        _clock = RunClockAsync(_stopping.Token);
        _watch = RunWatchAsync(app.Services.GetRequiredService<ConnectionWatch>(), app.Services.GetRequiredService<StoreHealth>(), _stopping.Token);
        if (Options.ParentProcessId is int parent)
        {
            _parentWatch = WatchParentAsync(parent, _stopping.Token);
        }
    }

    public int Port { get; }

    public ServerOptions Options { get; }

    internal IGameStore Store { get; }

    internal Lobby Lobby { get; }

    internal NodeSilo Silo { get; }

    internal ILogger Log { get; }

    /// <summary>The host's services (for tests that call a part of the server directly).</summary>
    internal IServiceProvider Services => _app.Services;

    /// <summary>Ends when the host was stopped (by <see cref="StopAsync"/>, a signal or the parent's exit).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public static async Task<GameServerHost> StartAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null)
    {
        options.Validate();
        HostApplicationBuilder builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Services.AddLogging();
        builder.Logging.ClearProviders();
        if (logging is null)
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
        }
        else
        {
            logging(builder.Logging);
        }

        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);

        // Orleans places every new grain through a retry pipeline whose library reports each
        // attempt as information: one line per login otherwise.
        builder.Logging.AddFilter("Polly", LogLevel.Warning);

        // The silo warns at every start that the workstation collector is on; that is chosen.
        builder.Logging.AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<IGameStore>(services => options.Postgres is { } postgres
            ? new PostgresGameStore(postgres, services.GetRequiredService<ILogger<PostgresGameStore>>())
            : new SqliteGameStore(options.Database, services.GetRequiredService<ILogger<SqliteGameStore>>()));
        builder.Services.AddSingleton(services => PasswordHasher.LoadOrCreate(options.PasswordKeyPath, services.GetRequiredService<ILogger<PasswordHasher>>()));
        builder.Services.AddSingleton(new NodeIdentity(options.NodeName ?? $"{Environment.MachineName}-{Environment.ProcessId}"));
        builder.Services.AddSingleton<NodeSilo>();
        builder.Services.AddSingleton<PlayerPresence>();
        builder.Services.AddSingleton<GameRegistry>();
        builder.Services.AddSingleton<GameTakeover>();
        builder.Services.AddSingleton<RankingBoard>();
        builder.Services.AddSingleton<Lobby>();
        builder.Services.AddSingleton<MessageDispatcher>();
        builder.Services.AddSingleton<ConnectionGate>();
        builder.Services.AddSingleton<ConnectionWatch>();
        builder.Services.AddSingleton<WorkLimits>();
        builder.Services.AddSingleton<HashingPool>();
        builder.Services.AddSingleton<StoreHealth>();

        // The game's own accept loop (connection limits, running out of descriptors) and its own
        // connections on plain sockets. Packets are handled on the socket event threads rather
        // than handed to the pool: a move is relayed without a single thread switch. Whatever may
        // block (the database, password hashing) moves itself to the pool first
        // (MessageDispatcher), and nothing that takes a lock runs inline from a close (Session,
        // GameConnectionHandler).
        builder.Services.AddSingleton<GameConnectionHandler>();
        builder.Services.AddSingleton<GameListener>();
        builder.Services.AddHostedService(services => services.GetRequiredService<GameListener>());
        // A quiet moment also gives back what the collector holds beyond its heap (MemoryRelease).
        var releases = new ReleaseSpacing(options.MemoryReleaseGapSeconds, () => Environment.TickCount64);
        builder.Services.AddSingleton(_ => new QuietCollection(options.QuietCollectionMilliseconds, () => Environment.TickCount64, () => GC.GetTotalAllocatedBytes(), () => MemoryRelease.AtQuietMoment(releases)));
        builder.Services.AddHostedService(services => services.GetRequiredService<QuietCollection>());

        // SIGTERM and Ctrl+C stop the host (the hand-over of the games first, below).
        builder.Services.AddSingleton<IHostLifetime, Microsoft.Extensions.Hosting.Internal.ConsoleLifetime>();
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);

        IHost app = builder.Build();

        // Open the database before listening, so that a bad path fails here and not on a player.
        app.Services.GetRequiredService<IGameStore>();
        app.Services.GetRequiredService<PasswordHasher>();
        app.Services.GetRequiredService<StoreHealth>();
        await app.StartAsync().ConfigureAwait(false);

        // The silo starts once the game port accepts connections (both at once only compete for
        // the cores while their code is compiled). Whoever connects meanwhile is served, and a
        // login waits for the silo; the host counts as started once the silo is up.
        NodeSilo silo = app.Services.GetRequiredService<NodeSilo>();
        silo.Start(failed: () => app.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication());
        try
        {
            await silo.Ready.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await silo.StopAsync().ConfigureAwait(false);
            await app.StopAsync().ConfigureAwait(false);
            app.Dispose();
            throw new SiloStartException(e);
        }

        var host = new GameServerHost(app, app.Services.GetRequiredService<GameListener>().Port);
        await app.Services.GetRequiredService<PlayerPresence>().RegisterAsync(host._stopping.Token).ConfigureAwait(false);
        app.Services.GetRequiredService<GameTakeover>().Start(host._stopping.Token);
        host.WarnAboutFileLimit();

        // A signal stops the host here, before the connections close: a clustered node hands its games over first.
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping.Register(() =>
        {
            if (!host.StopGamesAsync().Wait(TimeSpan.FromSeconds(10)))
            {
                host.Log.LogWarning("handing the running games over took more than 10 s; stopping all the same");
            }
        });
        return host;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        _stopping.Cancel();
        await StopGamesAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        try
        {
            await _clock.ConfigureAwait(false);
            await _watch.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        await Silo.StopAsync().ConfigureAwait(false);
        _app.Dispose();
        Store.Dispose();
    }

    /// <summary>
    /// The lobby stops its games (once); a clustered node hands them to the other nodes while its
    /// silo still runs, so that they go on there.
    /// </summary>
    private async Task StopGamesAsync()
    {
        if (Interlocked.Exchange(ref _gamesStopped, 1) != 0)
        {
            return;
        }

        _stopping.Cancel();
        IReadOnlyList<Play.Game> running = Lobby.Shutdown();
        try
        {
            await _app.Services.GetRequiredService<GameTakeover>().HandOverAsync(running).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.LogError(e, "the running games were not handed over");
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task RunClockAsync(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false))
        {
            try
            {
                Lobby.Tick();
            }
            catch (Exception e)
            {
                Log.LogError(e, "the game clock failed a tick");
            }
        }
    }

    private async Task RunWatchAsync(ConnectionWatch watch, StoreHealth health, CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
        while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false))
        {
            try
            {
                watch.Check();
                health.Check();
            }
            catch (Exception e)
            {
                Log.LogError(e, "the connection watch failed a round");
            }
        }
    }

    /// <summary>
    /// The connection limit must stay well below the process's file limit: a process out of
    /// descriptors fails in many places besides the accept loop.
    /// </summary>
    private void WarnAboutFileLimit()
    {
        if (FileDescriptors.Limit is long limit && Options.MaxConnections > limit - FileDescriptors.Reserve(limit))
        {
            Log.LogWarning("maxConnections {Max} does not fit the process's file limit of {Limit} (less a reserve of {Reserve}): connections beyond it are refused; raise the limit (ulimit -n) or lower maxConnections",
                Options.MaxConnections, limit, FileDescriptors.Reserve(limit));
        }
    }

    private async Task WatchParentAsync(int parentId, CancellationToken cancellationToken)
    {
        try
        {
            using Process parent = Process.GetProcessById(parentId);
            await parent.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (ArgumentException)
        {
            // Already gone.
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Log.LogInformation("the process that started this server ({Pid}) has ended; stopping", parentId);
        _app.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication();
    }
}
