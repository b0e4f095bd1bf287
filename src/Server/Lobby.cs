using System.Collections.Concurrent;
using System.Security.Cryptography;
using Gomoku.Rules;
using Gomoku.Server.Bot;
using Gomoku.Server.Cluster;
using Gomoku.Server.Data;
using Gomoku.Server.Net;
using Gomoku.Server.Play;
using Microsoft.Extensions.Logging;
using Protocol;

namespace Gomoku.Server;

/// <summary>
/// Who is online, who waits for an opponent, the private rooms and the running games. One lock
/// guards all of it; a game has its own lock, which may be taken while this one is held, never
/// the other way round.
/// </summary>
internal sealed class Lobby
{
    /// <summary>How long a finished game stays reachable for a player who reconnects to see its result.</summary>
    private static readonly TimeSpan s_resultKept = TimeSpan.FromSeconds(90);

    // Two characters each: the fight window shows about seven, and the level follows the name.
    private static readonly string[] s_botNames =
    [
        "天元", "墨白", "棋痴", "秋水", "阿飞", "青衫", "布衣", "听雨", "南山", "松风",
        "竹影", "飞燕", "白石", "寒江", "远山", "夜雨", "星河", "清风", "落霞", "北冥",
    ];
    private readonly object _gate = new();
    private readonly Dictionary<int, Session> _online = [];
    private readonly List<(Session Session, UserRecord User, DateTimeOffset Since)> _queue = [];
    private readonly Dictionary<int, (Session Owner, int UserId)> _rooms = [];
    private readonly Dictionary<int, Game> _gameOf = [];
    private readonly List<Game> _tickGames = [];
    private readonly HashSet<Game> _games = [];
    private readonly List<UserRecord> _bots;
    private readonly ConcurrentDictionary<Session, Game> _comebacks = new();
    private int _comebackCount;
    private readonly HashSet<int> _busyBots = [];
    private readonly IGameStore _store;
    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<Lobby> _log;
    private bool _shuttingDown;

    private readonly StoreHealth _health;
    private readonly GameRegistry _registry;

    public Lobby(IGameStore store, ServerOptions options, TimeProvider time, ILogger<Lobby> log, StoreHealth health, GameRegistry registry, RankingBoard ranking)
    {
        _ranking = ranking;
        _health = health;
        _registry = registry;
        _store = store;
        _options = options;
        _time = time;
        _log = log;
        _bots = [.. store.ListBots()];
    }

    public int OnlineCount
    {
        get
        {
            lock (_gate)
            {
                return _online.Count;
            }
        }
    }

    public int RunningGames
    {
        get
        {
            lock (_gate)
            {
                return _games.Count;
            }
        }
    }

    /// <summary>The game a player is in or has just finished and not yet left.</summary>
    public Game? GameOf(int userId)
    {
        lock (_gate)
        {
            return _gameOf.GetValueOrDefault(userId);
        }
    }

    /// <summary>
    /// Binds a connection that proved the account's password. When the account is online on
    /// another connection, that one is replaced if the account has a game to come back to;
    /// otherwise the caller must tell the player the account is online elsewhere.
    /// </summary>
    public (bool Bound, Session? Replaced, Game? Resume) Bind(Session session, int userId)
    {
        lock (_gate)
        {
            if (_shuttingDown)
            {
                return (false, null, null);
            }

            Game? resume = ResumableGame(userId);
            Session? replaced = null;
            if (_online.TryGetValue(userId, out Session? current) && !ReferenceEquals(current, session))
            {
                if (!current.IsClosed && resume is null)
                {
                    return (false, null, null);
                }

                replaced = current.IsClosed ? null : current;
                ForgetSession(current);
            }

            if (session.UserId != 0 && session.UserId != userId)
            {
                ForgetSession(session);
            }

            _online[userId] = session;
            session.UserId = userId;
            return (true, replaced, resume);
        }
    }

    /// <summary>
    /// A login took the seat of a running game. A client that comes back to its own board says so
    /// with its very next message (the reconnection notice, or a fight message); a client on
    /// another device, which has no board, goes to its home scene and asks for other things.
    /// </summary>
    public void ExpectComeback(Session session, Game game)
    {
        foreach ((Session stale, Game old) in _comebacks)
        {
            if (stale.IsClosed || old.IsOver)
            {
                if (_comebacks.TryRemove(stale, out _))
                {
                    Interlocked.Decrement(ref _comebackCount);
                }
            }
        }

        if (_comebacks.TryAdd(session, game))
        {
            Interlocked.Increment(ref _comebackCount);
        }
    }

