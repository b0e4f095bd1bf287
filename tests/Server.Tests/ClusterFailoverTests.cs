/*
 * Runs several server nodes in one test cluster and checks that a game survives a lost connection,
 * a stopped node or a vanished one. Most tests start a Fight on one node, break something, log the
 * players in elsewhere with ReloginAsync and compare the first messages in exact order, since
 * those show what the game remembered. Play then goes on to a win, and the store, which the nodes
 * share, must count one game. The takeover tests instead write a dead node's games straight into
 * Redis, or call PickNode directly. Work between nodes finishes in its own time, so results are
 * polled with WaitForAsync.
 */
using Microsoft.Extensions.DependencyInjection;
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

/// <summary>
/// Games that outlive their node: a player who logs in again on another node than its game's is
/// handed over to the game; a node that stops hands its games to the others, which go on with
/// them from their journals, the computer's seat included; a game nobody comes back to ends by the
/// away rule and is booked once.
/// </summary>
public sealed class ClusterFailoverTests
{
    [Fact]
    public async Task A_relogin_on_another_node_resumes_the_game_on_its_node_with_the_notices_since_the_last_move()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        Fight fight = await Fight.StartAsync(b);
        await fight.PlayAsync((7, 7), (8, 8));

        // White must be gone before Black moves and chats, so that both can reach White only by
        // being sent again at the relogin.
        await b.DisconnectAsync(fight.White);
        Fight.Move(fight.Black, 1, 6, 6);
        fight.Black.Send(5, 25, "还在吗");
        await fight.Black.DrainAsync();

        TestClient back = await a.ConnectAsync();
        List<NetMsg> got = await ReloginAsync(back, fight.WhiteLogin, 5);
        // The last two messages are what White missed, in the order it happened: Black's stone on
        // (6, 6), then the chat line.
        Assert.Equal([(0, 16), (2, 3), (0, 30), (5, 7), (5, 24)], got.Select(m => (m.opCode, m.subCode)));
        Assert.Equal((1, 6f, 6f), (((CheckDto)got[3].value!).typeCheck, ((CheckDto)got[3].value!).x, ((CheckDto)got[3].value!).y));
        // Node b logs the player in to its game and sends the messages above before node a hears back
        // from it and writes this line.
        await TestServer.WaitUntilAsync(
            () => a.Log.Lines.Any(l => l.Text.Contains($"user {fight.WhiteUser.id} is served by node node-b from now on (its game runs there)", StringComparison.Ordinal)),
            "node a's line that node b serves the player");
        await fight.Black.ExpectAsync(5, 31);

