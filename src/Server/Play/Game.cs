using System.Globalization;
using System.Text;
using Gomoku.Rules;
using Gomoku.Server.Data;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Play;

/// <summary>
/// One game on one board, refereed here: turn, colour and intersection of every move are
/// checked, every stone is judged with the same rules the clients run, and the game ends on the
/// server's own verdict. Clients' game-over reports are only compared with it.
/// </summary>
internal sealed partial class Game
{
    private readonly object _gate = new();
    private readonly GameBoard _board = new();
    // Three bytes a stone, room for a usual game's stones and its record made at once: growing
    // them a stone at a time was a third of what a relayed move allocated.
    // Room for the stones and passes of nearly every game (a list that grows mid-game makes a new
    // array that lives on until the game ends, for the next young collection to copy).
    private readonly List<(sbyte X, sbyte Y, Stone Colour)> _moves = new(96);

    // The record as booked, one entry a number: a point y * 15 + x, a pass, or an undo of a point;
    // written out as text only when it is asked for.
    private readonly List<ushort> _record = new(128);
    private const ushort PassEntry = 0xFFFF;
    private const ushort UndoEntry = 0x8000;
    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly Action<Game> _finished;
    private readonly DateTimeOffset _createdAt;

    private Stone _turn = Stone.Black;
    private long _turnSerial = 1;
    private DateTimeOffset? _turnStartedAt;
    private bool _turnAnnounced;
    private Seat? _undoAsker;
    private Seat? _drawOfferer;

    public Game(UserRecord black, ISeatLink blackLink, UserRecord white, ISeatLink whiteLink, bool forbiddenMoves,
        ServerOptions options, TimeProvider time, ILogger log, Action<Game> finished, bool inPrivateRoom = false)
    {
        InPrivateRoom = inPrivateRoom;
        Id = Guid.NewGuid().ToString("N");
        Black = new Seat(black, Stone.Black, blackLink);
        White = new Seat(white, Stone.White, whiteLink);
        ForbiddenMoves = forbiddenMoves;
        _options = options;
        _time = time;
        _log = log;
        _finished = finished;
        _createdAt = time.GetUtcNow();
    }

    public string Id { get; }

    public Seat Black { get; }

    public Seat White { get; }

    public bool ForbiddenMoves { get; }

    /// <summary>The players met through a private room's key, not through ranked matching.</summary>
    public bool InPrivateRoom { get; }

    public DateTimeOffset CreatedAt => _createdAt;

    /// <summary>Set once, when the game ends.</summary>
    public GameOutcome? Outcome { get; private set; }

    public bool IsOver => Volatile.Read(ref _over);

    private bool _over;

    public Stone Turn
    {
        get
        {
            lock (_gate)
            {
                return _turn;
            }
        }
    }

    public int StoneCount
    {
        get
        {
            lock (_gate)
            {
                return _board.StoneCount;
            }
        }
    }

    /// <summary>True while <paramref name="turn"/> (as given to <see cref="ISeatLink.TurnBegins"/>) is the current one.</summary>
    public bool IsTurn(long turn)
    {
        lock (_gate)
        {
            return !_over && _turnSerial == turn;
        }
    }

    public Seat? SeatOf(int userId) => Black.UserId == userId ? Black : White.UserId == userId ? White : null;

    public Seat Other(Seat seat) => ReferenceEquals(seat, Black) ? White : Black;

    /// <summary>The moves as booked: "x,y" per stone, "-" per pass, separated by ';'.</summary>
    public string MoveRecord
    {
        get
        {
            lock (_gate)
            {
                return RecordText();
            }
        }
    }

    /// <summary>The fight window asks for the player's own id in this game.</summary>
    public void SendPlayerId(Seat seat)
    {
        lock (_gate)
        {
            seat.Link.Deliver(new OwnIdNotice(seat.UserId));
        }
    }

