using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;

namespace Gomoku.Server.Tests;

public sealed class BotGameTests
{
    [Fact]
    public async Task TheComputerWinsAWholeServerGameAgainstAPlayerWhoOnlyFillsTheBoardInOrder()
    {
        // A new player's score seats the beginner, which overlooks threats on purpose and so loses
        // such a game now and then; the master never overlooks one, however short its time.
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.NoBot = false;
            o.BotWaitSeconds = 0.2;
            o.BotLevel = "master";
        });
        var (client, _, user) = await server.NewPlayerAsync();
        client.Send(1, 1);
        await client.ExpectAsync(1, 0);
        client.Send(5, 4);
        client.Send(5, 1);
        var black = (int)(await client.ExpectAsync(5, 3)).value!;
        await client.ExpectAsync<UserListDataDto>(5, 2);
        var colour = black == user.id ? 1 : 2;
        var board = new int[15, 15];
        var botStones = 0;

        if (colour == 2)
        {
            var first = await client.ExpectAsync<CheckDto>(5, 7);
            board[(int)first.x, (int)first.y] = first.typeCheck;
            botStones++;
        }

        WinChessDto? result = null;
        for (var turn = 0; turn < 100 && result is null; turn++)
        {
            var (x, y) = FirstEmpty(board);
            board[x, y] = colour;
            client.Send(5, 6, new CheckDto(colour, x, y, 0));
            while (true)
            {
                var msg = await client.NextAsync();
                if (msg is { opCode: 5, subCode: 9 })
                {
                    result = (WinChessDto)msg.value!;
                    break;
                }

                if (msg is { opCode: 5, subCode: 7, value: CheckDto reply })
                {
                    Assert.Equal(3 - colour, reply.typeCheck);
                    Assert.Equal(0, board[(int)reply.x, (int)reply.y]);
                    board[(int)reply.x, (int)reply.y] = reply.typeCheck;
                    botStones++;
                    break;
                }
            }
        }

        Assert.NotNull(result);
        Assert.Equal(0, result.winUserID);
        Assert.InRange(botStones, 4, 30);
    }

    [Fact]
    public async Task TheComputerGrantsAnUndoAskedWhileItThinksWhenNothingIsForced()
    {
        // Its stone would be ready well before its answer; the answer must still come first. The
        // request must reach the computer within its pause before the stone: one that comes after the
        // stone is rightly refused as too late, so the pause is long enough for a stalled machine to
        // pass the two messages sent back to back.
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.NoBot = false;
            o.BotWaitSeconds = 0.2;
            o.BotPauseMinSeconds = 1.5;
            o.BotPauseMaxSeconds = 1.5;
        });
        var (client, _, user) = await server.NewPlayerAsync();
        client.Send(1, 1);
        await client.ExpectAsync(1, 0);
        client.Send(5, 4);
        client.Send(5, 1);
        var black = (int)(await client.ExpectAsync(5, 3)).value!;
        await client.ExpectAsync<UserListDataDto>(5, 2);
        var colour = black == user.id ? 1 : 2;
        (int X, int Y) own = (6, 6);
        if (colour == 2)
        {
            // Its opening stone varies from game to game and may well stand on the point we had in mind.
            var first = await client.ExpectAsync<CheckDto>(5, 7);
            if (((int)first.x, (int)first.y) == own)
            {
                own = (8, 8);
            }
        }

        client.Send(5, 6, new CheckDto(colour, own.X, own.Y, 0));
        client.Send(5, 19);

        var answer = await client.ExpectAsync(5, 22);

        Assert.Equal(1, (int)answer.value!);
    }

    private static (int X, int Y) FirstEmpty(int[,] board)
    {
        for (var y = 0; y < 15; y++)
        {
            for (var x = 0; x < 15; x++)
            {
                if (board[x, y] == 0)
                {
                    return (x, y);
                }
            }
        }

        throw new InvalidOperationException("the board is full");
    }
}