    /// <summary>
    /// The first message after a login that took a running game's seat: returns the game when the
    /// message shows the connection is not at the game's board (the player moved to another device).
    /// </summary>
    public Game? SettleComeback(Session session, WireCode code)
    {
        if (Volatile.Read(ref _comebackCount) == 0 || !_comebacks.TryRemove(session, out Game? game))
        {
            return null;
        }

        Interlocked.Decrement(ref _comebackCount);
        bool atTheBoard = code == WireCode.Account.Reconnecting || code.Op == WireCode.Fight.Op;
        return atTheBoard || game.IsOver ? null : game;
    }

    /// <summary>0/10: logs the account's other connection out. Returns that connection, if any.</summary>
    public Session? Kick(int userId, Session asking)
    {
        lock (_gate)
        {
            if (!_online.TryGetValue(userId, out Session? current) || ReferenceEquals(current, asking))
            {
                return null;
            }

            ForgetSession(current);
            return current;
        }
    }

    public void Disconnected(Session session)
    {
        lock (_gate)
        {
            ForgetSession(session);
        }
    }

    /// <summary>1/1: the player waits for an opponent; two waiting players are paired at once.</summary>
    public void Enqueue(Session session, UserRecord user)
    {
        Session? partner = null;
        UserRecord? partnerUser = null;
        lock (_gate)
        {
            if (_shuttingDown || _health.Problem is not null || session.IsClosed || RunningGame(user.Id) is not null || _queue.Exists(e => e.User.Id == user.Id))
            {
                return;
            }

            LeaveFinishedGame(user.Id);
            int index = _queue.FindIndex(e => !e.Session.IsClosed);
            if (index < 0)
            {
                _queue.Add((session, user, _time.GetUtcNow()));
                return;
            }

            (partner, partnerUser, _) = _queue[index];
            _queue.RemoveAt(index);
        }

        // The waiting player's record may be minutes old; the game shows fresh ones.
        StartHumanGame(partner, _store.GetUser(partnerUser.Id) ?? partnerUser, session, user, viaRoom: false);
    }

    /// <summary>Whether a room with this key is open here.</summary>
    public bool HasRoom(int key)
    {
        lock (_gate)
        {
            return _rooms.ContainsKey(key);
        }
    }

    /// <summary>Whether someone other than this account waits in the ranked queue here (1/1 would pair them at once).</summary>
    public bool HasWaitingPartner(int userId)
    {
        lock (_gate)
        {
            return _queue.Exists(e => e.User.Id != userId && !e.Session.IsClosed);
        }
    }

    /// <summary>Whether the account waits in the ranked queue here on an open connection.</summary>
    public bool IsQueued(int userId)
    {
        lock (_gate)
        {
            return _queue.Exists(e => e.User.Id == userId && !e.Session.IsClosed);
        }
    }

    public void Dequeue(Session session)
    {
        lock (_gate)
        {
            _queue.RemoveAll(e => ReferenceEquals(e.Session, session));
        }
    }

    /// <summary>Where room keys come from instead of the random draw (tests that need two nodes to draw one key).</summary>
    internal Func<int>? RoomKeys { get; set; }

    /// <summary>1/3: a six-digit key for a new private room, or 0 when none can be made.</summary>
    public int OpenRoom(Session session)
    {
        lock (_gate)
        {
            if (_shuttingDown || _health.Problem is not null || session.UserId == 0 || RunningGame(session.UserId) is not null)
            {
                return 0;
            }

            RemoveRoomsOf(session.UserId);
            for (int attempt = 0; attempt < 100; attempt++)
            {
                int key = RoomKeys?.Invoke() ?? RandomNumberGenerator.GetInt32(100_000, 1_000_000);
                if (_rooms.TryAdd(key, (session, session.UserId)))
                {
                    return key;
                }
            }

            return 0;
        }
    }

