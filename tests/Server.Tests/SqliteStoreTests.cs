using System.Collections.Concurrent;
using Gomoku.Server.Data;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Tests;

/// <summary>The shared store tests on a SQLite file, and what only the SQLite store does.</summary>
public sealed class SqliteStoreTests : StoreContract, IDisposable
{
    private readonly List<TempFolder> _folders = [];

    public void Dispose()
    {
        foreach (TempFolder folder in _folders)
        {
            folder.Dispose();
        }
    }

    protected override Task<Func<IGameStore>> NewDatabaseAsync()
    {
        var folder = new TempFolder("store");
        _folders.Add(folder);
        string path = folder.File("g.db");
        return Task.FromResult<Func<IGameStore>>(() => new SqliteGameStore(path));
    }

    [Fact]
    public void A_pooled_connection_left_inside_a_transaction_is_not_handed_out_again()
    {
        using var folder = new TempFolder("leak");
        string path = folder.File("g.db");
        var log = new WarningLog();
        using var store = new SqliteGameStore(path, log);
        UserRecord before = store.CreateAccount("first", PasswordHash.Create("pw", 10), "玩家", 20_000, 100);

        LeaveInsideATransaction(PooledLike(path));

        // Without the guard: a read inside someone else's transaction, or (for a write on a pooled
        // connection) 'cannot start a transaction within a transaction'. Reads take pooled
        // connections; writes go through the store's own writer connection.
        Assert.Equal(before.Id, store.GetUser(before.Id)!.Id);
        store.SetBarred(before.Id, barred: true);
        UserRecord after = store.CreateAccount("second", PasswordHash.Create("pw", 10), "玩家", 20_000, 100);
        store.ClearIdleConnections();
        Assert.Contains(log.Warnings, w => w.Contains("still inside a transaction", StringComparison.Ordinal));

        using var reopened = new SqliteGameStore(path);
        Assert.True(reopened.FindAccount("first")!.Barred);
        Assert.Equal(after.Id, reopened.FindAccount("second")!.Id);
    }

    [Fact]
    public void Closing_a_store_drops_its_own_idle_connections_and_leaves_another_database_s_alone()
    {
        using var files = new TempFolder("pools");
        string folder = files.Path;
        string closedPath = Path.Combine(folder, "closed.db");
        string openPath = Path.Combine(folder, "open.db");
        var openLog = new WarningLog();
        using var open = new SqliteGameStore(openPath, openLog);
        UserRecord user = open.CreateAccount("first", PasswordHash.Create("pw", 10), "玩家", 20_000, 100);
        var closing = new SqliteGameStore(closedPath);
        LeaveInsideATransaction(PooledLike(openPath));
        LeaveInsideATransaction(PooledLike(closedPath));

        closing.Dispose();

        // The closed store's idle connection went with it: a new store on that file opens a clean one.
        var reopenedLog = new WarningLog();
        using (var reopened = new SqliteGameStore(closedPath, reopenedLog))
        {
            Assert.Null(reopened.FindAccount("first"));
        }

        Assert.Empty(reopenedLog.Warnings);

        // The other store's pool still holds its idle connection, transaction and all, for its guard to find.
        Assert.Empty(openLog.Warnings);
        Assert.Equal(user.Id, open.GetUser(user.Id)!.Id);
        Assert.Contains(openLog.Warnings, w => w.Contains("still inside a transaction", StringComparison.Ordinal));
    }

    /// <summary>
    /// Clearing the pool while other threads open connections from it must leave theirs alone: the
    /// library's pool can take a connection being handed out for a forgotten one, close it or hand it
    /// out twice, and the reader then fails on a closed handle or (inside its transaction) crashes
    /// the process from SQLite's rollback hook.
    /// </summary>
    [Fact]
    public void Reads_while_the_store_clears_its_idle_connections_all_succeed()
    {
        using var folder = new TempFolder("clearing");
        using var store = new SqliteGameStore(folder.File("g.db"));
        UserRecord user = store.CreateAccount("first", PasswordHash.Create("pw", 10), "玩家", 20_000, 100);
        var failures = new ConcurrentQueue<Exception>();
        var running = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan span = TimeSpan.FromSeconds(3);
        int reads = 0;
        Thread[] threads = [.. Enumerable.Range(0, 17).Select(i => new Thread(() =>
        {
            while (running.Elapsed < span)
            {
                try
                {
                    if (i == 0)
                    {
                        store.ClearIdleConnections();
                        continue;
                    }

                    // A read in a transaction of its own, and a plain one.
                    Assert.Equal(1, store.Profile(user.Id, 5).Place);
                    Assert.Equal(user.Id, store.GetUser(user.Id)!.Id);
                    Interlocked.Increment(ref reads);
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                }
            }
        }))];
        foreach (Thread thread in threads)
        {
            thread.Start();
        }

        foreach (Thread thread in threads)
        {
            thread.Join();
        }

        Assert.True(failures.IsEmpty, $"{failures.Count} of {reads + failures.Count} reads failed, the first: {failures.FirstOrDefault()}");
    }

    /// <summary>The store's own connection settings, so that a connection made with them lands in its pool.</summary>
    private static string PooledLike(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>Opens a pooled connection, begins a transaction and hands the connection back to the pool inside it.</summary>
    private static void LeaveInsideATransaction(string connectionString)
    {
        using var leaking = new SqliteConnection(connectionString);
        leaking.Open();
        using SqliteCommand begin = leaking.CreateCommand();
        begin.CommandText = "BEGIN";
        begin.ExecuteNonQuery();
    }

    private sealed class WarningLog : ILogger<SqliteGameStore>
    {
        public ConcurrentQueue<string> Warnings { get; } = new();

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Warning)
            {
                Warnings.Enqueue(formatter(state, exception));
            }
        }
    }
}
