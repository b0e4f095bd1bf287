/*
 * Checks the rules of a running game from the clients' side: the opening exchange, moves, wins and
 * forbidden moves, undo, draw, resignation, chat and passing. Most tests take a ready game from
 * Fight, bring the board to a position with PlayAsync and then send one message whose effect they
 * look for on the other connection. A refused message gets no answer, so refusal is shown by
 * silence and often by a legal move that still works afterwards. Results arrive in 5/9, where
 * winUserID is seen from the receiver: 1 won, 0 lost, 2 drawn.
 */
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

public sealed class FightTests
{
    /// <summary>
    /// Runs the matching by hand instead of through Fight, because Fight consumes the very messages
    /// examined here.
    /// </summary>
    [Fact]
    public async Task The_players_exchange_names_the_ids_the_rules_and_both_players()
    {
        await using TestServer server = await TestServer.StartAsync();
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        a.Client.Send(1, 1);
        await a.Client.DrainAsync();
        b.Client.Send(1, 1);
        await a.Client.ExpectAsync(1, 0);
        await b.Client.ExpectAsync(1, 0);

        a.Client.Send(5, 4);
        Assert.Equal(a.User.id, (await a.Client.ExpectAsync(5, 5)).value);
        a.Client.Send(5, 1);
        // One 5/1 is answered by three messages in a fixed order: Black's id, the rules and the
        // two players.
        int black = (int)(await a.Client.NextAsync()).value!;
        NetMsg rules = await a.Client.NextAsync();
        NetMsg players = await a.Client.NextAsync();
        // Either player may hold Black, so the test accepts both ids and then requires that the
        // player list starts with that same one.
        Assert.Contains(black, (int[])[a.User.id, b.User.id]);
        Assert.Equal((5, 23, (object)true), (rules.opCode, rules.subCode, rules.value!));
        var list = Assert.IsType<UserListDataDto>(players.value);
        Assert.Equal(new[] { a.User.id, b.User.id }.Order(), list.userDataDtos!.Select(u => u.id).Order());
        Assert.Equal(black, list.userDataDtos![0].id);
    }

