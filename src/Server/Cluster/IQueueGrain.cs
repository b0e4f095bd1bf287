namespace Gomoku.Server.Cluster;

/// <summary>
/// The ranked queue across nodes (one, key 0): who waits on which node. Each node pairs its own
/// players first; a player with nobody to play on its node asks here, and is either told the
/// node where someone still waits (its node then hands the player over to that node) or noted as
/// waiting itself.
/// </summary>
public interface IQueueGrain : IGrainWithIntegerKey
{
    /// <summary>The node of the longest-waiting player elsewhere who still waits, or null (and the asker is noted as waiting).</summary>
    Task<NodeEntry?> FindPartner(string node, int userId, INodeConnections connections);
}