    /// <summary>The fight window asks who holds Black, whether forbidden moves apply, and the two players.</summary>
    public void SendPlayers(Seat seat)
    {
        lock (_gate)
        {
            string? computer = Other(seat).Link is BotLink bot ? Bot.BotLevels.Title(bot.Level) : null;
            seat.Link.Deliver(new PlayersNotice(Black.User, White.User, ForbiddenMoves, computer, InPrivateRoom));
            seat.Ready = true;
            if (_turnStartedAt is null && Black.Ready && White.Ready)
            {
                // Both clients now show the versus panel; the first turn starts when it closes.
                _turnStartedAt = _time.GetUtcNow() + TimeSpan.FromSeconds(_options.OpeningSeconds);
            }
        }
    }

    /// <summary>A player's move. Returns why the move was refused, or null when it was played.</summary>
    public string? Move(Seat seat, int colour, float x, float y, float z) => Move(seat, colour, x, y, z, turn: null);

    /// <summary>A bot's move, valid only for the turn it was asked about.</summary>
    public string? Move(Seat seat, int x, int y, long turn) => Move(seat, (int)seat.Colour, x, y, 0, turn);

    private string? Move(Seat seat, int colour, float fx, float fy, float fz, long? turn)
    {
        bool finished = false;
        string? refusal;
        lock (_gate)
        {
            refusal = CheckMove(seat, colour, fx, fy, fz, turn);
            if (refusal is null)
            {
                int x = (int)fx, y = (int)fy;
                if (_journal is not null)
                {
                    NoteMove(seat, x, y);
                }

                _board[x, y] = seat.Colour;
                _moves.Add(((sbyte)x, (sbyte)y, seat.Colour));
                AppendPoint(x, y);
                seat.Link.Acted();
                Seat other = Other(seat);
                CancelUndoAnsweredBy(seat);
                other.Link.Deliver(MoveRelayed.Of(seat.Colour, x, y));

                Verdict verdict = Referee.Judge(_board, x, y, seat.Colour, ForbiddenMoves);
                if (verdict.EndsGame)
                {
                    finished = Finish(verdict.Winner, verdict.Finding switch
                    {
                        Finding.Five => "five",
                        Finding.Overline => "overline",
                        Finding.DoubleThree => "double three",
                        _ => "double four",
                    });
                }
                else if (_board.StoneCount == GameBoard.Size * GameBoard.Size)
                {
                    finished = Finish(Stone.None, "board full");
                }
                else
                {
                    NextTurn();
                }
            }
        }

        if (finished)
        {
            _finished(this);
        }

        return refusal;
    }

    private string? CheckMove(Seat seat, int colour, float fx, float fy, float fz, long? turn)
    {
        if (_over)
        {
            return "the game is over";
        }

        if (_turn != seat.Colour || (turn is { } t && t != _turnSerial))
        {
            return "not this side's turn";
        }

        if (colour != (int)seat.Colour)
        {
            return $"colour {colour} is not this side's";
        }

        if (!IsWhole(fx) || !IsWhole(fy) || fz != 0 || !GameBoard.Contains((int)fx, (int)fy))
        {
            return string.Create(CultureInfo.InvariantCulture, $"({fx}, {fy}, {fz}) is no intersection");
        }

        if (_board[(int)fx, (int)fy] != Stone.None)
        {
            return string.Create(CultureInfo.InvariantCulture, $"({fx}, {fy}) is taken");
        }

        return null;
    }

    private static bool IsWhole(float value) => float.IsFinite(value) && value == MathF.Round(value) && value is >= 0 and <= 14;

    /// <summary>The side on turn lets its time run out.</summary>
    public string? Pass(Seat seat)
    {
        lock (_gate)
        {
            if (_over)
            {
                return "the game is over";
            }

            if (_turn != seat.Colour)
            {
                return "not this side's turn";
            }

            DateTimeOffset now = _time.GetUtcNow();
            if (_turnStartedAt is { } started && now - started < TimeSpan.FromSeconds(_options.MinPassSeconds))
            {
                return "the turn has only just begun";
            }

            PassTurn(seat, byServer: false);
            return null;
        }
    }

