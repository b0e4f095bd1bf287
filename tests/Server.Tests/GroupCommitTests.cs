/*
 * Checks that database writes waiting at the same time are committed in groups, that no caller is
 * answered before its commit, and what a failing write or commit does to the others. To make
 * writes pile up on purpose, a second connection takes SQLite's write lock with HoldWriteLock; the
 * tests wait until the expected number is queued and then let go with Release. Results are
 * compared with the number of commits and with rows read by Count over a separate connection. Each
 * test works on a database file in its own temporary folder.
 */
using Gomoku.Server.Data;
using Microsoft.Data.Sqlite;

namespace Gomoku.Server.Tests;

public sealed class GroupCommitTests
{
    /// <summary>
    /// Computed once and shared, so that hashing does not slow down the hundreds of account
    /// creations.
    /// </summary>
    private static readonly PasswordHash Hash = PasswordHash.Create("pw", 10);

    [Fact]
    public async Task Writes_that_queue_up_share_one_commit_and_each_is_answered_only_once_it_is_committed()
    {
        using var folder = new TempFolder("group");
        string path = folder.File("g.db");
        using var store = new SqliteGameStore(path);
        // Created before the lock is taken and before the commits are counted, so the later
        // duplicate has something to collide with and this commit is not part of the difference.
        UserRecord taken = store.CreateAccount("taken", Hash, "玩家", 1, 1);
        (long commitsBefore, _) = store.CommitCounts;

        Task<UserRecord>[] writes;
        Task<UserRecord> duplicate;
        using (SqliteConnection other = HoldWriteLock(path))
        {
            // The store's writer waits for the lock with the first write; the others queue behind it.
            // Each caller on a thread of its own, so that the pool's pace does not decide the groups.
            writes = Enumerable.Range(0, 40).Select(i => Task.Factory.StartNew(() => store.CreateAccount($"p{i}", Hash, "玩家", 100, 10), TaskCreationOptions.LongRunning)).ToArray();
            duplicate = Task.Factory.StartNew(() => store.CreateAccount("taken", Hash, "玩家", 100, 10), TaskCreationOptions.LongRunning);
            // 41 is the 40 new accounts plus the duplicate.
            await TestServer.WaitUntilAsync(() => store.WaitingWrites == 41, "every write to queue up");
            // Gives a write that is answered too early the time to show itself before the tasks
            // are checked.
            await Task.Delay(100);
            Assert.DoesNotContain(writes, w => w.IsCompleted);
            Assert.False(duplicate.IsCompleted);
            Release(other);
        }

        UserRecord[] made = await Task.WhenAll(writes);
        // Only the duplicate's caller sees the error, although it shared the queue with the other
        // writes, all of which have succeeded by now.
        await Assert.ThrowsAsync<SqliteException>(() => duplicate);
        (long commitsAfter, _) = store.CommitCounts;
        // One commit if the writer took all 41 together, two if it had already taken the first
        // alone and the other 40 followed. One commit per write would give about 40.
        Assert.InRange(commitsAfter - commitsBefore, 1, 2);

        // Committed for everyone, and the failed write took nothing of its group with it.
        store.ClearIdleConnections();
        // A second store on the same file reads what was really written, not what the first one
        // may hold in memory.
        using var reopened = new SqliteGameStore(path);
        foreach (UserRecord user in made)
        {
            Assert.Equal(user.Id, reopened.FindAccount($"p{Array.IndexOf(made, user)}")!.Id);
        }

        Assert.Equal(taken.Id, reopened.FindAccount("taken")!.Id);
        // 41 here is the account made at the start plus the 40 new ones. Both tables must agree,
        // so the failed creation left no half of itself behind.
        Assert.Equal(41, Count(path, "SELECT COUNT(*) FROM accounts"));
        Assert.Equal(41, Count(path, "SELECT COUNT(*) FROM users"));
    }

