/*
 * Stresses the SQLite game store with real threads and checks what it leaves in the database. The
 * first test mixes account, box, game and ranking calls from many workers while spinning threads
 * occupy the cores, gathers exceptions in a shared queue, and at the end compares its own tally of
 * booked games with the store's count. The second puts a connection with an open transaction into
 * the pool the store draws from, writes through the store, then reads the result back through a
 * second store on the same file. A small logger keeps the store's warnings for that test.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Gomoku.Server.Data;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Tests;

public sealed class StoreStressTests
{
    /// <summary>
    /// Many threads create accounts, rename, grant and open boxes, book games and read the ranking
    /// on one store while every core is kept busy. Bounded by both an operation count and a wall
    /// clock, so a slow machine only does less work; every failure is collected and reported.
    /// </summary>
    [Fact]
    public void Concurrent_store_work_under_cpu_load_never_fails_a_request()
    {
        string folder = Directory.CreateTempSubdirectory("gomoku-stress-").FullName;
        using var store = new SqliteGameStore(Path.Combine(folder, "g.db"));
        // Hashed once and shared by the accounts of this test, so no worker spends its time on
        // hashing.
        PasswordHash hash = PasswordHash.Create("pw", 10);
        UserRecord seedA = store.CreateAccount("seed-a", hash, "玩家", 1_000_000, 1000);
        UserRecord seedB = store.CreateAccount("seed-b", hash, "玩家", 1_000_000, 1000);

        var failures = new ConcurrentQueue<Exception>();
        var clock = Stopwatch.StartNew();
        TimeSpan budget = TimeSpan.FromSeconds(8);
        // At most 24 * 60 = 1440 rounds. The budget is checked only between rounds, so one already
        // running when the 8 seconds end still finishes.
        const int Workers = 24;
        const int OpsPerWorker = 60;
        int booked = 0;
        using var stopHogs = new CancellationTokenSource();
        Thread[] hogs = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            // Keeps the cores busy so the workers are preempted in the middle of their transactions.
            double x = 1;
            while (!stopHogs.IsCancellationRequested)
            {
                x = Math.Sqrt(x + 1);
            }

            // Uses the result after the loop, so the calculation cannot be dropped as dead code.
            GC.KeepAlive(x);
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal }).ToArray();
        foreach (Thread hog in hogs)
        {
            hog.Start();
        }

        Thread[] workers = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            // The account this worker created last. Until its first creation the calls fall back
            // to the seed accounts, so several workers then write to the same rows.
            UserRecord? mine = null;
            for (int i = 0; i < OpsPerWorker && clock.Elapsed < budget; i++)
            {
                try
                {
                    // Offsetting by w starts the workers on different operations: worker 0 creates
                    // an account at once, worker 1 first renames seed-a and creates its own at i =
                    // 5. A full run of 60 rounds does each operation ten times.
                    switch ((w + i) % 6)
                    {
                        case 0:
                            mine = store.CreateAccount($"acc-{w}-{i}", hash, "玩家", 20_000, 100);
                            break;
                        case 1:
                            store.Rename(mine?.Id ?? seedA.Id, $"n{w}-{i}", 10);
                            break;
                        case 2:
                            store.GrantBox(mine?.Id ?? seedB.Id);
                            break;
                        case 3:
                            // Worker 3 starts here, possibly before anyone has granted seed-b a
                            // box; that must not throw either.
                            store.OpenBoxes(mine?.Id ?? seedB.Id, 3, () => 5);
                            break;
                        case 4:
                            // The id is unique per worker and round, so only the deliberate repeat
                            // below meets an existing game. Seed-a is in every game, which makes
                            // all bookings compete for one account.
                            var game = new GameRecord($"g-{w}-{i}", seedA.Id, mine?.Id ?? seedB.Id, 1 + (i % 2), "five", "7,7",
                                DateTimeOffset.UtcNow, DateTimeOffset.UtcNow);
                            if (store.BookGame(game, 100, 5, 3).NewlyBooked)
                            {
                                Interlocked.Increment(ref booked);
                            }

                            // Booking again must change nothing and must not fail either.
                            store.BookGame(game, 100, 5, 3);
                            break;
                        default:
                            store.Ranking();
                            break;
                    }
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the whole test process; queued,
                    // it lets the worker go on with its next round.
                    failures.Enqueue(e);
                }
            }
        })).ToArray();
        foreach (Thread worker in workers)
        {
            worker.Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        // Only after all workers have joined, so the load lasts as long as the store work does.
        stopHogs.Cancel();
        foreach (Thread hog in hogs)
        {
            hog.Join();
        }

        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.Take(5)));
        // Only bookings reported as new were counted, so a repeat that added a second row would
        // make the store's count larger.
        Assert.Equal(booked, store.CountGames());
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
            // Plain SQL rather than BeginTransaction: the connection object knows of no
            // transaction to roll back on closing, so the handle returns to the pool with it still
            // open.
            begin.CommandText = "BEGIN";
            begin.ExecuteNonQuery();
        }

        // Without the guard: 'cannot start a transaction within a transaction', or a write that
        // vanishes into the open transaction.
        store.SetBarred(before.Id, barred: true);
        UserRecord after = store.CreateAccount("second", PasswordHash.Create("pw", 10), "玩家", 20_000, 100);
        // Closes the idle pooled connections. Writes that had slipped into the leaked transaction
        // would be rolled back here, and the reopened store would not find them.
        SqliteConnection.ClearAllPools();
        Assert.Contains(log.Warnings, w => w.Contains("still inside a transaction", StringComparison.Ordinal));

        using var reopened = new SqliteGameStore(path);
        Assert.True(reopened.FindAccount("first")!.Barred);
        Assert.Equal(after.Id, reopened.FindAccount("second")!.Id);
    }

    /// <summary>
    /// Keeps the formatted text of warnings and anything more severe, and drops the rest. The queue
    /// is concurrent, so logging from several threads is fine.
    /// </summary>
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