    [Fact]
    public async Task Moves_are_relayed_and_bad_ones_are_refused()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));

        // After (7,7) White is on turn. The rows for White with colour 2 therefore fail by their
        // coordinates alone, while the first two use the free point (8,8) and fail by turn or
        // colour alone. Index 15 is just past the last valid index, 14.
        var refused = new (TestClient Client, int Colour, float X, float Y, string Why)[]
        {
            (fight.Black, 1, 8, 8, "not Black's turn"),
            (fight.White, 1, 8, 8, "White plays Black's colour"),
            (fight.White, 2, 7, 7, "occupied"),
            (fight.White, 2, 15, 3, "off the board"),
            (fight.White, 2, -1, 3, "off the board"),
            (fight.White, 2, 3.5f, 3, "between intersections"),
            (fight.White, 2, float.NaN, 3, "no number"),
        };
        foreach (var move in refused)
        {
            Fight.Move(move.Client, move.Colour, move.X, move.Y);
        }

        // All seven moves are sent before listening, so one period of silence on each side covers
        // the whole table.
        await fight.Black.ExpectNoneAsync(5, 7);
        await fight.White.ExpectNoneAsync(5, 7);

        await fight.PlayAsync();
        // The same point (8,8) is now accepted from White, which shows that the refused attempts
        // neither placed a stone nor changed the turn.
        Fight.Move(fight.White, 2, 8, 8);
        CheckDto relayed = await fight.Black.ExpectAsync<CheckDto>(5, 7);
        Assert.Equal((2, 8f, 8f, 0f), (relayed.typeCheck, relayed.x, relayed.y, relayed.z));
    }

    [Fact]
    public async Task A_five_ends_the_game_with_the_last_move_first_and_books_the_result()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);

        // A claim the board does not support changes nothing.
        fight.White.Send(5, 8, 2);
        await fight.Black.ExpectNoneAsync(5, 9);

        // Black gets 3 to 6 on row 7 and White 3 to 6 on row 9, four each, with Black to move. The
        // stone at (7,7) then completes 3 to 7.
        await fight.PlayAsync((3, 7), (3, 9), (4, 7), (4, 9), (5, 7), (5, 9), (6, 7), (6, 9));
        Fight.Move(fight.Black, 1, 7, 7);

        // The loser's messages are read one by one, because the order matters: the winning stone
        // first, then the updated record, then the result.
        List<NetMsg> white = [await fight.White.NextAsync(), await fight.White.NextAsync(), await fight.White.NextAsync()];
        Assert.Equal([(5, 7), (2, 1), (5, 9)], white.Select(m => (m.opCode, m.subCode)));
        var lost = (WinChessDto)white[2].value!;
        var won = await fight.Black.ExpectAsync<WinChessDto>(5, 9);
        // The amounts in the result are positive for both sides; the direction follows from
        // winUserID. The records below show it: White goes down by 20,000 and 30, to 180,000 and
        // 970, and Black goes up by 20,000 and 50, to 220,000 and 1050.
        Assert.Equal((1, 20_000, 50), (won.winUserID, won.winGold, won.rankScord));
        Assert.Equal((0, 20_000, 30), (lost.winUserID, lost.winGold, lost.rankScord));

        var whiteRecord = (UserDataDto)white[1].value!;
        Assert.Equal((180_000, 970), (whiteRecord.goldOne, whiteRecord.dwScore));
        fight.Black.Send(2, 2);
        UserDataDto blackRecord = await fight.Black.ExpectAsync<UserDataDto>(2, 1);
        Assert.Equal((220_000, 1050), (blackRecord.goldOne, blackRecord.dwScore));

        // Both clients report the five too; that books nothing more.
        fight.Black.Send(5, 8, 1);
        fight.White.Send(5, 8, 1);
        // A move after the end must not be relayed either; the silence also leaves time for the
        // two reports to be handled before the games are counted.
        Fight.Move(fight.White, 2, 0, 0);
        await fight.Black.ExpectNoneAsync(5, 7);
        Assert.Equal(1, server.Host.Store.CountGames());
    }

    [Fact]
    public async Task Black_loses_on_a_forbidden_double_three()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        // Black: (7,5) (7,6) and (5,7) (6,7); the stone at (7,7) makes two open threes.
        await fight.PlayAsync((7, 5), (0, 0), (7, 6), (0, 2), (5, 7), (0, 4), (6, 7), (0, 6));
        Fight.Move(fight.Black, 1, 7, 7);
        WinChessDto black = await fight.Black.ExpectAsync<WinChessDto>(5, 9);
        WinChessDto white = await fight.White.ExpectAsync<WinChessDto>(5, 9);
        // Black made the last move and still gets 0, since the forbidden stone hands the win to
        // White.
        Assert.Equal((0, 1), (black.winUserID, white.winUserID));
    }

    [Fact]
    public async Task An_undo_takes_back_the_askers_stone_and_gives_the_asker_the_turn()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        // Black placed the last stone, (6,6), and White is on turn, so Black is the side that may
        // ask.
        await fight.PlayAsync((7, 7), (8, 8), (6, 6));

        fight.White.Send(5, 19);   // White's turn: White may not ask
        fight.Black.Send(5, 19);
        await fight.White.ExpectAsync(5, 21);
        // The answer is 0 for no and 1 for yes, and reaches the asker unchanged in 5/22. A refusal
        // still uses up one of the asker's requests.
        fight.White.Send(5, 20, 0);
        Assert.Equal(0, (await fight.Black.ExpectAsync(5, 22)).value);

        fight.Black.Send(5, 19);
        await fight.White.ExpectAsync(5, 21);
        fight.White.Send(5, 20, 1);
        Assert.Equal(1, (await fight.Black.ExpectAsync(5, 22)).value);

        // (6,6) is free again and it is Black's turn; White may not move now.
        Fight.Move(fight.White, 2, 9, 9);
        await fight.Black.ExpectNoneAsync(5, 7);
        // Playing (6,6) again works only if the stone was removed and the turn went back to Black.
        await fight.PlayAsync((6, 6));

        // Three requests per game: the third is the last one.
        await fight.PlayAsync(blackFirst: false, (9, 9), (5, 5));
        fight.Black.Send(5, 19);
        await fight.White.ExpectAsync(5, 21);
        fight.White.Send(5, 20, 0);
        await fight.Black.ExpectAsync(5, 22);
        // Black has now asked three times, refused, accepted and refused, so the fourth request is
        // not passed on.
        fight.Black.Send(5, 19);
        await fight.White.ExpectNoneAsync(5, 21);
        fight.White.Send(5, 19);
        await fight.Black.ExpectNoneAsync(5, 21);
    }

    [Fact]
    public async Task A_draw_offer_is_refused_or_ends_the_game_as_a_draw()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));

        fight.Black.Send(5, 12);
        await fight.White.ExpectAsync(5, 14);
        fight.Black.Send(5, 15, 1);   // the offerer cannot accept its own offer
        fight.White.Send(5, 15, 0);
        // Black hears White's refusal, and no 5/9 follows, so Black's own acceptance before it had
        // no effect.
        await fight.Black.ExpectAsync(5, 16);
        await fight.White.ExpectNoneAsync(5, 9);

        fight.White.Send(5, 12);
        await fight.Black.ExpectAsync(5, 14);
        fight.Black.Send(5, 15, 1);
        WinChessDto black = await fight.Black.ExpectAsync<WinChessDto>(5, 9);
        WinChessDto white = await fight.White.ExpectAsync<WinChessDto>(5, 9);
        // A draw moves neither gold nor score, so both players get the same result with 2 and two
        // zeros.
        Assert.Equal((2, 0, 0), (black.winUserID, black.winGold, black.rankScord));
        Assert.Equal((2, 0, 0), (white.winUserID, white.winGold, white.rankScord));
    }

    [Fact]
    public async Task Resigning_tells_the_winner_and_books_the_loss()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        fight.White.Send(5, 11);
        // The notice has to be the first message Black gets, ahead of the result.
        NetMsg notice = await fight.Black.NextAsync();
        Assert.Equal((5, 13), (notice.opCode, notice.subCode));
        Assert.Equal(1, (await fight.Black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        Assert.Equal(0, (await fight.White.ExpectAsync<WinChessDto>(5, 9)).winUserID);
        // Looked at only after White's 5/9 has arrived, when a notice sent to the resigning side
        // would already be among the received messages.
        Assert.DoesNotContain(fight.White.Received, m => m.opCode == 5 && m.subCode == 13);
    }

    [Fact]
    public async Task Chat_lines_are_relayed_up_to_36_units()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        // The character is a single UTF-16 unit, so this is exactly 36 units and the line with "!"
        // is 37. The longer one is sent first; if it were relayed, it would arrive in place of the
        // expected line.
        string longest = new('棋', 36);
        fight.Black.Send(5, 25, longest + "!");
        fight.Black.Send(5, 25, longest);
        Assert.Equal(longest, (await fight.White.ExpectAsync(5, 24)).value);
        await fight.White.ExpectNoneAsync(5, 24);
    }

    [Fact]
    public async Task Only_the_side_on_turn_can_pass_and_an_idle_turn_is_passed_by_the_server()
    {
        // A minimum of 0 lets Black pass at once, and 1 second plus 0.2 of grace makes the server
        // pass an idle turn after 1.2 seconds.
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.MinPassSeconds = 0;
            o.TurnSeconds = 1;
            o.TurnGraceSeconds = 0.2;
        });
        Fight fight = await Fight.StartAsync(server);
        fight.White.Send(5, 17);
        // The listening time is cut to 200 so that it ends well within Black's own 1.2 seconds; a
        // longer wait would let the server pass Black's turn first.
        await fight.Black.ExpectNoneAsync(5, 18, 200);
        fight.Black.Send(5, 17);
        await fight.White.ExpectAsync(5, 18);

        // White now lets its 1.2 seconds run out without a word: Black gets the turn.
        await fight.Black.ExpectAsync(5, 18);
        // Being able to play proves that the turn really came back to Black.
        await fight.PlayAsync((7, 7));
    }

    [Fact]
    public async Task An_early_pass_is_taken_as_the_other_clients_late_copy_and_ignored()
    {
        // With a minimum of 30 seconds, a pass sent right after the start comes too early in the
        // turn to count.
        await using TestServer server = await TestServer.StartAsync(o => o.MinPassSeconds = 30);
        Fight fight = await Fight.StartAsync(server);
        fight.Black.Send(5, 17);
        await fight.White.ExpectNoneAsync(5, 18);
        // Black can still move, so the ignored pass did not cost it the turn.
        await fight.PlayAsync((7, 7));
    }
}