    private void PassTurn(Seat seat, bool byServer)
    {
        if (_journal is not null)
        {
            Note(byServer ? 'P' : 'p', seat);
        }

        _moves.Add((-1, -1, seat.Colour));
        _record.Add(PassEntry);
        if (!byServer)
        {
            // A pass the server made for a silent side is no sign that the side saw anything.
            seat.Link.Acted();
        }

        CancelUndoAnsweredBy(seat);
        Other(seat).Link.Deliver(new OpponentPassed());
        NextTurn();
    }

    /// <summary>A client says the game is won. The server's board already decided; this only checks.</summary>
    public string? Claim(Seat seat, int winnerColour)
    {
        lock (_gate)
        {
            if (_over)
            {
                Stone decided = Outcome?.Winner ?? Stone.None;
                return decided == (Stone)winnerColour ? null : $"claims {winnerColour}, the game ended with {(int)decided}";
            }

            return $"claims colour {winnerColour} wins, the board shows no end";
        }
    }

    /// <summary>A player resigns.</summary>
    public string? Resign(Seat seat) => GiveUp(seat, "resignation");

    /// <summary>The side loses as if it resigned: the opponent is told so and wins.</summary>
    public string? GiveUp(Seat seat, string reason)
    {
        bool finished;
        lock (_gate)
        {
            if (_over)
            {
                return "the game is over";
            }

            if (_journal is not null)
            {
                Note('r', seat, reason);
            }

            Seat winner = Other(seat);
            winner.Link.Deliver(new OpponentResigned());
            finished = Finish(winner.Colour, reason);
        }

        if (finished)
        {
            _finished(this);
        }

        return null;
    }

    /// <summary>A player offers a draw.</summary>
    public string? OfferDraw(Seat seat)
    {
        lock (_gate)
        {
            if (_over)
            {
                return "the game is over";
            }

            if (seat.DrawOffersLeft <= 0)
            {
                return "no draw offers left";
            }

            if (_drawOfferer is not null)
            {
                return "a draw offer is already open";
            }

            if (_journal is not null)
            {
                Note('o', seat);
            }

            seat.DrawOffersLeft--;
            _drawOfferer = seat;
            Other(seat).Link.Deliver(new DrawOffered());
            return null;
        }
    }

    /// <summary>The answer to a draw offer.</summary>
    public string? AnswerDraw(Seat seat, bool accept)
    {
        bool finished = false;
        lock (_gate)
        {
            if (_over)
            {
                return "the game is over";
            }

            if (_drawOfferer is null || ReferenceEquals(_drawOfferer, seat))
            {
                return "no draw was offered to this side";
            }

            if (_journal is not null)
            {
                Note('O', seat, accept ? "1" : "0");
            }

            Seat offerer = _drawOfferer;
            _drawOfferer = null;
            if (accept)
            {
                finished = Finish(Stone.None, "draw agreed");
            }
            else
            {
                offerer.Link.Deliver(new DrawRefused());
            }
        }

        if (finished)
        {
            _finished(this);
        }

        return null;
    }

    /// <summary>A player asks for an undo, only while the other side is on turn, so the last stone is the asker's own.</summary>
    public string? AskUndo(Seat seat)
    {
        lock (_gate)
        {
            if (_over)
            {
                return "the game is over";
            }

            if (_turn == seat.Colour)
            {
                return "it is the asker's turn";
            }

            if (_moves.Count == 0 || _moves[^1].Colour != seat.Colour || _moves[^1].X < 0)
            {
                return "the last move is not the asker's stone";
            }

            if (seat.UndoRequestsLeft <= 0)
            {
                return "no undo requests left";
            }

            if (_undoAsker is not null)
            {
                return "an undo request is already open";
            }

            if (_journal is not null)
            {
                Note('u', seat);
            }

            seat.UndoRequestsLeft--;
            _undoAsker = seat;
            Other(seat).Link.Deliver(new UndoAsked());
            return null;
        }
    }

