using System.Buffers;
using System.Security.Cryptography;
using Gomoku.Server.Cluster;
using Gomoku.Server.Data;
using Gomoku.Server.Play;
using Microsoft.Extensions.Logging;
using Protocol;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol.Dto.RankingListDto;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.Server.Net;

/// <summary>
/// Answers every message a client sends. A value is decoded only for the message that carries
/// it and only as the kind that message takes; anything else is logged once and dropped.
/// </summary>
internal sealed class MessageDispatcher
{
    /// <summary>
    /// What the server takes from a client: per message the one value kind it carries, whether
    /// it is answered before a login, whether it may block (it reads or writes the database or
    /// hashes a password, so it moves off the socket thread first) and what answers it. Every
    /// other message is refused.
    /// </summary>
    private static readonly Dictionary<WireCode, Route> s_routes = new Route[]
    {
        new(WireCode.Account.Heartbeat, ValueKind.None, BeforeLogin: true, MayBlock: false, (d, s, v) => s.Send(WireCode.Account.HeartbeatAnswer)),
        new(WireCode.Account.CreateAccount, ValueKind.None, BeforeLogin: true, MayBlock: true, (d, s, v) => d.CreateAccountAsync(s)),
        new(WireCode.Account.Login, ValueKind.Login, BeforeLogin: true, MayBlock: true, (d, s, v) => d.LoginAsync(s, (UserLoginDataDto)v!)),
        new(WireCode.Account.GoOffline, ValueKind.None, BeforeLogin: true, MayBlock: false, (d, s, v) => d.Notice(s, WireCode.Account.GoOffline)),
        new(WireCode.Account.Quit, ValueKind.None, BeforeLogin: true, MayBlock: false, (d, s, v) => d.Quit(s)),
        new(WireCode.Account.KickOtherDevice, ValueKind.Text, BeforeLogin: true, MayBlock: true, (d, s, v) => d.KickOtherAsync(s, (string)v!)),
        new(WireCode.Account.Rename, ValueKind.Text, BeforeLogin: false, MayBlock: true, (d, s, v) => d.RenameAsync(s, (string)v!)),
        new(WireCode.Account.Reconnecting, ValueKind.None, BeforeLogin: true, MayBlock: false, (d, s, v) => d.Reconnected(s)),
        new(WireCode.Account.AskVersion, ValueKind.None, BeforeLogin: true, MayBlock: false, (d, s, v) => d.SendVersion(s)),

        new(WireCode.Match.StartMatching, ValueKind.None, BeforeLogin: false, MayBlock: true, (d, s, v) => d.StartMatchingAsync(s)),
        new(WireCode.Match.CancelMatching, ValueKind.None, BeforeLogin: false, MayBlock: false, (d, s, v) => d._lobby.Dequeue(s)),
        new(WireCode.Match.OpenRoom, ValueKind.None, BeforeLogin: false, MayBlock: true, (d, s, v) => d.OpenRoomAsync(s)),
        new(WireCode.Match.CloseRoom, ValueKind.Int, BeforeLogin: false, MayBlock: false, (d, s, v) => d._lobby.CloseRoom(s, (int)v!)),
        new(WireCode.Match.JoinRoom, ValueKind.Int, BeforeLogin: false, MayBlock: true, (d, s, v) => d.JoinRoomAsync(s, (int)v!)),
        new(WireCode.Match.AskRematch, ValueKind.None, BeforeLogin: false, MayBlock: true, (d, s, v) => d.AskRematch(s)),

        new(WireCode.Hall.HomeOpened, ValueKind.None, BeforeLogin: false, MayBlock: true, (d, s, v) => d.SendUserDataAsync(s)),
        new(WireCode.Hall.AskUserData, ValueKind.None, BeforeLogin: false, MayBlock: true, (d, s, v) => d.SendUserDataAsync(s)),
        new(WireCode.Hall.OpenBoxes, ValueKind.Int, BeforeLogin: false, MayBlock: true, (d, s, v) => d.OpenBoxes(s, (int)v!)),
        new(WireCode.Hall.ClaimVideoBox, ValueKind.None, BeforeLogin: false, MayBlock: true, (d, s, v) => d.ClaimVideoBox(s)),
        new(WireCode.Hall.AskProfile, ValueKind.None, BeforeLogin: false, MayBlock: true, (d, s, v) => d.SendProfile(s)),

        Fight(WireCode.Fight.AskPlayers, ValueKind.None, (g, seat, v) => Do(() => g.SendPlayers(seat))),
        Fight(WireCode.Fight.AskOwnId, ValueKind.None, (g, seat, v) => Do(() => g.SendPlayerId(seat))),
        Fight(WireCode.Fight.Move, ValueKind.Check, (g, seat, v) => v is CheckDto c ? g.Move(seat, c.typeCheck, c.x, c.y, c.z) : null),
        Fight(WireCode.Fight.ClaimWin, ValueKind.Int, (g, seat, v) => g.Claim(seat, (int)v!)),
        new(WireCode.Fight.LeaveResult, ValueKind.None, BeforeLogin: false, MayBlock: false, (d, s, v) => d.InGame(s, WireCode.Fight.LeaveResult, (g, seat, _) => Do(() =>
        {
            g.Leave(seat);
            d._lobby.LeftResult(g, seat);
        }), v)),
        Fight(WireCode.Fight.Resign, ValueKind.None, (g, seat, v) => g.Resign(seat)),
        Fight(WireCode.Fight.OfferDraw, ValueKind.None, (g, seat, v) => g.OfferDraw(seat)),
        Fight(WireCode.Fight.AnswerDraw, ValueKind.Int, (g, seat, v) => g.AnswerDraw(seat, (int)v! == 1)),
        Fight(WireCode.Fight.Pass, ValueKind.None, (g, seat, v) => g.Pass(seat)),
        Fight(WireCode.Fight.AskUndo, ValueKind.None, (g, seat, v) => g.AskUndo(seat)),
        Fight(WireCode.Fight.AnswerUndo, ValueKind.Int, (g, seat, v) => g.AnswerUndo(seat, (int)v! == 1)),
        Fight(WireCode.Fight.Chat, ValueKind.Text, (g, seat, v) => g.Chat(seat, (string)v!)),
        new(WireCode.Fight.Heartbeat, ValueKind.None, BeforeLogin: true, MayBlock: false, (d, s, v) => s.Send(WireCode.Fight.HeartbeatAnswer)),

        new(WireCode.Ranking.AskRanking, ValueKind.TextOrNone, BeforeLogin: false, MayBlock: true, (d, s, v) => d.RankingAsync(s, v as string)),
    }.ToDictionary(r => r.Code);