    /// <summary>1/5: the owner gives the room up.</summary>
    public void CloseRoom(Session session, int key)
    {
        lock (_gate)
        {
            if (_rooms.TryGetValue(key, out (Session Owner, int UserId) room) && room.UserId == session.UserId)
            {
                _rooms.Remove(key);
            }
        }
    }

    /// <summary>Joins a private room; returns why not, or null when the game started.</summary>
    /// <summary>Whether the account is one of the computer's.</summary>
    public bool IsComputer(int userId)
    {
        lock (_gate)
        {
            return _bots.Exists(b => b.Id == userId);
        }
    }

    // The players of finished private-room games who asked to play again (1/9), by game.
    private readonly Dictionary<Game, HashSet<int>> _rematches = new();

    /// <summary>
    /// 1/9: the player asks to play its finished private-room game again. The first of the two to ask
    /// has the other hear it (1/10); when both asked, a new game starts for the two as a room's game
    /// does. Returns why nothing can come of it (the asker then gets 1/11), or null.
    /// </summary>
    public string? AskRematch(Session session)
    {
        int userId = session.UserId;
        Session? otherSession;
        int otherId;
        lock (_gate)
        {
            if (_shuttingDown || !_gameOf.TryGetValue(userId, out Game? game) || !game.IsOver || !game.InPrivateRoom
                || game.SeatOf(userId) is not { } seat)
            {
                return "no finished private-room game to play again";
            }

            Seat opponent = game.Other(seat);
            if (opponent.Left || opponent.Link is not HumanLink { Session: { IsClosed: false } reachable }
                || !_gameOf.TryGetValue(opponent.UserId, out Game? theirs) || !ReferenceEquals(theirs, game))
            {
                return "the opponent has left";
            }

            otherSession = reachable;
            if (!_rematches.TryGetValue(game, out HashSet<int>? asked))
            {
                _rematches[game] = asked = [];
            }

            asked.Add(userId);
            if (!asked.Contains(opponent.UserId))
            {
                otherSession.Send(WireCode.Match.RematchAsked);
                return null;
            }

            _rematches.Remove(game);
            LeaveFinishedGame(userId);
            LeaveFinishedGame(opponent.UserId);
            otherId = opponent.UserId;
        }

        // Fresh records, read outside the lock.
        UserRecord? me = _store.GetUser(userId);
        UserRecord? other = _store.GetUser(otherId);

        if (me is null || other is null)
        {
            return "a player's record is gone";
        }

        if (_options.RoomStake > 0 && (me.Gold < _options.RoomStake || other.Gold < _options.RoomStake))
        {
            otherSession.Send(WireCode.Match.RematchGone);
            return $"a player has less gold than the room stake {_options.RoomStake}";
        }

        StartHumanGame(otherSession, other, session, me, viaRoom: true);
        return null;
    }

    /// <summary>The player left its finished game (5/10): an opponent who asked to play again hears that it will not be.</summary>
    public void LeftResult(Game game, Seat seat)
    {
        Session? tell = null;
        lock (_gate)
        {
            if (_rematches.Remove(game, out HashSet<int>? asked))
            {
                Seat opponent = game.Other(seat);
                if (asked.Contains(opponent.UserId) && opponent.Link is HumanLink { Session: { } waiting })
                {
                    tell = waiting;
                }
            }
        }

        tell?.Send(WireCode.Match.RematchGone);
    }

    public string? JoinRoom(Session session, UserRecord user, int key)
    {
        string? refusal = CheckRoom(user, key, out (Session Owner, int UserId) room);
        if (refusal is not null)
        {
            return refusal;
        }

        // The owner's record is read outside the lock; the room is taken only if it is still the same.
        UserRecord? ownerUser = _store.GetUser(room.UserId);
        if (ownerUser is null)
        {
            return "the room's owner is gone";
        }

        if (_options.RoomStake > 0 && (user.Gold < _options.RoomStake || ownerUser.Gold < _options.RoomStake))
        {
            return $"a player has less gold than the room stake {_options.RoomStake}";
        }

        lock (_gate)
        {
            refusal = CheckRoom(user, key, out (Session Owner, int UserId) now);
            if (refusal is not null)
            {
                return refusal;
            }

            if (!ReferenceEquals(now.Owner, room.Owner))
            {
                return $"room {key} changed hands";
            }

            _rooms.Remove(key);
            _queue.RemoveAll(e => e.User.Id == user.Id || e.User.Id == room.UserId);
        }

        StartHumanGame(room.Owner, ownerUser, session, user, viaRoom: true);
        return null;
    }

