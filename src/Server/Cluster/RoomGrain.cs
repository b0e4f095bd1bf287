namespace Gomoku.Server.Cluster;

/// <summary>
/// The node of one room key, in memory. A closed or expired room is not told here: the node named
/// refuses the join itself (1/8), as it refuses an unknown key.
/// </summary>
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private NodeEntry? _node;

    public Task Opened(string node, INodeConnections connections)
    {
        _node = new NodeEntry(node, connections);
        return Task.CompletedTask;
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
