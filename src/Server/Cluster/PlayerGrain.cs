using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Cluster;

/// <summary>
/// Holds, in memory, where the account's connection is. Nothing here must outlive a node: a
/// connection lives on exactly one node, and when that node is gone so is the connection. When
/// the node that held this grain is gone, the next claim finds nothing and is granted.
/// </summary>
internal sealed class PlayerGrain(ILogger<PlayerGrain> log) : Grain, IPlayerGrain
{
    /// <summary>How long a node may take to say whether it still holds the connection.</summary>
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(2);

    private Holder? _holder;

    public async Task<bool> Claim(string node, INodeConnections connections)
    {
        if (_holder is { } holder && holder.Node != node && await IsAliveAsync(holder))
        {
            return false;
        }

        _holder = new Holder(node, connections);
        return true;
    }

    public async Task<bool> KickElsewhere(string node)
    {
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

    private sealed record Holder(string Node, INodeConnections Connections);
}
