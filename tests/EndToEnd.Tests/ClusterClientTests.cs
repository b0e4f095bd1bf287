using Gomoku.TestSupport.Services;
using Npgsql;
using Xunit.Abstractions;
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
    private readonly ITestOutputHelper _output;
    private BalancedCluster? _cluster;

    public ClusterClientTests(ITestOutputHelper output) => _output = output;

    private BalancedCluster Cluster => _cluster!;

    public async Task InitializeAsync() => _cluster = await BalancedCluster.StartAsync(3, "--no-bot");

    public async Task DisposeAsync()
    {
        // What the nodes said, for a failure's story (the test output shows it with the failure).
        foreach (GameServerProcess node in _cluster?.Nodes ?? [])
        {
            IEnumerable<string> lines = node.Output.Split('\n').Where(l => l.Contains(" Gomoku.", StringComparison.Ordinal)).TakeLast(60);
            _output.WriteLine($"---- {Cluster.NameOf(node)}\n{string.Join('\n', lines)}");
        }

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
        (GameClient a, GameClient b) = await TwoPlayersOnDifferentNodesAsync();
        (int aId, int bId) = (UserId(a), UserId(b));

        AskForRankedMatch(a);
        AskForRankedMatch(b);
        (GameClient black, GameClient white) = AwaitFight(a, b);
        Assert.Contains("您是先手玩家", black.Notice().Text, StringComparison.Ordinal);
        Assert.Equal(black.Text(FightWindow, "fight_1_nameTx"), white.Text(FightWindow, "fight_2_nameTx"));
        string blackName = black.Text(FightWindow, "fight_1_nameTx");

        // The undo's request and answer and the chat line cross the nodes.
        PlayToFiveWithAnUndoAndAChat(black, white, chatFrom: white);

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

    /// <summary>
    /// The node that runs a game between two clients is killed outright in the middle of it. Each
    /// client notices with its own means, says so, reconnects through the balancer to a live node and
    /// logs in again; the game goes on there from the same board to its end, and is booked once with
    /// the gold it moved and no more.
    /// </summary>
    [Fact]
    public async Task A_game_goes_on_to_its_end_after_the_node_that_runs_it_is_killed_and_both_clients_reconnect()
    {
        (GameClient a, GameClient b) = await TwoPlayersOnDifferentNodesAsync();
        long goldBefore = await GoldOfAllAsync();
        AskForRankedMatch(a);
        AskForRankedMatch(b);
        (GameClient black, GameClient white) = AwaitFight(a, b);
        int stones = 0;
        PlayAndCompare(black, 7, 7, ++stones, black, white);
        PlayAndCompare(white, 0, 14, ++stones, black, white);
        PlayAndCompare(black, 8, 7, ++stones, black, white);

        GameServerProcess serving = await Cluster.NodeLoggingAsync("(Black) against");
        int[] trafficBefore = [black.Net().Count, white.Net().Count];
        serving.KillHard();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each side on its own: the player directly on the dead node hears of it at once, the other when
        // its own node gives up the relay to the dead one.
        await Task.WhenAll(new[] { (black, trafficBefore[0]), (white, trafficBefore[1]) }.Select(pair => Task.Run(() =>
        {
            (GameClient client, int since) = pair;
            client.WaitFor(c => c.Text(FightWindow, "connectionTx").Length > 0, "the reconnection shown in the own column", 20);
            client.WaitFor(c => c.Net(since).Any(m => m.IsIn(0, 16)) && c.Text(FightWindow, "connectionTx").Length == 0,
                "the login after the reconnection, and the column clear again", 60);
            List<WireMessage> again = client.Net(since);
            Assert.Contains(again, m => m.IsOut(0, 3));
            Assert.Contains(again, m => m.IsOut(0, 17));
            Assert.DoesNotContain(again, m => m.IsIn(5, 34));
        })));

        Console.WriteLine($"both clients back in their game {clock.ElapsedMilliseconds} ms after the node was killed");
        Assert.All(new[] { black, white }, c => Assert.Contains(FightWindow, c.Windows()));
        Assert.Equal(black.Stones(), white.Stones());
        Assert.Equal(stones, black.Stones().Count);

        PlayAndCompare(white, 1, 14, ++stones, black, white);
        PlayAndCompare(black, 9, 7, ++stones, black, white);
        PlayAndCompare(white, 2, 14, ++stones, black, white);
        PlayAndCompare(black, 10, 7, ++stones, black, white);
        PlayAndCompare(white, 3, 14, ++stones, black, white);
        Place(black, 11, 7);
        black.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "恭喜您获胜了!", "the winner's result panel");
        white.WaitFor(c => c.Text(FightWindow, "over_txBiaoYu") == "一不小心失败了!", "the loser's result panel");

        await using var connection = new NpgsqlConnection(Cluster.Store);
        await connection.OpenAsync();
        await using var games = new NpgsqlCommand("SELECT winner, winner_gold, loser_gold, moves FROM games", connection);
        await using NpgsqlDataReader row = await games.ExecuteReaderAsync();
        Assert.True(await row.ReadAsync(), "no game was booked");
        (int winner, int won, int lost, string moves) = (row.GetInt32(0), row.GetInt32(1), row.GetInt32(2), row.GetString(3));
        Assert.False(await row.ReadAsync(), "the game was booked more than once");
        await row.DisposeAsync();
        Assert.Equal(1, winner);
        Assert.Equal(9, moves.Split(';').Length);
        Assert.Equal(goldBefore + won - lost, await GoldOfAllAsync());
    }

    /// <summary>
    /// Two fresh installations started and quick-started at once; the balancer hands their connections
    /// round the nodes, and the nodes' own logs show that they landed on different ones.
    /// </summary>
    private async Task<(GameClient A, GameClient B)> TwoPlayersOnDifferentNodesAsync()
    {
        GameClient[] started = await Task.WhenAll(Task.Run(() => StartClient("a")), Task.Run(() => StartClient("b")));
        (GameClient a, GameClient b) = (started[0], started[1]);
        await Task.WhenAll(Task.Run(() => QuickStart(a)), Task.Run(() => QuickStart(b)));
        GameServerProcess aNode = await Cluster.NodeLoggingAsync($"new account {Account(a)} (user {UserId(a)})");
        GameServerProcess bNode = await Cluster.NodeLoggingAsync($"new account {Account(b)} (user {UserId(b)})");

        // Every connection through the balancer takes a turn of its round robin (its own health
        // probe's and each client's extra ones too), so two clients may land on one node; another
        // player is started until one lands elsewhere. The ones left over stay at their home window.
        for (int another = 2; ReferenceEquals(aNode, bNode); another++)
        {
            Assert.True(another < 8, "every client the balancer was given went to the same node");
            b = StartClient("b" + another);
            QuickStart(b);
            bNode = await Cluster.NodeLoggingAsync($"new account {Account(b)} (user {UserId(b)})");
        }

        return (a, b);
    }

    /// <summary>
    /// Presses the ranked button until the client has asked for a match: the lobby's buttons share a
    /// short lock after each press (the first-run panel's included), during which a press does nothing.
    /// </summary>
    private static void AskForRankedMatch(GameClient client)
    {
        int before = client.Net().Count(m => m.IsOut(1, 1));
        client.WaitFor(c =>
        {
            c.Click(HomeWindow, "btnRank");
            return c.Within(x => x.Net().Count(m => m.IsOut(1, 1)) > before, 0.5);
        }, "the request for a ranked match");
    }

    /// <summary>The gold of every account in the store.</summary>
    private async Task<long> GoldOfAllAsync()
    {
        await using var connection = new NpgsqlConnection(Cluster.Store);
        await connection.OpenAsync();
        await using var sum = new NpgsqlCommand("SELECT COALESCE(SUM(gold), 0) FROM users", connection);
        return Convert.ToInt64(await sum.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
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
