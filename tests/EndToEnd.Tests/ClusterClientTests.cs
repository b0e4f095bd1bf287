using Gomoku.TestSupport.Services;
using Npgsql;
using static EndToEnd.Tests.Players;

namespace EndToEnd.Tests;

/// <summary>
/// Real headless clients against three server processes that form one cluster behind HAProxy: each
/// client is started with the balancer as its server and never learns that there are nodes behind it.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterClientTests : IAsyncLifetime
{
    private readonly List<GameClient> _clients = [];
    private BalancedCluster? _cluster;

    private BalancedCluster Cluster => _cluster!;

    public async Task InitializeAsync() => _cluster = await BalancedCluster.StartAsync(3, "--no-bot");

    public async Task DisposeAsync()
    {
        foreach (GameClient client in _clients)
        {
            client.Dispose();
        }

        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }

    [Fact]
    public async Task Two_clients_on_different_nodes_quick_start_play_a_ranked_game_booked_once_and_read_the_ranking()
    {
        // Both start and quick-start at once; the balancer hands their connections round the nodes.
        GameClient[] started = await Task.WhenAll(Task.Run(() => StartClient("a")), Task.Run(() => StartClient("b")));
        (GameClient a, GameClient b) = (started[0], started[1]);
        await Task.WhenAll(Task.Run(() => QuickStart(a)), Task.Run(() => QuickStart(b)));
        int aId = UserId(a);
        int bId = UserId(b);
        GameServerProcess aNode = await Cluster.NodeLoggingAsync($"new account {Account(a)} (user {aId})");
        GameServerProcess bNode = await Cluster.NodeLoggingAsync($"new account {Account(b)} (user {bId})");
        Assert.NotSame(aNode, bNode);

        a.Click(HomeWindow, "btnRank");
        b.Click(HomeWindow, "btnRank");
        (GameClient black, GameClient white) = AwaitFight(a, b);
        Assert.Contains("您是先手玩家", black.Notice().Text, StringComparison.Ordinal);
        Assert.Equal(black.Text(FightWindow, "fight_1_nameTx"), white.Text(FightWindow, "fight_2_nameTx"));
        string blackName = black.Text(FightWindow, "fight_1_nameTx");

        int stones = 0;
        PlayAndCompare(black, 7, 7, ++stones, black, white);
        PlayAndCompare(white, 0, 14, ++stones, black, white);
        PlayAndCompare(black, 8, 7, ++stones, black, white);
        PlayAndCompare(white, 1, 14, ++stones, black, white);
        PlayAndCompare(black, 9, 7, ++stones, black, white);

        // Black takes (9, 7) back with White's consent; the request and the answer cross the nodes.
        black.Click(FightWindow, "btn_Fight_HuiQi");
        white.WaitFor(c => c.Active(FightWindow, "huiQiPanelObj"), "the undo request");
        white.Click(FightWindow, "btn_HuiQi_Yes");
        stones--;
        foreach (GameClient client in new[] { black, white })
        {
            client.WaitFor(c => c.Stones().Count == stones, "the undo on both boards");
        }

        Assert.DoesNotContain((9, 7, 1), black.Stones());
        Assert.Equal(black.Stones(), white.Stones());

        Chat(white, "你好,请多指教", black);
        PlayAndCompare(black, 9, 7, ++stones, black, white);
        PlayAndCompare(white, 2, 14, ++stones, black, white);
        PlayAndCompare(black, 10, 7, ++stones, black, white);
        PlayAndCompare(white, 3, 14, ++stones, black, white);
        Place(black, 11, 7);

        black.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "恭喜您获胜了!", "the winner's result panel");
        white.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "一不小心失败了!", "the loser's result panel");
        Assert.Matches(@"^金币:\+[1-9]\d*$", black.Text(FightWindow, "over_txGold"));
        Assert.Matches(@"^金币:-[1-9]\d*$", white.Text(FightWindow, "over_txGold"));

        // Booked once, Black the winner, in the store every node shares.
        int blackId = black == a ? aId : bId;
        int whiteId = black == a ? bId : aId;
        int blackScore;
        await using (var connection = new NpgsqlConnection(Cluster.Store))
        {
            await connection.OpenAsync();
            await using var games = new NpgsqlCommand("SELECT black_id, white_id, winner FROM games", connection);
            await using (NpgsqlDataReader row = await games.ExecuteReaderAsync())
            {
                Assert.True(await row.ReadAsync(), "no game was booked");
                Assert.Equal((blackId, whiteId, 1), (row.GetInt32(0), row.GetInt32(1), row.GetInt32(2)));
                Assert.False(await row.ReadAsync(), "the game was booked more than once");
            }

            await using var score = new NpgsqlCommand($"SELECT score FROM users WHERE id = {blackId}", connection);
            blackScore = (int)(await score.ExecuteScalarAsync())!;
        }

        // Back home, the loser opens the ranking: the winner heads it with the booked score.
        ReturnHome(black);
        ReturnHome(white);
        int before = white.Net().Count;
        white.Click(HomeWindow, "btnPHB");
        white.WaitFor(c => c.Visible("RankListWindow") && c.Net(before).Any(m => m.IsIn(6, 3)), "the ranking");
        white.WaitFor(c => c.Text("RankListWindow", "nameTx") == blackName, $"{blackName} at the head of the ranking");
        Assert.Equal("1", white.Text("RankListWindow", "countTx"));
        Assert.Equal(blackScore.ToString(System.Globalization.CultureInfo.InvariantCulture), white.Text("RankListWindow", "scordTx"));

        foreach (GameClient client in new[] { black, white })
        {
            Assert.DoesNotContain(client.Log(), l => l.Level == "error");
        }

        // The balancer's health checks (a PROXY header, then a reset, twice a second) are no fault of the nodes.
        foreach (GameServerProcess node in Cluster.Nodes)
        {
            Assert.DoesNotContain("Unhandled exception", node.Output, StringComparison.Ordinal);
        }
    }

    private GameClient StartClient(string name)
    {
        GameClient client = GameClient.StartHeadless(name, Cluster.Endpoint);
        lock (_clients)
        {
            _clients.Add(client);
        }

        return client;
    }

    /// <summary>The account the server made for the player's quick start.</summary>
    private static string Account(GameClient client) =>
        (string)client.Net().Single(m => m.IsIn(0, 4)).Value!["account"]!;

    /// <summary>The user id the server sent with the player's record.</summary>
    private static int UserId(GameClient client) =>
        (int)client.Net().Last(m => m.IsIn(2, 3)).Value!["id"]!;
}