    private string? CheckRoom(UserRecord user, int key, out (Session Owner, int UserId) room)
    {
        lock (_gate)
        {
            if (_shuttingDown)
            {
                room = default;
                return "the server is shutting down";
            }

            if (_health.Problem is not null)
            {
                room = default;
                return "no new games while the database file is gone";
            }

            if (!_rooms.TryGetValue(key, out room) || room.Owner.IsClosed)
            {
                return $"no room {key}";
            }

            if (room.UserId == user.Id)
            {
                return "the owner cannot join the own room";
            }

            if (RunningGame(user.Id) is not null || RunningGame(room.UserId) is not null)
            {
                return "a player is in a game";
            }

            return null;
        }
    }

    /// <summary>The clock: bot pairings for players who waited long enough, and every game's timers.</summary>
    public void Tick()
    {
        DateTimeOffset now = _time.GetUtcNow();
        var lonely = new List<(Session Session, UserRecord User)>();
        lock (_gate)
        {
            _queue.RemoveAll(e => e.Session.IsClosed);
            if (!_options.NoBot && !_shuttingDown)
            {
                for (int i = _queue.Count - 1; i >= 0; i--)
                {
                    if (now - _queue[i].Since >= TimeSpan.FromSeconds(_options.BotWaitSeconds))
                    {
                        lonely.Add((_queue[i].Session, _queue[i].User));
                        _queue.RemoveAt(i);
                    }
                }
            }

            // Walked in place (removing while walking is allowed): a copy of 10,000 entries ten
            // times a second went to the large-object heap and set off full collections.
            foreach ((int userId, Game game) in _gameOf)
            {
                if (game.IsOver && game.Outcome is { } outcome && now - outcome.EndedAt > s_resultKept)
                {
                    _gameOf.Remove(userId);
                }
            }

            if (_rematches.Count > 0)
            {
                foreach (Game asked in _rematches.Keys)
                {
                    if (asked.Outcome is { } ended && now - ended.EndedAt > s_resultKept)
                    {
                        _rematches.Remove(asked);
                    }
                }
            }

            // Only the clock ticks, one tick at a time: one list serves every tick.
            _tickGames.Clear();
            _tickGames.AddRange(_games);
        }

        foreach ((Session session, UserRecord user) in lonely)
        {
            try
            {
                StartBotGame(session, _store.GetUser(user.Id) ?? user);
            }
            catch (Exception e)
            {
                _log.LogError(e, "no bot game for player {User}", user.Id);
            }
        }

        try
        {
            foreach (Game game in _tickGames)
            {
                game.Tick(now);
            }
        }
        finally
        {
            _tickGames.Clear();
        }
    }

    /// <summary>
    /// Running games end without a result; nothing new starts. A clustered node's games stop here
    /// but stay in the cluster for another node to take up: those are returned, and their players'
    /// connections closed, so that their clients reconnect to a node that goes on with them.
    /// </summary>
    public IReadOnlyList<Game> Shutdown()
    {
        Game[] games;
        lock (_gate)
        {
            _shuttingDown = true;
            _queue.Clear();
            _rooms.Clear();
            games = [.. _games];
            _games.Clear();
        }

        // A game that just ended (a resignation as the client quit, say) is booked before the store closes.
        Task[] bookings = [.. _bookings.Values];
        if (bookings.Length > 0 && !Task.WaitAll(bookings, TimeSpan.FromSeconds(5)))
        {
            _log.LogWarning("{Count} bookings were still under way when the server stopped", bookings.Count(b => !b.IsCompleted));
        }

        List<Game> running = [];
        foreach (Game game in games)
        {
            if (!game.IsOver)
            {
                running.Add(game);
            }

            game.Abort(_registry.Enabled ? "handed over" : "server shutdown");
        }

        if (_registry.Enabled)
        {
            foreach (Game game in running)
            {
                foreach (Seat seat in (Seat[])[game.Black, game.White])
                {
                    (seat.Link as HumanLink)?.Session?.Close("its game goes on on another node");
                }
            }

            return running;
        }

        if (running.Count > 0)
        {
            _log.LogInformation("{Count} running games ended without booking", running.Count);
        }

        return [];
    }

