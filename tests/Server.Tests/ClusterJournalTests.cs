using Protocol;
using StackExchange.Redis;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.Server.Tests;

/// <summary>
/// A clustered game's journal in Redis and what its players hear: a change is in the journal
/// before any player is told of it, also while Redis is slow to take it and also when the player
/// is served across nodes; the notices that waited go out in their order; a write Redis refuses
/// ends the journal, never the game.
/// </summary>
public sealed class ClusterJournalTests
{
    /// <summary>How long Redis holds back every write in these tests.</summary>
    private const int PauseMs = 1500;

    [Fact]
    public async Task A_relayed_move_never_reaches_the_opponent_before_the_journal_holds_it_in_either_direction_across_nodes()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        Fight fight = await StartAcrossAsync(owner: b, "node-b", guest: a);
        await fight.PlayAsync((7, 7), (8, 8));
        string log = $"gomoku:g:{b.Host.Lobby.GameOf(fight.BlackUser.id)!.Id}:log";
        using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { cluster.Redis }, AllowAdmin = true });
        IDatabase db = redis.GetDatabase();

        // Black's stone, then White's: one player is served by the game's node for a connection on
        // the other one, so one stone crosses to the game's node and the other one's relay back.
        foreach ((TestClient mover, TestClient opponent, int colour, int x, string entry) in
                 ((TestClient, TestClient, int, int, string)[])[(fight.Black, fight.White, 1, 9, "mb9,9"), (fight.White, fight.Black, 2, 10, "mw10,10")])
        {
            // Timed from before the pause is asked for, so that however late its answer comes back,
            // the pause itself is all the time the relay can have waited for.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            await PauseWritesAsync(redis);
            Fight.Move(mover, colour, x, x);
            CheckDto relayed = await opponent.ExpectAsync<CheckDto>(5, 7);
            RedisValue[] journal = await db.ListRangeAsync(log);
            Assert.Equal((colour, x, x), (relayed.typeCheck, (int)relayed.x, (int)relayed.y));
            Assert.Equal(entry, journal[^1].ToString());
            Assert.True(clock.ElapsedMilliseconds >= PauseMs / 2, $"the relay came {clock.ElapsedMilliseconds} ms after the stone, while Redis took no writes");
        }
    }

    [Fact]
    public async Task Notices_held_for_the_journal_go_out_in_their_order_once_it_holds_them_and_the_game_goes_on()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        Fight fight = await Fight.StartAsync(a);
        await fight.PlayAsync((7, 7));
        using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { cluster.Redis }, AllowAdmin = true });

        // White's stone, a chat line and an undo request, all while Redis takes no writes: Black gets
        // nothing of them until they are in the journal, and then all three in that order.
        var paused = System.Diagnostics.Stopwatch.StartNew();
        await PauseWritesAsync(redis);
        Fight.Move(fight.White, 2, 8, 8);
        fight.White.Send(5, 25, "慢一点");
        fight.White.Send(5, 19);
        // Looked for only while the pause surely lasts: it began after the clock did, however long
        // a stalled machine took to get here.
        await fight.Black.ExpectNoneAsync(5, 7, (int)Math.Clamp(PauseMs - 100 - paused.ElapsedMilliseconds, 0, PauseMs / 3));
        CheckDto stone = await fight.Black.ExpectAsync<CheckDto>(5, 7);
        Assert.Equal((2, 8f, 8f), (stone.typeCheck, stone.x, stone.y));
        Assert.Equal((5, 24, "慢一点"), (await fight.Black.NextAsync()) is var chat ? (chat.opCode, chat.subCode, chat.value) : default);
        Assert.Equal((5, 21), (await fight.Black.NextAsync()) is var asked ? (asked.opCode, asked.subCode) : default);

        // The game goes on as usual once Redis takes writes again.
        fight.Black.Send(5, 20, 0);
        Assert.Equal(0, (await fight.White.ExpectAsync(5, 22)).value);
        await fight.PlayAsync((9, 9), (10, 10));
    }

    [Fact]
    public async Task A_journal_write_Redis_refuses_is_logged_the_held_stone_still_goes_out_and_the_game_goes_on_without_a_journal()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        Fight fight = await Fight.StartAsync(a);
        await fight.PlayAsync((7, 7));
        string id = a.Host.Lobby.GameOf(fight.BlackUser.id)!.Id;
        using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { cluster.Redis }, AllowAdmin = true });
        IDatabase db = redis.GetDatabase();
        IServer server = redis.GetServer(redis.GetEndPoints()[0]);

        // Redis out of memory refuses every write at once: White's stone is not journaled, and Black
        // still gets it; the game is no longer anyone's to take up.
        await server.ConfigSetAsync("maxmemory-policy", "noeviction");
        await server.ConfigSetAsync("maxmemory", "1");
        try
        {
            Fight.Move(fight.White, 2, 8, 8);
            CheckDto stone = await fight.Black.ExpectAsync<CheckDto>(5, 7);
            Assert.Equal((2, 8f, 8f), (stone.typeCheck, stone.x, stone.y));
        }
        finally
        {
            await server.ConfigSetAsync("maxmemory", "0");
        }

        Assert.Contains(a.Log.Lines, l => l.Text.Contains($"game {id}: its journal could not be written", StringComparison.Ordinal));
        await fight.PlayAsync((9, 9), (10, 10));
        Assert.Equal(["mb7,7"], (await db.ListRangeAsync($"gomoku:g:{id}:log")).Select(e => e.ToString()));
        Assert.False(await db.HashExistsAsync($"gomoku:g:{id}", "owner"));
    }

    [Fact]
    public async Task A_journal_write_Redis_leaves_unanswered_past_the_time_out_ends_the_journal_and_releases_the_held_stone()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a", o => o.JournalTimeoutSeconds = 1);
        Fight fight = await Fight.StartAsync(a);
        await fight.PlayAsync((7, 7));
        string id = a.Host.Lobby.GameOf(fight.BlackUser.id)!.Id;
        using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { cluster.Redis }, AllowAdmin = true });
        IDatabase db = redis.GetDatabase();

        // Redis holds White's stone far longer than the node waits: Black gets it once the node
        // gives up on the write, well before Redis would have answered.
        const int LongPauseMs = 6000;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await redis.GetServer(redis.GetEndPoints()[0]).ExecuteAsync("CLIENT", "PAUSE", LongPauseMs, "WRITE");
        Fight.Move(fight.White, 2, 8, 8);
        CheckDto stone = await fight.Black.ExpectAsync<CheckDto>(5, 7);
        long waited = clock.ElapsedMilliseconds;
        Assert.Equal((2, 8f, 8f), (stone.typeCheck, stone.x, stone.y));
        Assert.True(waited >= 900, $"the stone came {waited} ms after it was played, before the time-out");
        Assert.True(waited < LongPauseMs - 1000, $"the stone came {waited} ms after it was played: the node waited for Redis, not for its time-out");
        Assert.Contains(a.Log.Lines, l => l.Text.Contains($"game {id}: its journal could not be written", StringComparison.Ordinal));

        // The game goes on without a journal; once Redis takes writes again its owner is gone, so no
        // node takes it up from a journal that lacks the stone.
        await fight.PlayAsync((9, 9), (10, 10));
        await WaitUntilAsync(async () => !await db.HashExistsAsync($"gomoku:g:{id}", "owner"), TimeSpan.FromSeconds(15));
        Assert.Equal(["mb7,7"], (await db.ListRangeAsync($"gomoku:g:{id}:log")).Select(e => e.ToString()));

        // The node's next game keeps its journal again on a new connection.
        Fight next = await Fight.StartAsync(a);
        await next.PlayAsync((3, 3));
        string nextId = a.Host.Lobby.GameOf(next.BlackUser.id)!.Id;
        Assert.Equal(["mb3,3"], (await db.ListRangeAsync($"gomoku:g:{nextId}:log")).Select(e => e.ToString()));
    }

    [Fact]
    public async Task A_node_writes_its_journals_on_as_many_named_connections_as_it_is_set_to()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a", o => o.JournalConnections = 3);
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        using ConnectionMultiplexer redis = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions { EndPoints = { cluster.Redis }, AllowAdmin = true });
        IServer server = redis.GetServer(redis.GetEndPoints()[0]);
        string[] names = [];
        await WaitUntilAsync(async () =>
        {
            names = [.. (await server.ClientListAsync()).Select(c => c.Name).Where(n => n?.StartsWith("gomoku-journal-", StringComparison.Ordinal) == true).Order()!];
            return names.Length >= 5;
        }, TimeSpan.FromSeconds(10));
        Assert.Equal(["gomoku-journal-node-a-0", "gomoku-journal-node-a-1", "gomoku-journal-node-a-2", "gomoku-journal-node-b-0", "gomoku-journal-node-b-1"], names);

        // Every game of the node keeps its journal, on whichever connection its id picks.
        foreach (int game in Enumerable.Range(0, 4))
        {
            Fight fight = await Fight.StartAsync(a);
            await fight.PlayAsync((game, 1), (game, 3));
            string id = a.Host.Lobby.GameOf(fight.BlackUser.id)!.Id;
            Assert.Equal([$"mb{game},1", $"mw{game},3"], (await redis.GetDatabase().ListRangeAsync($"gomoku:g:{id}:log")).Select(e => e.ToString()));
        }
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(clock.Elapsed < limit, $"not so within {limit.TotalSeconds} s");
            await Task.Delay(50);
        }
    }

    /// <summary>Redis takes no writes for <see cref="PauseMs"/> from now on (reads go on).</summary>
    private static async Task PauseWritesAsync(ConnectionMultiplexer redis)
    {
        IServer server = redis.GetServer(redis.GetEndPoints()[0]);
        await server.ExecuteAsync("CLIENT", "PAUSE", PauseMs, "WRITE");
    }

    /// <summary>A game in a room of <paramref name="owner"/>'s node, joined by a player connected to <paramref name="guest"/>'s.</summary>
    private static async Task<Fight> StartAcrossAsync(TestServer owner, string ownerName, TestServer guest)
    {
        var opener = await owner.NewPlayerAsync();
        var joiner = await guest.NewPlayerAsync();
        opener.Client.Send(1, 3);
        int room = (int)(await opener.Client.ExpectAsync(1, 4)).value!;
        joiner.Client.Send(1, 6, room);
        int blackId = 0;
        foreach (TestClient client in (TestClient[])[opener.Client, joiner.Client])
        {
            await client.ExpectAsync(1, 7);
            await client.ExpectAsync(1, 0);
            client.Send(5, 4);
            client.Send(5, 1);
            blackId = (int)(await client.ExpectAsync(5, 3)).value!;
        }

        await opener.Client.DrainAsync();
        await joiner.Client.DrainAsync();
        Assert.Contains(guest.Log.Lines, l => l.Text.Contains($"user {joiner.User.id} is served by node {ownerName}", StringComparison.Ordinal));
        return blackId == opener.User.id
            ? new Fight(opener.Client, opener.User, opener.Login, joiner.Client, joiner.User, joiner.Login)
            : new Fight(joiner.Client, joiner.User, joiner.Login, opener.Client, opener.User, opener.Login);
    }
}