    /// <summary>
    /// Callers that wait for a commit hold no thread: one thread queues hundreds of creations
    /// while the file is locked (with blocking writes it would hang at the first), none is
    /// answered before the commit, and all are afterwards, in a handful of groups.
    /// </summary>
    [Fact]
    public async Task Writes_waited_for_hold_no_thread_and_are_answered_after_their_commit()
    {
        using var folder = new TempFolder("group");
        string path = folder.File("g.db");
        using var store = new SqliteGameStore(path);
        (long commitsBefore, _) = store.CommitCounts;
        Task<UserRecord>[] writes;
        using (SqliteConnection other = HoldWriteLock(path))
        {
            // The calls are started one after another on this thread, and each must return its
            // task while the file is still locked.
            writes = [.. Enumerable.Range(0, 600).Select(i => store.CreateAccountAsync($"a{i}", Hash, "玩家", 100, 10))];
            await TestServer.WaitUntilAsync(() => store.WaitingWrites == 600, "every write to queue up");
            Assert.DoesNotContain(writes, w => w.IsCompleted);
            Release(other);
        }

        UserRecord[] made = await Task.WhenAll(writes);
        // Equal ids would mean that callers of one group got each other's results.
        Assert.Equal(600, made.Select(u => u.Id).Distinct().Count());
        (long commitsAfter, _) = store.CommitCounts;

        // Groups of at most SqliteGroupCommit.MaxBatch: two for the 600, and the first may have held one write alone.
        Assert.InRange(commitsAfter - commitsBefore, 2, 3);
        Assert.Equal(600, Count(path, "SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public void A_write_that_fails_half_way_is_rolled_back_alone_and_the_next_write_goes_on()
    {
        using var folder = new TempFolder("group");
        string path = folder.File("g.db");
        using (var setup = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            setup.Open();
            using SqliteCommand create = setup.CreateCommand();
            create.CommandText = "CREATE TABLE t(v INTEGER)";
            create.ExecuteNonQuery();
        }

        using var writes = new SqliteGroupCommit($"Data Source={path}", Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // The insert of 1 succeeds before the exception, so there is something to roll back. The
        // caller gets the same exception back, not a database error.
        var failure = Assert.Throws<InvalidOperationException>(() => writes.Write<int>((connection, transaction) =>
        {
            Insert(connection, transaction, 1);
            throw new InvalidOperationException("half-way");
        }));
        int second = writes.Write((connection, transaction) => Insert(connection, transaction, 2));

        Assert.Equal("half-way", failure.Message);
        Assert.Equal(1, second);
        // The sum tells which row survived: 2 means only the second write, while 3 would mean that
        // the failed one had been kept.
        Assert.Equal(2, Count(path, "SELECT SUM(v) FROM t"));
        Assert.Equal(1, Count(path, "SELECT COUNT(*) FROM t"));
    }

    [Fact]
    public async Task A_group_whose_commit_fails_fails_every_caller_keeps_nothing_and_the_writer_goes_on()
    {
        using var folder = new TempFolder("group");
        string path = folder.File("g.db");
        using (var setup = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            setup.Open();
            using SqliteCommand create = setup.CreateCommand();
            create.CommandText = """
                CREATE TABLE t(v INTEGER);
                CREATE TABLE parent(id INTEGER PRIMARY KEY);
                CREATE TABLE child(parent_id INTEGER REFERENCES parent(id) DEFERRABLE INITIALLY DEFERRED);
                """;
            create.ExecuteNonQuery();
        }

        // A deferred foreign key is checked only by the commit: one bad write fails the group's commit.
        using var writes = new SqliteGroupCommit($"Data Source={path};Foreign Keys=True", Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        Task<int> first, good, orphan;
        using (SqliteConnection other = HoldWriteLock(path))
        {
            // The first group holds one write and waits for the lock; the next two queue behind it
            // and make the second group.
            first = Task.Factory.StartNew(() => writes.Write((connection, transaction) => Insert(connection, transaction, 0)), TaskCreationOptions.LongRunning);
            // One write waiting and none queued means that the writer has taken the first out of
            // the queue. Starting the others earlier could put all three in one group, and the
            // first would then fail too.
            await TestServerWait(() => writes.Waiting == 1 && writes.Queued == 0);
            good = Task.Factory.StartNew(() => writes.Write((connection, transaction) => Insert(connection, transaction, 1)), TaskCreationOptions.LongRunning);
            orphan = Task.Factory.StartNew(() => writes.Write((connection, transaction) => Execute(connection, transaction, "INSERT INTO child(parent_id) VALUES (42)")), TaskCreationOptions.LongRunning);
            await TestServerWait(() => writes.Queued == 2);
            Release(other);
        }

        // The value is the number of inserted rows. This write was committed in a group of its
        // own, before the bad one.
        Assert.Equal(1, await first);
        // The insert itself was valid; it fails because it shares the commit with the orphan.
        await Assert.ThrowsAsync<SqliteException>(() => good);
        await Assert.ThrowsAsync<SqliteException>(() => orphan);
        Assert.Equal(1, writes.Write((connection, transaction) => Insert(connection, transaction, 2)));
        // The kept rows are 0 and 2. A sum of 3 would show that the 1 from the failed group had
        // stayed.
        Assert.Equal(2, Count(path, "SELECT SUM(v) FROM t"));
        Assert.Equal(0, Count(path, "SELECT COUNT(*) FROM child"));
    }

    private static Task TestServerWait(Func<bool> condition) => TestServer.WaitUntilAsync(condition, "the writes to queue up");

    private static int Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to run a command on a connection with an open transaction
        // unless the command is given that transaction.
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the number of affected rows, 1, and not the inserted value; the callers' assertions
    /// rely on that.
    /// </summary>
    private static int Insert(SqliteConnection connection, SqliteTransaction transaction, int value)
    {
        using SqliteCommand insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO t(v) VALUES ({value})";
        return insert.ExecuteNonQuery();
    }

    /// <summary>
    /// BEGIN IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the first
    /// write. The caller owns the connection and must keep it open for as long as the lock is
    /// needed.
    /// </summary>
    private static SqliteConnection HoldWriteLock(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// The commit frees the lock and lets the waiting writer go on; closing the connection is left
    /// to the caller's using block.
    /// </summary>
    private static void Release(SqliteConnection connection)
    {
        using SqliteCommand commit = connection.CreateCommand();
        commit.CommandText = "COMMIT";
        commit.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads over a new connection, so it sees committed rows only. The cast holds for SQLite
    /// integers, which arrive as long; a SUM over no rows is NULL and would make it throw.
    /// </summary>
    private static long Count(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }
}
