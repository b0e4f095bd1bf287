namespace Gomoku.Server.Cluster;

/// <summary>
/// Every node's observer, so that a player grain that lost what it knew (its node died) can ask
/// every node whether it holds the account. Each node registers itself at start and again every
/// few seconds, so a directory that was itself lost with its node fills up again by itself.
/// </summary>
public interface INodeDirectoryGrain : IGrainWithIntegerKey
{
    Task Register(string node, INodeConnections connections);

    Task<NodeEntry[]> Nodes();
}

/// <summary>A node and the observer through which it answers about its connections.</summary>
[GenerateSerializer]
[Alias("Gomoku.NodeEntry")]
public sealed record NodeEntry([property: Id(0)] string Node, [property: Id(1)] INodeConnections Connections);
