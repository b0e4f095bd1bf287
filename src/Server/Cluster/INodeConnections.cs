namespace Gomoku.Server.Cluster;

/// <summary>
/// A node's players' connections as the cluster sees them: one grain observer per node, handed
/// to the player grains with every claim, through which they reach the node that holds a
/// connection. A relay is set up through it; the relayed messages themselves go over the nodes'
/// relay links (RelayLinks), not through grain calls.
/// </summary>
public interface INodeConnections : IGrainObserver
{
    /// <summary>True while a connection of this node is open and logged in to that account (or logging in).</summary>
    Task<bool> IsConnected(int userId);

    /// <summary>Tells this node's connections of that account that another device took it, and closes them.</summary>
    Task Kick(int userId);

    /// <summary>Whether the account waits in this node's ranked queue.</summary>
    Task<bool> IsWaiting(int userId);

    /// <summary>
    /// Takes over a player whose connection stays on <paramref name="origin"/>: this node serves it
    /// from now on, logged in to <paramref name="userId"/>, and the origin relays its packets. The
    /// answer is this node's number for the relay, which the origin's calls name from then on; 0
    /// when this node cannot take it (the account is bound here otherwise, or the node stops).
    /// The relay's messages come over the origin's relay link to this node, and what the player is
    /// sent goes back over this node's link to <paramref name="originLink"/> (see RelayLinks).
    /// </summary>
    Task<long> Adopt(string originNode, long relayId, int userId, string remote, INodeConnections origin, string originLink);

    /// <summary>
    /// This node's relay link name (address, port and key), at which the nodes it relays with
    /// open their stream of relayed messages to it.
    /// </summary>
    Task<string> RelayLink();

    /// <summary>
    /// How long a relay link may go unanswered before its relays end (the other node counts as
    /// gone).
    /// </summary>
    const string RelayTimeout = "00:00:05";

    /// <summary>
    /// Takes over a player who logged in on <paramref name="originNode"/> and whose game runs here:
    /// this node logs it in to its game as a reconnection here would, and the origin relays its
    /// packets. The answer is this node's number for the relay, as for <see cref="Adopt"/>; 0 when
    /// the game is not (or no longer) here.
    /// </summary>
    Task<long> Resume(string originNode, long relayId, int userId, string remote, INodeConnections origin, string originLink);

    /// <summary>The game <paramref name="gameId"/>, owned by <paramref name="fromNode"/> (which leaves), goes on here; true when it does.</summary>
    Task<bool> TakeUp(string gameId, string fromNode);

}
