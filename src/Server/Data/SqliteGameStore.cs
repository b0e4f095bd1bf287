/*
 * Keeps accounts, user records, booked games and the ranking in one SQLite file opened in WAL
 * mode. Most changes are built as delegates over a connection and transaction and handed to the
 * group commit, whose blocking and waiting forms share the same delegate. Reads open a pooled
 * connection of their own; those that need several queries to agree run them in one deferred
 * transaction. A generation number in the meta table ties the ranking together: writes that may
 * alter a ranked name or score raise it in their own transaction, and the ranking cached in memory
 * is served only while its generation still matches.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Gomoku.Server.Data;

/// <summary>
/// The store in one SQLite file: accounts, user records (gold, boxes, score), finished games and
/// the ranking. Every write runs in its own savepoint of a group commit (<see cref="SqliteGroupCommit"/>):
/// all or nothing for itself, answered once it is on disk, and sharing the flush with every write
/// that queued up meanwhile.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>
    /// Caps the ranking list only. A player below the last row still gets a place, because Profile
    /// counts those ahead in SQL.
    /// </summary>
    private const int RankingSize = 50;

    /// <summary>
    /// Also picks the connection pool: connections made with the same string share one, which is
    /// how ClearIdleConnections reaches only this database's.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Guards _rankingCache and is held only to read or replace it, never during a query, so a slow
    /// ranking read holds up no other caller.
    /// </summary>
    private readonly object _rankingGate = new();
    /// <summary>
    /// Read from the database, so it survives restarts. As the first part of a stamp it keeps
    /// generation 7 of one database apart from generation 7 of another.
    /// </summary>
    private readonly string _instanceId;
    private readonly ILogger _log;
    private readonly SqliteGroupCommit _writes;
    /// <summary>
    /// Null until the first Ranking call. The rows are good only while Generation equals the number
    /// in the database, so writers need not touch this field. The same list goes to several
    /// callers, so nobody may change it.
    /// </summary>
    private (long Generation, IReadOnlyList<RankingRow> Rows)? _rankingCache;

    /// <summary>The memory all SQLite connections of the process together aim to stay within.</summary>
    internal const long HeapSoftLimit = 8 * 1024 * 1024;

    /// <summary>
    /// The order matters: the folder must exist before SQLite can create the file, the tables
    /// before the instance id can be stored, and the group commit starts last, when the schema is
    /// ready for its writes.
    /// </summary>
    public SqliteGameStore(string path, ILogger<SqliteGameStore>? log = null)
    {
        _log = log ?? NullLogger<SqliteGameStore>.Instance;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        // Directory.CreateDirectory does nothing when the folder exists already, so a restart
        // passes through here unharmed.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        using SqliteConnection connection = Open();

        // Every pooled connection keeps a page cache of its own (2 MiB each by default), and a burst
        // of logins leaves dozens of them open: together they held 17 MiB for a database of a few.
        // Beyond this much SQLite gives back cached pages first; the file stays in the system's cache.
        SQLitePCL.raw.sqlite3_soft_heap_limit64(HeapSoftLimit);
        // With a write-ahead log readers keep their snapshot while a writer commits, so profile
        // and ranking reads do not hold up bookings. The mode cannot be changed inside a
        // transaction, so it is set on its own, before the schema.
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, Schema);
        _instanceId = EnsureInstanceId(connection);
        _writes = new SqliteGroupCommit(_connectionString, _log);
    }

    /// <summary>Transactions and writes committed by this store, for the group commit's tests and figures.</summary>
    internal (long Commits, long Writes) CommitCounts => (_writes.Commits, _writes.Writes);

    /// <summary>Writes waiting for their group's commit.</summary>
    internal int WaitingWrites => _writes.Waiting;

    /// <summary>
    /// Runs at each start, so each statement must be harmless when repeated. An existing table is
    /// left as it is: a column added here does not reach older databases without a migration. The
    /// CHECKs are the last guard against negative gold, boxes or scores; the methods cap their
    /// amounts before they reach them. The generation is seeded only when missing, so a restart
    /// does not set it back.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (
            key   TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS accounts (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            account         TEXT NOT NULL UNIQUE,
            hash_algorithm  TEXT,
            hash_iterations INTEGER,
            salt            BLOB,
            hash            BLOB,
            is_bot          INTEGER NOT NULL DEFAULT 0,
            barred          INTEGER NOT NULL DEFAULT 0,
            created_at      TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS users (
            id          INTEGER PRIMARY KEY REFERENCES accounts(id),
            game_number INTEGER NOT NULL UNIQUE,
            name        TEXT NOT NULL,
            gold        INTEGER NOT NULL CHECK (gold >= 0),
            boxes       INTEGER NOT NULL CHECK (boxes >= 0),
            score       INTEGER NOT NULL CHECK (score >= 0)
        );
        CREATE INDEX IF NOT EXISTS users_by_score ON users(score DESC, id);
        CREATE TABLE IF NOT EXISTS games (
            id           TEXT PRIMARY KEY,
            black_id     INTEGER NOT NULL REFERENCES accounts(id),
            white_id     INTEGER NOT NULL REFERENCES accounts(id),
            winner       INTEGER NOT NULL,
            reason       TEXT NOT NULL,
            moves        TEXT NOT NULL,
            winner_gold  INTEGER NOT NULL,
            loser_gold   INTEGER NOT NULL,
            winner_score INTEGER NOT NULL,
            loser_score  INTEGER NOT NULL,
            started_at   TEXT NOT NULL,
            ended_at     TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS video_claims (
            user_id    INTEGER PRIMARY KEY REFERENCES accounts(id),
            day        INTEGER NOT NULL,
            count      INTEGER NOT NULL,
            granted_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS bot_games (
            game_id  TEXT PRIMARY KEY,
            user_id  INTEGER NOT NULL REFERENCES accounts(id),
            level    INTEGER NOT NULL,
            outcome  INTEGER NOT NULL CHECK (outcome IN (-1, 0, 1)),
            ended_at TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS bot_games_by_user ON bot_games(user_id, ended_at DESC);
        CREATE INDEX IF NOT EXISTS games_by_black ON games(black_id, ended_at DESC);
        CREATE INDEX IF NOT EXISTS games_by_white ON games(white_id, ended_at DESC);
        INSERT OR IGNORE INTO meta(key, value) VALUES ('ranking_generation', '1');
        """;

    /// <summary>Identifies the current ranking: changes whenever a score or a name may have changed.</summary>
    public string RankingStamp => $"{_instanceId}-{RankingGeneration()}";

    /// <summary>
    /// Blocks until the write is answered; CreateAccountAsync queues the same unit of work without
    /// holding the thread.
    /// </summary>
    public UserRecord CreateAccount(string account, PasswordHash password, string namePrefix, long gold, int score) =>
        _writes.Write(NewAccount(account, password, namePrefix, gold, score));

    public Task<UserRecord> CreateAccountAsync(string account, PasswordHash password, string namePrefix, long gold, int score) =>
        _writes.WriteAsync(NewAccount(account, password, namePrefix, gold, score));

    /// <summary>
    /// Builds the work without running it. Account row, user row and generation change together, so
    /// a failure in one leaves no login without a user record. An account name already taken breaks
    /// the UNIQUE constraint and surfaces as a SqliteException.
    /// </summary>
    private static Func<SqliteConnection, SqliteTransaction, UserRecord> NewAccount(string account, PasswordHash password, string namePrefix, long gold, int score) =>
        (connection, transaction) =>
        {
            // The account comes first because its generated id is also the key of the user row.
            int id = InsertAccount(connection, transaction, account, password, isBot: false);
            UserRecord user = InsertUser(connection, transaction, id, namePrefix, gold, score, fixedName: null);
            // A new player may enter the list at once, depending on the starting score.
            BumpRanking(connection, transaction);
            return user;
        };

    /// <summary>
    /// Like NewAccount, but without a password, which leaves the four hash columns NULL, and with a
    /// fixed name instead of a prefix and digits.
    /// </summary>
    public UserRecord CreateBot(string account, string name, long gold, int score)
    {
        return _writes.Write((connection, transaction) =>
        {
            int id = InsertAccount(connection, transaction, account, password: null, isBot: true);
            UserRecord user = InsertUser(connection, transaction, id, namePrefix: "", gold, score, fixedName: name);
            BumpRanking(connection, transaction);
            return user;
        });
    }

    public bool AccountExists(string account)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, null, "SELECT 1 FROM accounts WHERE account = $a", ("$a", account));
        // ExecuteScalar gives null when no row matched, and 1 otherwise.
        return command.ExecuteScalar() is not null;
    }

    // A read of the local file takes no longer than the page cache or the disk: it has nothing to wait for that a thread could be freed from.
    public Task<bool> AccountExistsAsync(string account) => Task.FromResult(AccountExists(account));

    /// <summary>
    /// The lookup is finished before the task exists, so a database error is thrown by the call
    /// itself and not when the task is awaited.
    /// </summary>
    public Task<AccountRecord?> FindAccountAsync(string account) => Task.FromResult(FindAccount(account));

    public Task<UserRecord?> GetUserAsync(int id) => Task.FromResult(GetUser(id));

    /// <summary>
    /// Returns null for an unknown account. The comparison is exact, upper and lower case included,
    /// as the column has SQLite's default collation.
    /// </summary>
    public AccountRecord? FindAccount(string account)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, null,
            "SELECT id, account, hash_algorithm, hash_iterations, salt, hash, barred, is_bot FROM accounts WHERE account = $a",
            ("$a", account));
        using SqliteDataReader reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }

        // InsertAccount writes the four hash columns together, all set or all NULL, so testing the
        // algorithm is enough to know whether the others can be read.
        PasswordHash? hash = reader.IsDBNull(2)
            ? null
            : new PasswordHash(reader.GetString(2), reader.GetInt32(3), (byte[])reader[4], (byte[])reader[5]);
        return new AccountRecord(reader.GetInt32(0), reader.GetString(1), hash, reader.GetInt64(6) != 0, reader.GetInt64(7) != 0);
    }

    /// <summary>A barred account leaves the ranking (and comes back when let in again), so the change moves its generation.</summary>
    public void SetBarred(int id, bool barred) => _writes.Write((connection, transaction) =>
    {
        using SqliteCommand command = Command(connection, transaction, "UPDATE accounts SET barred = $b WHERE id = $id", ("$b", barred ? 1 : 0), ("$id", id));
        // SQLite counts matched rows, not altered values: barring an account that is barred
        // already still gives 1 and moves the generation, which costs only a reload of the
        // ranking. An unknown id gives 0.
        int changed = command.ExecuteNonQuery();
        if (changed == 1)
        {
            BumpRanking(connection, transaction);
        }

        return changed;
    });

    public void ReplacePassword(int id, PasswordHash password) => _writes.Write(NewPassword(id, password));

    public Task ReplacePasswordAsync(int id, PasswordHash password) => _writes.WriteAsync(NewPassword(id, password));

    /// <summary>
    /// Algorithm, number, salt and key verify only as a set, so one statement replaces them all.
    /// The is_bot condition keeps a bot from ever gaining a password; for a bot or an unknown id no
    /// row changes and no error is raised.
    /// </summary>
    private static Func<SqliteConnection, SqliteTransaction, int> NewPassword(int id, PasswordHash password) => (connection, transaction) =>
    {
        using SqliteCommand command = Command(connection, transaction,
            "UPDATE accounts SET hash_algorithm = $alg, hash_iterations = $it, salt = $salt, hash = $hash WHERE id = $id AND is_bot = 0",
            ("$alg", password.Algorithm), ("$it", password.Iterations), ("$salt", password.Salt), ("$hash", password.Key), ("$id", id));
        return command.ExecuteNonQuery();
    };

    /// <summary>
    /// Reads outside the write queue, so it sees committed changes only. An unknown id gives null.
    /// </summary>
    public UserRecord? GetUser(int id)
    {
        using SqliteConnection connection = Open();
        return ReadUser(connection, null, id);
    }

    /// <summary>
    /// The columns must stay in the order ReadUsers expects, as it reads them by position.
    /// </summary>
    public IReadOnlyList<UserRecord> ListBots()
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, null,
            "SELECT u.id, u.game_number, u.name, u.gold, u.boxes, u.score, a.is_bot FROM users u JOIN accounts a ON a.id = u.id WHERE a.is_bot = 1 ORDER BY u.id");
        return ReadUsers(command);
    }

    /// <summary>Renames for <paramref name="cost"/> gold; null when the player has less than that.</summary>
    public UserRecord? Rename(int id, string name, long cost)
    {
        // The price check and the payment are one UPDATE, so the gold cannot be spent elsewhere in
        // between. A player with exactly the cost can rename: 500 gold at a cost of 500 leaves 0.
        return _writes.Write((connection, transaction) =>
        {
            using SqliteCommand command = Command(connection, transaction,
                "UPDATE users SET name = $n, gold = gold - $c WHERE id = $id AND gold >= $c", ("$n", name), ("$c", cost), ("$id", id));
            // No row matched: the player has too little gold, or there is no such player. Both
            // give null and change nothing.
            if (command.ExecuteNonQuery() != 1)
            {
                return null;
            }

            // The ranking shows names, so a rename makes the cached rows stale even though no
            // score moved.
            BumpRanking(connection, transaction);
            // Read in the same transaction, so the record already holds the new name and the
            // reduced gold.
            UserRecord user = ReadUser(connection, transaction, id)!;
            return user;
        });
    }

    public UserRecord GrantBox(int id)
    {
        // The box count stops at the largest int instead of running past what UserRecord can hold.
        // Boxes are not part of the ranking, so its generation stays.
        return _writes.Write((connection, transaction) =>
        {
            using SqliteCommand command = Command(connection, transaction,
                "UPDATE users SET boxes = MIN(boxes + 1, 2147483647) WHERE id = $id", ("$id", id));
            command.ExecuteNonQuery();
            // For an unknown id the UPDATE above changed nothing, and the missing record is
            // noticed only here.
            UserRecord user = ReadUser(connection, transaction, id) ?? throw new InvalidOperationException($"no user {id}");
            return user;
        });
    }

    public (UserRecord User, bool Granted) ClaimVideoBox(int id, DateTimeOffset now, VideoBoxLimits limits)
    {
        // Reading the last claim, deciding and granting share one transaction, so no other claim
        // can slip in between and be judged on the same count.
        return _writes.Write((connection, transaction) =>
        {
            // These values stand for a player with no claim stored: a day before all others, a
            // count of zero and no earlier grant.
            long countedDay = long.MinValue;
            int countedToday = 0;
            DateTimeOffset? lastGranted = null;
            // The block closes the reader before the same connection goes on to write.
            using (SqliteCommand read = Command(connection, transaction,
                "SELECT day, count, granted_at FROM video_claims WHERE user_id = $id", ("$id", id)))
            using (SqliteDataReader reader = read.ExecuteReader())
            {
                if (reader.Read())
                {
                    (countedDay, countedToday, lastGranted) = (reader.GetInt64(0), reader.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
                }
            }

            // The limits decide, and hand back the day and count to store. The caller supplies the
            // time, so the decision does not depend on this machine's clock.
            bool granted = limits.Allows(countedDay, countedToday, lastGranted, now, out long day, out int count);
            // A refused claim writes nothing, so asking again neither uses up the day's count nor
            // moves the time of the last grant.
            if (granted)
            {
                using SqliteCommand claim = Command(connection, transaction, """
                    INSERT INTO video_claims(user_id, day, count, granted_at) VALUES ($id, $d, $c, $t)
                    ON CONFLICT(user_id) DO UPDATE SET day = excluded.day, count = excluded.count, granted_at = excluded.granted_at
                    """, ("$id", id), ("$d", day), ("$c", count), ("$t", now.ToUnixTimeMilliseconds()));
                claim.ExecuteNonQuery();
                using SqliteCommand box = Command(connection, transaction,
                    "UPDATE users SET boxes = MIN(boxes + 1, 2147483647) WHERE id = $id", ("$id", id));
                box.ExecuteNonQuery();
            }

            // Throwing for an unknown id also takes back a claim row written just above.
            UserRecord user = ReadUser(connection, transaction, id) ?? throw new InvalidOperationException($"no user {id}");
            return (user, granted);
        });
    }

    /// <summary>
    /// Opens one box or up to <paramref name="maxBoxes"/>, each worth what <paramref name="prize"/>
    /// draws; returns the fresh record and the gold won (0 without a box).
    /// </summary>
    public (UserRecord User, int Won) OpenBoxes(int id, int maxBoxes, Func<int> prize)
    {
        return _writes.Write((connection, transaction) =>
        {
            // The box count is read inside the write, so two openings of the same player cannot
            // both pay out the same boxes.
            UserRecord user = ReadUser(connection, transaction, id) ?? throw new InvalidOperationException($"no user {id}");
            // With 3 boxes and a maximum of 10, three prizes are drawn. With no boxes, or a
            // maximum of zero or less, none is, and the player's record comes back unchanged with
            // 0 won.
            int count = Math.Min(user.Boxes, maxBoxes);
            // Summed as a long because many prizes together may exceed an int.
            long won = 0;
            for (int i = 0; i < count; i++)
            {
                won += prize();
            }

            // Capped before the UPDATE and not after it, so the gold added and the gold reported
            // are the same number.
            won = Math.Min(won, int.MaxValue);
            if (count > 0)
            {
                using SqliteCommand command = Command(connection, transaction,
                    "UPDATE users SET boxes = boxes - $k, gold = gold + $g WHERE id = $id", ("$k", count), ("$g", won), ("$id", id));
                command.ExecuteNonQuery();
                // The record read earlier still has the old boxes and gold.
                user = ReadUser(connection, transaction, id)!;
            }

            return (user, (int)won);
        });
    }

    /// <summary>
    /// Books a finished game once: the loser pays the stake, or all it has when that is less, and
    /// the winner gains exactly what the loser paid; the winner gains
    /// <paramref name="winScore"/>, the loser loses up to
    /// <paramref name="lossScore"/> (never below zero). The game's id is the key: booking it again
    /// changes nothing.
    /// </summary>
    public BookingResult BookGame(GameRecord game, int stake, int winScore, int lossScore) => _writes.Write(Booking(game, stake, winScore, lossScore));

    /// <summary>
    /// Queues the same work as BookGame; a caller may book a game again after an unclear failure,
    /// since the game's id prevents a second payment.
    /// </summary>
    public Task<BookingResult> BookGameAsync(GameRecord game, int stake, int winScore, int lossScore) => _writes.WriteAsync(Booking(game, stake, winScore, lossScore));

    /// <summary>
    /// Looks for an earlier booking, moves gold and score, stores the game and reads both players
    /// again, all in one transaction. A failure at any step leaves neither a payment without its
    /// game nor a game without its payment.
    /// </summary>
    private static Func<SqliteConnection, SqliteTransaction, BookingResult> Booking(GameRecord game, int stake, int winScore, int lossScore)
    {
        return (connection, transaction) =>
        {
            using (SqliteCommand existing = Command(connection, transaction,
                "SELECT winner_gold, loser_gold, winner_score, loser_score FROM games WHERE id = $g", ("$g", game.GameId)))
            using (SqliteDataReader reader = existing.ExecuteReader())
            {
                // Booked before: the amounts come from the stored row, whatever stake and scores
                // this call names, while the two user records are read fresh and may include later
                // games.
                if (reader.Read())
                {
                    var again = new BookingResult(false, reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3),
                        ReadUser(connection, transaction, game.BlackId)!, ReadUser(connection, transaction, game.WhiteId)!);
                    return again;
                }
            }

            // Both players must exist before anything moves; an exception here books nothing.
            UserRecord black = ReadUser(connection, transaction, game.BlackId) ?? throw new InvalidOperationException($"no user {game.BlackId}");
            UserRecord white = ReadUser(connection, transaction, game.WhiteId) ?? throw new InvalidOperationException($"no user {game.WhiteId}");
            // These stay zero on a draw, which is still stored as a game.
            int winnerGold = 0, loserGold = 0, winnerScore = 0, loserScore = 0;
            if (game.Winner is 1 or 2)
            {
                UserRecord winner = game.Winner == 1 ? black : white;
                UserRecord loser = game.Winner == 1 ? white : black;
                // With a stake of 100 and a loser holding 30, 30 moves. The minimum is never above
                // the stake, an int, so the cast loses nothing.
                loserGold = (int)Math.Min(stake, loser.Gold);
                winnerGold = loserGold;
                // Keeps the winner's score within an int. The subtraction is done in long, and the
                // capped amount is what gets stored and reported.
                winnerScore = (int)Math.Min(winScore, (long)int.MaxValue - winner.Score);
                // A loser with 5 points and a loss of 10 gives up 5 and ends at 0, which the CHECK
                // on score still accepts.
                loserScore = Math.Min(lossScore, loser.Score);
                Adjust(connection, transaction, winner.Id, winnerGold, winnerScore);
                Adjust(connection, transaction, loser.Id, -loserGold, -loserScore);
            }

            // Stores the amounts actually moved, not those asked for, because a repeated booking
            // reports them from this row.
            using (SqliteCommand insert = Command(connection, transaction, """
                INSERT INTO games(id, black_id, white_id, winner, reason, moves, winner_gold, loser_gold, winner_score, loser_score, started_at, ended_at)
                VALUES ($g, $b, $w, $win, $r, $m, $wg, $lg, $ws, $ls, $s, $e)
                """,
                ("$g", game.GameId), ("$b", game.BlackId), ("$w", game.WhiteId), ("$win", game.Winner), ("$r", game.Reason),
                ("$m", game.Moves), ("$wg", winnerGold), ("$lg", loserGold), ("$ws", winnerScore), ("$ls", loserScore),
                ("$s", game.StartedAt.ToString("O")), ("$e", game.EndedAt.ToString("O"))))
            {
                insert.ExecuteNonQuery();
            }

            // The ranking shows no gold, so a game that moved only gold, or nothing, leaves the
            // cached list valid.
            if (winnerScore != 0 || loserScore != 0)
            {
                BumpRanking(connection, transaction);
            }

            var result = new BookingResult(true, winnerGold, loserGold, winnerScore, loserScore,
                ReadUser(connection, transaction, game.BlackId)!, ReadUser(connection, transaction, game.WhiteId)!);
            return result;
        };
    }

    /// <summary>
    /// Runs as a single statement on a connection of its own, committed by itself and not through
    /// the group commit. A game id already present is skipped by OR IGNORE, so the first result
    /// stands. The time is stored in UTC with a fixed width, so sorting the text sorts by time.
    /// </summary>
    public void RecordBotGame(string gameId, int userId, int level, BotGameOutcome outcome, DateTimeOffset endedAt)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, null,
            "INSERT OR IGNORE INTO bot_games(game_id, user_id, level, outcome, ended_at) VALUES ($g, $u, $l, $o, $e)",
            ("$g", gameId), ("$u", userId), ("$l", level), ("$o", (int)outcome), ("$e", endedAt.UtcDateTime.ToString("O")));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Games that ended at the same instant are ordered by rowid, the one inserted later first. A
    /// negative count is raised to 0, since SQLite takes a negative LIMIT as no limit at all.
    /// </summary>
    public IReadOnlyList<BotGameResult> RecentBotGames(int userId, int count)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, null,
            "SELECT level, outcome, ended_at FROM bot_games WHERE user_id = $u ORDER BY ended_at DESC, rowid DESC LIMIT $n",
            ("$u", userId), ("$n", Math.Max(0, count)));
        using SqliteDataReader reader = command.ExecuteReader();
        var results = new List<BotGameResult>();
        while (reader.Read())
        {
            results.Add(new BotGameResult(reader.GetInt32(0), (BotGameOutcome)reader.GetInt32(1),
                DateTimeOffset.Parse(reader.GetString(2), System.Globalization.CultureInfo.InvariantCulture)));
        }

        return results;
    }

    /// <summary>
    /// One deferred transaction covers the three queries, so place, totals and latest games come
    /// from the same snapshot even if a game is booked meanwhile.
    /// </summary>
    public PlayerProfile Profile(int userId, int recentCount)
    {
        (SqliteConnection connection, SqliteTransaction transaction) = Begin(deferred: true);
        using SqliteConnection connectionScope = connection;
        using SqliteTransaction transactionScope = transaction;
        int place;
        // Counts the players who stand ahead, by the ranking's own order, and adds one. With
        // scores 900 (id 1), 700 (id 3) and 700 (id 5), player 5 has two ahead and gets place 3.
        // Barred accounts are not counted, as they are not listed. This condition and the ORDER BY
        // in Ranking must change together.
        using (SqliteCommand command = Command(connection, transaction, """
            SELECT COUNT(*) FROM users u JOIN accounts a ON a.id = u.id, users me
            WHERE me.id = $u AND a.barred = 0 AND (u.score > me.score OR (u.score = me.score AND u.id < me.id))
            """, ("$u", userId)))
        {
            place = Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) + 1;
        }

        int wins = 0, losses = 0, draws = 0;
        // Each half can use its own index, by black or by white. The second column tells whether
        // the player had Black, and the last condition keeps a game from being counted by both
        // halves.
        using (SqliteCommand command = Command(connection, transaction, """
            SELECT winner, black_id = $u FROM games WHERE black_id = $u
            UNION ALL SELECT winner, 0 FROM games WHERE white_id = $u AND black_id <> $u
            """, ("$u", userId)))
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                // For example, winner 2 with the player on White gives 1, a win; winner 0 gives 2,
                // which falls to the default as a draw.
                switch (PlayerProfile.ResultFor(reader.GetInt32(0), reader.GetInt64(1) != 0))
                {
                    case 1: wins++; break;
                    case 0: losses++; break;
                    default: draws++; break;
                }
            }
        }

        var recent = new List<ProfileGame>();
        // Takes the latest n games from each side and then the latest n of those. With n = 10 at
        // most 20 candidates are sorted, and the ten newest are certain to be among them. The CASE
        // picks the other player, whose name and bot flag are joined in.
        using (SqliteCommand command = Command(connection, transaction, """
            SELECT g.black_id, g.winner, g.moves, g.ended_at, u.name, a.is_bot FROM (
                SELECT * FROM (SELECT * FROM games WHERE black_id = $u ORDER BY ended_at DESC LIMIT $n)
                UNION ALL SELECT * FROM (SELECT * FROM games WHERE white_id = $u ORDER BY ended_at DESC LIMIT $n)) g
            JOIN users u ON u.id = CASE WHEN g.black_id = $u THEN g.white_id ELSE g.black_id END
            JOIN accounts a ON a.id = u.id
            ORDER BY g.ended_at DESC LIMIT $n
            """, ("$u", userId), ("$n", Math.Max(0, recentCount))))
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                bool black = reader.GetInt32(0) == userId;
                recent.Add(new ProfileGame(DateTimeOffset.Parse(reader.GetString(3), System.Globalization.CultureInfo.InvariantCulture), reader.GetString(4),
                    reader.GetInt64(5) != 0, PlayerProfile.ResultFor(reader.GetInt32(1), black), black, PlayerProfile.CountStones(reader.GetString(2))));
            }
        }

        // Nothing was written; this only ends the snapshot. If a query throws, disposing the
        // transaction does so.
        transaction.Commit();
        return new PlayerProfile(place, wins, losses, draws, recent);
    }

    public int CountGames()
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, null, "SELECT COUNT(*) FROM games");
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>The top players by score (ties by the older account), with the stamp they belong to.</summary>
    public (string Stamp, IReadOnlyList<RankingRow> Rows) Ranking()
    {
        // The database is asked on each call, so a change made through another store on the same
        // file is noticed as well.
        long generation = RankingGeneration();
        lock (_rankingGate)
        {
            if (_rankingCache is { } cached && cached.Generation == generation)
            {
                return ($"{_instanceId}-{generation}", cached.Rows);
            }
        }

        (SqliteConnection connection, SqliteTransaction transaction) = Begin(deferred: true);
        using SqliteConnection connectionScope = connection;
        using SqliteTransaction transactionScope = transaction;
        // Read again inside the snapshot: a write may have landed since the first read, and the
        // stamp must name exactly the rows read below.
        generation = RankingGeneration(connection, transaction);
        using SqliteCommand command = Command(connection, transaction, """
            SELECT u.id, u.score, u.name FROM users u JOIN accounts a ON a.id = u.id
            WHERE a.barred = 0 ORDER BY u.score DESC, u.id LIMIT $n
            """, ("$n", RankingSize));
        var rows = new List<RankingRow>();
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                rows.Add(new RankingRow(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2)));
            }
        }

        transaction.Commit();
        // Two callers that both missed the cache may both get here, and the slower may put back
        // older rows. That does no harm: their generation no longer matches, so the next call
        // reads afresh.
        lock (_rankingGate)
        {
            _rankingCache = (generation, rows);
        }

        return ($"{_instanceId}-{generation}", rows);
    }

    public void Dispose()
    {
        // The group commit goes first; clearing closes only idle connections, so those still in
        // use have to be given back before it.
        _writes.Dispose();
        ClearIdleConnections();
    }

    /// <summary>
    /// Closes this database's idle pooled connections (rolling back whatever one was left inside).
    /// Only this database's: every pool in the process would take other stores' connections with it,
    /// and with them what another store's guard is there to find.
    /// </summary>
    internal void ClearIdleConnections()
    {
        // Never opened; it only names the pool to clear through its connection string.
        using var own = new SqliteConnection(_connectionString);
        SqlitePool.Clear(own);
    }

    /// <summary>
    /// Gives a connection that is certain not to be inside a transaction. The caller owns it, and
    /// disposing it returns it to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        SqlitePool.Open(connection);
        // Non-zero means autocommit is on, that is, no transaction is open on this connection.
        if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) != 0)
        {
            return connection;
        }

        // A pooled connection still inside a transaction would put this request's writes into
        // someone else's uncommitted work (and refuse BEGIN). Drop it and every idle sibling
        // instead of handing it out.
        _log.LogWarning("a pooled database connection was still inside a transaction; the pool is cleared and a fresh connection opened");
        // Cleared before it is disposed, as disposing it first would put the same connection back
        // into the pool.
        SqlitePool.Clear(connection);
        connection.Dispose();
        connection = new SqliteConnection(_connectionString);
        SqlitePool.Open(connection);
        return connection;
    }

    /// <summary>
    /// Opens a connection and starts a transaction on it. BEGIN fails before any work is done, so
    /// a plain SQLite error there (not a busy timeout, which already waited) is retried once on a
    /// fresh connection, the failed one being kept out of the pool.
    /// </summary>
    private (SqliteConnection Connection, SqliteTransaction Transaction) Begin(bool deferred)
    {
        // The caller owns both results and must dispose the transaction before the connection, as
        // the order of the using lines in Profile and Ranking ensures.
        SqliteConnection connection = Open();
        try
        {
            // A deferred transaction takes no lock yet; its snapshot begins with the first read.
            return (connection, connection.BeginTransaction(deferred));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SQLitePCL.raw.SQLITE_ERROR)
        {
            _log.LogWarning(e, "starting a transaction failed (SQLite error {Code}, extended {Extended}); retrying once on a fresh connection",
                e.SqliteErrorCode, e.SqliteExtendedErrorCode);
            SqlitePool.Clear(connection);
            connection.Dispose();
        }
        catch
        {
            // Other errors, a busy timeout among them, go to the caller without a retry, but the
            // connection is still given back.
            connection.Dispose();
            throw;
        }

        // The second and last attempt: whatever fails now reaches the caller.
        connection = Open();
        try
        {
            return (connection, connection.BeginTransaction(deferred));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A null password turns into four NULL columns through Command. RETURNING hands back the new
    /// id from the same statement, so no second query is needed.
    /// </summary>
    private static int InsertAccount(SqliteConnection connection, SqliteTransaction transaction, string account, PasswordHash? password, bool isBot)
    {
        using SqliteCommand command = Command(connection, transaction, """
            INSERT INTO accounts(account, hash_algorithm, hash_iterations, salt, hash, is_bot, created_at)
            VALUES ($a, $alg, $it, $salt, $hash, $bot, $t) RETURNING id
            """,
            ("$a", account), ("$alg", password?.Algorithm), ("$it", password?.Iterations), ("$salt", password?.Salt),
            ("$hash", password?.Key), ("$bot", isBot ? 1 : 0), ("$t", DateTimeOffset.UtcNow.ToString("O")));
        return Convert.ToInt32(command.ExecuteScalar());
    }

    private static UserRecord InsertUser(SqliteConnection connection, SqliteTransaction transaction, int id, string namePrefix, long gold, int score, string? fixedName)
    {
        // The number players see is unrelated to the row id, so it says nothing about how many
        // accounts exist; it is drawn until free.
        for (int attempt = 0; ; attempt++)
        {
            // Eight digits, from 10000000 to 99999999, so the number never has leading zeros.
            int number = RandomNumberGenerator.GetInt32(10_000_000, 100_000_000);
            // The name ends in the number's last four digits, padded with zeros: 12340042 gives
            // the prefix followed by 0042. Two players may thus share a name; only the number is
            // unique.
            string name = fixedName ?? namePrefix + (number % 10_000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            using SqliteCommand command = Command(connection, transaction,
                "INSERT OR IGNORE INTO users(id, game_number, name, gold, boxes, score) VALUES ($id, $n, $name, $g, 0, $s)",
                ("$id", id), ("$n", number), ("$name", name), ("$g", gold), ("$s", score));
            // A number already taken makes OR IGNORE skip the row and report 0, and the loop draws
            // another.
            if (command.ExecuteNonQuery() == 1)
            {
                return new UserRecord(id, number, name, gold, 0, score, fixedName is not null);
            }

            // Gives up after 102 tries (attempts 0 to 101) so that the write cannot loop for ever;
            // the exception also undoes the account row.
            if (attempt > 100)
            {
                throw new InvalidOperationException("no free player number");
            }
        }
    }

    /// <summary>
    /// Adds signed amounts and caps nothing itself: Booking must already have limited them, or the
    /// CHECK constraints fail the whole booking.
    /// </summary>
    private static void Adjust(SqliteConnection connection, SqliteTransaction transaction, int id, long gold, int score)
    {
        using SqliteCommand command = Command(connection, transaction,
            "UPDATE users SET gold = gold + $g, score = score + $s WHERE id = $id", ("$g", gold), ("$s", score), ("$id", id));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Inside a write, pass its transaction: the record then includes the changes not yet
    /// committed. Null is for plain reads.
    /// </summary>
    private static UserRecord? ReadUser(SqliteConnection connection, SqliteTransaction? transaction, int id)
    {
        using SqliteCommand command = Command(connection, transaction,
            "SELECT u.id, u.game_number, u.name, u.gold, u.boxes, u.score, a.is_bot FROM users u JOIN accounts a ON a.id = u.id WHERE u.id = $id",
            ("$id", id));
        IReadOnlyList<UserRecord> users = ReadUsers(command);
        return users.Count == 0 ? null : users[0];
    }

    /// <summary>
    /// Reads by position: id, number, name, gold, boxes, score, bot flag. A SELECT passed here must
    /// keep that order.
    /// </summary>
    private static IReadOnlyList<UserRecord> ReadUsers(SqliteCommand command)
    {
        var users = new List<UserRecord>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            // Boxes are stored as a 64-bit integer but held as an int, so a larger stored value is
            // cut to the largest int instead of failing the read.
            users.Add(new UserRecord(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt64(3),
                (int)Math.Min(reader.GetInt64(4), int.MaxValue), reader.GetInt32(5), reader.GetInt64(6) != 0));
        }

        return users;
    }

    private long RankingGeneration()
    {
        using SqliteConnection connection = Open();
        return RankingGeneration(connection, null);
    }

    /// <summary>
    /// The schema seeds this row, so the value is there once the constructor has run. It is kept as
    /// text because meta holds text for all keys.
    /// </summary>
    private static long RankingGeneration(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using SqliteCommand command = Command(connection, transaction, "SELECT value FROM meta WHERE key = 'ranking_generation'");
        return long.Parse((string)command.ExecuteScalar()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Must run in the transaction of the change it announces. Both then appear together or not at
    /// all, and no reader can store old rows under the new generation.
    /// </summary>
    private static void BumpRanking(SqliteConnection connection, SqliteTransaction transaction)
    {
        using SqliteCommand command = Command(connection, transaction,
            "UPDATE meta SET value = CAST(CAST(value AS INTEGER) + 1 AS TEXT) WHERE key = 'ranking_generation'");
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Inserts a candidate only if none is stored, then reads back what is there. Two servers
    /// starting on the same file therefore end up with the same id, whichever insert came first.
    /// </summary>
    private static string EnsureInstanceId(SqliteConnection connection)
    {
        using (SqliteCommand insert = Command(connection, null, "INSERT OR IGNORE INTO meta(key, value) VALUES ('instance', $v)",
            ("$v", Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant())))
        {
            insert.ExecuteNonQuery();
        }

        using SqliteCommand read = Command(connection, null, "SELECT value FROM meta WHERE key = 'instance'");
        return (string)read.ExecuteScalar()!;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = Command(connection, null, sql);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. Values go in as parameters and never into the SQL text.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        // Must be set whenever the connection has a transaction open, or the driver refuses to run
        // the command.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach ((string name, object? value) in parameters)
        {
            // The driver does not accept a plain null as a parameter's value; DBNull stores NULL,
            // as for a bot's hash columns.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
