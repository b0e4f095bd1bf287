namespace Gomoku.Server.Cluster;

/// <summary>
/// One account across the whole cluster (keyed by the account's user id): which node holds its
/// logged-in connection. A single activation answers for the account, so two nodes can never
/// both take a login for it. Only a connection on another node is arbitrated here; between two
/// connections on one node the node's lobby decides, as it always did.
/// </summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// A login on <paramref name="node"/> wants the account. False while a live connection on
    /// another node holds it (the player is told it is online elsewhere and may kick it); true
    /// otherwise, and the account is then this connection's.
    /// </summary>
    Task<bool> Claim(string node, INodeConnections connections);

    /// <summary>
    /// The kick (0/10) from a connection on <paramref name="node"/> that proved the password:
    /// the account's connection on another node, if any, is told and closed. True when there was one.
    /// </summary>
    Task<bool> KickElsewhere(string node);
}