    /// <summary>
    /// A game another node ran, taken up here from its journal: its players find it when they log
    /// in here (or are handed over here from another node). False when this node stops.
    /// </summary>
    public bool AdoptGame(Game game)
    {
        lock (_gate)
        {
            if (_shuttingDown)
            {
                return false;
            }

            foreach (Seat seat in (Seat[])[game.Black, game.White])
            {
                if (seat.User.IsBot)
                {
                    _busyBots.Add(seat.UserId);
                }
                else if (RunningGame(seat.UserId) is null)
                {
                    _gameOf[seat.UserId] = game;
                }
            }

            if (!game.IsOver)
            {
                _games.Add(game);
            }

            return true;
        }
    }

    /// <summary>What a game taken up here calls when it ends (it is booked as any game of this node).</summary>
    public Action<Game> Finished => OnFinished;

    private void StartHumanGame(Session first, UserRecord firstUser, Session second, UserRecord secondUser, bool viaRoom)
    {
        var firstLink = new HumanLink(first, _time);
        var secondLink = new HumanLink(second, _time);
        bool firstIsBlack = RandomNumberGenerator.GetInt32(2) == 0;
        Game game = firstIsBlack
            ? NewGame(firstUser, firstLink, secondUser, secondLink, viaRoom)
            : NewGame(secondUser, secondLink, firstUser, firstLink, viaRoom);
        _registry.Begin(game, bot: null);

        lock (_gate)
        {
            Register(game, firstUser.Id);
            Register(game, secondUser.Id);
            _games.Add(game);
        }

        _log.LogInformation("game {Game}: {Black} (Black) against {White} (White){How}", game.Id, game.Black.UserId, game.White.UserId, viaRoom ? " in a private room" : "");
        foreach (Session session in (Session[])[first, second])
        {
            if (viaRoom)
            {
                session.Send(WireCode.Match.RoomFilled);
            }
        }

        first.Send(WireCode.Match.OpponentFound);
        second.Send(WireCode.Match.OpponentFound);
    }

    private void StartBotGame(Session session, UserRecord user)
    {
        UserRecord bot = TakeBot(user);
        int seed = RandomNumberGenerator.GetInt32(int.MaxValue);
        BotLevel level = _options.PinnedBotLevel ?? BotSeating.LevelFor(user.Score, RecentBotGames(user.Id));
        var botLink = new BotLink(BotBrainFactory.Create(seed, level, _options.BotThreads), level, seed, _options, _log);
        var humanLink = new HumanLink(session, _time);
        bool humanIsBlack = RandomNumberGenerator.GetInt32(2) == 0;

        // The wire has no field for the level; the player reads it from the computer's name.
        string name = bot.Name.Length <= 2 ? bot.Name : s_botNames[bot.Id % s_botNames.Length];
        UserRecord shown = bot with { Name = name + level.NameSuffix() };
        Game game = humanIsBlack ? NewGame(user, humanLink, shown, botLink, inPrivateRoom: false) : NewGame(shown, botLink, user, humanLink, inPrivateRoom: false);
        botLink.Attach(game, game.SeatOf(bot.Id)!);
        _registry.Begin(game, new BotSeatNote(bot.Id, shown.Name, (int)level, seed));
        lock (_gate)
        {
            if (session.IsClosed || _shuttingDown)
            {
                _busyBots.Remove(bot.Id);
                _registry.End(game);
                return;
            }

            Register(game, user.Id);
            _games.Add(game);
        }

        _log.LogInformation("game {Game}: player {User} against bot {Bot} at level {Level}, the player holds {Colour}", game.Id, user.Id, bot.Id, level, humanIsBlack ? "Black" : "White");
        session.Send(WireCode.Match.OpponentFound);
    }

    private Game NewGame(UserRecord black, ISeatLink blackLink, UserRecord white, ISeatLink whiteLink, bool inPrivateRoom) =>
        new(black, blackLink, white, whiteLink, _options.ForbiddenMoves, _options, _time, _log, OnFinished, inPrivateRoom);

