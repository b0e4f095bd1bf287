/*
 * Checks what a login with (0, 3) does when the account already had a connection: dropped, still
 * open, or outside a game. Most tests start a Fight, cut or leave one side's connection, log the
 * same account in on a new client and compare the packets it gets by their op and sub codes. With
 * a game running, the login brings (0, 16), (2, 3) and (0, 30), then the notices that side missed.
 */
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

public sealed class ReconnectionTests
{
    [Fact]
    public async Task A_relogin_resumes_the_game_with_the_notices_since_the_last_move()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7), (8, 8));

        // White's connection dies quietly while Black moves and chats.
        await server.DisconnectAsync(fight.White);
        Fight.Move(fight.Black, 1, 6, 6);
        fight.Black.Send(5, 25, "还在吗");
        // Draining Black first has its move and chat handled before White logs in, so White gets
        // them as missed notices.
        await fight.Black.DrainAsync();

        TestClient back = await server.ConnectAsync();
        back.Send(0, 3, new UserLoginDataDto(fight.WhiteLogin.account, fight.WhiteLogin.password));
        // Read one by one without skipping, so a stray or swapped packet among the first five
        // fails the test. The moves at 7,7 and 8,8 are not repeated, because White's own move at
        // 8,8 came after the first.
        List<NetMsg> got = [await back.NextAsync(), await back.NextAsync(), await back.NextAsync(), await back.NextAsync(), await back.NextAsync()];
        Assert.Equal([(0, 16), (2, 3), (0, 30), (5, 7), (5, 24)], got.Select(m => (m.opCode, m.subCode)));
        var move = (CheckDto)got[3].value!;
        Assert.Equal((1, 6f, 6f), (move.typeCheck, move.x, move.y));
        Assert.Equal("还在吗", got[4].value);

        // Only White's client is swapped in the copy. Black moved last, at 6,6, so White has the
        // next turn.
        var resumed = fight with { White = back };
        await resumed.PlayAsync(blackFirst: false, (9, 9));
    }

    [Fact]
    public async Task A_relogin_before_the_first_own_move_gets_the_moves_but_not_the_players_again()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await server.DisconnectAsync(fight.White);
        Fight.Move(fight.Black, 1, 7, 7);
        await fight.Black.DrainAsync();

        TestClient back = await server.ConnectAsync();
        back.Send(0, 3, new UserLoginDataDto(fight.WhiteLogin.account, fight.WhiteLogin.password));
        List<NetMsg> got = await back.DrainAsync();
        // White has not moved yet, so the missed notices reach back to the start of the game. The
        // whole drained list is compared, so a repeated notice of the players would fail here.
        Assert.Equal([(0, 16), (2, 3), (0, 30), (5, 7)], got.Select(m => (m.opCode, m.subCode)));
    }

    [Fact]
    public async Task A_relogin_while_the_old_connection_still_looks_open_replaces_it()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));

        TestClient back = await server.ConnectAsync();
        back.Send(0, 3, new UserLoginDataDto(fight.BlackLogin.account, fight.BlackLogin.password));
        await back.ExpectAsync(0, 16);
        // The old connection is told with (0, 11) before it is closed.
        await fight.Black.ExpectAsync(0, 11);
        await fight.Black.WaitClosedAsync();

        var resumed = fight with { Black = back };
        // White answers Black's 7,7 first, then Black moves at 9,9, which shows that the new
        // connection both receives and plays moves.
        await resumed.PlayAsync(blackFirst: false, (8, 8));
        await resumed.PlayAsync((9, 9));
    }

    [Fact]
    public async Task A_turn_the_server_passed_for_an_absent_player_keeps_what_it_missed()
    {
        await using TestServer server = await TestServer.StartAsync(o => (o.TurnSeconds, o.TurnGraceSeconds) = (1, 0));
        Fight fight = await Fight.StartAsync(server);
        fight.White.Dispose();
        Fight.Move(fight.Black, 1, 7, 7);
        // Black can move twice running only because White's turn was passed after its one second,
        // so the second move waits for this notice.
        await fight.Black.ExpectAsync(5, 18);
        Fight.Move(fight.Black, 1, 6, 6);

        TestClient back = await server.ConnectAsync();
        back.Send(0, 3, new UserLoginDataDto(fight.WhiteLogin.account, fight.WhiteLogin.password));
        await back.ExpectAsync(2, 3);
        CheckDto first = await back.ExpectAsync<CheckDto>(5, 7);
        CheckDto second = await back.ExpectAsync<CheckDto>(5, 7);
        // The passed turn does not count as a move of White's: 7,7, from before it, is still
        // delivered, ahead of 6,6.
        Assert.Equal([(7f, 7f), (6f, 6f)], [(first.x, first.y), (second.x, second.y)]);
    }

    [Fact]
    public async Task A_player_who_stays_away_loses_and_the_result_is_booked()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.AwaySeconds = 0.5);
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));
        fight.White.Dispose();

        WinChessDto won = await fight.Black.ExpectAsync<WinChessDto>(5, 9);
        // The winner, 1, is the number Black moves under; the 20,000 gold and 50 points are
        // Black's gain, while White's stored score is checked below.
        Assert.Equal((1, 20_000, 50), (won.winUserID, won.winGold, won.rankScord));
        Assert.Equal(970, server.Host.Store.GetUser(fight.WhiteUser.id)!.Score);
    }

    [Fact]
    public async Task Without_a_game_a_second_login_is_told_the_account_is_online()
    {
        await using TestServer server = await TestServer.StartAsync();
        var (first, login, _) = await server.NewPlayerAsync();
        TestClient second = await server.ConnectAsync();
        second.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        await second.ExpectAsync(0, 6);
        // The refused login must leave the first connection alone, so no (0, 11) may reach it.
        await first.ExpectNoneAsync(0, 11, 200);

        await server.DisconnectAsync(first);
        // The same second client tries again, so the refusal must not have closed its connection.
        second.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        await second.ExpectAsync(0, 16);
    }
}