        // Only White's client is replaced. Black moved last, with (6, 6), so White has to open the
        // next round.
        var resumed = fight with { White = back };
        await resumed.PlayAsync(blackFirst: false, (9, 9));
        // Black's stones on (7, 8) to (7, 11) join (7, 7) from before the relogin, so the five
        // exists only if the old stones were kept.
        await resumed.PlayAsync((7, 8), (9, 8), (7, 9), (9, 7), (7, 10), (10, 10), (7, 11));
        Assert.Equal(1, (await resumed.Black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        // The game ran on node b but is counted through node a, which sees it because both use the
        // same store.
        await WaitForAsync(() => a.Host.Store.CountGames() == 1, "the game to be booked");
    }

    [Fact]
    public async Task A_stopping_node_hands_its_game_over_and_the_players_finish_it_elsewhere_booked_once()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer c = await cluster.StartNodeAsync("node-c");
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        Fight fight = await Fight.StartAsync(b);
        await fight.PlayAsync((7, 7), (8, 8), (7, 8));

        // Black has asked for an undo nobody answered yet, and White chatted since Black's move.
        fight.Black.Send(5, 19);
        // Waiting for each message to reach the other side fixes the order of request and chat,
        // and makes sure the game has handled both before its node stops.
        await fight.White.ExpectAsync(5, 21);
        fight.White.Send(5, 25, "等等");
        await fight.Black.ExpectAsync(5, 24);
        // Taken before the game is booked; the sum of both players' gold must be the same
        // afterwards, as one wins what the other loses.
        long goldBefore = Gold(a, fight.BlackUser.id) + Gold(a, fight.WhiteUser.id);

        await b.StopAsync();
        await fight.Black.WaitClosedAsync();
        await fight.White.WaitClosedAsync();
        // Tells a real handover from a game that was merely picked up later from a node that had
        // gone.
        Assert.Contains(b.Log.Lines, l => l.Text.Contains("node node-b: handed 1 of 1 running games", StringComparison.Ordinal));

        // Each player logs in on another live node; both are brought to the game wherever it went.
        TestClient black = await a.ConnectAsync();
        // The game can run on only one of the two live nodes, so at least one player logs in on a
        // node that has to pass them on.
        TestClient white = await c.ConnectAsync();
        List<NetMsg> blackGot = await ReloginAsync(black, fight.BlackLogin, 4);
        // Black gets no (5, 7), since the last stone was Black's own; White, below, gets that
        // stone and the open undo request instead of the chat White wrote.
        Assert.Equal([(0, 16), (2, 3), (0, 30), (5, 24)], blackGot.Select(m => (m.opCode, m.subCode)));
        Assert.Equal("等等", blackGot[3].value);
        List<NetMsg> whiteGot = await ReloginAsync(white, fight.WhiteLogin, 5);
        Assert.Equal([(0, 16), (2, 3), (0, 30), (5, 7), (5, 21)], whiteGot.Select(m => (m.opCode, m.subCode)));

        // The undo request is still open and is answered; the game goes on and ends.
        white.Send(5, 20, 0);
        // The 0 turns the undo down: Black's stone on (7, 8) stays, and the five from (7, 7) to
        // (7, 11) below depends on it.
        Assert.Equal(0, (await black.ExpectAsync(5, 22)).value);
        var resumed = fight with { Black = black, White = white };
        await resumed.PlayAsync(blackFirst: false, (8, 9));
        await resumed.PlayAsync((7, 9), (8, 10), (7, 10), (8, 11), (7, 11));
        Assert.Equal(1, (await black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        await WaitForAsync(() => a.Host.Store.CountGames() == 1, "the game to be booked");
        Assert.Equal(goldBefore, Gold(a, fight.BlackUser.id) + Gold(a, fight.WhiteUser.id));
        Assert.Equal(1, a.Host.Store.CountGames());
    }

    [Fact]
    public async Task A_game_against_the_computer_goes_on_after_its_node_stops()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        // Both nodes get the same options, so the node that takes the game over can also play the
        // computer's seat.
        Action<ServerOptions> withBot = o => (o.NoBot, o.BotWaitSeconds) = (false, 0);
        await using TestServer a = await cluster.StartNodeAsync("node-a", withBot);
        await using TestServer b = await cluster.StartNodeAsync("node-b", withBot);
        var player = await b.NewPlayerAsync();
        player.Client.Send(1, 1);
        await player.Client.ExpectAsync(1, 0);
        player.Client.Send(5, 4);
        player.Client.Send(5, 1);
        // The message carries the id of the player who has Black, which decides the seat: any
        // other id means that the computer is Black and moves first.
        int blackId = (int)(await player.Client.ExpectAsync(5, 3)).value!;
        bool playerIsBlack = blackId == player.User.id;
        int colour = playerIsBlack ? 1 : 2;
        HashSet<(int, int)> taken = [];
        // The computer's opening stone has to be read here, or it would be mistaken for the reply
        // to the player's first stone.
        if (!playerIsBlack)
        {
            taken.Add(Point(await player.Client.ExpectAsync<CheckDto>(5, 7)));
        }

        Fight.Move(player.Client, colour, 0, 0);
        taken.Add((0, 0));
        taken.Add(Point(await player.Client.ExpectAsync<CheckDto>(5, 7)));

        await b.StopAsync();
        TestClient back = await a.ConnectAsync();
        back.Send(0, 3, new UserLoginDataDto(player.Login.account, player.Login.password));
        await back.ExpectAsync(0, 16);
        back.Send(0, 17);
        // Has to come before the next stone: the return may bring the computer's last move again
        // as a (5, 7), which would pass for the new reply.
        await back.DrainAsync();

        // The computer answers the player's next stone from the node that took the game up.
        (int x, int y) = ((int, int)[])[(14, 14), (14, 0), (0, 14)] is var corners ? corners.First(p => !taken.Contains(p)) : default;
        Fight.Move(back, colour, x, y);
        CheckDto reply = await back.ExpectAsync<CheckDto>(5, 7);
        Assert.Equal(playerIsBlack ? 2 : 1, reply.typeCheck);
        // The cells in taken were filled before the stop, so a reply on one of them would mean
        // that the computer's seat had lost the board.
        Assert.DoesNotContain(Point(reply), taken);
    }

    [Fact]
    public async Task A_game_nobody_comes_back_to_ends_by_the_away_rule_and_is_booked_once()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        // One second away is enough to end the game, and both nodes need the setting because the
        // rule runs out on the node that took the game over.
        Action<ServerOptions> quickAway = o => o.AwaySeconds = 1;
        await using TestServer a = await cluster.StartNodeAsync("node-a", quickAway);
        await using TestServer b = await cluster.StartNodeAsync("node-b", quickAway);
        Fight fight = await Fight.StartAsync(b);
        await fight.PlayAsync((7, 7), (8, 8));
        await b.StopAsync();

        await WaitForAsync(() => a.Host.Store.CountGames() == 1, "the game nobody came back to to be booked");
        // Longer than the away time, so a second booking of the same game would have time to show
        // up.
        await Task.Delay(1500);
        Assert.Equal(1, a.Host.Store.CountGames());
        Assert.Equal(0, a.Host.Lobby.RunningGames);
    }

