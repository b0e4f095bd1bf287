/*
 * Sets up a ranked game between two new players and offers the moves that the fight tests build
 * on. StartAsync logs both in, has them matched, finds out who holds Black and returns the record
 * with the seats sorted accordingly. PlayAsync then sends moves through Move and waits for each
 * relay, so the board is in a known state when it returns.
 */
using Protocol;
using Protocol.Dto.AccountDto;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.Server.Tests;

/// <summary>Two logged-in players paired by ranked matching, both past the players exchange.</summary>
internal sealed record Fight(TestClient Black, UserDataDto BlackUser, UserLoginDataDto BlackLogin,
    TestClient White, UserDataDto WhiteUser, UserLoginDataDto WhiteLogin)
{
    public static async Task<Fight> StartAsync(TestServer server)
    {
        var a = await server.NewPlayerAsync();
        var b = await server.NewPlayerAsync();
        a.Client.Send(1, 1);
        await a.Client.DrainAsync();
        b.Client.Send(1, 1);
        await a.Client.ExpectAsync(1, 0);
        await b.Client.ExpectAsync(1, 0);

        // The order of asking does not tell who plays Black, so the id in 5/3 decides. Both
        // clients are asked, as both must pass the exchange, and the value read last is used.
        int blackId = 0;
        foreach (TestClient client in (TestClient[])[a.Client, b.Client])
        {
            client.Send(5, 4);
            client.Send(5, 1);
            blackId = (int)(await client.ExpectAsync(5, 3)).value!;
        }

        // Leftovers of the exchange are cleared, so that a test whose first read is NextAsync gets
        // a message caused by its own action.
        await a.Client.DrainAsync();
        await b.Client.DrainAsync();
        return blackId == a.User.id
            ? new Fight(a.Client, a.User, a.Login, b.Client, b.User, b.Login)
            : new Fight(b.Client, b.User, b.Login, a.Client, a.User, a.Login);
    }

    /// <summary>
    /// Colour is 1 for Black and 2 for White. Client and colour are separate and the coordinates
    /// are floats, so that tests can also send moves that must be refused.
    /// </summary>
    public static void Move(TestClient client, int colour, float x, float y) => client.Send(5, 6, new CheckDto(colour, x, y, 0));

    /// <summary>Plays the moves alternately from Black, checking that each reaches the other side.</summary>
    public Task PlayAsync(params (int X, int Y)[] moves) => PlayAsync(blackFirst: true, moves);

    /// <summary>Plays the moves alternately, checking that each reaches the other side.</summary>
    public async Task PlayAsync(bool blackFirst, params (int X, int Y)[] moves)
    {
        for (int i = 0; i < moves.Length; i++)
        {
            // With blackFirst false, i = 0 gives true == false, so White moves; i = 1 gives false
            // == false, so Black moves.
            bool black = (i % 2 == 0) == blackFirst;
            Move(black ? Black : White, black ? 1 : 2, moves[i].X, moves[i].Y);
            // Waiting for the relay before the next move keeps the order across two connections;
            // otherwise the second move could reach the server first and be refused as out of
            // turn.
            CheckDto relayed = await (black ? White : Black).ExpectAsync<CheckDto>(5, 7);
            Assert.Equal((black ? 1 : 2, moves[i].X, moves[i].Y), (relayed.typeCheck, (int)relayed.x, (int)relayed.y));
        }
    }
}
