using Gomoku.TestSupport.Services;

namespace Gomoku.Server.Tests;

/// <summary>
/// One cluster for a test: membership in a real Redis, the store in a fresh PostgreSQL database, and
/// one password key, since every node of one store verifies the passwords with the same key.
/// </summary>
internal sealed class TestCluster : IAsyncDisposable
{
    private readonly RedisServer _redis;
    private readonly string _store;
    private readonly TempFolder _folder;
    private readonly string _key;

    private TestCluster(RedisServer redis, string store, TempFolder folder)
    {
        _redis = redis;
        _store = store;
        _folder = folder;
        _key = folder.File("password.key");
    }

    public static async Task<TestCluster> StartAsync()
    {
        RedisServer redis = await RedisServer.StartAsync();
        try
        {
            string store = await (await PostgresServer.Shared).NewDatabaseAsync();
            return new TestCluster(redis, store, new TempFolder("cluster"));
        }
        catch
        {
            await redis.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// How long a node's clients wait for each message. A login in a cluster may by design wait for
    /// the account's grain twice (5 s each) before the node decides alone, and a game taken up after
    /// a node stopped is handed over on top of that; a client that gives up sooner fails a node that
    /// is only slow, as a busy machine makes a young cluster.
    /// </summary>
    public static readonly TimeSpan NodePatience = TimeSpan.FromSeconds(20);

    /// <summary>Starts a whole server on its own port as the cluster's node <paramref name="name"/>.</summary>
    public async Task<TestServer> StartNodeAsync(string name, Action<ServerOptions>? configure = null)
    {
        TestServer node = await TestServer.StartAsync(options =>
        {
            options.Postgres = _store;
            options.PasswordKeyFile = _key;
            options.Cluster = _redis.Endpoint;
            options.NodeName = name;
            configure?.Invoke(options);
        });
        node.ClientPatience = NodePatience;
        return node;
    }

    /// <summary>The cluster's Redis, as HOST:PORT.</summary>
    public string Redis => _redis.Endpoint;

    public async ValueTask DisposeAsync()
    {
        await _redis.DisposeAsync();
        _folder.Dispose();
    }
}
