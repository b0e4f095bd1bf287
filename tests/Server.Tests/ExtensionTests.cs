/*
 * Drives a real test server through client connections and checks the messages that go beyond the
 * basic exchange, identified by their opCode/subCode pairs. Tests either let Fight pair two
 * players by ranked matching or let RoomGameAsync bring two players into one private room by key.
 * Each test starts its own server, so accounts, rankings and booked games do not leak between
 * tests. NextAsync is used where the exact order of messages matters, ExpectAsync where a certain
 * pair has to arrive, and ExpectNoneAsync where silence is the result.
 */
using System.Text.Json;
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

/// <summary>
/// The message pairs beyond the catalogue: the extensions announced at login, the opponent's lost
/// connection, the computer's mark, the private room's mark, the profile, and quitting during a game.
/// </summary>
public sealed class ExtensionTests
{
    /// <summary>
    /// Compared as one whole string, so adding, removing or reordering an extension on the server
    /// breaks the login test.
    /// </summary>
    private const string Announced = "offline,computer,profile,rematch,gone";

    [Fact]
    public async Task A_new_account_and_every_login_hear_the_servers_extensions()
    {
        // The same announcement is checked on two paths: once for a freshly created account and
        // once for a later login over a new connection.
        await using TestServer server = await TestServer.StartAsync();
        var (client, login, _) = await server.NewPlayerAsync();
        Assert.Equal(Announced, (await client.ExpectAsync(0, 30)).value);
        await server.DisconnectAsync(client);

        TestClient again = await server.ConnectAsync();
        again.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        // Three plain reads pin the order: the extensions come as the third message, after 0/16
        // and 2/3.
        List<NetMsg> got = [await again.NextAsync(), await again.NextAsync(), await again.NextAsync()];
        Assert.Equal([(0, 16), (2, 3), (0, 30)], got.Select(m => (m.opCode, m.subCode)));
        Assert.Equal(Announced, got[2].value);
    }