    private void Register(Game game, int userId)
    {
        if (_gameOf.TryGetValue(userId, out Game? previous))
        {
            if (previous.SeatOf(userId) is { } seat)
            {
                previous.Leave(seat);
            }
        }

        _gameOf[userId] = game;
    }

    /// <summary>A bot whose score is near the player's, so that its tier looks like a real opponent's.</summary>
    private UserRecord TakeBot(UserRecord player)
    {
        lock (_gate)
        {
            UserRecord? best = null;
            foreach (UserRecord bot in _bots)
            {
                if (!_busyBots.Contains(bot.Id) && Math.Abs(bot.Score - player.Score) <= 300
                    && (best is null || Math.Abs(bot.Score - player.Score) < Math.Abs(best.Score - player.Score)))
                {
                    best = bot;
                }
            }

            if (best is not null)
            {
                _busyBots.Add(best.Id);
                return best;
            }
        }

        string name = s_botNames[RandomNumberGenerator.GetInt32(s_botNames.Length)];
        int score = Math.Max(0, player.Score + RandomNumberGenerator.GetInt32(-100, 101));
        UserRecord created = _store.CreateBot("bot-" + Guid.NewGuid().ToString("N")[..12], name, _options.StartingGold * 10, score);
        lock (_gate)
        {
            _bots.Add(created);
            _busyBots.Add(created.Id);
        }

        return created;
    }

    /// <summary>Bookings under way: a stopping server waits for them before the store closes.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Game, Task> _bookings = new();

    private void OnFinished(Game game)
    {
        Task booking = Task.Run(() => BookAsync(game));
        _bookings[game] = booking;
        booking.ContinueWith(_ => _bookings.TryRemove(game, out Task? _), TaskScheduler.Default);
    }

    private readonly RankingBoard _ranking;

    private async Task BookAsync(Game game)
    {
        GameOutcome outcome = game.Outcome!;
        BookingResult? booked = null;
        string? cause = _health.Problem;
        for (int attempt = 1; attempt <= 3 && booked is null && _health.Problem is null; attempt++)
        {
            try
            {
                var record = new GameRecord(game.Id, game.Black.UserId, game.White.UserId, (int)outcome.Winner, outcome.Reason,
                    game.MoveRecord, game.CreatedAt, outcome.EndedAt);
                // A private room's game is a friendly one unless the operator says otherwise.
                booked = game.InPrivateRoom
                    ? _store.BookGame(record, _options.RoomStake, _options.RoomRated ? _options.WinScore : 0, _options.RoomRated ? _options.LossScore : 0)
                    : _store.BookGame(record, _options.Stake, _options.WinScore, _options.LossScore);
                _health.NoteSuccess();
            }
            catch (Exception e)
            {
                cause = e.Message;
                if (!_health.NoteFailure(e))
                {
                    _log.LogError(e, "game {Game}: booking attempt {Attempt} failed", game.Id, attempt);
                }

                Thread.Sleep(200 * attempt);
            }
        }

        // Nothing a player is told may differ from what is stored: a result that could not be
        // booked is announced as a draw without gold or score.
        if (booked is null)
        {
            _log.LogError("game {Game}: the result ({Result}, {Reason}) could not be booked: {Cause}; the game ends as a draw without gold or score",
                game.Id, outcome.Winner == Stone.None ? "a draw" : outcome.Winner + " wins", outcome.Reason, cause ?? _health.Problem);
            outcome = outcome with { Winner = Stone.None };
        }

        if (booked is not null)
        {
            await _ranking.MovedAsync().ConfigureAwait(false);
        }

        _log.LogInformation("game {Game} over: {Reason}, winner {Winner}", game.Id, outcome.Reason, outcome.Winner);
        RecordBotGame(game, outcome);
        _registry.End(game);
        game.WithLock(() =>
        {
            foreach (Seat seat in (Seat[])[game.Black, game.White])
            {
                bool won = outcome.Winner == seat.Colour;
                GameResult result = outcome.Winner == Stone.None
                    ? new GameResult(ResultKind.Draw, 0, 0)
                    : booked is not null
                        ? new GameResult(won ? ResultKind.Won : ResultKind.Lost, won ? booked.WinnerGold : booked.LoserGold, won ? booked.WinnerScore : booked.LoserScore)
                        : new GameResult(won ? ResultKind.Won : ResultKind.Lost, 0, 0);

                if (booked is not null)
                {
                    seat.User = seat.Colour == Stone.Black ? booked.Black : booked.White;
                    if (!seat.User.IsBot)
                    {
                        seat.Link.Deliver(new AccountNotice(seat.User));
                    }
                }

                seat.Link.Deliver(result);
            }
        });

        lock (_gate)
        {
            _games.Remove(game);
            foreach (Seat seat in (Seat[])[game.Black, game.White])
            {
                if (seat.User.IsBot)
                {
                    _busyBots.Remove(seat.UserId);
                    int index = _bots.FindIndex(b => b.Id == seat.UserId);
                    if (index >= 0)
                    {
                        _bots[index] = seat.User;
                    }
                }
            }
        }
    }

