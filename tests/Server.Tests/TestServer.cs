using System.Collections.Concurrent;
using Gomoku.Server;
using Microsoft.Extensions.Logging;
using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

/// <summary>A real server on a loopback port with its own database file, with quick settings and captured log lines.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly List<TestClient> _clients = [];
    private readonly bool _ownsFolder;

    private TestServer(GameServerHost host, string folder, bool ownsFolder, CapturedLog log)
    {
        Host = host;
        Folder = folder;
        _ownsFolder = ownsFolder;
        Log = log;
    }

    public GameServerHost Host { get; }

    public string Folder { get; }

    public CapturedLog Log { get; }

    public int Port => Host.Port;

    /// <summary>
    /// How long this server's clients wait for each message. A server alone runs its silo too, and its
    /// logins and account creations ask the account's grain as a cluster node's do (up to twice 5 s
    /// on a young silo of a busy process), so its clients wait as long as a node's.
    /// </summary>
    public TimeSpan? ClientPatience { get; set; } = TestCluster.NodePatience;

    public static ServerOptions QuickOptions(string folder) => new()
    {
        Port = 0,
        Database = Path.Combine(folder, "gomoku.db"),
        NoBot = true,
        OpeningSeconds = 0,
        BotPauseMinSeconds = 0,
        BotPauseMaxSeconds = 0.02,
        BotMoveSeconds = 0.2,

        // Many servers share this process's heap: each collecting it whenever it is quiet would
        // collect it for all of them, again and again (QuietCollectionTests run it alone).
        QuietCollectionMilliseconds = 0,
    };

    /// <summary>
    /// Starts a server in <paramref name="folder"/>, which its caller removes (a test that restarts a
    /// server on the same files); null: a folder of its own, removed when the server is disposed.
    /// </summary>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, string? folder = null)
    {
        bool ownsFolder = folder is null;
        folder ??= Processes.NewFolder("server");
        try
        {
            ServerOptions options = QuickOptions(folder);
            configure?.Invoke(options);
            var log = new CapturedLog();
            GameServerHost host = await GameServerHost.StartAsync(options, logging => logging.AddProvider(log));
            return new TestServer(host, folder, ownsFolder, log);
        }
        catch
        {
            if (ownsFolder)
            {
                Processes.TryDelete(folder);
            }

            throw;
        }
    }

    public async Task<TestClient> ConnectAsync()
    {
        TestClient client = await TestClient.ConnectAsync(Port, ClientPatience);
        lock (_clients)
        {
            _clients.Add(client);
        }

        return client;
    }

    /// <summary>A new account, logged in on a fresh connection, with its first record read.</summary>
    public async Task<(TestClient Client, UserLoginDataDto Login, UserDataDto User)> NewPlayerAsync()
    {
        TestClient client = await ConnectAsync();
        client.Send(0, 2);
        var login = await client.ExpectAsync<UserLoginDataDto>(0, 4);
        var user = await client.ExpectAsync<UserDataDto>(2, 3);
        return (client, login, user);
    }

    /// <summary>
    /// Ends a logged-in client's connection and waits until the server has let go of it (its account
    /// is no longer online), so that what the test does next meets a server that knows it is gone.
    /// </summary>
    public async Task DisconnectAsync(TestClient client)
    {
        int before = Host.Lobby.OnlineCount;
        client.Dispose();
        await WaitUntilAsync(() => Host.Lobby.OnlineCount < before, "the server to let go of the closed connection");
    }

    /// <summary>Polls <paramref name="condition"/> until it holds; fails after the wire client's patience.</summary>
    public static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < WireClient.DefaultPatience, $"waited {WireClient.DefaultPatience.TotalSeconds} s for {what}");
            await Task.Delay(5);
        }
    }

    public async Task StopAsync() => await Host.StopAsync();

    public async ValueTask DisposeAsync()
    {
        foreach (TestClient client in _clients)
        {
            client.Dispose();
        }

        try
        {
            await Host.StopAsync();
        }
        finally
        {
            if (_ownsFolder)
            {
                Processes.TryDelete(Folder);
            }
        }
    }
}

/// <summary>Log lines the server wrote, for tests that check what an operator would see.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public IReadOnlyList<string> WarningsAbout(string text) =>
        [.. Lines.Where(l => l.Level >= LogLevel.Warning && l.Text.Contains(text, StringComparison.Ordinal)).Select(l => l.Text)];

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception.Message)));
    }
}
