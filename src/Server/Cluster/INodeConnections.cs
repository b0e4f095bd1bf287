using Orleans.Concurrency;

namespace Gomoku.Server.Cluster;

/// <summary>
/// A node's players' connections as the cluster sees them: one grain observer per node, handed
/// to the player grains with every claim, through which they reach the node that holds a
/// connection. The byte arrays a relay hands over are its own copies, never changed after the
/// call: Orleans sends them without copying them first.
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
    /// </summary>
    Task<long> Adopt(string originNode, long relayId, int userId, string remote, INodeConnections origin);

    /// <summary>
    /// A message of a relayed player, in the order it sent them, to the node that serves it
    /// (<paramref name="servedId"/> is that node's number for the relay; <paramref name="sentAt"/> is
    /// the origin's clock for the relay's stage times, 0 when they are not kept). The origin sends the
    /// next one only after this one's answer, so the relay's order holds while the calls of
    /// different players run side by side (one player's slow message, a login waiting for the
    /// cluster, say, holds up no other player of the node). A call not answered within the relay's
    /// time-out fails with a <see cref="TimeoutException"/>, which ends the relay.
    /// </summary>
    [AlwaysInterleave]
    [ResponseTimeout(RelayTimeout)]
    ValueTask Receive(long servedId, int op, int sub, [Immutable] byte[]? value, long sentAt);

    /// <summary>Framed packets for a relayed player, to the node that holds its connection (one call at a time per relay, as above).</summary>
    [AlwaysInterleave]
    [ResponseTimeout(RelayTimeout)]
    ValueTask Deliver(long relayId, [Immutable] byte[] packets, long sentAt);

    /// <summary>
    /// How long one relayed call may go unanswered before its relay ends (the other node counts as
    /// gone). Orleans keeps this time itself, in its own sweep of the calls on their way, so that
    /// a relayed message costs no timer of its own.
    /// </summary>
    const string RelayTimeout = "00:00:05";

    /// <summary>
    /// Takes over a player who logged in on <paramref name="originNode"/> and whose game runs here:
    /// this node logs it in to its game as a reconnection here would, and the origin relays its
    /// packets. The answer is this node's number for the relay, as for <see cref="Adopt"/>; 0 when
    /// the game is not (or no longer) here.
    /// </summary>
    Task<long> Resume(string originNode, long relayId, int userId, string remote, INodeConnections origin);

    /// <summary>The game <paramref name="gameId"/>, owned by <paramref name="fromNode"/> (which leaves), goes on here; true when it does.</summary>
    Task<bool> TakeUp(string gameId, string fromNode);

    /// <summary>The player's connection closed: the relay <paramref name="servedId"/> (this node's number for it) ends.</summary>
    Task Closed(long servedId);

    /// <summary>The serving node closed the session of this node's relay <paramref name="relayId"/>: the connection ends after what was sent.</summary>
    Task Ended(long relayId);
}