    /// <summary>How one message is taken: its value kind, when it is answered, and its handler.</summary>
    private sealed record Route(WireCode Code, ValueKind Kind, bool BeforeLogin, bool MayBlock, Func<MessageDispatcher, Session, object?, Task> Handle)
    {
        public Route(WireCode Code, ValueKind Kind, bool BeforeLogin, bool MayBlock, Action<MessageDispatcher, Session, object?> handle)
            : this(Code, Kind, BeforeLogin, MayBlock, (d, s, v) =>
            {
                handle(d, s, v);
                return Task.CompletedTask;
            })
        {
        }
    }

    /// <summary>A move or request within the player's game: refereed in place, never blocking.</summary>
    private static Route Fight(WireCode code, ValueKind kind, Func<Game, Seat, object?, string?> play) =>
        new(code, kind, BeforeLogin: false, MayBlock: false, (d, s, v) => d.InGame(s, code, play, v));

    /// <summary>What 0/30 announces after every login.</summary>
    public static readonly string Extensions = string.Join(',', WireExtensions.Offline, WireExtensions.Computer, WireExtensions.Profile, WireExtensions.Rematch, WireExtensions.GameGone);

    /// <summary>What a computer's name carries in the ranking list.</summary>
    public const string ComputerMark = "（电脑）";

    /// <summary>How many recent games the profile (2/9) lists.</summary>
    public const int ProfileGames = 10;

    /// <summary>Boxes opened at most by one "open all", so that the gold won fits its 32-bit field.</summary>
    private const int MaxBoxesPerOpening = 10_000;

    private const int MaxAccountLength = 64;

    // Draws of a room key before the player is told that no room could be made; one draw meets a key
    // that another node holds with a chance of (rooms open elsewhere) / 900,000.
    private const int MaxRoomKeyDraws = 5;

