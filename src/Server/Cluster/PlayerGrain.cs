using Microsoft.Extensions.Logging;
using Orleans.Placement;

namespace Gomoku.Server.Cluster;

/// <summary>
/// Holds, in memory, where the account's connection is. It lives on the node where the account
/// first logged in; when that node dies, the grain comes back elsewhere knowing nothing, and its
/// first claim then asks every node (through the node directory) whether one of them still holds
/// the account, before it grants anything. A node alone is the only node there is: it asks nobody.
/// </summary>
[PreferLocalPlacement]
internal sealed class PlayerGrain(ILogger<PlayerGrain> log, ServerOptions options) : Grain, IPlayerGrain
{
    /// <summary>How long a node may take to say whether it still holds the connection.</summary>
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(2);

    private Holder? _holder;

    /// <summary>Whether this activation has asked the other nodes yet (once, before its first answer).</summary>
    private bool _askedAround;

    public async Task<bool> Claim(string node, INodeConnections connections)
    {
        if (!_askedAround)
        {
            _askedAround = true;
            _holder ??= await FindHolderAsync(node);
        }

        if (_holder is { } holder && holder.Node != node && await IsAliveAsync(holder))
        {
            return false;
        }

        _holder = new Holder(node, connections);
        return true;
    }

    public async Task<bool> KickElsewhere(string node)
    {
        if (!_askedAround)
        {
            _askedAround = true;
            _holder ??= await FindHolderAsync(node);
        }

        if (_holder is not { } holder || holder.Node == node)
        {
            return false;
        }

        _holder = null;
        try
        {
            await holder.Connections.Kick(UserId).WaitAsync(AskTimeout);
            return true;
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or SiloUnavailableException)
        {
            log.LogInformation("user {User}: the node {Node} holding the old connection did not answer the kick ({Error})", UserId, holder.Node, e.Message);
            return false;
        }
    }

    private int UserId => (int)this.GetPrimaryKeyLong();

    private async Task<bool> IsAliveAsync(Holder holder)
    {
        try
        {
            return await holder.Connections.IsConnected(UserId).WaitAsync(AskTimeout);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or SiloUnavailableException)
        {
            // A node that cannot answer cannot serve that connection either.
            log.LogInformation("user {User}: the node {Node} did not answer ({Error}); its connection counts as gone", UserId, holder.Node, e.Message);
            return false;
        }
    }

    /// <summary>Asks every node but <paramref name="asking"/>, at once, whether it holds the account.</summary>
    private async Task<Holder?> FindHolderAsync(string asking)
    {
        // Without a cluster there is no other node to hold it. Asking the directory would only
        // come back empty, and after a restart every account's first login would queue on that
        // one activation.
        if (options.Cluster is null)
        {
            return null;
        }

        NodeEntry[] nodes = await GrainFactory.GetGrain<INodeDirectoryGrain>(0).Nodes();
        NodeEntry[] others = nodes.Where(n => n.Node != asking).ToArray();
        bool[] holding = await Task.WhenAll(others.Select(n => IsAliveAsync(new Holder(n.Node, n.Connections))));
        int found = Array.IndexOf(holding, true);
        return found < 0 ? null : new Holder(others[found].Node, others[found].Connections);
    }

    private sealed record Holder(string Node, INodeConnections Connections);
}
