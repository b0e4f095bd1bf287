using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Cluster;

/// <summary>The waiting players of every node, oldest first, in memory; an entry is checked with its node before use.</summary>
internal sealed class QueueGrain(ILogger<QueueGrain> log) : Grain, IQueueGrain
{
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Entries older than this are dropped unasked: such a player was paired or seated with the computer long ago.</summary>
    private static readonly TimeSpan Forget = TimeSpan.FromMinutes(2);

    private readonly List<(NodeEntry Node, int UserId, DateTime Since)> _waiting = [];

    public async Task<NodeEntry?> FindPartner(string node, int userId, INodeConnections connections)
    {
        DateTime now = DateTime.UtcNow;
        _waiting.RemoveAll(w => w.UserId == userId || now - w.Since > Forget);
        while (_waiting.FindIndex(w => w.Node.Node != node) is int index and >= 0)
        {
            (NodeEntry other, int otherUser, _) = _waiting[index];
            _waiting.RemoveAt(index);
            try
            {
                if (await other.Connections.IsWaiting(otherUser).WaitAsync(AskTimeout))
                {
                    return other;
                }
            }
            catch (Exception e) when (e is TimeoutException or OrleansException or SiloUnavailableException)
            {
                log.LogInformation("queue: node {Node} did not answer for user {User} ({Error}); left out", other.Node, otherUser, e.Message);
            }
        }

        _waiting.Add((new NodeEntry(node, connections), userId, now));
        return null;
    }
}