    private readonly IGameStore _store;
    private readonly Lobby _lobby;
    private readonly PlayerPresence _presence;
    private readonly RankingBoard _ranking;
    private readonly ServerOptions _options;
    private readonly ILogger<MessageDispatcher> _log;
    private readonly HashingPool _hashing;
    private readonly PasswordHasher _hasher;
    private readonly WorkLimits _limits;
    private readonly TimeProvider _time;
    private readonly StoreHealth _health;
    private readonly GameTakeover _takeover;

    public MessageDispatcher(IGameStore store, Lobby lobby, PlayerPresence presence, ServerOptions options, ILogger<MessageDispatcher> log, HashingPool hashing, WorkLimits limits,
        TimeProvider time, PasswordHasher hasher, StoreHealth health, GameTakeover takeover, RankingBoard ranking)
    {
        _ranking = ranking;
        _health = health;
        _takeover = takeover;
        _hashing = hashing;
        _limits = limits;
        _time = time;
        _store = store;
        _hasher = hasher;
        _lobby = lobby;
        _presence = presence;
        _options = options;
        _log = log;
    }

    /// <summary>A new connection: the announced address comes first, when there is one.</summary>
    public void Opened(Session session)
    {
        if (!string.IsNullOrEmpty(_options.Announce))
        {
            session.Send(WireCode.Account.ServerAddress, _options.Announce);
        }
    }

    /// <summary>
    /// Takes one message. <paramref name="valueBytes"/> (empty: no value) is read before the first
    /// await, straight from the connection's buffer.
    /// </summary>
    public async Task HandleAsync(Session session, int op, int sub, ReadOnlySequence<byte> valueBytes)
    {
        // A player whose game runs on another node is served there; this node only relays.
        if (_presence.TryRelay(session, op, sub, valueBytes))
        {
            return;
        }

        var code = new WireCode(op, sub);
        if (!s_routes.TryGetValue(code, out Route? route))
        {
            Bad(session, $"unknown message {code}");
            return;
        }

        object? value = null;
        if (route.Kind == ValueKind.Check && valueBytes.IsSingleSegment && EncodeTool.TryDecodeCheckInto(valueBytes.FirstSpan, session.ReadMove))
        {
            // A move, read without a new record (anything else takes the general way below).
            value = session.ReadMove;
        }
        else if (!valueBytes.IsEmpty && !TryDecode(valueBytes, out value, out string? error))
        {
            Bad(session, $"message {code}: the value cannot be read ({error})");
            return;
        }

        if (!Fits(route.Kind, value))
        {
            Bad(session, $"message {code} carries {(value is null ? "no value" : value.GetType().Name)}, not {route.Kind}");
            return;
        }

        if (session.UserId == 0 && !route.BeforeLogin)
        {
            _log.LogDebug("{Session}: {Code} before a login ignored", session, code);
            return;
        }

        if (_lobby.SettleComeback(session, code) is { } left && left.SeatOf(session.UserId) is { } seat)
        {
            // A device without the board took the account over: the game cannot go on there.
            _log.LogInformation("game {Game}: user {User} logged in on another device ({Code} first); the game is given up", left.Id, session.UserId, code);
            left.GiveUp(seat, "moved to another device");
        }

        if (route.MayBlock)
        {
            // Off the socket thread before touching the database (a clustered game's journal does
            // not wait for Redis: a move goes on where it came in).
            await Task.Yield();
        }

        try
        {
            await route.Handle(this, session, value).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            if (!_health.NoteFailure(e))
            {
                _log.LogError(e, "{Session}: message {Code} failed", session, code);
            }
        }
    }

    private static bool TryDecode(ReadOnlySequence<byte> bytes, out object? value, out string? error) =>
        bytes.IsSingleSegment
            ? EncodeTool.TryDecodeObj(bytes.FirstSpan, out value, out error)
            : EncodeTool.TryDecodeObj(bytes.ToArray(), out value, out error); // split across the buffer's segments: rare

    private static bool Fits(ValueKind kind, object? value) => kind switch
    {
        ValueKind.None => value is null,
        ValueKind.Text => value is string,
        ValueKind.TextOrNone => value is null or string,
        ValueKind.Int => value is int,
        ValueKind.Login => value is UserLoginDataDto,
        ValueKind.Check => value is CheckDto,
        _ => false,
    };

    private void Bad(Session session, string what)
    {
        _log.LogWarning("{Session}: {What}", session, what);
        session.NoteBadMessage();
    }

