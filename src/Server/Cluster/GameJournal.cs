using System.Globalization;
using Gomoku.Rules;
using Gomoku.Server.Data;
using Gomoku.Server.Net;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Play;

/// <summary>
/// Where a clustered node writes its game's changes. A change is written under the game's lock
/// and reaches Redis later, in the order of the writes; what the players are told meanwhile waits
/// for it, so that no player ever hears of a change the journal does not hold.
/// </summary>
internal interface IGameJournal
{
    /// <summary>Starts the entry's write (behind the game's earlier ones); it does not wait for Redis.</summary>
    void Write(string entry);

    /// <summary>
    /// A notice for a player's connection: true when it is held, to be sent once every entry written
    /// so far is in Redis (held notices go out in the order they came); false when nothing is on its
    /// way, and the caller sends it at once.
    /// </summary>
    bool Holds(Session session, SeatNotice notice);
}

/// <summary>
/// A game's journal and its resumption on another node. Every change of the game is one entry:
/// a letter for what happened, the colour of the side that did it (<c>b</c> or <c>w</c>), and what
/// it needs. A node that takes the game up replays the entries through the same calls, so that the
/// board, the turn, the requests left and each seat's notices since its last move come out as
/// they were.
/// </summary>
internal sealed partial class Game
{
    /// <summary>Chat lines journaled between two other changes at most: as many as a seat keeps for a reconnection.</summary>
    internal const int MaxChatsBetweenChanges = 512;

    private IGameJournal? _journal;

    // Chat lines journaled since the last other change; a flood beyond the limit is relayed but not
    // journaled, so that a cheater's chat cannot grow the game's journal without end.
    private int _chatsSinceChange;

    /// <summary>
    /// From now on every change is written there, and the players' notices wait for the writes
    /// before them (set before anyone can act, or before a game taken up goes on).
    /// </summary>
    public void KeepJournal(IGameJournal journal)
    {
        lock (_gate)
        {
            _journal = journal;
            foreach (Seat seat in (Seat[])[Black, White])
            {
                (seat.Link as HumanLink)?.HoldBehind(journal);
            }
        }
    }

    private void Note(char what, Seat seat, string? rest = null)
    {
        _chatsSinceChange = 0;
        _journal!.Write(string.Concat(what.ToString(), seat.Colour == Stone.Black ? "b" : "w", rest));
    }

    private void NoteChat(Seat seat, string text)
    {
        if (_chatsSinceChange < MaxChatsBetweenChanges)
        {
            _journal!.Write(string.Concat("c", seat.Colour == Stone.Black ? "b" : "w", text));
            _chatsSinceChange++;
        }
    }

    // Every stone is journaled: its entry is made in one string.
    private void NoteMove(Seat seat, int x, int y)
    {
        _chatsSinceChange = 0;
        _journal!.Write(string.Create(CultureInfo.InvariantCulture, $"m{(seat.Colour == Stone.Black ? 'b' : 'w')}{x},{y}"));
    }

    /// <summary>A game taken up from its journal: its id and start are the first node's.</summary>
    internal Game(string id, DateTimeOffset createdAt, UserRecord black, ISeatLink blackLink, UserRecord white, ISeatLink whiteLink,
        bool forbiddenMoves, ServerOptions options, TimeProvider time, ILogger log, Action<Game> finished, bool inPrivateRoom)
        : this(black, blackLink, white, whiteLink, forbiddenMoves, options, time, log, finished, inPrivateRoom)
    {
        Id = id;
        _createdAt = createdAt;
    }

    /// <summary>
    /// Plays the journal's entries into this fresh game (nothing is written while it does), then
    /// starts the turn on the clock anew and counts both seats as having seen the players. Returns
    /// the entries that could not be replayed (none from a sound journal).
    /// </summary>
    internal int Replay(IEnumerable<string> entries)
    {
        int refused = 0;
        foreach (string entry in entries)
        {
            if (!ReplayOne(entry))
            {
                refused++;
                _log.LogWarning("game {Game}: journal entry {Entry} does not fit the game; skipped", Id, entry);
            }
        }

        lock (_gate)
        {
            Black.Ready = true;
            White.Ready = true;
            if (!_over)
            {
                _turnStartedAt = _time.GetUtcNow();
                _turnAnnounced = false;
            }
        }

        return refused;
    }

    /// <summary>The computer's seat after a replay: it answers what waits for it and plays on its turn.</summary>
    internal void SeatComputer(Seat seat, BotLink bot)
    {
        lock (_gate)
        {
            seat.Link = bot;
            bot.Attach(this, seat);
            if (_over)
            {
                return;
            }

            if (_undoAsker is not null && !ReferenceEquals(_undoAsker, seat))
            {
                bot.Deliver(new UndoAsked());
            }

            if (_drawOfferer is not null && !ReferenceEquals(_drawOfferer, seat))
            {
                bot.Deliver(new DrawOffered());
            }
        }
    }

    private bool ReplayOne(string entry)
    {
        if (entry.Length < 2 || entry[1] is not ('b' or 'w'))
        {
            return false;
        }

        Seat seat = entry[1] == 'b' ? Black : White;
        string rest = entry[2..];
        switch (entry[0])
        {
            case 'm':
                int comma = rest.IndexOf(',');
                return comma > 0 && int.TryParse(rest.AsSpan(0, comma), NumberStyles.None, CultureInfo.InvariantCulture, out int x)
                    && int.TryParse(rest.AsSpan(comma + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int y)
                    && Move(seat, (int)seat.Colour, x, y, 0) is null;
            case 'p':
            case 'P':
                lock (_gate)
                {
                    if (_over || _turn != seat.Colour)
                    {
                        return false;
                    }

                    PassTurn(seat, byServer: entry[0] == 'P');
                    return true;
                }

            case 'u':
                return AskUndo(seat) is null;
            case 'U':
                return AnswerUndo(seat, rest == "1") is null;
            case 'o':
                return OfferDraw(seat) is null;
            case 'O':
                return AnswerDraw(seat, rest == "1") is null;
            case 'c':
                return Chat(seat, rest) is null;
            case 'r':
                return GiveUp(seat, rest) is null;
            case 'a':
                bool finished;
                lock (_gate)
                {
                    finished = Finish(Other(seat).Colour, "away");
                }

                if (finished)
                {
                    _finished(this);
                }

                return finished;
            default:
                return false;
        }
    }
}
