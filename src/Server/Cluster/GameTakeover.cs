using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Gomoku.Rules;
using Gomoku.Server.Bot;
using Gomoku.Server.Data;
using Gomoku.Server.Net;
using Gomoku.Server.Play;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Cluster;

/// <summary>
/// Games that outlive their node. A clustered node takes up, from their journals in Redis, the
/// games of a node that died (Orleans membership declared it dead) and those a leaving node hands
/// it, with both seats away; it hands its own games to the other nodes when it stops; and a login
/// whose game runs on another node is handed over there. Exactly one node takes up each game: the
/// owner in Redis changes only from the node it names. A node alone does none of it.
/// </summary>
internal sealed class GameTakeover
{
    /// <summary>How long a login waits for its game to find a node (its node has just died or is leaving).</summary>
    private static readonly TimeSpan ResumeWait = TimeSpan.FromSeconds(20);

    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Games of a dead node one node rebuilds at once.</summary>
    private const int TakeUpsAtOnce = 8;

    private readonly GameRegistry _registry;
    private readonly NodeSilo _silo;
    private readonly IServiceProvider _services;
    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly IGameStore _store;
    private readonly ILogger<GameTakeover> _log;
    private readonly ILogger<Lobby> _gameLog;
    private readonly ConcurrentDictionary<string, Task<bool>> _takingUp = new();

    // When this node first saw each dead node that still owns games.
    private readonly ConcurrentDictionary<string, long> _deadSince = new();

    // The newest login of each account that waits here for its game: an older one gives way to it.
    private readonly ConcurrentDictionary<int, Session> _waitingLogins = new();
    private int _stopping;

    public GameTakeover(GameRegistry registry, NodeSilo silo, NodeIdentity node, IServiceProvider services, ServerOptions options, TimeProvider time,
        IGameStore store, ILogger<GameTakeover> log, ILogger<Lobby> gameLog)
    {
        _registry = registry;
        _silo = silo;
        _services = services;
        _options = options;
        _time = time;
        _store = store;
        _log = log;
        _gameLog = gameLog;
        Node = node.Name;
    }

    public string Node { get; }

    /// <summary>True on a clustered node: its games write their journals to Redis.</summary>
    public bool Journaling => _registry.Enabled;

    private Lobby Lobby => _services.GetRequiredService<Lobby>();

    private PlayerPresence Presence => _services.GetRequiredService<PlayerPresence>();

    /// <summary>
    /// Takes up the games this node's name still owns from an earlier run, then looks after the
    /// games of nodes that died, every second until <paramref name="stopping"/>.
    /// </summary>
    public void Start(CancellationToken stopping)
    {
        if (_registry.Enabled)
        {
            _ = Task.Run(() => WatchAsync(stopping));
        }
    }

