using System.Diagnostics;
using Gomoku.TestSupport.Services;
using Protocol;
using Npgsql;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;
using Protocol.Dto.RankingListDto;

namespace EndToEnd.Tests;

/// <summary>
/// Three server processes as one cluster (membership in a real Redis, the store in a real
/// PostgreSQL) behind a real HAProxy that tells each node the player's own address with a PROXY
/// protocol v2 header; players connect to HAProxy only.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterTests : IAsyncLifetime
{
    private BalancedCluster? _cluster;
    private HaproxyServer? _haproxy;
    private List<GameServerProcess> _nodes = [];
    private string _store = "";

    public async Task InitializeAsync()
    {
        _cluster = await BalancedCluster.StartAsync(3, "--no-bot");
        (_haproxy, _nodes, _store) = (_cluster.Balancer, [.. _cluster.Nodes], _cluster.Store);
    }

    public async Task DisposeAsync()
    {
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }

    [Fact]
    public async Task Behind_the_load_balancer_an_account_is_online_once_and_a_killed_node_lets_it_log_in_elsewhere()
    {
        // A new account on whichever node the balancer picked; the node sees the player's own
        // address (its port is this client's), not the balancer's.
        using WireClient first = await WireClient.ConnectAsync(_haproxy!.Port);
        first.Send(0, 2);
        UserLoginDataDto login = await first.ExpectAsync<UserLoginDataDto>(0, 4);
        await first.ExpectAsync(2, 3);
        GameServerProcess firstNode = await NodeServingAsync(first);
        var credentials = new UserLoginDataDto(login.account, login.password);

        // Round robin puts the next connection on another node: told the account is online, then
        // the proved kick closes the first connection there.
        using WireClient second = await WireClient.ConnectAsync(_haproxy.Port);
        second.Send(0, 3, credentials);
        await second.ExpectAsync(0, 6);
        second.Send(0, 10, login.account);
        await first.ExpectAsync(0, 11);
        await first.WaitClosedAsync();
        second.Send(0, 3, credentials);
        await second.ExpectAsync(0, 16);
        GameServerProcess secondNode = await NodeServingAsync(second);
        Assert.NotSame(firstNode, secondNode);

        // The node holding the account dies outright; a login through the balancer lands on a
        // live node and is taken once the cluster sees the node gone.
        secondNode.KillHard();
        await second.WaitClosedAsync();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using WireClient again = await WireClient.ConnectAsync(_haproxy.Port, TimeSpan.FromSeconds(15));
            again.Send(0, 3, credentials);
            NetMsg answer = await again.NextAsync();
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"still refused ({answer.opCode}/{answer.subCode}) {clock.Elapsed.TotalSeconds:0} s after the node was killed");
            if (answer.opCode == 0 && answer.subCode == 16)
            {
                Assert.NotSame(secondNode, await NodeServingAsync(again));
                Console.WriteLine($"logged in again {clock.ElapsedMilliseconds} ms after the node was killed");
                break;
            }

            await Task.Delay(500);
        }
    }

    /// <summary>
    /// Two players whom the balancer put on different nodes queue for a ranked game, are paired
    /// across the nodes and play it to the end with an undo and a chat line; the result is booked
    /// once and the winner's new score is in the ranking read back.
    /// </summary>
    [Fact]
    public async Task Through_the_load_balancer_two_players_on_different_nodes_play_a_ranked_game_booked_once()
    {
        using WireClient one = await NewPlayerAsync();
        using WireClient two = await NewPlayerAsync();
        Assert.NotSame(await NodeServingAsync(one), await NodeServingAsync(two));
        int oneId = (await one.ExpectAsync<UserDataDto>(2, 3)).id;
        int twoId = (await two.ExpectAsync<UserDataDto>(2, 3)).id;

        one.Send(1, 1);
        await one.ExpectNoneAsync(1, 0, 300);
        two.Send(1, 1);
        await one.ExpectAsync(1, 0);
        await two.ExpectAsync(1, 0);
        int blackId = 0;
        foreach (WireClient client in (WireClient[])[one, two])
        {
            client.Send(5, 4);
            client.Send(5, 1);
            blackId = (int)(await client.ExpectAsync(5, 3)).value!;
        }

        (WireClient black, WireClient white, int blackUser) = blackId == oneId ? (one, two, oneId) : (two, one, twoId);
        async Task Play(WireClient mover, int colour, int x, int y)
        {
            mover.Send(5, 6, new CheckDto(colour, x, y, 0));
            CheckDto relayed = await (mover == black ? white : black).ExpectAsync<CheckDto>(5, 7);
            Assert.Equal((colour, x, y), (relayed.typeCheck, (int)relayed.x, (int)relayed.y));
        }

        await Play(black, 1, 7, 7);
        await Play(white, 2, 8, 8);
        await Play(black, 1, 6, 6);

        // Black takes its last stone back with White's consent, and plays elsewhere.
        black.Send(5, 19);
        await white.ExpectAsync(5, 21);
        white.Send(5, 20, 1);
        Assert.Equal(1, (await black.ExpectAsync(5, 22)).value);
        await Play(black, 1, 7, 8);
        white.Send(5, 25, "好棋");
        Assert.Equal("好棋", (await black.ExpectAsync(5, 24)).value);
        await Play(white, 2, 9, 9);
        await Play(black, 1, 7, 9);
        await Play(white, 2, 10, 10);
        await Play(black, 1, 7, 10);
        await Play(white, 2, 11, 11);
        black.Send(5, 6, new CheckDto(1, 7, 11, 0));
        Assert.Equal(1, (await black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        Assert.Equal(0, (await white.ExpectAsync<WinChessDto>(5, 9)).winUserID);

        await using (var connection = new NpgsqlConnection(_store))
        {
            await connection.OpenAsync();
            await using var games = new NpgsqlCommand("SELECT count(*) FROM games", connection);
            Assert.Equal(1L, await games.ExecuteScalarAsync());
        }

        white.Send(6, 1);
        await white.ExpectAsync(6, 2);
        RankUserListDic ranking = await white.ExpectAsync<RankUserListDic>(6, 3);
        Assert.Equal(blackUser, ranking.rankingUserDatas![0].id);
        Assert.True(ranking.rankingUserDatas[0].scord > ranking.rankingUserDatas[1].scord);
    }

    private async Task<WireClient> NewPlayerAsync()
    {
        WireClient client = await WireClient.ConnectAsync(_haproxy!.Port);
        client.Send(0, 2);
        await client.ExpectAsync<UserLoginDataDto>(0, 4);
        return client;
    }

    /// <summary>The node whose log names this client's own address (from the PROXY header).</summary>
    private Task<GameServerProcess> NodeServingAsync(WireClient client) => _cluster!.NodeServingAsync(client.LocalEndPoint);
}
