using Gomoku.Server.Data;
using Protocol.Dto.AccountDto;

namespace Gomoku.Server.Tests;

public sealed class PersistenceTests
{
    [Fact]
    public async Task A_restart_keeps_accounts_gold_boxes_and_scores_and_drops_running_games_unbooked()
    {
        string folder = Directory.CreateTempSubdirectory("gomoku-restart-").FullName;
        UserDataDto before;
        UserLoginDataDto login;
        await using (TestServer first = await TestServer.StartAsync(folder: folder))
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
            await fight.White.DrainAsync();
            fight.Black.Send(1, 1);
            await fight.Black.ExpectAsync(1, 0);
        }

        await using TestServer second = await TestServer.StartAsync(folder: folder);
        TestClient client = await second.ConnectAsync();
        client.Send(0, 3, new UserLoginDataDto(login.account, login.password));
        await client.ExpectAsync(0, 16);
        UserDataDto after = await client.ExpectAsync<UserDataDto>(2, 3);
        Assert.Equal((before.id, before.userName, before.goldOne, before.coinkey, before.dwScore),
            (after.id, after.userName, after.goldOne, after.coinkey, after.dwScore));
        Assert.Equal((180_000, 1, 970), (after.goldOne, after.coinkey, after.dwScore));
        Assert.Equal(1, second.Host.Store.CountGames());
    }

    [Fact]
    public void Booking_a_game_again_pays_nothing_twice()
    {
        string folder = Directory.CreateTempSubdirectory("gomoku-store-").FullName;
        using var store = new SqliteGameStore(Path.Combine(folder, "g.db"));
        UserRecord black = store.CreateAccount("b", PasswordHash.Create("pw", 10), "玩家", 15_000, 10);
        UserRecord white = store.CreateAccount("w", PasswordHash.Create("pw", 10), "玩家", 200_000, 1000);
        var game = new GameRecord("g1", black.Id, white.Id, 2, "five", "7,7;8,8", DateTimeOffset.UtcNow, DateTimeOffset.UtcNow);

        BookingResult first = store.BookGame(game, stake: 20_000, winScore: 50, lossScore: 30);
        BookingResult again = store.BookGame(game, stake: 20_000, winScore: 50, lossScore: 30);

        // The loser pays what it has and its score stops at zero.
        Assert.Equal((true, 20_000, 15_000, 50, 10), (first.NewlyBooked, first.WinnerGold, first.LoserGold, first.WinnerScore, first.LoserScore));
        Assert.Equal((false, 20_000, 15_000, 50, 10), (again.NewlyBooked, again.WinnerGold, again.LoserGold, again.WinnerScore, again.LoserScore));
        Assert.Equal((0L, 0), (store.GetUser(black.Id)!.Gold, store.GetUser(black.Id)!.Score));
        Assert.Equal((220_000L, 1050), (store.GetUser(white.Id)!.Gold, store.GetUser(white.Id)!.Score));
    }

    [Fact]
    public void Passwords_are_stored_as_salted_hashes_with_their_count()
    {
        string folder = Directory.CreateTempSubdirectory("gomoku-hash-").FullName;
        using var store = new SqliteGameStore(Path.Combine(folder, "g.db"));
        store.CreateAccount("a", PasswordHash.Create("same", 1234), "玩家", 1, 1);
        store.CreateAccount("b", PasswordHash.Create("same", 1234), "玩家", 1, 1);
        PasswordHash a = store.FindAccount("a")!.Password!;
        PasswordHash b = store.FindAccount("b")!.Password!;

        Assert.Equal((PasswordHash.Pbkdf2Sha256, 1234), (a.Algorithm, a.Iterations));
        Assert.NotEqual(a.Salt, b.Salt);
        Assert.NotEqual(a.Key, b.Key);
        Assert.True(a.Verify("same"));
        Assert.False(a.Verify("Same"));
    }
}
