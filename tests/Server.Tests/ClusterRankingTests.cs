using Protocol.Dto.RankingListDto;

namespace Gomoku.Server.Tests;

/// <summary>
/// The ranking of a cluster comes from one cached list that every node reads: a result booked or
/// a rename made on one node shows in the ranking read on another at once, while the store is
/// not read again for each read in between.
/// </summary>
public sealed class ClusterRankingTests
{
    [Fact]
    public async Task A_result_and_a_rename_on_one_node_show_at_once_in_the_ranking_read_on_another()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();

        // Nothing but a result or a rename refreshes the list during the test.
        Action<ServerOptions> noRecheck = o => o.RankingRecheckSeconds = 3600;
        await using TestServer a = await cluster.StartNodeAsync("node-a", noRecheck);
        await using TestServer b = await cluster.StartNodeAsync("node-b", noRecheck);
        var reader = await a.NewPlayerAsync();
        reader.Client.Send(6, 1);
        string stamp = (string)(await reader.Client.ExpectAsync(6, 2)).value!;
        Assert.Equal([reader.User.id], (await reader.Client.ExpectAsync<RankUserListDic>(6, 3)).rankingUserDatas!.Select(r => r.id));

        // Two new accounts on node b: the cached list is still the one read above.
        Fight fight = await Fight.StartAsync(b);
        reader.Client.Send(6, 1, stamp);
        await reader.Client.ExpectAsync(6, 4);

        fight.Black.Send(5, 11);
        await fight.White.ExpectAsync(5, 9);
        reader.Client.Send(6, 1, stamp);
        string afterGame = (string)(await reader.Client.ExpectAsync(6, 2)).value!;
        RankUserListDic list = await reader.Client.ExpectAsync<RankUserListDic>(6, 3);
        Assert.NotEqual(stamp, afterGame);
        Assert.Equal([(fight.WhiteUser.id, 1050), (reader.User.id, 1000), (fight.BlackUser.id, 970)], list.rankingUserDatas!.Select(r => (r.id, r.scord)));

        fight.White.Send(0, 13, "新名");
        await fight.White.ExpectAsync(0, 14);
        reader.Client.Send(6, 1, afterGame);
        Assert.NotEqual(afterGame, (string)(await reader.Client.ExpectAsync(6, 2)).value!);
        Assert.Equal("新名", (await reader.Client.ExpectAsync<RankUserListDic>(6, 3)).rankingUserDatas![0].name);
    }
}