    /// <summary>
    /// 0/9, the application closes: a game still running is resigned and booked now, before a
    /// server bundled with that client stops with it.
    /// </summary>
    private void Quit(Session session)
    {
        if (session.UserId != 0 && _lobby.GameOf(session.UserId) is { IsOver: false } game && game.SeatOf(session.UserId) is { Link: HumanLink link } seat
            && ReferenceEquals(link.Session, session))
        {
            _log.LogInformation("game {Game}: user {User} quit the application during the game; resigned", game.Id, session.UserId);
            game.Resign(seat);
            return;
        }

        Notice(session, WireCode.Account.Quit);
    }

    /// <summary>1/9: play the finished private-room game again; a request that cannot be is answered 1/11.</summary>
    private void AskRematch(Session session)
    {
        string? refusal = _lobby.AskRematch(session);
        if (refusal is not null)
        {
            _log.LogInformation("{Session}: rematch refused: {Reason}", session, refusal);
            session.Send(WireCode.Match.RematchGone);
        }
    }

    /// <summary>2/8: the own place in the ranking, the record and the latest games, as JSON (docs/server.md).</summary>
    private void SendProfile(Session session)
    {
        PlayerProfile profile = _store.Profile(session.UserId, ProfileGames);
        session.Send(WireCode.Hall.Profile, profile.ToJson());
    }

    /// <summary>Going offline, leaving, reconnecting: the connection's own end does the rest.</summary>
    private void Notice(Session session, WireCode code) => _log.LogDebug("{Session}: notice {Code}", session, code);

    /// <summary>
    /// 0/17: a client is back after losing its connection. One that was at a board this server runs no
    /// game for (it ended meanwhile, or was lost with another server) would wait at that board for
    /// good: it is told the game is gone. A client that was not at a board ignores it.
    /// </summary>
    private void Reconnected(Session session)
    {
        Notice(session, WireCode.Account.Reconnecting);
        if (session.UserId != 0 && _lobby.GameOf(session.UserId) is null)
        {
            session.Send(WireCode.Fight.GameGone);
        }
    }

    private void SendVersion(Session session) =>
        session.Send(WireCode.Account.Version, new AllVersionMsg { version = _options.VersionText, qqQun = _options.GroupText });

    private async Task CreateAccountAsync(Session session)
    {
        if (!_limits.MayCreateAccount(session))
        {
            // The connection goes too: asking again costs a new one, which is limited as well.
            session.Send(WireCode.Account.AccountCreated);
            session.CloseAfterSending("account creations beyond the limit of its address", quiet: true);
            return;
        }

        string account, password;
        do
        {
            account = "wzq" + RandomText("abcdefghijkmnpqrstuvwxyz23456789", 9);
        }
        while (await _store.AccountExistsAsync(account).ConfigureAwait(false));

        password = PasswordHasher.NewPassword();
        PasswordHash hash = await HashAsync(session, () => _hasher.Hash(password, PasswordOrigin.ServerMade)).ConfigureAwait(false);
        UserRecord user;
        try
        {
            user = await _store.CreateAccountAsync(account, hash, "玩家", _options.StartingGold, _options.StartingScore).ConfigureAwait(false);
        }
        catch (Exception e) when (_health.NoteFailure(e))
        {
            session.Send(WireCode.Account.AccountCreated);
            return;
        }
        catch (Exception e)
        {
            _log.LogError(e, "{Session}: the new account could not be stored", session);
            session.Send(WireCode.Account.AccountCreated);
            return;
        }

        await _presence.ClaimAsync(session, user.Id).ConfigureAwait(false);
        (bool bound, _, _) = _lobby.Bind(session, user.Id);
        if (!bound)
        {
            session.Send(WireCode.Account.AccountCreated);
            return;
        }

        _log.LogInformation("{Session}: new account {Account} (user {User})", session, account, user.Id);
        session.Send(WireCode.Account.AccountCreated, new UserLoginDataDto(account, password));
        session.Send(WireCode.Hall.LoginUserData, Wire.ToDto(user));

        // A new account is logged in at once; its client learns the extensions as after a login.
        session.Send(WireCode.Account.ServerExtensions, Extensions);
    }

