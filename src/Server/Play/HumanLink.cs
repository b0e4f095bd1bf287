using Gomoku.Server.Net;
using Protocol;

namespace Gomoku.Server.Play;

/// <summary>
/// A human's seat: notices go to the player's current connection, and the fight notices since
/// the player's last move or pass are kept, so that a connection that replaces a lost one can be
/// brought up to date.
/// </summary>
internal sealed class HumanLink(Session session, TimeProvider time) : ISeatLink
{
    private const int MaxKept = 512;

    private readonly List<NetMsg> _sinceLastAction = [];
    private Session? _session = session;

    public DateTimeOffset? AwaySince { get; private set; }

    public Session? Session => _session;

    public void Deliver(NetMsg msg)
    {
        if (msg.opCode == 5 && _sinceLastAction.Count < MaxKept)
        {
            _sinceLastAction.Add(msg);
        }

        _session?.Send(msg);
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
            AwaySince = time.GetUtcNow();
        }
    }

    /// <summary>A new connection takes the seat and gets the kept notices again.</summary>
    public void Rebind(Session session)
    {
        _session = session;
        AwaySince = null;
        foreach (NetMsg msg in _sinceLastAction)
        {
            session.Send(msg);
        }
    }
}