    [Fact]
    public async Task The_opponent_hears_of_a_lost_connection_with_the_seconds_left_and_of_the_return()
    {
        // The 40 set here is the value Black must receive in 5/30 below.
        await using TestServer server = await TestServer.StartAsync(o => o.AwaySeconds = 40);
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));

        await server.DisconnectAsync(fight.White);
        Assert.Equal(40, (await fight.Black.ExpectAsync(5, 30)).value);

        TestClient back = await server.ConnectAsync();
        back.Send(0, 3, new UserLoginDataDto(fight.WhiteLogin.account, fight.WhiteLogin.password));
        await fight.Black.ExpectAsync(5, 31);
        // Black has played (7,7), so White is on turn and the list starts with White. The copied
        // record swaps in the new connection; the old White client is disconnected and could
        // neither send nor receive the relay.
        await (fight with { White = back }).PlayAsync(blackFirst: false, (8, 8));
    }

    /// <summary>
    /// 0/17 is a client back after a lost connection. One whose game runs here goes on with it; one
    /// for whom this server runs no game (its node died with it, say) hears that the game is gone, so
    /// that it does not wait at that board for good.
    /// </summary>
    [Fact]
    public async Task A_client_back_at_a_board_hears_that_its_game_is_gone_only_when_no_game_of_its_runs_here()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.AwaySeconds = 40);
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));
        await server.DisconnectAsync(fight.White);
        TestClient back = await server.ConnectAsync();
        back.Send(0, 3, new UserLoginDataDto(fight.WhiteLogin.account, fight.WhiteLogin.password));
        // The login has to be answered before 0/17 is sent, because the server can tie 0/17 to a
        // game only once it knows the player.
        await back.ExpectAsync(0, 16);
        back.Send(0, 17);
        // The relayed move shows that the old game goes on with the new connection, and it gives
        // the server time to answer 0/17. Draining afterwards collects what has arrived, so that
        // the check for a missing 5/34 looks at everything received so far.
        await (fight with { White = back }).PlayAsync(blackFirst: false, (8, 8));
        await back.DrainAsync();
        Assert.False(back.HasReceived(5, 34));

        // A player who logged in but never asked for a match has no game, which is the case that
        // must be answered with 5/34.
        var (lonely, _, _) = await server.NewPlayerAsync();
        await lonely.ExpectAsync(0, 30);
        lonely.Send(0, 17);
        await lonely.ExpectAsync(5, 34);

        // Before a login nobody is known, so nothing is said.
        TestClient stranger = await server.ConnectAsync();
        stranger.Send(0, 17);
        // 0/17 gets no reply here, so a second request that does get one, 0/1 with its 0/0, marks
        // the point at which the received messages can be inspected.
        stranger.Send(0, 1);
        await stranger.ExpectAsync(0, 0);
        Assert.DoesNotContain(stranger.Received, m => (m.opCode, m.subCode) == (5, 34));
    }

    [Fact]
    public async Task Quitting_the_application_during_a_game_resigns_it_and_books_the_loss()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7), (8, 8));

        // 0/9 is sent with the game still open after two stones. Black then sees the same pair of
        // messages as after a resignation, 5/13 followed by 5/9.
        fight.White.Send(0, 9);

        await fight.Black.ExpectAsync(5, 13);
        // winUserID is relative to the receiver: 1 tells Black that it won, 0 tells White that it
        // lost.
        Assert.Equal(1, (await fight.Black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        Assert.Equal(0, (await fight.White.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        Assert.Equal(1, server.Host.Store.CountGames());
    }

    [Fact]
    public async Task The_computers_seat_is_marked_with_its_level_after_the_players()
    {
        // Switches the computer on and sets its waiting time to zero, so that a single player
        // asking for a match gets it as the opponent at once.
        await using TestServer server = await TestServer.StartAsync(o => (o.NoBot, o.BotWaitSeconds) = (false, 0));
        var (client, _, _) = await server.NewPlayerAsync();
        client.Send(1, 1);
        await client.ExpectAsync(1, 0);
        client.Send(5, 1);
        await client.ExpectAsync(5, 2);
        // Read with NextAsync, because the mark has to be the very next message after the players
        // in 5/2.
        NetMsg mark = await client.NextAsync();

        Assert.Equal((5, 32), (mark.opCode, mark.subCode));
        Assert.Contains((string)mark.value!, new[] { "新手", "业余", "高手", "大师" });

        // In the ranking the computer's account is marked too; the player's own is not.
        client.Send(6, 1, string.Empty);
        var list = await client.ExpectAsync<Protocol.Dto.RankingListDto.RankUserListDic>(6, 3);
        // Two single matches together describe the ranking: one name ends with the computer's
        // suffix, and one name does not mention the computer at all.
        Assert.Single(list.rankingUserDatas!, r => r.name!.EndsWith("（电脑）", StringComparison.Ordinal));
        Assert.Single(list.rankingUserDatas!, r => !r.name!.Contains("电脑", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_private_rooms_game_is_marked_and_a_ranked_one_is_not()
    {
        await using TestServer server = await TestServer.StartAsync();
        // The private half of this test lives in the helper, which asserts the 5/33 mark for both
        // players.
        await RoomGameAsync(server);

        Fight ranked = await Fight.StartAsync(server);
        // Fight has already used up its own players exchange, so it is asked for again here; the
        // mark would follow that answer if the game had one.
        ranked.Black.Send(5, 1);
        await ranked.Black.ExpectAsync(5, 2);
        await ranked.Black.ExpectNoneAsync(5, 33);
    }

    [Fact]
    public async Task The_profile_tells_the_place_the_record_and_the_latest_games_as_json()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        // Two stones and White's resignation give the numbers checked below: one win for Black, no
        // loss or draw, and a recent game of 2 moves.
        await fight.PlayAsync((7, 7), (0, 0));
        fight.White.Send(5, 11);
        // The result is awaited before the profile is requested, so that the finished game is part
        // of it.
        await fight.Black.ExpectAsync(5, 9);

        fight.Black.Send(2, 8);
        using JsonDocument json = JsonDocument.Parse((string)(await fight.Black.ExpectAsync(2, 9)).value!);
        JsonElement root = json.RootElement;

        Assert.Equal(1, root.GetProperty("place").GetInt32());
        Assert.Equal((1, 0, 0), (root.GetProperty("wins").GetInt32(), root.GetProperty("losses").GetInt32(), root.GetProperty("draws").GetInt32()));
        JsonElement game = Assert.Single(root.GetProperty("recent").EnumerateArray());
        Assert.Equal(fight.WhiteUser.userName, game.GetProperty("opponent").GetString());
        // Seen from the asking player: result 1 is a win, black is true because the asker held
        // Black, and computer is false for a human opponent.
        Assert.Equal((1, true, false, 2), (game.GetProperty("result").GetInt32(), game.GetProperty("black").GetBoolean(), game.GetProperty("computer").GetBoolean(), game.GetProperty("moves").GetInt32()));
    }

    [Fact]
    public async Task Both_players_of_a_private_room_agreeing_start_a_new_game_and_one_who_left_ends_the_ask()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (owner, guest) = await RoomGameAsync(server);
        // A rematch is asked for at the result, so the first game is ended by resignation and both
        // sides must have seen 5/9.
        owner.Send(5, 11);
        await owner.ExpectAsync(5, 9);
        await guest.ExpectAsync(5, 9);

        // The first 1/9 only passes the question on as 1/10; the second one, from the other
        // player, is the agreement that sends 1/0 to both.
        owner.Send(1, 9);
        await guest.ExpectAsync(1, 10);
        guest.Send(1, 9);
        await owner.ExpectAsync(1, 0);
        await guest.ExpectAsync(1, 0);
        // The new game must still carry the private room's mark, so both players go through the
        // exchange again.
        foreach (TestClient client in (TestClient[])[owner, guest])
        {
            client.Send(5, 1);
            await client.ExpectAsync(5, 33);
        }

        // The second game: one asks, the other leaves the result instead.
        owner.Send(5, 11);
        await guest.ExpectAsync(5, 9);
        guest.Send(1, 9);
        await owner.ExpectAsync(1, 10);
        // Leaving the result with 5/10 answers the open question with 1/11. Asking once more gets
        // 1/11 again, and the owner who left is not pulled into a new game.
        owner.Send(5, 10);
        await guest.ExpectAsync(1, 11);
        guest.Send(1, 9);
        await guest.ExpectAsync(1, 11);
        await owner.ExpectNoneAsync(1, 0);
    }

    [Fact]
    public async Task A_ranked_game_is_not_played_again()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        fight.White.Send(5, 11);
        await fight.Black.ExpectAsync(5, 9);

        // The asker is told 1/11 straight away, and the opponent never gets the question 1/10.
        fight.Black.Send(1, 9);
        await fight.Black.ExpectAsync(1, 11);
        await fight.White.ExpectNoneAsync(1, 10);
    }

    /// <summary>
    /// The owner opens a room with 1/3 and receives its key in 1/4; the guest joins by sending that
    /// key with 1/6. On return both are in a running game, past the players exchange and the 5/33
    /// mark, so callers can go on with moves or a resignation.
    /// </summary>
    private static async Task<(TestClient Owner, TestClient Guest)> RoomGameAsync(TestServer server)
    {
        var owner = await server.NewPlayerAsync();
        var guest = await server.NewPlayerAsync();
        owner.Client.Send(1, 3);
        int key = (int)(await owner.Client.ExpectAsync(1, 4)).value!;
        guest.Client.Send(1, 6, key);
        foreach (TestClient client in (TestClient[])[owner.Client, guest.Client])
        {
            await client.ExpectAsync(1, 0);
            client.Send(5, 1);
            await client.ExpectAsync(5, 2);

            // Right after the players (there is no computer here).
            NetMsg mark = await client.NextAsync();
            Assert.Equal((5, 33), (mark.opCode, mark.subCode));
        }

        return (owner.Client, guest.Client);
    }
}
