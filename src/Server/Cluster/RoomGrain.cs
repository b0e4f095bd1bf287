namespace Gomoku.Server.Cluster;

/// <summary>
/// The node of one room key, in memory. A closed or expired room is not told here: the node named
/// refuses the join itself (1/8), as it refuses an unknown key; a key left held that way only makes
/// another node draw a different key until the activation goes.
/// </summary>
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private NodeEntry? _node;

    public Task<bool> Opened(string node, INodeConnections connections)
    {
        if (_node is not null && _node.Node != node)
        {
            return Task.FromResult(false);
        }

        _node = new NodeEntry(node, connections);
        return Task.FromResult(true);
    }

    public Task<NodeEntry?> Where() => Task.FromResult(_node);

    /// <summary>
    /// A taken room's activation goes at once instead of after the collection age: thousands of
    /// rooms a minute would otherwise each hold an activation for a quarter of an hour.
    /// </summary>
    public Task Taken(string node)
    {
        if (_node?.Node == node)
        {
            _node = null;
            DeactivateOnIdle();
        }

        return Task.CompletedTask;
    }
}