    private async Task LoginAsync(Session session, UserLoginDataDto login)
    {
        string? account = login.account;
        string? password = login.password;
        if (!_limits.MayTryLogin(session))
        {
            session.Send(WireCode.Account.LoginRefused);
            session.CloseAfterSending("refused logins beyond the limit of its address", quiet: true);
            return;
        }

        AccountRecord? record = account is { Length: > 0 and <= MaxAccountLength } && password is not null
            ? await _store.FindAccountAsync(account).ConfigureAwait(false)
            : null;
        PasswordVerdict verdict = record?.Password is { } hash
            ? await HashAsync(session, () => _hasher.Verify(hash, password!)).ConfigureAwait(false)
            : default;
        if (verdict.Check == PasswordCheck.OtherKey)
        {
            _log.LogError("{Session}: the password of account {Account} was hashed with another server key than {KeyFile}; give this server the key file of the others", session, Wire.ForLog(account), _options.PasswordKeyPath);
        }

        if (!verdict.Proved || record is null)
        {
            _log.LogInformation("{Session}: login refused for account {Account}", session, Wire.ForLog(account));
            session.Send(WireCode.Account.LoginRefused);
            return;
        }

        _limits.LoginSucceeded(session);

        if (verdict.Upgrade is { } upgrade)
        {
            await UpgradeHashAsync(record, upgrade).ConfigureAwait(false);
        }

        if (record.Barred)
        {
            _log.LogInformation("{Session}: barred account {Account} refused", session, Wire.ForLog(account));
            session.Send(WireCode.Account.Barred);
            return;
        }

        // The account's connection on another node counts like one here that has no game to go back to.
        bool claimed = await _presence.ClaimAsync(session, record.Id).ConfigureAwait(false);

        // A game that runs on another node of the cluster: the player is handed over there and
        // logged in by that node, as a reconnection there would be.
        if (claimed && await _takeover.ResumeElsewhereAsync(session, record.Id).ConfigureAwait(false))
        {
            return;
        }

        // Read before the binding, so that nothing waits between it and the answer.
        UserRecord? user = await _store.GetUserAsync(record.Id).ConfigureAwait(false);

        // A client that gave up waiting (a reconnecting client tries a fresh connection every second)
        // has closed this connection meanwhile: bound, it would take the seat from, and kick, the
        // connection the client plays on now.
        if (session.IsClosed)
        {
            _log.LogInformation("{Session}: login of user {User} dropped, the connection closed while it was checked", session, record.Id);
            return;
        }

        (bool bound, Session? replaced, Game? resume) = claimed ? _lobby.Bind(session, record.Id) : (false, null, null);
        if (!bound)
        {
            session.ProvenOnlineAccount = record.Id;
            session.Send(WireCode.Account.OnlineElsewhere);
            return;
        }

        CompleteLogin(session, record.Id, replaced, resume, user);
    }

    /// <summary>
    /// A login bound to the account: the old connection it replaced is told and closed, the player
    /// gets its record, and a game it comes back to brings it up to date.
    /// </summary>
    /// <param name="user">The account's record when the caller has just read it.</param>
    public void CompleteLogin(Session session, int userId, Session? replaced, Game? resume, UserRecord? user = null)
    {
        if (replaced is not null)
        {
            replaced.Send(WireCode.Account.LoggedInElsewhere);
            replaced.CloseAfterSending("the account logged in on another connection");
        }

        user ??= _store.GetUser(userId)!;
        _log.LogInformation("{Session}: user {User} logged in{Resume}", session, userId, resume is null ? "" : " and resumes a game");
        session.Send(WireCode.Account.LoginAccepted);
        session.Send(WireCode.Hall.LoginUserData, Wire.ToDto(user));
        // The extensions come before anything the resumed game sends, so the client reads them first.
        session.Send(WireCode.Account.ServerExtensions, Extensions);
        if (resume?.SeatOf(userId) is { Link: HumanLink link } resumedSeat)
        {
            resume.WithLock(() => link.Rebind(session));
            resume.NoteAway(resumedSeat, away: false);
            if (!resume.IsOver)
            {
                _lobby.ExpectComeback(session, resume);
            }
        }
    }

