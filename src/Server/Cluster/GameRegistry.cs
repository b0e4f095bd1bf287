using System.Globalization;
using Gomoku.Server.Net;
using Gomoku.Server.Play;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Gomoku.Server.Cluster;

/// <summary>
/// The running games of a cluster in its Redis (the one <c>--cluster</c> names), so that they
/// outlive the node that runs them: per game its players, its owner node and its journal (every
/// change, written before the players hear of it); per node the games it owns; per player the game
/// it plays. A node alone keeps nothing here: <see cref="Enabled"/> is false and every call is a
/// no-op.
/// </summary>
internal sealed class GameRegistry : IDisposable
{
    private const string Prefix = "gomoku:";
    private const string NodesKey = Prefix + "nodes";

    // The owner changes only from the node named, so of two nodes taking up one game exactly one does.
    private static readonly LuaScript s_claim = LuaScript.Prepare(
        "if redis.call('HGET', @game, 'owner') == @from then " +
        "redis.call('HSET', @game, 'owner', @to); redis.call('SREM', @fromSet, @id); redis.call('SADD', @toSet, @id); redis.call('SADD', @nodes, @to); return 1 end " +
        "return 0");

    // The game's keys go (KEYS: the game, its journal, its two players; ARGV: the prefix, the game's
    // id); a player's entry only while it still names this game (a newer game may have replaced it).
    private const string EndScript =
        "local owner = redis.call('HGET', KEYS[1], 'owner') " +
        "if owner then redis.call('SREM', ARGV[1] .. 'n:' .. owner, ARGV[2]) end " +
        "redis.call('DEL', KEYS[1], KEYS[2]) " +
        "if redis.call('GET', KEYS[3]) == ARGV[2] then redis.call('DEL', KEYS[3]) end " +
        "if redis.call('GET', KEYS[4]) == ARGV[2] then redis.call('DEL', KEYS[4]) end " +
        "return 1";

    private readonly ConnectionMultiplexer? _redis;
    private readonly JournalPipe? _pipe;
    private readonly string _node;
    private readonly ILogger<GameRegistry> _log;

    public GameRegistry(ServerOptions options, NodeIdentity node, ILogger<GameRegistry> log)
    {
        _node = node.Name;
        _log = log;
        if (options.Cluster is { } endpoint)
        {
            var config = ConfigurationOptions.Parse(endpoint);
            config.AbortOnConnectFail = false;
            config.ConnectTimeout = 5000;
            config.SyncTimeout = 5000;
            config.AsyncTimeout = 5000;

            _redis = ConnectionMultiplexer.Connect(config);

            // The games' writes and the answers that release the players' notices go on the
            // journal's own connections, each read by a thread of its own.
            _pipe = new JournalPipe(endpoint, options.JournalConnections, TimeSpan.FromSeconds(options.JournalTimeoutSeconds), "gomoku-journal-" + _node, log);
        }
    }

    /// <summary>True on a clustered node: its games keep a journal and another node can take them up.</summary>
    public bool Enabled => _redis is not null;

    private IDatabase Db => _redis!.GetDatabase();

    private static string GameKey(string id) => Prefix + "g:" + id;

    private static string LogKey(string id) => Prefix + "g:" + id + ":log";

    private static string NodeKey(string node) => Prefix + "n:" + node;

    private static string UserKey(int userId) => Prefix + "u:" + userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A new game of this node, before anyone can act in it: its players and owner go to Redis and
    /// the game writes every change there from now on.
    /// </summary>
    public void Begin(Game game, BotSeatNote? bot)
    {
        if (_redis is null)
        {
            return;
        }

        var fields = new List<HashEntry>
        {
            new("black", game.Black.UserId),
            new("white", game.White.UserId),
            new("forbidden", game.ForbiddenMoves ? 1 : 0),
            new("room", game.InPrivateRoom ? 1 : 0),
            new("created", game.CreatedAt.ToUnixTimeMilliseconds()),
            new("owner", _node),
        };
        if (bot is not null)
        {
            fields.Add(new("bot", bot.UserId));
            fields.Add(new("botName", bot.ShownName));
            fields.Add(new("botLevel", bot.Level));
            fields.Add(new("botSeed", bot.Seed));
        }

        ITransaction begin = Db.CreateTransaction();
        _ = begin.HashSetAsync(GameKey(game.Id), [.. fields]);
        _ = begin.SetAddAsync(NodeKey(_node), game.Id);
        _ = begin.SetAddAsync(NodesKey, _node);
        foreach (Seat seat in (Seat[])[game.Black, game.White])
        {
            if (bot is null || seat.UserId != bot.UserId)
            {
                _ = begin.StringSetAsync(UserKey(seat.UserId), game.Id);
            }
        }

        try
        {
            begin.Execute();
            game.KeepJournal(JournalOf(game.Id));
        }
        catch (RedisException e)
        {
            _log.LogError("game {Game}: not registered in the cluster ({Error}); it lives only on this node", game.Id, e.Message);
        }
    }

