using System.Globalization;
using Xunit;

namespace Gomoku.TestSupport.Services;

/// <summary>
/// Game server processes as one cluster (membership in a real Redis, the store in a fresh database of
/// the shared PostgreSQL, one password key) behind a real HAProxy that tells each node the player's own
/// address with a PROXY protocol v2 header; the nodes trust it through <c>--trusted-proxies</c>.
/// Players connect to <see cref="Endpoint"/> only; which node serves whom is read from the nodes' logs.
/// A test class that starts one joins its project's cluster collection, so that no two start at once.
/// </summary>
public sealed class BalancedCluster : IAsyncDisposable
{
    private readonly List<GameServerProcess> _nodes;
    private readonly RedisServer _redis;
    private readonly string _folder;
    private readonly string[] _arguments = [];

    private BalancedCluster(RedisServer redis, string store, string folder, List<GameServerProcess> nodes, HaproxyServer balancer, string[] arguments)
    {
        _arguments = arguments;
        _redis = redis;
        Store = store;
        _folder = folder;
        _nodes = nodes;
        Balancer = balancer;
    }

    /// <summary>The nodes, in the balancer's order (node1 first).</summary>
    public IReadOnlyList<GameServerProcess> Nodes => _nodes;

    public HaproxyServer Balancer { get; }

    /// <summary>The PostgreSQL connection string of the nodes' store.</summary>
    public string Store { get; }

    /// <summary>The Redis that holds the membership, as HOST:PORT.</summary>
    public string Redis => _redis.Endpoint;

    /// <summary>Where players connect: the balancer's front end.</summary>
    public string Endpoint => "127.0.0.1:" + Balancer.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts Redis, a fresh database, <paramref name="nodes"/> server processes named node1, node2, …
    /// (all at once: of nodes that start together on one key file one key wins for all) with
    /// <paramref name="extra"/> options each, and the balancer in front of them.
    /// </summary>
    public static async Task<BalancedCluster> StartAsync(int nodes = 3, params string[] extra)
    {
        RedisServer redis = await RedisServer.StartAsync();
        string folder = Processes.NewFolder("cluster");
        var started = new List<GameServerProcess>();
        try
        {
            string store = await (await PostgresServer.Shared).NewDatabaseAsync();
            string key = Path.Combine(folder, "password.key");
            string[] arguments = ["--postgres", store, "--cluster", redis.Endpoint, "--password-key", key, "--trusted-proxies", "127.0.0.1", .. extra];
            // Each node's port lies below the range the system hands out to outgoing connections, so
            // that none of the many connections made meanwhile holds it when a restart binds it again.
            Task<GameServerProcess>[] starting = Enumerable.Range(1, nodes).Select(i => Task.Run(() => StartNode(
                Path.Combine(folder, $"unused-{i}.db"), ["--node-name", $"node{i}", .. arguments]))).ToArray();
            try
            {
                await Task.WhenAll(starting);
            }
            finally
            {
                started.AddRange(starting.Where(t => t.IsCompletedSuccessfully).Select(t => t.Result));
            }

            HaproxyServer balancer = await HaproxyServer.StartAsync(started.Select(n => n.Port).ToArray());
            return new BalancedCluster(redis, store, folder, started, balancer, arguments);
        }
        catch
        {
            foreach (GameServerProcess node in started)
            {
                node.Dispose();
            }

            await redis.DisposeAsync();
            Processes.TryDelete(folder);
            throw;
        }
    }

    /// <summary>
    /// A node's first start on a free port. The port is free when picked but bound only once the
    /// process has started, seconds later on a loaded machine, and any other program picking a free
    /// port meanwhile may take it: the node then ends with "Address already in use" before it
    /// listens, and starts again on another.
    /// </summary>
    private static GameServerProcess StartNode(string database, string[] arguments)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return GameServerProcess.Start(database, Processes.FreePort(), arguments);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("cannot start: Address already in use", StringComparison.Ordinal))
            {
            }
        }
    }

    /// <summary>
    /// Stops node <paramref name="index"/> (0 for node1) as an operator does (SIGTERM, killed after
    /// <paramref name="grace"/>) and starts it again under its name on its port, as in a rolling restart.
    /// Returns the old process (its log) and leaves the new one in <see cref="Nodes"/>.
    /// </summary>
    public GameServerProcess Restart(int index, TimeSpan grace)
    {
        GameServerProcess old = _nodes[index];
        old.Stop(grace);
        string name = "node" + (index + 1).ToString(CultureInfo.InvariantCulture);
        _nodes[index] = GameServerProcess.Start(Path.Combine(_folder, $"unused-{index + 1}.db"), old.Port, ["--node-name", name, .. _arguments]);
        return old;
    }

    /// <summary>
    /// The one node whose log holds <paramref name="text"/>; fails when none or several do. A node's
    /// logger writes from a queue of its own and the line then crosses a pipe, so it may come well
    /// after what it tells of: it is waited for as long as a client's step (the wait ends once it is there).
    /// </summary>
    public async Task<GameServerProcess> NodeLoggingAsync(string text)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < ClientProcess.Patience)
        {
            GameServerProcess[] logging = _nodes.Where(n => n.Output.Contains(text, StringComparison.Ordinal)).ToArray();
            Assert.True(logging.Length <= 1, $"several nodes logged {text}");
            if (logging.Length == 1)
            {
                return logging[0];
            }

            await Task.Delay(100);
        }

        throw new Xunit.Sdk.XunitException($"no node logged {text}:\n" + string.Join("\n----\n", _nodes.Select(n => n.Output)));
    }

    /// <summary>The node that serves the connection from <paramref name="clientAddress"/> (it logs the player's own address from the PROXY header).</summary>
    public Task<GameServerProcess> NodeServingAsync(string clientAddress) => NodeLoggingAsync($"({clientAddress})");

    /// <summary>The node's name in the cluster (node1, node2, …).</summary>
    public string NameOf(GameServerProcess node) => "node" + (_nodes.IndexOf(node) + 1).ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        foreach (GameServerProcess node in _nodes)
        {
            node.Dispose();
        }

        await Balancer.DisposeAsync();
        await _redis.DisposeAsync();
        Processes.TryDelete(_folder);
    }
}