    private async Task WatchAsync(CancellationToken stopping)
    {
        try
        {
            foreach (string id in await _registry.GamesOfAsync(Node).ConfigureAwait(false))
            {
                await TakeUpAsync(id, Node).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or OrleansException)
        {
            _log.LogWarning("node {Node}: its games from an earlier run were not looked up ({Error})", Node, e.Message);
        }

        // A change of membership (a node declared dead) is looked at at once, and every second anyway.
        using var changed = new SemaphoreSlim(0, 1);
        _ = Task.Run(() => WakeOnMembershipChangesAsync(changed, stopping));
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                await changed.WaitAsync(TimeSpan.FromSeconds(1), stopping).ConfigureAwait(false);
                try
                {
                    await TakeUpFromDeadNodesAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is StackExchange.Redis.RedisException or OrleansException or TimeoutException)
                {
                    _log.LogWarning("node {Node}: the games of dead nodes were not looked after this round ({Error})", Node, e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task WakeOnMembershipChangesAsync(SemaphoreSlim changed, CancellationToken stopping)
    {
        try
        {
            await _silo.Ready.WaitAsync(stopping).ConfigureAwait(false);
            if (_silo.Membership is not { } membership)
            {
                return;
            }

            await foreach (ClusterMembershipSnapshot _ in membership.MembershipUpdates.WithCancellation(stopping).ConfigureAwait(false))
            {
                if (changed.CurrentCount == 0)
                {
                    try
                    {
                        changed.Release();
                    }
                    catch (SemaphoreFullException)
                    {
                    }
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Takes up this node's share of the games of nodes that died: each game goes to the live node
    /// its id picks among them (<see cref="PickNode"/>), so that the games spread evenly and every
    /// node takes its share at once. A game its node has not taken after the grace time (that node
    /// saw the cluster otherwise, or stops) is then taken by whichever node comes first.
    /// </summary>
    private async Task TakeUpFromDeadNodesAsync()
    {
        string[] live = LiveNodes();
        foreach (string node in await _registry.NodesAsync().ConfigureAwait(false))
        {
            if (node == Node || IsAlive(node) || Volatile.Read(ref _stopping) != 0)
            {
                _deadSince.TryRemove(node, out _);
                continue;
            }

            string[] games = await _registry.GamesOfAsync(node).ConfigureAwait(false);
            if (games.Length == 0)
            {
                await _registry.ForgetNodeAsync(node).ConfigureAwait(false);
                _deadSince.TryRemove(node, out _);
                continue;
            }

            bool graceOver = GraceOver(node);
            string[] mine = graceOver ? games : [.. games.Where(id => PickNode(id, live) == Node)];
            if (mine.Length == 0)
            {
                continue;
            }

            // Every live node may race for a game left after the grace time; a different start spreads them.
            Random.Shared.Shuffle(mine);
            int taken = 0;
            var watch = Stopwatch.StartNew();
            await Parallel.ForEachAsync(mine, new ParallelOptions { MaxDegreeOfParallelism = TakeUpsAtOnce }, async (id, _) =>
            {
                if (await TakeUpAsync(id, node).ConfigureAwait(false))
                {
                    Interlocked.Increment(ref taken);
                }
            }).ConfigureAwait(false);

            if (taken > 0)
            {
                _log.LogInformation("node {Node}: took up {Count} games of dead node {Dead} in {Ms} ms ({Share})", Node, taken, node, watch.ElapsedMilliseconds,
                    graceOver ? "those left after the grace time" : $"its share among {live.Length} live nodes");
            }
        }
    }

    /// <summary>Whether the grace time has passed since this node first saw <paramref name="deadNode"/> dead with games.</summary>
    private bool GraceOver(string deadNode)
    {
        long seen = _deadSince.GetOrAdd(deadNode, _ => Stopwatch.GetTimestamp());
        return Stopwatch.GetElapsedTime(seen) >= TimeSpan.FromSeconds(_options.TakeoverGraceSeconds);
    }

    /// <summary>Whether this node is the one to take up that game of a dead node now (or a game its own name still owns).</summary>
    private bool MayTakeUp(string gameId, string owner) =>
        owner == Node || GraceOver(owner) || PickNode(gameId, LiveNodes()) == Node;

    /// <summary>The names of the nodes the cluster counts as active, this one included when it is.</summary>
    private string[] LiveNodes()
    {
        if (_silo.Membership is not { } membership)
        {
            return [];
        }

        return [.. membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.Name).Distinct()];
    }

    /// <summary>
    /// The node among <paramref name="live"/> that takes up the game of a dead node: the one whose
    /// name hashed with the game's id scores highest. Every node that sees the same live nodes picks
    /// the same one, and a node more or less moves only the games it picks or picked.
    /// </summary>
    internal static string? PickNode(string gameId, IReadOnlyCollection<string> live)
    {
        string? best = null;
        ulong bestScore = 0;
        foreach (string node in live)
        {
            ulong score = Score(gameId, node);
            if (best is null || score > bestScore || (score == bestScore && string.CompareOrdinal(node, best) < 0))
            {
                (best, bestScore) = (node, score);
            }
        }

        return best;
    }

    // FNV-1a over both names, then a 64-bit finaliser: the same on every node and every run.
    private static ulong Score(string gameId, string node)
    {
        ulong hash = 14695981039346656037UL;
        foreach (char c in gameId)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        hash = (hash ^ '/') * 1099511628211UL;
        foreach (char c in node)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        hash ^= hash >> 33;
        hash *= 0xff51afd7ed558ccdUL;
        hash ^= hash >> 33;
        hash *= 0xc4ceb9fe1a85ec53UL;
        hash ^= hash >> 33;
        return hash;
    }

    private bool IsAlive(string node) => Presence.IsAlive(node);

    /// <summary>
    /// Makes this node the owner of the game <paramref name="from"/> owns and resumes it here from its
    /// journal; true when the game runs here now (also when it already did).
    /// </summary>
    public Task<bool> TakeUpAsync(string gameId, string from)
    {
        if (!_registry.Enabled || Volatile.Read(ref _stopping) != 0)
        {
            return Task.FromResult(false);
        }

        Task<bool> taking = _takingUp.GetOrAdd(gameId, id => Task.Run(() => ClaimAndResumeAsync(id, from)));
        return ForgetFailedAsync(gameId, taking);
    }

    private async Task<bool> ForgetFailedAsync(string gameId, Task<bool> taking)
    {
        bool done;
        try
        {
            done = await taking.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError(e, "game {Game}: could not be taken up here", gameId);
            done = false;
        }

        if (!done)
        {
            _takingUp.TryRemove(new KeyValuePair<string, Task<bool>>(gameId, taking));
        }

        return done;
    }

    private async Task<bool> ClaimAndResumeAsync(string gameId, string from)
    {
        if (!await _registry.TryClaimAsync(gameId, from).ConfigureAwait(false))
        {
            return false;
        }

        var watch = Stopwatch.StartNew();
        (Dictionary<string, string> header, string[] entries) = await _registry.LoadAsync(gameId).ConfigureAwait(false);
        Game? game = Rebuild(gameId, header, entries);
        if (game is null)
        {
            return false;
        }

        if (!Lobby.AdoptGame(game))
        {
            // This node stops meanwhile: the game stays its own in Redis, and the nodes that stay
            // take it up once the cluster counts this one as dead.
            return false;
        }

        _log.LogInformation("game {Game}: taken up from node {From} with {Count} journal entries in {Ms} ms; {Black} (Black) against {White} (White), both away",
            gameId, from, entries.Length, watch.ElapsedMilliseconds, game.Black.UserId, game.White.UserId);
        return true;
    }

    private Game? Rebuild(string gameId, Dictionary<string, string> header, string[] entries)
    {
        if (!Int(header, "black", out int blackId) || !Int(header, "white", out int whiteId) || !header.TryGetValue("created", out string? created)
            || _store.GetUser(blackId) is not { } black || _store.GetUser(whiteId) is not { } white)
        {
            _log.LogError("game {Game}: its journal names no players that can be read; it cannot be taken up", gameId);
            return null;
        }

        int? botId = Int(header, "bot", out int bot) ? bot : null;
        if (botId == blackId)
        {
            black = black with { Name = header.GetValueOrDefault("botName", black.Name) };
        }
        else if (botId == whiteId)
        {
            white = white with { Name = header.GetValueOrDefault("botName", white.Name) };
        }

        // Until the replay is done the game is nobody's: what it finishes is booked only afterwards.
        bool replaying = true;
        bool finishedMeanwhile = false;
        Action<Game> finished = Lobby.Finished;
        var game = new Game(gameId, DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(created, CultureInfo.InvariantCulture)),
            black, Seated(botId == blackId), white, Seated(botId == whiteId), header.GetValueOrDefault("forbidden") == "1",
            _options, _time, _gameLog, g =>
            {
                if (Volatile.Read(ref replaying))
                {
                    finishedMeanwhile = true;
                }
                else
                {
                    finished(g);
                }
            }, header.GetValueOrDefault("room") == "1");

        int refused = game.Replay(entries);
        Volatile.Write(ref replaying, false);
        if (refused > 0)
        {
            _log.LogWarning("game {Game}: {Count} of {All} journal entries did not fit", gameId, refused, entries.Length);
        }

        if (botId is int computer && game.SeatOf(computer) is { } seat)
        {
            int seed = Int(header, "botSeed", out int s) ? s : 1;
            BotLevel level = Int(header, "botLevel", out int l) && Enum.IsDefined((BotLevel)l) ? (BotLevel)l : default;
            game.SeatComputer(seat, new BotLink(BotBrainFactory.Create(seed, level, _options.BotThreads), level, seed, _options, _gameLog));
        }

        if (!finishedMeanwhile)
        {
            game.KeepJournal(_registry.JournalOf(gameId));
        }
        else
        {
            // The first node died between the end and its booking: the booking (keyed by the game) happens here.
            finished(game);
        }

        return game;
    }

    /// <summary>A seat as a taken-up game starts it: a human away from the board, or the computer still to be seated.</summary>
    private ISeatLink Seated(bool computer)
    {
        if (computer)
        {
            return new Unseated();
        }

        // A link whose connection is already gone: the seat is away from this moment.
        var placeholder = new Session("taken up", _ => { }, _gameLog);
        var link = new HumanLink(placeholder, _time);
        link.Detach(placeholder);
        return link;
    }

    private static bool Int(Dictionary<string, string> header, string field, out int value) =>
        int.TryParse(header.GetValueOrDefault(field), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A login here for <paramref name="userId"/>: when its game runs on another node, the player is
    /// handed over there and true returned; when the game's node is dead, the game is taken up here
    /// first and false returned (the lobby here then resumes it). Waits a little for a game whose
    /// node is leaving or has just died. True also when the login is to go no further: its
    /// connection closed meanwhile, or a newer login of the account came to wait here (a client
    /// that reconnects again while its login waits), which is the one that goes on.
    /// </summary>
    public async Task<bool> ResumeElsewhereAsync(Session session, int userId)
    {
        if (!_registry.Enabled || Lobby.GameOf(userId) is { IsOver: false })
        {
            return false;
        }

        _waitingLogins[userId] = session;
        try
        {
            return await WaitForGameAsync(session, userId).ConfigureAwait(false);
        }
        finally
        {
            _waitingLogins.TryRemove(new KeyValuePair<int, Session>(userId, session));
        }
    }

    private bool Superseded(Session session, int userId)
    {
        if (session.IsClosed)
        {
            return true;
        }

        if (_waitingLogins.TryGetValue(userId, out Session? newest) && !ReferenceEquals(newest, session))
        {
            _log.LogInformation("{Session}: a newer login of user {User} waits here for its game; this one gives way", session, userId);
            session.CloseAfterSending("a newer connection of the account logs in", quiet: true);
            return true;
        }

        return false;
    }

    private async Task<bool> WaitForGameAsync(Session session, int userId)
    {
        var waited = Stopwatch.StartNew();
        while (!Superseded(session, userId))
        {
            string? gameId, owner;
            try
            {
                (gameId, owner) = await _registry.WhereAsync(userId).ConfigureAwait(false);
            }
            catch (StackExchange.Redis.RedisException e)
            {
                _log.LogWarning("{Session}: the cluster did not say where user {User}'s game is ({Error})", session, userId, e.Message);
                return false;
            }

            if (gameId is null || owner is null)
            {
                return false;
            }

            if (owner == Node || !IsAlive(owner))
            {
                // The game goes to the node its id picks, as in the sweep; this login then follows it there.
                if (MayTakeUp(gameId, owner) && await TakeUpAsync(gameId, owner).ConfigureAwait(false))
                {
                    return Superseded(session, userId);
                }
            }
            else if (await Presence.FindNodeAsync(owner).ConfigureAwait(false) is { } there
                && await Presence.ResumeThereAsync(session, userId, there).ConfigureAwait(false))
            {
                return true;
            }

            if (waited.Elapsed > ResumeWait)
            {
                _log.LogWarning("{Session}: user {User}'s game {Game} did not come back within {Seconds} s (node {Owner}); logged in without it",
                    session, userId, gameId, ResumeWait.TotalSeconds, owner);
                return false;
            }

            await Task.Delay(250).ConfigureAwait(false);
        }

        return true;
    }

    /// <summary>
    /// This node stops: nothing is taken up here any more, and each of its running games (already
    /// stopped by the lobby) goes to another node, spread over them. A game no node takes stays in
    /// Redis as this node's; the others take it up once the cluster counts this node as dead.
    /// </summary>
    public async Task HandOverAsync(IReadOnlyList<Game> games)
    {
        Volatile.Write(ref _stopping, 1);
        if (!_registry.Enabled || games.Count == 0)
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        NodeEntry[] others = [.. (await Presence.OtherNodesAsync().ConfigureAwait(false)).Where(n => IsAlive(n.Node))];
        if (others.Length == 0)
        {
            _log.LogWarning("node {Node}: no other node to hand {Count} running games to; they wait in the cluster", Node, games.Count);
            return;
        }

        bool[] handed = await Task.WhenAll(games.Select((game, i) => HandOverAsync(game, others, i))).ConfigureAwait(false);
        _log.LogInformation("node {Node}: handed {Handed} of {Count} running games to {Nodes} in {Ms} ms", Node, handed.Count(h => h), games.Count,
            string.Join(", ", others.Select(o => o.Node)), watch.ElapsedMilliseconds);
    }

    private async Task<bool> HandOverAsync(Game game, NodeEntry[] others, int first)
    {
        for (int i = 0; i < others.Length; i++)
        {
            NodeEntry target = others[(first + i) % others.Length];
            try
            {
                if (await target.Connections.TakeUp(game.Id, Node).WaitAsync(AskTimeout).ConfigureAwait(false))
                {
                    return true;
                }
            }
            catch (Exception e) when (e is TimeoutException or OrleansException)
            {
                _log.LogInformation("game {Game}: node {Node} did not take it ({Error})", game.Id, target.Node, e.Message);
            }
        }

        return false;
    }

    /// <summary>The computer's seat while its game is replayed: it hears nothing and plays nothing until seated.</summary>
    private sealed class Unseated : ISeatLink
    {
        public DateTimeOffset? AwaySince => null;

        public void Deliver(SeatNotice notice)
        {
        }

        public void TurnBegins(Game game, long turn)
        {
        }

        public void Acted()
        {
        }

        public void GameEnded()
        {
        }
    }
}
