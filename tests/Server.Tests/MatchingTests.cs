/*
 * Checks how players come together: through the open queue, by a private room key, or with the
 * computer when nobody else is there. Each test starts its own server and drives it by messages,
 * where (1, 0) tells a client that it has been matched. Waiting for a message proves that a match
 * happened, and a spell without one proves that it did not, so the order of sends and drains
 * decides what each check means.
 */
using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

public sealed class MatchingTests
{
    [Fact]
    public async Task Two_waiting_players_are_paired_and_a_player_who_left_the_queue_is_not()
    {
        await using TestServer server = await TestServer.StartAsync();
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        var c = await server.NewPlayerAsync();

        // a joins and leaves before b joins, so b must find the queue empty and wait; only c,
        // joining later, completes a pair.
        a.Client.Send(1, 1);
        a.Client.Send(1, 2);
        await a.Client.DrainAsync();
        b.Client.Send(1, 1);
        await b.Client.DrainAsync();
        await a.Client.ExpectNoneAsync(1, 0, 200);

        c.Client.Send(1, 1);
        await b.Client.ExpectAsync(1, 0);
        await c.Client.ExpectAsync(1, 0);
        // Looks back over what a has received, so a match sent to it at any earlier moment fails
        // the test as well.
        Assert.DoesNotContain(a.Client.Received, m => m.opCode == 1 && m.subCode == 0);
    }

    [Theory]
    [InlineData(10_000L, false)]
    [InlineData(10_001L, true)]
    [InlineData(100_000_000L, true)]
    public async Task Matching_needs_the_gold_the_client_asks_for(long gold, bool matched)
    {
        await using TestServer server = await TestServer.StartAsync(o => o.StartingGold = gold);
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        a.Client.Send(1, 1);
        await a.Client.DrainAsync();
        b.Client.Send(1, 1);
        if (matched)
        {
            await a.Client.ExpectAsync(1, 0);
        }
        else
        {
            await a.Client.ExpectNoneAsync(1, 0);
        }
    }

    [Fact]
    public async Task A_private_room_key_lets_the_second_player_in_and_a_given_up_room_is_gone()
    {
        await using TestServer server = await TestServer.StartAsync();
        var owner = await server.NewPlayerAsync();
        var guest = await server.NewPlayerAsync();

        owner.Client.Send(1, 3);
        int given = (int)(await owner.Client.ExpectAsync(1, 4)).value!;
        Assert.InRange(given, 100_000, 999_999);
        // The owner gives the room up by sending its key back. The guest's try with that key must
        // then fail with (1, 8), and the owner must hear of no guest.
        owner.Client.Send(1, 5, given);
        await owner.Client.DrainAsync();
        guest.Client.Send(1, 6, given);
        await guest.Client.ExpectAsync(1, 8);
        await owner.Client.ExpectNoneAsync(1, 7);

        owner.Client.Send(1, 3);
        int key = (int)(await owner.Client.ExpectAsync(1, 4)).value!;
        owner.Client.Send(1, 6, key);   // not into the own room
        await owner.Client.ExpectAsync(1, 8);
        await owner.Client.ExpectNoneAsync(1, 7, 200);
        guest.Client.Send(1, 6, key);
        // Entering the room also starts the match: both sides get (1, 7) and (1, 0) without
        // joining the queue.
        foreach (TestClient client in (TestClient[])[owner.Client, guest.Client])
        {
            await client.ExpectAsync(1, 7);
            await client.ExpectAsync(1, 0);
        }

        owner.Client.Send(5, 1);
        UserListDataDto players = await owner.Client.ExpectAsync<UserListDataDto>(5, 2);
        Assert.Equal(new[] { owner.User.id, guest.User.id }.Order(), players.userDataDtos!.Select(u => u.id).Order());
    }

    [Fact]
    public async Task A_lone_player_meets_the_computer_after_the_wait_and_it_answers_the_moves()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.NoBot = false;
            o.BotWaitSeconds = 0.3;
        });
        var (client, _, user) = await server.NewPlayerAsync();
        client.Send(1, 1);
        await client.ExpectAsync(1, 0);
        client.Send(5, 4);
        client.Send(5, 1);
        int black = (int)(await client.ExpectAsync(5, 3)).value!;
        UserListDataDto players = await client.ExpectAsync<UserListDataDto>(5, 2);
        UserDataDto bot = Assert.Single(players.userDataDtos!, u => u.id != user.id);
        Assert.False(string.IsNullOrEmpty(bot.userName));
        Assert.InRange(bot.dwScore, user.dwScore - 300, user.dwScore + 300);

        // (5, 3) carries the id of the player who has black. Colours are 1 for black and 2 for
        // white. If the client is white, the computer moves first, and that stone must be taken
        // here or it would be mistaken for the answer below.
        int colour = black == user.id ? 1 : 2;
        if (colour == 2)
        {
            await client.ExpectAsync(5, 7);
        }

        client.Send(5, 6, new Protocol.Dto.CheckDto.CheckDto(colour, 0, 0, 0));
        var answer = await client.ExpectAsync<Protocol.Dto.CheckDto.CheckDto>(5, 7);
        // 3 - colour is the other side: 1 gives 2, and 2 gives 1.
        Assert.Equal(3 - colour, answer.typeCheck);

        client.Send(5, 11);
        // After the person's (5, 11) the game ends with 0 as the winner's id.
        Assert.Equal(0, (await client.ExpectAsync<Protocol.Dto.CheckDto.WinChessDto>(5, 9)).winUserID);
    }
}