    /// <summary>The journal of a game this node owns, for the game to write its changes to.</summary>
    public IGameJournal JournalOf(string gameId) => new Journal(this, gameId);

    /// <summary>
    /// The game is booked: nothing of it stays in Redis. Sent behind the game's last entries, without
    /// waiting for the answer (a failure is logged).
    /// </summary>
    public void End(Game game)
    {
        if (_redis is null)
        {
            return;
        }

        string id = game.Id;
        _pipe!.Eval(_pipe.ConnectionOf(id), EndScript,
            [GameKey(id), LogKey(id), UserKey(game.Black.UserId), UserKey(game.White.UserId)], [Prefix, id], new Removal(_log, id));
    }

    /// <summary>The running game the player plays and the node that owns it, or nulls.</summary>
    public async Task<(string? GameId, string? Owner)> WhereAsync(int userId)
    {
        RedisValue id = await Db.StringGetAsync(UserKey(userId)).ConfigureAwait(false);
        if (id.IsNullOrEmpty)
        {
            return (null, null);
        }

        RedisValue owner = await Db.HashGetAsync(GameKey(id!), "owner").ConfigureAwait(false);
        return (id!, owner.IsNullOrEmpty ? null : (string?)owner);
    }

    /// <summary>Makes this node the game's owner if <paramref name="from"/> still is; true when it did.</summary>
    public async Task<bool> TryClaimAsync(string gameId, string from)
    {
        RedisResult done = await Db.ScriptEvaluateAsync(s_claim, new
        {
            game = (RedisKey)GameKey(gameId),
            fromSet = (RedisKey)NodeKey(from),
            toSet = (RedisKey)NodeKey(_node),
            nodes = (RedisKey)NodesKey,
            from,
            to = _node,
            id = gameId,
        }).ConfigureAwait(false);
        return (int)done == 1;
    }

    /// <summary>What a node needs to take the game up: its players and its journal, oldest first.</summary>
    public async Task<(Dictionary<string, string> Header, string[] Entries)> LoadAsync(string gameId)
    {
        Task<HashEntry[]> header = Db.HashGetAllAsync(GameKey(gameId));
        Task<RedisValue[]> entries = Db.ListRangeAsync(LogKey(gameId));
        await Task.WhenAll(header, entries).ConfigureAwait(false);
        return (header.Result.ToDictionary(e => e.Name.ToString(), e => e.Value.ToString()), [.. entries.Result.Select(e => e.ToString())]);
    }

    /// <summary>The nodes that have owned games.</summary>
    public async Task<string[]> NodesAsync() => [.. (await Db.SetMembersAsync(NodesKey).ConfigureAwait(false)).Select(v => v.ToString())];

    /// <summary>The games a node owns.</summary>
    public async Task<string[]> GamesOfAsync(string node) => [.. (await Db.SetMembersAsync(NodeKey(node)).ConfigureAwait(false)).Select(v => v.ToString())];