    /// <summary>The player's latest results against the computer; none when the store cannot say.</summary>
    private IReadOnlyList<BotGameResult> RecentBotGames(int userId)
    {
        try
        {
            return _store.RecentBotGames(userId, BotSeating.RecentGames);
        }
        catch (Exception e)
        {
            _log.LogError(e, "player {User}: no results against the computer to seat a level by", userId);
            return [];
        }
    }

    /// <summary>Keeps a finished game against the computer among the human player's results.</summary>
    private void RecordBotGame(Game game, GameOutcome outcome)
    {
        foreach ((Seat human, Seat computer) in ((Seat, Seat)[])[(game.Black, game.White), (game.White, game.Black)])
        {
            if (computer.Link is not BotLink bot || human.User.IsBot)
            {
                continue;
            }

            BotGameOutcome result = outcome.Winner == Stone.None ? BotGameOutcome.Drawn
                : outcome.Winner == human.Colour ? BotGameOutcome.Won : BotGameOutcome.Lost;
            try
            {
                _store.RecordBotGame(game.Id, human.UserId, (int)bot.Level, result, outcome.EndedAt);
            }
            catch (Exception e)
            {
                _log.LogError(e, "game {Game}: the player's result against the computer was not kept", game.Id);
            }
        }
    }

    private Game? RunningGame(int userId) =>
        _gameOf.TryGetValue(userId, out Game? game) && !game.IsOver ? game : null;

    private Game? ResumableGame(int userId)
    {
        if (!_gameOf.TryGetValue(userId, out Game? game))
        {
            return null;
        }

        if (!game.IsOver)
        {
            return game;
        }

        Seat? seat = game.SeatOf(userId);
        return seat is { Left: false } && game.Outcome is { Booked: true } outcome && _time.GetUtcNow() - outcome.EndedAt <= s_resultKept
            ? game
            : null;
    }

    private void LeaveFinishedGame(int userId)
    {
        if (_gameOf.TryGetValue(userId, out Game? game) && game.IsOver)
        {
            _gameOf.Remove(userId);
            if (game.SeatOf(userId) is { } seat)
            {
                game.Leave(seat);
            }
        }
    }

    private void RemoveRoomsOf(int userId)
    {
        foreach (int key in _rooms.Where(r => r.Value.UserId == userId).Select(r => r.Key).ToArray())
        {
            _rooms.Remove(key);
        }
    }

    /// <summary>Everything the lobby holds for a connection that is gone or changed account.</summary>
    private void ForgetSession(Session session)
    {
        int userId = session.UserId;
        _queue.RemoveAll(e => ReferenceEquals(e.Session, session));
        foreach (int key in _rooms.Where(r => ReferenceEquals(r.Value.Owner, session)).Select(r => r.Key).ToArray())
        {
            _rooms.Remove(key);
        }

        if (userId == 0)
        {
            return;
        }

        if (_online.TryGetValue(userId, out Session? current) && ReferenceEquals(current, session))
        {
            _online.Remove(userId);
        }

        if (_gameOf.TryGetValue(userId, out Game? game) && game.SeatOf(userId) is { Link: HumanLink link } seat)
        {
            game.WithLock(() =>
            {
                if (ReferenceEquals(link.Session, session))
                {
                    link.Detach(session);
                    game.NoteAway(seat, away: true);
                }
            });
        }
    }
}
