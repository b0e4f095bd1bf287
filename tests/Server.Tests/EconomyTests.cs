/*
 * Plays through the gold, score and box rules with real clients against a server started with the
 * limits under test. Each test sets the options, drives the players by operation and sub codes,
 * then checks the answers they receive, and where gold or score moves, also the stored accounts.
 * Accounts start with 200000 gold and a score of 1000 unless a test changes that, and the expected
 * sums rest on it.
 */
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

/// <summary>The operator's economy limits, tried the way a cheater would.</summary>
public sealed class EconomyTests
{
    /// <summary>
    /// With 3 boxes a day and no interval, five claims read 1, 2, 3, 3, 3. With an hour between
    /// boxes, three quick claims read 1, 1, 1, however high the daily limit.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 5, 3)]
    [InlineData(100, 3600, 3, 1)]
    public async Task Video_claims_beyond_the_operator_limits_grant_no_box(int perDay, double intervalSeconds, int claims, int boxes)
    {
        await using TestServer server = await TestServer.StartAsync(o => (o.VideoBoxesPerDay, o.VideoBoxIntervalSeconds) = (perDay, intervalSeconds));
        var (client, _, _) = await server.NewPlayerAsync();

        var counts = new List<int>();
        for (int i = 0; i < claims; i++)
        {
            client.Send(2, 6);
            // A refused claim is answered with the user record too, so one reply can be awaited
            // per claim and the count simply stops rising.
            counts.Add((await client.ExpectAsync<UserDataDto>(2, 1)).coinkey);
        }

        // Takes in what is still on its way, so that the count of box notices below is complete.
        await client.DrainAsync();
        Assert.Equal(Enumerable.Range(1, claims).Select(i => Math.Min(i, boxes)), counts);
        Assert.Equal(boxes, client.Received.Count(m => m.opCode == 2 && m.subCode == 7));
    }

    [Fact]
    public async Task A_loser_pays_what_it_has_and_the_winner_gains_exactly_that()
    {
        // The stake is above the starting gold, so the loser can pay just 15000 of the 20000: the
        // winner ends with 30000, the loser with 0.
        await using TestServer server = await TestServer.StartAsync(o => (o.StartingGold, o.Stake) = (15_000, 20_000));
        Fight fight = await Fight.StartAsync(server);

        fight.White.Send(5, 11);
        WinChessDto won = await fight.Black.ExpectAsync<WinChessDto>(5, 9);
        WinChessDto lost = await fight.White.ExpectAsync<WinChessDto>(5, 9);
        Assert.Equal((15_000, 15_000), (won.winGold, lost.winGold));
        Assert.Equal((30_000L, 0L), (server.Host.Store.GetUser(fight.BlackUser.id)!.Gold, server.Host.Store.GetUser(fight.WhiteUser.id)!.Gold));
    }

    [Fact]
    public async Task Matching_below_the_gold_floor_pairs_nobody_and_sends_the_fresh_record()
    {
        // The floor lies above the 200000 a new account holds, so neither player qualifies.
        await using TestServer server = await TestServer.StartAsync(o => o.MatchGoldFloor = 300_000);
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();

        a.Client.Send(1, 1);
        Assert.Equal(200_000, (await a.Client.ExpectAsync<UserDataDto>(2, 1)).goldOne);
        b.Client.Send(1, 1);
        await b.Client.ExpectAsync<UserDataDto>(2, 1);
        // Both have asked by now, so a pairing would have been possible; the missing start notice
        // shows that neither was queued.
        await a.Client.ExpectNoneAsync(1, 0);
        await b.Client.ExpectNoneAsync(1, 0, 200);
    }