    /// <summary>A node that owns nothing any more leaves the list of nodes to look after.</summary>
    public async Task ForgetNodeAsync(string node)
    {
        if (await Db.SetLengthAsync(NodeKey(node)).ConfigureAwait(false) == 0)
        {
            await Db.SetRemoveAsync(NodesKey, node).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        _pipe?.Dispose();
        _redis?.Dispose();
    }

    /// <summary>
    /// One game's journal: each change goes to Redis as it is made, under the game's lock, without
    /// waiting there; the game's writes all go on one of the journal's connections, so they reach
    /// Redis and are answered in that order. A notice for a player is held until every entry written
    /// before it is in Redis, so a player never hears of a change the journal lacks; the answers
    /// that release notices are handled on the thread pool (the connection's reader only counts
    /// them), one work item for the game however many arrive meanwhile. A write that fails is logged and
    /// the game goes on here; its journal is no longer kept, so that no node ever takes up a game
    /// from a journal with a gap.
    /// </summary>
    private sealed class Journal : IGameJournal, IJournalReply, IThreadPoolWorkItem
    {
        private readonly GameRegistry _registry;
        private readonly string _gameId;
        private readonly string _key;
        private readonly int _connection;

        // Writes made and writes whose answers were handled (answers come in the order of the
        // writes), and the notices waiting, each behind the number of writes made before it; all
        // guarded by _held.
        private readonly Queue<(long After, Session Session, SeatNotice Notice)> _held = new();
        private long _made;
        private long _answered;

        // When each write on its way started, while the relay's stages are measured.
        private readonly Queue<long> _startedAt = new();
        private volatile bool _broken;

        // Answers read but not yet handled: counted by the connection's reader, handled on the pool
        // (once queued, however many arrive meanwhile), so that the reader only reads.
        private long _arrived;
        private string? _failure;
        private int _queued;

        public Journal(GameRegistry registry, string gameId)
        {
            _registry = registry;
            _gameId = gameId;
            _key = LogKey(gameId);
            _connection = registry._pipe!.ConnectionOf(gameId);
        }

        public void Write(string entry)
        {
            if (_broken)
            {
                return;
            }

            lock (_held)
            {
                _made++;
                if (RelayStages.On)
                {
                    _startedAt.Enqueue(RelayStages.Now());
                }
            }

            _registry._pipe!.Push(_connection, _key, entry, this);
        }

        public bool Holds(Session session, SeatNotice notice)
        {
            lock (_held)
            {
                if (_answered == _made)
                {
                    return false;
                }

                _held.Enqueue((_made, session, notice));
                return true;
            }
        }

        /// <summary>Redis answered the game's oldest write on its way (or it failed).</summary>
        public void Answered(string? error)
        {
            if (error is not null)
            {
                Interlocked.CompareExchange(ref _failure, error, null);
            }

            Interlocked.Increment(ref _arrived);
            if (Interlocked.Exchange(ref _queued, 1) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }
        }

        /// <summary>The answers that arrived: what waited for them goes out, in the order it came.</summary>
        public void Execute()
        {
            Interlocked.Exchange(ref _queued, 0);
            long arrived = Interlocked.Read(ref _arrived);
            if (Volatile.Read(ref _failure) is { } error && !_broken)
            {
                _broken = true;
                _registry._log.LogError("game {Game}: its journal could not be written ({Error}); the game goes on on this node only", _gameId, error);
                try
                {
                    _registry.Db.HashDelete(GameKey(_gameId), "owner", CommandFlags.FireAndForget);
                }
                catch (RedisException)
                {
                }
            }

            lock (_held)
            {
                for (long answer = _answered; answer < arrived && _startedAt.TryDequeue(out long startedAt); answer++)
                {
                    RelayStages.Record(RelayStages.Stage.JournalWrite, startedAt);
                }

                _answered = Math.Max(_answered, arrived);
                while (_held.TryPeek(out (long After, Session Session, SeatNotice Notice) held) && held.After <= _answered)
                {
                    _held.Dequeue();
                    HumanLink.SendNow(held.Session, held.Notice);
                }
            }
        }
    }

    /// <summary>The answer to a game's removal: only a failure is of interest.</summary>
    private sealed class Removal(ILogger log, string gameId) : IJournalReply
    {
        public void Answered(string? error)
        {
            if (error is not null)
            {
                log.LogWarning("game {Game}: its journal stays in the cluster ({Error})", gameId, error);
            }
        }
    }
}

/// <summary>The computer's seat of a game, as a node that takes the game up needs it.</summary>
internal sealed record BotSeatNote(int UserId, string ShownName, int Level, int Seed);
