using System.Collections.Concurrent;
using Gomoku.Server.Data;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Tests;

/// <summary>The shared store tests on a SQLite file, and what only the SQLite store does.</summary>
public sealed class SqliteStoreTests : StoreContract
{
    protected override Task<Func<IGameStore>> NewDatabaseAsync()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("gomoku-store-").FullName, "g.db");
        return Task.FromResult<Func<IGameStore>>(() => new SqliteGameStore(path));
    }

    [Fact]
    public void A_pooled_connection_left_inside_a_transaction_is_not_handed_out_again()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("gomoku-leak-").FullName, "g.db");
        var log = new WarningLog();
        using var store = new SqliteGameStore(path, log);
        UserRecord before = store.CreateAccount("first", PasswordHash.Create("pw", 10), "玩家", 20_000, 100);

        // Same settings as the store's own, so this lands in the store's pool.
        string shared = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var leaking = new SqliteConnection(shared))
        {
            leaking.Open();
            using SqliteCommand begin = leaking.CreateCommand();
            begin.CommandText = "BEGIN";
            begin.ExecuteNonQuery();
        }

        // Without the guard: a read inside someone else's transaction, or (for a write on a pooled
        // connection) 'cannot start a transaction within a transaction'. Reads take pooled
        // connections; writes go through the store's own writer connection.
        Assert.Equal(before.Id, store.GetUser(before.Id)!.Id);
        store.SetBarred(before.Id, barred: true);
        UserRecord after = store.CreateAccount("second", PasswordHash.Create("pw", 10), "玩家", 20_000, 100);
        SqliteConnection.ClearAllPools();
        Assert.Contains(log.Warnings, w => w.Contains("still inside a transaction", StringComparison.Ordinal));

        using var reopened = new SqliteGameStore(path);
        Assert.True(reopened.FindAccount("first")!.Barred);
        Assert.Equal(after.Id, reopened.FindAccount("second")!.Id);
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
