using Gomoku.Server.Data;
using Microsoft.Extensions.Logging;

namespace Gomoku.Server.Cluster;

/// <summary>
/// The ranking as this node serves it: from the cluster's ranking grain (a node alone has its own,
/// on the same path), and from the store itself only while the grain cannot be reached.
/// </summary>
internal sealed class RankingBoard(NodeSilo silo, IGameStore store, ILogger<RankingBoard> log)
{
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(5);

    // The last list the grain gave, as the dispatcher takes it: the same stamp needs no new copy.
    private volatile Converted? _last;

    /// <summary>The ranking's stamp and rows.</summary>
    public async Task<(string Stamp, IReadOnlyList<RankingRow> Rows)> ReadAsync()
    {
        RankingList list;
        try
        {
            IGrainFactory grains = await silo.Ready.WaitAsync(AskTimeout).ConfigureAwait(false);
            list = await grains.GetGrain<IRankingGrain>(0).Read().WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or OperationCanceledException)
        {
            log.LogWarning("the cluster's ranking did not answer ({Error}); the ranking is read from the store", e.Message);
            return store.Ranking();
        }

        if (_last is not { } last || last.Stamp != list.Stamp)
        {
            last = new Converted(list.Stamp, [.. list.Rows.Select(r => new RankingRow(r.Id, r.Score, r.Name))]);
            _last = last;
        }

        return (last.Stamp, last.Rows);
    }

    /// <summary>
    /// A booked result or a rename moved the ranking: the grain reads it again before its next
    /// answer. Done before the players hear of the change, so that a ranking they ask for then,
    /// on any node, shows it.
    /// </summary>
    public async Task MovedAsync()
    {
        try
        {
            IGrainFactory grains = await silo.Ready.WaitAsync(AskTimeout).ConfigureAwait(false);
            await grains.GetGrain<IRankingGrain>(0).Moved().WaitAsync(AskTimeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Only a hint: whatever went wrong, the result or the rename is not held up by it.
            log.LogWarning("the cluster's ranking was not told of a change ({Error}); it sees the change by its stamp within its recheck period", e.Message);
        }
    }

    private sealed record Converted(string Stamp, IReadOnlyList<RankingRow> Rows);
}
