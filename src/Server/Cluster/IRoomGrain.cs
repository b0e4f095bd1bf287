namespace Gomoku.Server.Cluster;

/// <summary>
/// A private room's key across the cluster (keyed by the room key): which node opened it, so that
/// a player who joins on another node is handed over to that node, as for a ranked match.
/// </summary>
public interface IRoomGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// Claims the key for a room opened on <paramref name="node"/>; false while another node holds it
    /// (each node draws its keys alone, and a join must not lead to another node's room of that key).
    /// </summary>
    Task<bool> Opened(string node, INodeConnections connections);

    /// <summary>The node that opened the room last, or null when none did.</summary>
    Task<NodeEntry?> Where();

    /// <summary>The room's game began on <paramref name="node"/>: the key leads nowhere any more.</summary>
    Task Taken(string node);
}
