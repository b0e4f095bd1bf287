namespace Gomoku.Server.Cluster;

/// <summary>
/// A node's players' connections as the cluster sees them: one grain observer per node, handed
/// to the player grains with every claim, through which they reach the node that holds a
/// connection.
/// </summary>
public interface INodeConnections : IGrainObserver
{
    /// <summary>True while a connection of this node is open and logged in to that account (or logging in).</summary>
    Task<bool> IsConnected(int userId);

    /// <summary>Tells this node's connections of that account that another device took it, and closes them.</summary>
    Task Kick(int userId);
}
