using System.Diagnostics;
using Gomoku.Server.Data;

namespace Gomoku.Server.Cluster;

/// <summary>
/// The cluster's ranking list in memory. It is read from the store when the grain starts, when a
/// node says a result moved it, and when the store's stamp has changed otherwise (a new account,
/// the computer's accounts): that stamp is looked at at most once every recheck period, however
/// many nodes read. Its calls take turns, so a read that refreshes the list is the only one that
/// reaches the store and those that wait behind it get its list.
/// </summary>
internal sealed class RankingGrain(IGameStore store, ServerOptions options) : Grain, IRankingGrain
{
    private RankingList? _list;
    private long _checkedAt;
    private bool _moved;

    public Task<RankingList> Read()
    {
        if (_list is { } cached && !_moved)
        {
            if (Stopwatch.GetElapsedTime(_checkedAt).TotalSeconds < options.RankingRecheckSeconds)
            {
                return Task.FromResult(cached);
            }

            string stamp = store.RankingStamp;
            _checkedAt = Stopwatch.GetTimestamp();
            if (stamp == cached.Stamp)
            {
                return Task.FromResult(cached);
            }
        }

        _moved = false;
        (string current, IReadOnlyList<RankingRow> rows) = store.Ranking();
        _checkedAt = Stopwatch.GetTimestamp();
        _list = new RankingList(current, [.. rows.Select(r => new RankedPlayer(r.Id, r.Score, r.Name))]);
        return Task.FromResult(_list);
    }

    public Task Moved()
    {
        _moved = true;
        return Task.CompletedTask;
    }
}
