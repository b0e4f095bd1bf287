using System.Security.Cryptography;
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
    private static readonly Dictionary<(int Op, int Sub), ValueKind> s_kinds = new()
    {
        [(0, 1)] = ValueKind.None, [(0, 2)] = ValueKind.None, [(0, 3)] = ValueKind.Login, [(0, 7)] = ValueKind.None,
        [(0, 9)] = ValueKind.None, [(0, 10)] = ValueKind.Text, [(0, 13)] = ValueKind.Text, [(0, 17)] = ValueKind.None,
        [(0, 19)] = ValueKind.None,
        [(1, 1)] = ValueKind.None, [(1, 2)] = ValueKind.None, [(1, 3)] = ValueKind.None, [(1, 5)] = ValueKind.Int,
        [(1, 6)] = ValueKind.Int,
        [(2, 0)] = ValueKind.None, [(2, 2)] = ValueKind.None, [(2, 4)] = ValueKind.Int, [(2, 6)] = ValueKind.None,
        [(5, 1)] = ValueKind.None, [(5, 4)] = ValueKind.None, [(5, 6)] = ValueKind.Check, [(5, 8)] = ValueKind.Int,
        [(5, 10)] = ValueKind.None, [(5, 11)] = ValueKind.None, [(5, 12)] = ValueKind.None, [(5, 15)] = ValueKind.Int,
        [(5, 17)] = ValueKind.None, [(5, 19)] = ValueKind.None, [(5, 20)] = ValueKind.Int, [(5, 25)] = ValueKind.Text,
        [(5, 26)] = ValueKind.None,
        [(6, 1)] = ValueKind.TextOrNone,
    };

    /// <summary>Messages a connection may send before it logged in.</summary>
    private static readonly HashSet<(int, int)> s_beforeLogin = [(0, 1), (0, 2), (0, 3), (0, 7), (0, 9), (0, 10), (0, 17), (0, 19), (5, 26)];

    /// <summary>Boxes opened at most by one "open all", so that the gold won fits its 32-bit field.</summary>
    private const int MaxBoxesPerOpening = 10_000;

    private const int MaxAccountLength = 64;

    private readonly IGameStore _store;
    private readonly Lobby _lobby;
    private readonly ServerOptions _options;
    private readonly ILogger<MessageDispatcher> _log;
    private readonly SemaphoreSlim _hashing = new(Math.Max(1, Environment.ProcessorCount));

    public MessageDispatcher(IGameStore store, Lobby lobby, ServerOptions options, ILogger<MessageDispatcher> log)
    {
        _store = store;
        _lobby = lobby;
        _options = options;
        _log = log;
    }

    /// <summary>A new connection: the announced address comes first, when there is one.</summary>
    public void Opened(Session session)
    {
        if (!string.IsNullOrEmpty(_options.Announce))
        {
            session.Send(0, 18, _options.Announce);
        }
    }

    public async Task HandleAsync(Session session, int op, int sub, byte[]? valueBytes)
    {
        if (!s_kinds.TryGetValue((op, sub), out ValueKind kind))
        {
            Bad(session, $"unknown message {op}/{sub}");
            return;
        }

        object? value = null;
        if (valueBytes is not null && !EncodeTool.TryDecodeObj(valueBytes, out value, out string? error))
        {
            Bad(session, $"message {op}/{sub}: the value cannot be read ({error})");
            return;
        }

        if (!Fits(kind, value))
        {
            Bad(session, $"message {op}/{sub} carries {(value is null ? "no value" : value.GetType().Name)}, not {kind}");
            return;
        }

        if (session.UserId == 0 && !s_beforeLogin.Contains((op, sub)))
        {
            _log.LogDebug("{Session}: {Op}/{Sub} before a login ignored", session, op, sub);
            return;
        }

        if (MayBlock(op, sub))
        {
            // Off the socket thread before touching the database.
            await Task.Yield();
        }

        try
        {
            switch (op)
            {
                case 0: await AccountAsync(session, sub, value).ConfigureAwait(false); break;
                case 1: Match(session, sub, value); break;
                case 2: Hall(session, sub, value); break;
                case 5: Fight(session, sub, value); break;
                case 6: Ranking(session, value as string); break;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError(e, "{Session}: message {Op}/{Sub} failed", session, op, sub);
        }
    }

    /// <summary>Everything but the fight and the heartbeats reads or writes the database.</summary>
    private static bool MayBlock(int op, int sub) => op switch
    {
        0 => sub is not (1 or 7 or 9 or 17 or 19),
        5 => false,
        1 => sub is not (2 or 3 or 5),
        _ => true,
    };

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

    private async Task AccountAsync(Session session, int sub, object? value)
    {
        switch (sub)
        {
            case 1:
                session.Send(0, 0);
                break;
            case 2:
                await CreateAccountAsync(session).ConfigureAwait(false);
                break;
            case 3:
                await LoginAsync(session, (UserLoginDataDto)value!).ConfigureAwait(false);
                break;
            case 10:
                KickOther(session, (string)value!);
                break;
            case 13:
                Rename(session, (string)value!);
                break;
            case 19:
                session.Send(0, 20, new AllVersionMsg { version = _options.VersionText, qqQun = _options.GroupText });
                break;
            case 7 or 9 or 17:
                // Going offline, leaving, reconnecting: the connection's own end does the rest.
                _log.LogDebug("{Session}: notice 0/{Sub}", session, sub);
                break;
        }
    }

    private async Task CreateAccountAsync(Session session)
    {
        string account, password;
        do
        {
            account = "wzq" + RandomText("abcdefghijkmnpqrstuvwxyz23456789", 9);
        }
        while (_store.AccountExists(account));

        password = RandomText("ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789", 12);
        PasswordHash hash = await HashAsync(() => PasswordHash.Create(password, _options.Pbkdf2Iterations)).ConfigureAwait(false);
        UserRecord user;
        try
        {
            user = _store.CreateAccount(account, hash, "玩家", _options.StartingGold, _options.StartingScore);
        }
        catch (Exception e)
        {
            _log.LogError(e, "{Session}: the new account could not be stored", session);
            session.Send(0, 4);
            return;
        }

        (bool bound, _, _) = _lobby.Bind(session, user.Id);
        if (!bound)
        {
            session.Send(0, 4);
            return;
        }

        _log.LogInformation("{Session}: new account {Account} (user {User})", session, account, user.Id);
        session.Send(0, 4, new UserLoginDataDto(account, password));
        session.Send(2, 3, Wire.ToDto(user));
    }

    private async Task LoginAsync(Session session, UserLoginDataDto login)
    {
        string? account = login.account;
        string? password = login.password;
        AccountRecord? record = account is { Length: > 0 and <= MaxAccountLength } && password is not null ? _store.FindAccount(account) : null;
        bool proved = record?.Password is { } hash && await HashAsync(() => hash.Verify(password!)).ConfigureAwait(false);
        if (!proved || record is null)
        {
            _log.LogInformation("{Session}: login refused for account {Account}", session, Wire.ForLog(account));
            session.Send(0, 5);
            return;
        }

        if (record.Barred)
        {
            _log.LogInformation("{Session}: barred account {Account} refused", session, Wire.ForLog(account));
            session.Send(0, 12);
            return;
        }

        (bool bound, Session? replaced, Game? resume) = _lobby.Bind(session, record.Id);
        if (!bound)
        {
            session.ProvenOnlineAccount = record.Id;
            session.Send(0, 6);
            return;
        }

        if (replaced is not null)
        {
            replaced.Send(0, 11);
            replaced.CloseAfterSending("the account logged in on another connection");
        }

        UserRecord user = _store.GetUser(record.Id)!;
        _log.LogInformation("{Session}: user {User} logged in{Resume}", session, record.Id, resume is null ? "" : " and resumes a game");
        session.Send(0, 16);
        session.Send(2, 3, Wire.ToDto(user));
        if (resume?.SeatOf(record.Id) is { Link: HumanLink link })
        {
            resume.WithLock(() => link.Rebind(session));
        }
    }

    private void KickOther(Session session, string account)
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
            other.Send(0, 11);
            other.CloseAfterSending("logged out from another device");
        }
    }

    private void Rename(Session session, string name)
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
            session.Send(2, 1, Wire.ToDto(_store.GetUser(session.UserId)!));
            return;
        }

        session.Send(2, 1, Wire.ToDto(user));
        session.Send(0, 14);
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

    private void Match(Session session, int sub, object? value)
    {
        switch (sub)
        {
            case 1:
                UserRecord user = _store.GetUser(session.UserId)!;
                if (!Wire.MayMatch(user))
                {
                    _log.LogInformation("{Session}: matching refused, not enough gold", session);
                    return;
                }

                _lobby.Enqueue(session, user);
                break;
            case 2:
                _lobby.Dequeue(session);
                break;
            case 3:
                session.Send(1, 4, _lobby.OpenRoom(session));
                break;
            case 5:
                _lobby.CloseRoom(session, (int)value!);
                break;
            case 6:
                string? refusal = _lobby.JoinRoom(session, _store.GetUser(session.UserId)!, (int)value!);
                if (refusal is not null)
                {
                    _log.LogInformation("{Session}: joining room {Key} refused: {Reason}", session, value, refusal);
                    // Without an answer the joining player would wait on the form for a game that never comes.
                    session.Send(1, 8);
                }

                break;
        }
    }

    private void Hall(Session session, int sub, object? value)
    {
        switch (sub)
        {
            case 0 or 2:
                session.Send(2, 1, Wire.ToDto(_store.GetUser(session.UserId)!));
                break;
            case 4:
                int which = (int)value!;
                if (which is not (0 or 1))
                {
                    Bad(session, $"2/4 with {which} (0 one box, 1 all)");
                    return;
                }

                (UserRecord user, int won) = _store.OpenBoxes(session.UserId, which == 1 ? MaxBoxesPerOpening : 1, BoxPrize);
                session.Send(2, 1, Wire.ToDto(user));
                session.Send(2, 5, won);
                break;
            case 6:
                session.Send(2, 1, Wire.ToDto(_store.GrantBox(session.UserId)));
                session.Send(2, 7);
                break;
        }
    }

    private int BoxPrize() => RandomNumberGenerator.GetInt32(_options.BoxGoldMin, _options.BoxGoldMax + 1);

    private void Fight(Session session, int sub, object? value)
    {
        if (sub == 26)
        {
            session.Send(5, 27);
            return;
        }

        Game? game = _lobby.GameOf(session.UserId);
        Seat? seat = game?.SeatOf(session.UserId);
        if (game is null || seat is null)
        {
            _log.LogDebug("{Session}: 5/{Sub} outside a game ignored", session, sub);
            return;
        }

        string? refusal = sub switch
        {
            1 => Do(() => game.SendPlayers(seat)),
            4 => Do(() => game.SendPlayerId(seat)),
            6 => game.Move(seat, (CheckDto)value!),
            8 => game.Claim(seat, (int)value!),
            10 => Do(() => game.Leave(seat)),
            11 => game.Resign(seat),
            12 => game.OfferDraw(seat),
            15 => game.AnswerDraw(seat, (int)value! == 1),
            17 => game.Pass(seat),
            19 => game.AskUndo(seat),
            20 => game.AnswerUndo(seat, (int)value! == 1),
            25 => game.Chat(seat, (string)value!),
            _ => null,
        };

        if (refusal is not null)
        {
            _log.LogInformation("game {Game}: 5/{Sub} from user {User} refused: {Reason}", game.Id, sub, session.UserId, refusal);
        }
    }

    private static string? Do(Action action)
    {
        action();
        return null;
    }

    private void Ranking(Session session, string? stamp)
    {
        (string current, IReadOnlyList<RankingRow> rows) = _store.Ranking();
        if (stamp == current)
        {
            session.Send(6, 4);
            return;
        }

        var list = new RankUserListDic
        {
            rankingUserDatas = [.. rows.Select(r => new RankingUserData { id = r.Id, scord = r.Score, name = r.Name })],
        };
        session.Send(6, 2, current);
        session.Send(6, 3, list);
    }

    private async Task<T> HashAsync<T>(Func<T> work)
    {
        // Hashing is deliberately slow; a burst of logins must not take every pool thread.
        await _hashing.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        finally
        {
            _hashing.Release();
        }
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