    /// <summary>
    /// In the second case the winner ends with 205000 gold and a score of 1050, the loser with
    /// 195000 and 970.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0, 0)]
    [InlineData(5_000, true, 5_000, 50, 30)]
    public async Task Private_room_games_move_no_gold_or_score_unless_the_operator_says_so(int roomStake, bool rated, int gold, int winScore, int lossScore)
    {
        await using TestServer server = await TestServer.StartAsync(o => (o.RoomStake, o.RoomRated) = (roomStake, rated));
        var (owner, guest) = await RoomGameAsync(server);

        guest.Client.Send(5, 11);
        WinChessDto won = await owner.Client.ExpectAsync<WinChessDto>(5, 9);
        WinChessDto lost = await guest.Client.ExpectAsync<WinChessDto>(5, 9);
        Assert.Equal((1, gold, winScore), (won.winUserID, won.winGold, won.rankScord));
        // The loser's packet carries its losses as positive amounts, which is why they are
        // subtracted from the stored values below.
        Assert.Equal((0, gold, lossScore), (lost.winUserID, lost.winGold, lost.rankScord));
        var ownerNow = server.Host.Store.GetUser(owner.User.id)!;
        var guestNow = server.Host.Store.GetUser(guest.User.id)!;
        Assert.Equal((200_000L + gold, 1000 + winScore), (ownerNow.Gold, ownerNow.Score));
        Assert.Equal((200_000L - gold, 1000 - lossScore), (guestNow.Gold, guestNow.Score));
    }

    [Fact]
    public async Task A_room_stake_turns_away_players_who_cannot_pay_it()
    {
        await using TestServer server = await TestServer.StartAsync(o => (o.RoomStake, o.RenameCost) = (150_000, 100_000));
        var owner = await server.NewPlayerAsync();
        var guest = await server.NewPlayerAsync();

        // The guest spends gold on a new name: 100000 left, less than the stake.
        guest.Client.Send(0, 13, "新名");
        // The rename must be answered first, so that its cost is already paid when the room is
        // asked for.
        await guest.Client.ExpectAsync(0, 14);
        guest.Client.Send(1, 3);
        // A zero in place of a room key is the refusal to open one.
        Assert.Equal(0, (await guest.Client.ExpectAsync(1, 4)).value);

        owner.Client.Send(1, 3);
        // The owner still has 200000 and can cover the stake, so this room opens and the refused
        // join is down to the guest's gold alone.
        int key = (int)(await owner.Client.ExpectAsync(1, 4)).value!;
        guest.Client.Send(1, 6, key);
        await guest.Client.ExpectAsync(1, 8);
        await owner.Client.ExpectNoneAsync(1, 7, 200);
    }

    [Fact]
    public async Task A_room_stake_ends_the_rematch_once_a_player_cannot_pay_it()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.RoomStake = 150_000);
        var (owner, guest) = await RoomGameAsync(server);
        guest.Client.Send(5, 11);
        await owner.Client.ExpectAsync(5, 9);
        await guest.Client.ExpectAsync(5, 9);

        // The guest paid the stake: 50000 left, less than a second game's stake.
        owner.Client.Send(1, 9);
        // Waiting for the owner's request to arrive makes the guest's the second one, the one that
        // settles the rematch.
        await guest.Client.ExpectAsync(1, 10);
        guest.Client.Send(1, 9);
        // Accepts either a new start or the end of the room, so a rematch begun by mistake fails
        // on its sub code at once instead of running into a time-out.
        Assert.Equal(11, (await owner.Client.ExpectAnyAsync((1, 0), (1, 11))).subCode);
        Assert.Equal(11, (await guest.Client.ExpectAnyAsync((1, 0), (1, 11))).subCode);
    }

    /// <summary>Two players meet in a private room; the owner's key is taken by the guest.</summary>
    private static async Task<((TestClient Client, UserDataDto User) Owner, (TestClient Client, UserDataDto User) Guest)> RoomGameAsync(TestServer server)
    {
        var owner = await server.NewPlayerAsync();
        var guest = await server.NewPlayerAsync();
        owner.Client.Send(1, 3);
        int key = (int)(await owner.Client.ExpectAsync(1, 4)).value!;
        guest.Client.Send(1, 6, key);
        // Both players must have the start notice before the caller goes on, since callers resign
        // right away and need a running game.
        await owner.Client.ExpectAsync(1, 0);
        await guest.Client.ExpectAsync(1, 0);
        return ((owner.Client, owner.User), (guest.Client, guest.User));
    }
}