    /// <summary>The answer to an undo request: on yes the asker's last stone comes off and the asker plays again.</summary>
    public string? AnswerUndo(Seat seat, bool accept)
    {
        lock (_gate)
        {
            if (_over)
            {
                return "the game is over";
            }

            if (_undoAsker is null || ReferenceEquals(_undoAsker, seat))
            {
                return "no undo was asked of this side";
            }

            if (_journal is not null)
            {
                Note('U', seat, accept ? "1" : "0");
            }

            Seat asker = _undoAsker;
            _undoAsker = null;
            if (!accept)
            {
                asker.Link.Deliver(new UndoAnswered(Agreed: false));
                return null;
            }

            (int x, int y, _) = _moves[^1];
            _moves.RemoveAt(_moves.Count - 1);
            _board[x, y] = Stone.None;
            _record.Add((ushort)(UndoEntry | Point(x, y)));
            asker.Link.Deliver(new UndoAnswered(Agreed: true));
            _turn = asker.Colour;
            StartTurn();
            return null;
        }
    }

    /// <summary>A chat line, relayed to the opponent.</summary>
    public string? Chat(Seat seat, string text)
    {
        const int MaxUnits = 36;
        if (text.Length is 0 or > MaxUnits)
        {
            return $"a chat line of {text.Length} units (1..{MaxUnits} allowed)";
        }

        lock (_gate)
        {
            if (_over)
            {
                return "the game is over";
            }

            if (_journal is not null)
            {
                NoteChat(seat, text);
            }

            Other(seat).Link.Deliver(new ChatLine(text));
            return null;
        }
    }

    /// <summary>The player leaves the result.</summary>
    public void Leave(Seat seat)
    {
        lock (_gate)
        {
            seat.Left = true;
        }
    }

    /// <summary>A reconnected player: the notices since its last move or pass are sent again, in order.</summary>
    public void Rejoin(Seat seat, Action<Seat> rebind)
    {
        lock (_gate)
        {
            rebind(seat);
        }
    }

    /// <summary>
    /// The player's connection went away (true) or came back (false) during the game: the opponent
    /// hears it, with the seconds left before the absent player loses.
    /// </summary>
    public void NoteAway(Seat seat, bool away)
    {
        lock (_gate)
        {
            if (_over)
            {
                return;
            }

            Other(seat).Link.Deliver(away ? new OpponentAway((int)Math.Ceiling(_options.AwaySeconds)) : new OpponentBack());
        }
    }

    /// <summary>Runs <paramref name="action"/> under the game's lock (deliveries must be made under it).</summary>
    public void WithLock(Action action)
    {
        lock (_gate)
        {
            action();
        }
    }

    /// <summary>The clock: passes a turn nobody took, ends the game of a player who stayed away.</summary>
    public void Tick(DateTimeOffset now)
    {
        bool finished = false;
        lock (_gate)
        {
            if (_over)
            {
                return;
            }

            if (_turnStartedAt is null && now - _createdAt > TimeSpan.FromSeconds(15))
            {
                // A client that never asked for the players still gets its clock.
                _turnStartedAt = now;
            }

            if (_turnStartedAt is { } started)
            {
                if (!_turnAnnounced && now >= started)
                {
                    _turnAnnounced = true;
                    SeatOn(_turn).Link.TurnBegins(this, _turnSerial);
                }

                if (now - started > TimeSpan.FromSeconds(_options.TurnSeconds + _options.TurnGraceSeconds))
                {
                    _log.LogInformation("game {Game}: {Colour}'s turn timed out; passed by the server", Id, _turn);
                    PassTurn(SeatOn(_turn), byServer: true);
                }
            }

            // Both seats without an array: this runs for every game ten times a second.
            Seat? away = LongerAway(LongerAway(null, Black, now), White, now);

            if (away is not null)
            {
                _log.LogInformation("game {Game}: player {User} stayed away; the game is lost", Id, away.UserId);
                if (_journal is not null)
                {
                    Note('a', away);
                }

                finished = Finish(Other(away).Colour, "away");
            }
        }

        if (finished)
        {
            _finished(this);
        }
    }

