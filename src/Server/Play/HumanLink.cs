using Gomoku.Server.Net;
using Protocol;

namespace Gomoku.Server.Play;

/// <summary>
/// A human's seat: notices go to the player's current connection as the messages its client
/// understands, and the game's notices since the player's last move or pass are kept, so that a
/// connection that replaces a lost one can be brought up to date.
/// </summary>
internal sealed class HumanLink : ISeatLink
{
    private const int MaxKept = 512;

    // Room for the notices between two of the player's own moves (the opponent's move, a chat line
    // or two): made with the seat, not at the first move.
    private readonly List<SeatNotice> _sinceLastAction = new(4);
    private readonly TimeProvider _time;
    private Session? _session;
    private IGameJournal? _journal;

    public HumanLink(Session session, TimeProvider time)
    {
        _time = time;
        _session = session;
        ReadyForMoves(session);
    }

    public DateTimeOffset? AwaySince { get; private set; }

    public Session? Session => _session;

    /// <summary>The game keeps a journal: every notice waits for the journal's writes before it.</summary>
    public void HoldBehind(IGameJournal journal) => _journal = journal;

    /// <summary>
    /// The game's notices are kept; the answers to the client's own requests for the ids and the
    /// players are not: a client that gets the players again restarts its versus panel and the
    /// opening of its turn clock in the middle of the game.
    /// </summary>
    public void Deliver(SeatNotice notice)
    {
        if (notice.IsGameNews)
        {
            if (_sinceLastAction.Count >= MaxKept)
            {
                // Only a flood of chat lines gets here; the moves must survive it.
                int oldestChat = _sinceLastAction.FindIndex(n => n is ChatLine);
                _sinceLastAction.RemoveAt(oldestChat >= 0 ? oldestChat : 0);
            }

            _sinceLastAction.Add(notice);
        }

        if (_session is { } current)
        {
            Send(current, notice);
        }
    }

    public void TurnBegins(Game game, long turn)
    {
    }

    public void Acted() => _sinceLastAction.Clear();

    public void GameEnded()
    {
    }

    /// <summary>The connection went away (only when it is still the seat's connection).</summary>
    public void Detach(Session session)
    {
        if (ReferenceEquals(_session, session))
        {
            _session = null;
            AwaySince = _time.GetUtcNow();
        }
    }

    /// <summary>A new connection takes the seat and gets the kept notices again.</summary>
    public void Rebind(Session session)
    {
        ReadyForMoves(session);
        _session = session;
        AwaySince = null;
        foreach (SeatNotice notice in _sinceLastAction)
        {
            Send(session, notice);
        }
    }

    // What reading this player's moves needs on the connection is made as the player is seated, in
    // the burst of seatings that a quiet moment collects (QuietCollection), not at the first move,
    // where it would be new and alive at the first young collection of steady play.
    private static void ReadyForMoves(Session session) => _ = session.ReadMove;

    private void Send(Session session, SeatNotice notice)
    {
        if (_journal is null || !_journal.Holds(session, notice))
        {
            SendNow(session, notice);
        }
    }

    /// <summary>The notice as its client reads it, on that connection now.</summary>
    public static void SendNow(Session session, SeatNotice notice)
    {
        if (Wire.CachedPacket(notice) is { } packet)
        {
            session.SendFramed(packet);
            return;
        }

        foreach (NetMsg msg in Wire.ToMessages(notice))
        {
            session.Send(msg);
        }
    }
}
