using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Data;

/// <summary>
/// Group commit for the SQLite store: one writer thread with its own connection takes every write
/// that has queued up, runs each in its own savepoint inside one immediate transaction, and
/// commits them together, so that one flush to disk serves all of them. A caller is answered
/// only after that commit has returned, that is once its write is on disk (synchronous=FULL).
/// A write that throws is rolled back to its savepoint alone; its caller gets the exception and
/// the others of its batch are committed as usual. When the commit itself fails, every caller of
/// the batch gets that failure and nothing of the batch is kept.
/// </summary>
internal sealed class SqliteGroupCommit : IDisposable
{
    /// <summary>Writes taken into one transaction at most, so that one batch cannot hold the writer for long.</summary>
    internal const int MaxBatch = 512;

    private readonly BlockingCollection<Work> _queue = new(new ConcurrentQueue<Work>());
    private readonly SqliteConnection _connection;
    private readonly Thread _writer;
    private readonly ILogger _log;
    private long _commits;
    private int _disposed;
    private int _inFlight;
    private long _writes;

    public SqliteGroupCommit(string connectionString, ILogger log)
    {
        _log = log;
        _connection = new SqliteConnection(connectionString);
        SqlitePool.Open(_connection);
        using (SqliteCommand command = _connection.CreateCommand())
        {
            // Every commit waits for its flush: the point of grouping is to share that wait.
            command.CommandText = "PRAGMA synchronous=FULL;";
            command.ExecuteNonQuery();
        }

        _writer = new Thread(Run) { IsBackground = true, Name = "store writer" };
        _writer.Start();
    }

    /// <summary>Transactions committed so far (each holding one or more writes).</summary>
    internal long Commits => Interlocked.Read(ref _commits);

    /// <summary>Writes queued for a later group.</summary>
    internal int Queued => _queue.Count;

    /// <summary>Writes queued or in the group being committed.</summary>
    internal int Waiting => _queue.Count + Volatile.Read(ref _inFlight);

    /// <summary>Writes committed so far.</summary>
    internal long Writes => Interlocked.Read(ref _writes);

    /// <summary>Runs <paramref name="write"/> in the next group and returns its result once the group is committed.</summary>
    /// <remarks>Blocks the calling thread until then; <see cref="WriteAsync"/> does not.</remarks>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> write) => WriteAsync(write).GetAwaiter().GetResult();

    /// <summary>
    /// Queues <paramref name="write"/> for the next group; the task ends once the group is
    /// committed (on disk), with the write's result or its own failure. Nothing waits meanwhile:
    /// the caller's continuation runs on the pool after the commit.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        var work = new Work<T>(write);
        try
        {
            _queue.Add(work);
        }
        catch (InvalidOperationException)
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteGroupCommit), "the store is closed"));
        }

        return work.Done.Task;
    }

    /// <summary>Commits what is queued, then stops the writer; later writes are refused. Safe to call twice.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _queue.CompleteAdding();
        _writer.Join();
        _connection.Dispose();
    }

    private void Run()
    {
        var batch = new List<Work>(MaxBatch);
        while (!_queue.IsCompleted)
        {
            if (!_queue.TryTake(out Work? first, Timeout.Infinite))
            {
                continue;
            }

            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out Work? more))
            {
                batch.Add(more);
            }

            Volatile.Write(ref _inFlight, batch.Count);
            Commit(batch);
            Volatile.Write(ref _inFlight, 0);
            batch.Clear();
        }
    }

    private void Commit(List<Work> batch)
    {
        SqliteTransaction? transaction = null;
        try
        {
            transaction = _connection.BeginTransaction(deferred: false);
            foreach (Work work in batch)
            {
                transaction.Save("w");
                try
                {
                    work.Run(_connection, transaction);
                    transaction.Release("w");
                }
                catch (Exception e)
                {
                    transaction.Rollback("w");
                    transaction.Release("w");
                    work.Failure = ExceptionDispatchInfo.Capture(e);
                }
            }

            transaction.Commit();
        }
        catch (Exception e)
        {
            _log.LogError(e, "a group of {Count} store writes could not be committed; each of their callers gets the error", batch.Count);
            try
            {
                transaction?.Rollback();
            }
            catch (Exception rollback) when (rollback is SqliteException or InvalidOperationException)
            {
                // Already rolled back by SQLite itself.
            }

            foreach (Work work in batch)
            {
                work.Failure ??= ExceptionDispatchInfo.Capture(e);
                work.Fail();
            }

            return;
        }
        finally
        {
            transaction?.Dispose();
        }

        Interlocked.Increment(ref _commits);
        Interlocked.Add(ref _writes, batch.Count);
        foreach (Work work in batch)
        {
            work.Complete();
        }
    }

    private abstract class Work
    {
        public ExceptionDispatchInfo? Failure { get; set; }

        public abstract void Run(SqliteConnection connection, SqliteTransaction transaction);

        /// <summary>Answers the caller after the commit: its result, or the failure of its own write.</summary>
        public abstract void Complete();

        public abstract void Fail();
    }

    private sealed class Work<T>(Func<SqliteConnection, SqliteTransaction, T> write) : Work
    {
        private T? _result;

        // Continuations run on the pool, never on the writer thread.
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run(SqliteConnection connection, SqliteTransaction transaction) => _result = write(connection, transaction);

        public override void Complete()
        {
            if (Failure is not null)
            {
                Fail();
            }
            else
            {
                Done.TrySetResult(_result!);
            }
        }

        public override void Fail() => Done.TrySetException(Failure!.SourceException);
    }
}