    /// <summary>An old hash is replaced once its password has been proved; should that fail, the old one still works.</summary>
    private async Task UpgradeHashAsync(AccountRecord record, PasswordHash upgrade)
    {
        try
        {
            await _store.ReplacePasswordAsync(record.Id, upgrade).ConfigureAwait(false);
            _log.LogInformation("user {User}: password hash {Old} replaced by {New}", record.Id, record.Password, upgrade);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "user {User}: the password hash could not be replaced; the old one stays", record.Id);
        }
    }

    private async Task KickOtherAsync(Session session, string account)
    {
        AccountRecord? record = account.Length <= MaxAccountLength ? _store.FindAccount(account) : null;
        if (record is null || session.ProvenOnlineAccount != record.Id)
        {
            _log.LogInformation("{Session}: 0/10 for account {Account} without its password proved; ignored", session, Wire.ForLog(account));
            return;
        }

        Session? other = _lobby.Kick(record.Id, session);
        if (other is not null)
        {
            other.Send(WireCode.Account.LoggedInElsewhere);
            other.CloseAfterSending("logged out from another device");
        }
        else
        {
            await _presence.KickElsewhereAsync(record.Id).ConfigureAwait(false);
        }
    }

    private async Task RenameAsync(Session session, string name)
    {
        if (!IsValidName(name))
        {
            _log.LogInformation("{Session}: rename to {Name} refused (1 to 5 letters, digits or ideographs)", session, Wire.ForLog(name));
            return;
        }

        UserRecord? user = _store.Rename(session.UserId, name, _options.RenameCost);
        if (user is null)
        {
            _log.LogInformation("{Session}: rename refused, less than {Cost} gold", session, _options.RenameCost);
            session.Send(WireCode.Hall.UserData, Wire.ToDto(_store.GetUser(session.UserId)!));
            return;
        }

        await _ranking.MovedAsync().ConfigureAwait(false);
        session.Send(WireCode.Hall.UserData, Wire.ToDto(user));
        session.Send(WireCode.Account.Renamed);
    }

    /// <summary>The name rule the user centre applies: 1 to 5 units of CJK ideographs, ASCII letters or digits.</summary>
    internal static bool IsValidName(string name)
    {
        if (name.Length is 0 or > 5)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!(c is >= '\u4E00' and <= '\u9FA5' || char.IsAsciiLetterOrDigit(c)))
            {
                return false;
            }
        }

        return true;
    }

    private async Task StartMatchingAsync(Session session)
    {
        // Read on this thread, not awaited: between the request and the queue nothing may wait,
        // or two players who ask at the same moment on two nodes of a cluster would each queue
        // before hearing of the other, and neither would be paired.
        UserRecord user = _store.GetUser(session.UserId)!;
        if (user.Gold < _options.MatchGoldFloor)
        {
            // The client checks the same floor on its own record; a fresh record makes its next
            // press take the not-enough-gold path.
            _log.LogInformation("{Session}: matching refused, {Gold} gold is less than {Floor}", session, user.Gold, _options.MatchGoldFloor);
            session.Send(WireCode.Hall.UserData, Wire.ToDto(user));
            return;
        }

        if (!await _presence.MatchElsewhereAsync(session, user).ConfigureAwait(false))
        {
            _lobby.Enqueue(session, user);
            _presence.QueuedHere(user.Id);
        }
    }

    private async Task OpenRoomAsync(Session session)
    {
        if (_options.RoomStake > 0 && (await _store.GetUserAsync(session.UserId).ConfigureAwait(false))!.Gold < _options.RoomStake)
        {
            // The client shows that no room could be made.
            _log.LogInformation("{Session}: no room, less gold than the room stake {Stake}", session, _options.RoomStake);
            session.Send(WireCode.Match.RoomKey, 0);
            return;
        }

        // A key another node holds is given up here and another drawn.
        int key = 0;
        for (int attempt = 0; attempt < MaxRoomKeyDraws; attempt++)
        {
            key = _lobby.OpenRoom(session);
            if (key == 0 || await _presence.RoomOpenedAsync(key).ConfigureAwait(false))
            {
                break;
            }

            _log.LogInformation("{Session}: room key {Key} is held by another node; drawing another", session, key);
            _lobby.CloseRoom(session, key);
            key = 0;
        }

        session.Send(WireCode.Match.RoomKey, key);
    }

    private async Task JoinRoomAsync(Session session, int key)
    {
        if (!_lobby.HasRoom(key) && await _presence.JoinElsewhereAsync(session, key).ConfigureAwait(false))
        {
            return;
        }

        // With the database file gone the joining player's record may not be readable at all, and the
        // refusal must come all the same.
        UserRecord? user = _health.Problem is null ? await _store.GetUserAsync(session.UserId).ConfigureAwait(false) : null;
        string? refusal = user is null ? _health.Problem ?? "the player's record cannot be read" : _lobby.JoinRoom(session, user, key);
        if (refusal is not null)
        {
            _log.LogInformation("{Session}: joining room {Key} refused: {Reason}", session, key, refusal);
            // Without an answer the joining player would wait on the form for a game that never comes.
            session.Send(WireCode.Match.JoinRefused);
        }
        else
        {
            _presence.RoomTaken(key);
        }
    }

    private async Task SendUserDataAsync(Session session) =>
        session.Send(WireCode.Hall.UserData, Wire.ToDto((await _store.GetUserAsync(session.UserId).ConfigureAwait(false))!));

    private void OpenBoxes(Session session, int which)
    {
        if (which is not (0 or 1))
        {
            Bad(session, $"{WireCode.Hall.OpenBoxes} with {which} (0 one box, 1 all)");
            return;
        }

        (UserRecord user, int won) = _store.OpenBoxes(session.UserId, which == 1 ? MaxBoxesPerOpening : 1, BoxPrize);
        session.Send(WireCode.Hall.UserData, Wire.ToDto(user));
        session.Send(WireCode.Hall.BoxGold, won);
    }

    /// <summary>
    /// A box for a watched video, within the operator's limits. Beyond them the player gets the
    /// unchanged record and no grant: the reward window closes by itself after its 3 seconds.
    /// </summary>
    private void ClaimVideoBox(Session session)
    {
        var limits = new VideoBoxLimits(_options.VideoBoxesPerDay, TimeSpan.FromSeconds(_options.VideoBoxIntervalSeconds));
        (UserRecord user, bool granted) = _store.ClaimVideoBox(session.UserId, _time.GetUtcNow(), limits);
        session.Send(WireCode.Hall.UserData, Wire.ToDto(user));
        if (granted)
        {
            session.Send(WireCode.Hall.VideoBoxGranted);
        }
        else
        {
            _log.LogDebug("{Session}: video box refused, beyond {PerDay} a day or within {Interval} s of the last", session,
                limits.PerDay, _options.VideoBoxIntervalSeconds);
        }
    }

    private int BoxPrize() => RandomNumberGenerator.GetInt32(_options.BoxGoldMin, _options.BoxGoldMax + 1);

    private void InGame(Session session, WireCode code, Func<Game, Seat, object?, string?> play, object? value)
    {
        Game? game = _lobby.GameOf(session.UserId);
        Seat? seat = game?.SeatOf(session.UserId);
        if (game is null || seat is null)
        {
            _log.LogDebug("{Session}: {Code} outside a game ignored", session, code);
            return;
        }

        string? refusal = play(game, seat, value);
        if (refusal is not null)
        {
            _log.LogInformation("game {Game}: {Code} from user {User} refused: {Reason}", game.Id, code, session.UserId, refusal);
        }
    }

    private static string? Do(Action action)
    {
        action();
        return null;
    }

    private async Task RankingAsync(Session session, string? stamp)
    {
        (string current, IReadOnlyList<RankingRow> rows) = await _ranking.ReadAsync().ConfigureAwait(false);
        if (stamp == current)
        {
            session.Send(WireCode.Ranking.Current);
            return;
        }

        var list = new RankUserListDic
        {
            // The computer's accounts are ranked as everyone's, and marked, so nobody takes one for a player.
            rankingUserDatas = [.. rows.Select(r => new RankingUserData { id = r.Id, scord = r.Score, name = _lobby.IsComputer(r.Id) ? r.Name + ComputerMark : r.Name })],
        };
        session.Send(WireCode.Ranking.Stamp, current);
        session.Send(WireCode.Ranking.List, list);
    }

    private async Task<T> HashAsync<T>(Session session, Func<T> work)
    {
        // Hashing is deliberately slow; a burst of logins must not take every core.
        return await _hashing.RunAsync(session.Address, work).ConfigureAwait(false);
    }

    private static string RandomText(string alphabet, int length) =>
        string.Create(length, alphabet, (span, chars) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = chars[RandomNumberGenerator.GetInt32(chars.Length)];
            }
        });
}
