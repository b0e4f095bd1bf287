/*
 * Runs two servers one after the other over the same folder or PostgreSQL database and compares
 * White's account as the second reads it with what the first last sent. The first server books one
 * finished game and is stopped in the middle of another, which must leave no trace.
 */
using Gomoku.Server.Data;
using Gomoku.TestSupport.Services;
using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

public sealed class PersistenceTests
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_restart_keeps_accounts_gold_boxes_and_scores_and_drops_running_games_unbooked(string store)
    {
        using var files = new TempFolder("restart");
        string folder = files.Path;
        // Created once, outside both starts: the same connection string goes to each server
        // through configure, and null leaves the SQLite store in use.
        string? postgres = store == "postgres" ? await (await PostgresServer.Shared).NewDatabaseAsync() : null;
        Action<ServerOptions> configure = options => options.Postgres = postgres;
        UserDataDto before;
        UserLoginDataDto login;
        // The block's end disposes the first server, so it has stopped before the second opens the
        // same data.
        await using (TestServer first = await TestServer.StartAsync(configure, folder))
        {
            Fight fight = await Fight.StartAsync(first);
            fight.White.Send(5, 11);
            await fight.White.ExpectAsync(5, 9);
            fight.White.Send(2, 6);
            await fight.White.ExpectAsync(2, 7);
            fight.White.Send(2, 2);
            before = await fight.White.ExpectAsync<UserDataDto>(2, 1);
            login = fight.WhiteLogin;

            // A second game is running when the server stops.
            fight.White.Send(5, 10);
            fight.Black.Send(5, 10);
            fight.White.Send(1, 1);
            // White's packets are drained before Black sends its own, and the server stops only
            // once Black has its (1, 0).
            await fight.White.DrainAsync();
            fight.Black.Send(1, 1);
            await fight.Black.ExpectAsync(1, 0);
        }

        await using TestServer second = await TestServer.StartAsync(configure, folder);
        TestClient client = await second.ConnectAsync();
        client.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        await client.ExpectAsync(0, 16);
        UserDataDto after = await client.ExpectAsync<UserDataDto>(2, 3);
        Assert.Equal((before.id, before.userName, before.goldOne, before.coinkey, before.dwScore),
            (after.id, after.userName, after.goldOne, after.coinkey, after.dwScore));
        // Fixed numbers as well, since before and after would also match if the first game had
        // never been booked.
        Assert.Equal((180_000, 1, 970), (after.goldOne, after.coinkey, after.dwScore));
        Assert.Equal(1, second.Host.Store.CountGames());
        Assert.IsType(store == "postgres" ? typeof(PostgresGameStore) : typeof(SqliteGameStore), second.Host.Store);
    }
}
