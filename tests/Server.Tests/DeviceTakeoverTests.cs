using System.Buffers;
using System.Net;
using Gomoku.Server.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

public sealed class DeviceTakeoverTests
{
    [Theory]
    [InlineData(2, 2, true)]    // a new device's home scene asks for the user data
    [InlineData(0, 19, true)]   // or for the version
    [InlineData(0, 17, false)]  // a client reconnecting to its own board announces itself
    [InlineData(5, 26, false)]  // or is heard from in its fight
    public async Task A_login_during_a_fight_kicks_the_old_device_and_a_new_device_without_the_board_gives_the_game_up(int op, int sub, bool givenUp)
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));

        TestClient second = await server.ConnectAsync();
        second.Send(0, 3, new UserLoginDataDto(fight.WhiteLogin.account, fight.WhiteLogin.password));
        await second.ExpectAsync(0, 16);
        await fight.White.ExpectAsync(0, 11);
        await fight.White.WaitClosedAsync();

        second.Send(op, sub);
        if (givenUp)
        {
            await fight.Black.ExpectAsync(5, 13);
            Assert.Equal(1, (await fight.Black.ExpectAsync<WinChessDto>(5, 9)).winUserID);
            Assert.Equal(0, (await second.ExpectAsync<WinChessDto>(5, 9)).winUserID);
            Assert.Equal(970, server.Host.Store.GetUser(fight.WhiteUser.id)!.Score);
        }
        else
        {
            await (fight with { White = second }).PlayAsync(blackFirst: false, (8, 8));
            await second.DrainAsync();
            await fight.Black.ExpectNoneAsync(5, 9, 200);
            Assert.DoesNotContain(second.Received, m => m.opCode == 5 && m.subCode == 9);
        }
    }

    /// <summary>
    /// A reconnecting client replaces its connection every second until an answer comes: a login
    /// whose connection it has already closed must not take the seat from, and kick, the connection
    /// it plays on.
    /// </summary>
    [Fact]
    public async Task A_login_whose_connection_closed_before_it_was_decided_kicks_nobody_and_the_game_goes_on()
    {
        await using TestServer server = await TestServer.StartAsync();
        Fight fight = await Fight.StartAsync(server);
        await fight.PlayAsync((7, 7));

        // The connection has gone by the time its login is decided (here: before it is read at all).
        var givenUp = new Session("a connection given up", _ => { }, NullLogger.Instance, IPAddress.Loopback);
        givenUp.MarkClosed();
        byte[] login = EncodeTool.EncodeObj(new UserLoginDataDto(fight.WhiteLogin.account, fight.WhiteLogin.password))!;
        await server.Host.Services.GetRequiredService<MessageDispatcher>().HandleAsync(givenUp, 0, 3, new ReadOnlySequence<byte>(login));
        Assert.Contains(server.Log.Lines, l => l.Text.Contains($"login of user {fight.WhiteUser.id} dropped", StringComparison.Ordinal));

        await fight.PlayAsync(blackFirst: false, (8, 8));
        await fight.White.DrainAsync();
        Assert.False(fight.White.HasReceived(0, 11));
    }
}
