using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

/// <summary>
/// Ranked matching across two nodes of one cluster: a player alone on one node is paired with the
/// player waiting on the other; the game runs on the waiting player's node and the other node
/// relays its player's packets, moves included.
/// </summary>
public sealed class ClusterMatchTests
{
    [Fact]
    public async Task Players_queued_on_two_nodes_are_paired_and_play_a_whole_game_booked_once()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");

        var waiting = await b.NewPlayerAsync();
        waiting.Client.Send(1, 1);
        await waiting.Client.DrainAsync();
        var coming = await a.NewPlayerAsync();
        coming.Client.Send(1, 1);
        await coming.Client.ExpectAsync(1, 0);
        await waiting.Client.ExpectAsync(1, 0);
        Assert.Contains(a.Log.Lines, l => l.Text.Contains($"user {coming.User.id} is served by node node-b", StringComparison.Ordinal));

        int blackId = 0;
        foreach (TestClient client in (TestClient[])[coming.Client, waiting.Client])
        {
            client.Send(5, 4);
            client.Send(5, 1);
            blackId = (int)(await client.ExpectAsync(5, 3)).value!;
        }

        await coming.Client.DrainAsync();
        await waiting.Client.DrainAsync();
        bool comingIsBlack = blackId == coming.User.id;
        var fight = comingIsBlack
            ? new Fight(coming.Client, coming.User, coming.Login, waiting.Client, waiting.User, waiting.Login)
            : new Fight(waiting.Client, waiting.User, waiting.Login, coming.Client, coming.User, coming.Login);

        // Moves both ways across the nodes, each relayed exactly, then a chat line and a resignation.
        await fight.PlayAsync((7, 7), (8, 8), (7, 8), (9, 9), (7, 9));
        fight.White.Send(5, 25, "你好");
        Assert.Equal("你好", (await fight.Black.ExpectAsync(5, 24)).value);
        long goldBefore = a.Host.Store.GetUser(coming.User.id)!.Gold + a.Host.Store.GetUser(waiting.User.id)!.Gold;
        long whiteBefore = a.Host.Store.GetUser(fight.WhiteUser.id)!.Gold;
        fight.White.Send(5, 11);
        WinChessDto toBlack = await fight.Black.ExpectAsync<WinChessDto>(5, 9);
        WinChessDto toWhite = await fight.White.ExpectAsync<WinChessDto>(5, 9);
        Assert.Equal((1, 0), (toBlack.winUserID, toWhite.winUserID));

        // One booking in the shared store: the resigning side paid, no gold was made.
        Assert.Equal(1, b.Host.Store.CountGames());
        Assert.Equal(goldBefore, a.Host.Store.GetUser(coming.User.id)!.Gold + a.Host.Store.GetUser(waiting.User.id)!.Gold);
        Assert.True(a.Host.Store.GetUser(fight.WhiteUser.id)!.Gold < whiteBefore);

        // The relayed player leaves: the node that served it lets the session go.
        Assert.Equal(2, b.Host.Lobby.OnlineCount);
        coming.Client.Dispose();
        Assert.True(await Until(() => b.Host.Lobby.OnlineCount == 1), "the serving node still holds the relayed player");
    }

    /// <summary>
    /// Two players ask for a game on two nodes at the same moment. The cluster's queue notes the first
    /// as waiting before its node has queued it; the second, asking in between, must still be paired
    /// with it instead of both waiting for good.
    /// </summary>
    [Fact]
    public async Task Players_who_queue_on_two_nodes_at_the_same_moment_are_paired()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        for (int pair = 0; pair < 8; pair++)
        {
            var onA = await a.NewPlayerAsync();
            var onB = await b.NewPlayerAsync();
            onA.Client.Send(1, 1);
            onB.Client.Send(1, 1);
            await onA.Client.ExpectAsync(1, 0);
            await onB.Client.ExpectAsync(1, 0);
        }
    }

    /// <summary>A room opened on one node is joined from the other: the joining player is handed to the room's node.</summary>
    [Fact]
    public async Task A_room_opened_on_one_node_is_joined_from_the_other()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        var owner = await b.NewPlayerAsync();
        var guest = await a.NewPlayerAsync();

        // An unknown key is refused as before, wherever it is asked.
        guest.Client.Send(1, 6, 123_456);
        await guest.Client.ExpectAsync(1, 8);

        owner.Client.Send(1, 3);
        int room = (int)(await owner.Client.ExpectAsync(1, 4)).value!;
        guest.Client.Send(1, 6, room);
        foreach (TestClient client in (TestClient[])[owner.Client, guest.Client])
        {
            await client.ExpectAsync(1, 7);
            await client.ExpectAsync(1, 0);
        }

        guest.Client.Send(5, 1);
        UserListDataDto players = await guest.Client.ExpectAsync<UserListDataDto>(5, 2);
        Assert.Equal(new[] { owner.User.id, guest.User.id }.Order(), players.userDataDtos!.Select(u => u.id).Order());
        Assert.Contains(a.Log.Lines, l => l.Text.Contains($"user {guest.User.id} is served by node node-b from now on (room {room} is there)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each node draws its room keys alone. A key already open on another node is drawn again, so that
    /// a join leads to the one room of its key, never to a stranger's room on the other node.
    /// </summary>
    [Fact]
    public async Task A_room_key_open_on_one_node_is_not_handed_out_again_by_another()
    {
        await using TestCluster cluster = await TestCluster.StartAsync();
        await using TestServer a = await cluster.StartNodeAsync("node-a");
        await using TestServer b = await cluster.StartNodeAsync("node-b");
        a.Host.Lobby.RoomKeys = () => 111_111;
        var keysOnB = new Queue<int>([111_111, 222_222]);
        b.Host.Lobby.RoomKeys = () => keysOnB.Count > 0 ? keysOnB.Dequeue() : 333_333;

        var ownerOnA = await a.NewPlayerAsync();
        ownerOnA.Client.Send(1, 3);
        Assert.Equal(111_111, (int)(await ownerOnA.Client.ExpectAsync(1, 4)).value!);

        var ownerOnB = await b.NewPlayerAsync();
        ownerOnB.Client.Send(1, 3);
        Assert.Equal(222_222, (int)(await ownerOnB.Client.ExpectAsync(1, 4)).value!);

        // A guest on B with A's key meets A's owner.
        var guest = await b.NewPlayerAsync();
        guest.Client.Send(1, 6, 111_111);
        await guest.Client.ExpectAsync(1, 7);
        await ownerOnA.Client.ExpectAsync(1, 7);
        guest.Client.Send(5, 1);
        UserListDataDto players = await guest.Client.ExpectAsync<UserListDataDto>(5, 2);
        Assert.Equal(new[] { ownerOnA.User.id, guest.User.id }.Order(), players.userDataDtos!.Select(u => u.id).Order());
    }

    private static async Task<bool> Until(Func<bool> condition)
    {
        for (int i = 0; i < 100 && !condition(); i++)
        {
            await Task.Delay(50);
        }

        return condition();
    }
}
