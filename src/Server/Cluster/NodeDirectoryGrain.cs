using Orleans.Concurrency;

namespace Gomoku.Server.Cluster;

/// <summary>
/// The one directory (key 0) of the cluster's nodes, in memory. A node's later registration
/// replaces its earlier one, and one not renewed for a while (its node is gone) is left out. A
/// directory that has just come back (its node died) waits a few seconds, at most, until every
/// active silo's node has registered again, so that it never answers with a node missing.
/// </summary>
[Reentrant]
internal sealed class NodeDirectoryGrain(IClusterMembershipService membership) : Grain, INodeDirectoryGrain
{
    private static readonly TimeSpan FillWait = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Stale = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, (NodeEntry Entry, DateTime At)> _nodes = [];
    private readonly DateTime _activated = DateTime.UtcNow;

    public Task Register(string node, INodeConnections connections)
    {
        _nodes[node] = (new NodeEntry(node, connections), DateTime.UtcNow);
        return Task.CompletedTask;
    }

    public async Task<NodeEntry[]> Nodes()
    {
        while (Fresh().Length < ActiveSilos() && DateTime.UtcNow - _activated < FillWait)
        {
            await Task.Delay(100);
        }

        return Fresh();
    }

    private NodeEntry[] Fresh()
    {
        DateTime now = DateTime.UtcNow;
        return _nodes.Values.Where(n => now - n.At < Stale).Select(n => n.Entry).ToArray();
    }

    private int ActiveSilos() => membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);
}