    [Fact]
    public async Task A_chat_flood_grows_the_journal_only_by_as_many_lines_as_a_seat_keeps()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        Fight fight = await Fight.StartAsync(a);
        await fight.PlayAsync((7, 7));
        // Goes 100 lines over the limit, so the journal's length shows whether the limit holds.
        int flood = Play.Game.MaxChatsBetweenChanges + 100;
        for (int i = 0; i < flood; i++)
        {
            fight.White.Send(5, 25, "刷屏");
        }

        await fight.White.DrainAsync();
        for (int i = 0; i < flood; i++)
        {
            // Black still receives each line of the flood: the limit applies to what is journaled,
            // not to what is delivered.
            await fight.Black.ExpectAsync(5, 24);
        }

        string id = a.Host.Lobby.GameOf(fight.BlackUser.id)!.Id;
        using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(cluster.Redis);
        // The 1 is the entry for the stone on (7, 7); the chat lines after it stop at the limit.
        Assert.Equal(1 + Play.Game.MaxChatsBetweenChanges, await redis.GetDatabase().ListLengthAsync($"gomoku:g:{id}:log"));
    }

    /// <summary>
    /// The two names cover a node that comes back as itself and a new node that has never seen the
    /// game.
    /// </summary>
    [Theory]
    [InlineData("node-a")]
    [InlineData("node-b")]
    public async Task The_games_of_the_last_node_to_stop_wait_in_the_cluster_for_the_next_node_that_starts(string next)
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        Fight fight;
        long goldBefore;
        // The block disposes of the first node before the next one starts, which matters when both
        // are called node-a.
        await using (TestServer last = await cluster.StartNodeAsync("node-a"))
        {
            fight = await Fight.StartAsync(last);
            await fight.PlayAsync((7, 7), (8, 8), (7, 8));
            // Read while this node still runs; the comparison at the end goes through the later
            // node's store.
            goldBefore = Gold(last, fight.BlackUser.id) + Gold(last, fight.WhiteUser.id);
            await last.StopAsync();
            await fight.Black.WaitClosedAsync();
            Assert.Contains(last.Log.Lines, l => l.Text.Contains("node node-a: no other node to hand 1 running games to; they wait in the cluster", StringComparison.Ordinal));
        }

        // A node that starts later, under the same name or another, takes the game up; both players come back to it.
        await using TestServer later = await cluster.StartNodeAsync(next);
        TestClient black = await later.ConnectAsync();
        TestClient white = await later.ConnectAsync();
        List<NetMsg> blackGot = await ReloginAsync(black, fight.BlackLogin, 3);
        // Nobody chatted or asked for an undo, so Black gets only the three opening messages and
        // White one more, Black's last stone.
        Assert.Equal([(0, 16), (2, 3), (0, 30)], blackGot.Select(m => (m.opCode, m.subCode)));
        List<NetMsg> whiteGot = await ReloginAsync(white, fight.WhiteLogin, 4);
        Assert.Equal([(0, 16), (2, 3), (0, 30), (5, 7)], whiteGot.Select(m => (m.opCode, m.subCode)));

        var resumed = fight with { Black = black, White = white };
        await resumed.PlayAsync(blackFirst: false, (8, 9));
        await resumed.PlayAsync((7, 9), (8, 10), (7, 10), (8, 11), (7, 11));
        Assert.Equal(1, (await black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        await WaitForAsync(() => later.Host.Store.CountGames() == 1, "the game to be booked");
        Assert.Equal(goldBefore, Gold(later, fight.BlackUser.id) + Gold(later, fight.WhiteUser.id));
    }

    /// <summary>
    /// Both cases start from the same state: with 3600 seconds of grace node a must leave the games
    /// alone, with 1 second it must take them.
    /// </summary>
    [Theory]
    [InlineData(3600)]
    [InlineData(1)]
    public async Task A_dead_nodes_game_waits_for_the_live_node_its_id_picks_and_after_the_grace_time_any_node_takes_it(double grace)
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a", o => o.TakeoverGraceSeconds = grace);
        await using TestServer c = await cluster.StartNodeAsync("node-c");
        // Node a must know of node c first. With itself as the only live node it would be the one
        // picked for each game and would take them without any grace time.
        await WaitForAsync(() => a.Host.Silo.Membership!.CurrentSnapshot.Members.Values.Count(m => m.Status == Orleans.Runtime.SiloStatus.Active) == 2,
            "node a to count both nodes active");

        // Node c stays an active member but takes nothing up any more, as while it stops.
        await c.Host.Services.GetRequiredService<Cluster.GameTakeover>().HandOverAsync([]);

        // Games of a node that is gone (never a member), each of them picked for node c.
        var black = await a.NewPlayerAsync();
        var white = await a.NewPlayerAsync();
        // Tries gone-0, gone-1 and so on, and keeps the first three ids that PickNode gives to
        // node-c; a hundred candidates are ample when two nodes share them about evenly.
        string[] games = [.. Enumerable.Range(0, 100).Select(i => $"gone-{i}").Where(id => Cluster.GameTakeover.PickNode(id, ["node-a", "node-c"]) == "node-c").Take(3)];
        using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(cluster.Redis);
        StackExchange.Redis.IDatabase db = redis.GetDatabase();
        foreach (string id in games)
        {
            // The hash is written by hand with no journal beside it, so these are games without a
            // stone. The players are real accounts, and the owner is a node that never ran.
            await db.HashSetAsync($"gomoku:g:{id}", [new("black", black.User.id), new("white", white.User.id), new("forbidden", 1), new("room", 0),
                new("created", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), new("owner", "node-gone")]);
            await db.SetAddAsync("gomoku:n:node-gone", id);
        }

        // Listed last, so that a node looking for dead nodes finds the games complete as soon as
        // it sees the name.
        await db.SetAddAsync("gomoku:nodes", "node-gone");
        if (grace > 60)
        {
            // Three seconds is well past the short grace time of the other case, yet far from the
            // 3600 seconds set here.
            await Task.Delay(3000);
            foreach (string id in games)
            {
                Assert.Equal("node-gone", (string?)await db.HashGetAsync($"gomoku:g:{id}", "owner"));
            }
        }
        else
        {
            foreach (string id in games)
            {
                await WaitForAsync(() => (string?)db.HashGet($"gomoku:g:{id}", "owner") == "node-a", $"node a to take up game {id}");
            }

            // The owner field can change before the game is running in the lobby, so this is
            // waited for separately.
            await WaitForAsync(() => a.Host.Lobby.RunningGames == games.Length, "node a to run the games it took up");
        }
    }

    [Fact]
    public void A_dead_nodes_games_are_picked_evenly_by_the_live_nodes_and_a_node_less_moves_only_its_own()
    {
        string[] three = ["node-a", "node-b", "node-c"];
        string[] games = [.. Enumerable.Range(0, 3000).Select(_ => Guid.NewGuid().ToString("N"))];
        // The picks among three nodes are kept as the reference for the checks below: another
        // order of names, the even spread and the loss of one node.
        Dictionary<string, string> picked = games.ToDictionary(g => g, g => Cluster.GameTakeover.PickNode(g, three)!);

        // Every node that sees the same live nodes, in whatever order, picks the same one.
        Assert.All(games, g => Assert.Equal(picked[g], Cluster.GameTakeover.PickNode(g, ["node-c", "node-a", "node-b"])));
        // An even split is 1000 games for each node. The ids are random, so the range allows 150
        // either way, far more than chance normally moves it.
        Assert.All(three, n => Assert.InRange(picked.Values.Count(p => p == n), 850, 1150));

        // Without node-b only the games it picked go elsewhere, spread over the two left.
        string[] two = ["node-a", "node-c"];
        Assert.All(games.Where(g => picked[g] != "node-b"), g => Assert.Equal(picked[g], Cluster.GameTakeover.PickNode(g, two)));
        string[] moved = [.. games.Where(g => picked[g] == "node-b").Select(g => Cluster.GameTakeover.PickNode(g, two)!)];
        // About 1000 games move, so each remaining node should get around 500; the bounds of 40
        // and 60 percent allow roughly 400 to 600.
        Assert.All(two, n => Assert.InRange(moved.Count(p => p == n), moved.Length * 4 / 10, moved.Length * 6 / 10));
        Assert.Null(Cluster.GameTakeover.PickNode("any", []));
    }

    /// <summary>
    /// The message carries coordinates as floats; whole numbers let them be compared with the cells
    /// in a set.
    /// </summary>
    private static (int, int) Point(CheckDto move) => ((int)move.x, (int)move.y);

    private static long Gold(TestServer server, int userId) => server.Host.Store.GetUser(userId)!.Gold;

    /// <summary>Logs in and reads the first <paramref name="count"/> messages (the client gets up to 20 s, as after a node failure).</summary>
    private static async Task<List<NetMsg>> ReloginAsync(TestClient client, UserLoginDataDto login, int count)
    {
        // Messages are taken as they come, without skipping any, so the caller can check their
        // order. Anything after the first count messages stays unread and has to be expected by
        // the caller.
        client.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        List<NetMsg> got = [];
        for (int i = 0; i < count; i++)
        {
            got.Add(await client.NextAsync());
        }

        return got;
    }

    private static async Task WaitForAsync(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // Checked only after the condition has failed, so a condition that already holds
            // returns at once, and a hang ends with a message naming what was missing.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), $"waited 15 s for {what}");
            await Task.Delay(50);
        }
    }
}