    /// <summary>Ends the game without a result (the server is shutting down).</summary>
    public void Abort(string reason)
    {
        lock (_gate)
        {
            if (_over)
            {
                return;
            }

            _over = true;
            Outcome = new GameOutcome(Stone.None, reason, _time.GetUtcNow(), Booked: false);
            Black.Link.GameEnded();
            White.Link.GameEnded();
        }
    }

    /// <summary>What a bot sees: the stones in order, who moves, the rules, its time.</summary>
    public BotPosition PositionFor(Seat seat)
    {
        lock (_gate)
        {
            var stones = new List<BotStone>(_moves.Count);
            foreach ((int x, int y, Stone colour) in _moves)
            {
                if (x >= 0)
                {
                    stones.Add(new BotStone(new GridPoint(x, y), colour));
                }
            }

            return new BotPosition(stones, seat.Colour, ForbiddenMoves, TimeSpan.FromSeconds(_options.BotMoveSeconds));
        }
    }

    /// <summary>A copy of the board (for tests and the bot's safety net).</summary>
    public GameBoard BoardSnapshot()
    {
        lock (_gate)
        {
            return _board.Clone();
        }
    }

    private Seat SeatOn(Stone colour) => colour == Stone.Black ? Black : White;

    private void NextTurn()
    {
        _turn = _turn == Stone.Black ? Stone.White : Stone.Black;
        StartTurn();
    }

    private void StartTurn()
    {
        _turnSerial++;
        DateTimeOffset now = _time.GetUtcNow();
        if (_turnStartedAt is { } started && started > now)
        {
            // Still in the opening (a client moved before the other one opened its window):
            // the clock of the next turn starts when the opening ends.
            _turnStartedAt = started;
        }
        else
        {
            _turnStartedAt = now;
        }

        _turnAnnounced = false;
        if (now >= _turnStartedAt)
        {
            _turnAnnounced = true;
            SeatOn(_turn).Link.TurnBegins(this, _turnSerial);
        }
    }

    /// <summary>A move by the side that was asked for an undo makes the request void.</summary>
    private void CancelUndoAnsweredBy(Seat mover)
    {
        if (_undoAsker is not null && !ReferenceEquals(_undoAsker, mover))
        {
            Seat asker = _undoAsker;
            _undoAsker = null;
            asker.Link.Deliver(new UndoAnswered(Agreed: false));
        }
    }

    private bool Finish(Stone winner, string reason)
    {
        if (_over)
        {
            return false;
        }

        _over = true;
        _undoAsker = null;
        _drawOfferer = null;
        Outcome = new GameOutcome(winner, reason, _time.GetUtcNow(), Booked: true);
        Black.Link.GameEnded();
        White.Link.GameEnded();
        return true;
    }

    private Seat? LongerAway(Seat? away, Seat seat, DateTimeOffset now) =>
        seat.Link.AwaySince is { } since && now - since > TimeSpan.FromSeconds(_options.AwaySeconds)
            && (away is null || since < away.Link.AwaySince)
            ? seat
            : away;

    /// <summary>A move's point, in the record as one number (no string per move).</summary>
    private void AppendPoint(int x, int y) => _record.Add(Point(x, y));

    private static ushort Point(int x, int y) => (ushort)((y * GameBoard.Size) + x);

    private string RecordText()
    {
        var text = new StringBuilder(_record.Count * 6);
        foreach (ushort entry in _record)
        {
            if (text.Length > 0)
            {
                text.Append(';');
            }

            if (entry == PassEntry)
            {
                text.Append('-');
                continue;
            }

            if ((entry & UndoEntry) != 0)
            {
                text.Append("undo ");
            }

            int point = entry & ~UndoEntry;
            text.Append(CultureInfo.InvariantCulture, $"{point % GameBoard.Size},{point / GameBoard.Size}");
        }

        return text.ToString();
    }
}
