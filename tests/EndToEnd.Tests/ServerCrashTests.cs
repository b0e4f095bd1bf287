/*
 * Checks that a hard kill leaves the server's database consistent. Two hundred wire-level clients
 * are paired into a hundred games, White resigns in each, and the server is killed as soon as one
 * result is seen. After a restart on the same file, the test reads the database directly and
 * compares three things: the results the clients heard, the games stored, and each player's gold
 * and score. The starting figures come from the records the server sent at login, so they must be
 * collected before any game is played.
 */
using Microsoft.Data.Sqlite;
using Protocol.Dto.AccountDto;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The game server killed outright while a hundred games are running and finishing.</summary>
public sealed class ServerCrashTests : IDisposable
{
    private const int Games = 100;

    private readonly string _folder = Processes.NewFolder("crash");
    private readonly List<WireClient> _clients = [];
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The test replaces this with the restarted server, so disposal acts on whichever was started
    /// last; it is null if the first start failed.
    /// </summary>
    private GameServerProcess? _server;

    public ServerCrashTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public void Dispose()
    {
        foreach (WireClient client in _clients)
        {
            client.Dispose();
        }

        _server?.Dispose();
        // Pooled SQLite connections can keep the database file open, which could stop the folder
        // from being deleted.
        SqliteConnection.ClearAllPools();
        Processes.TryDelete(_folder);
    }

    [Fact]
    public async Task AServerKilledDuringAHundredGamesRestartsWithEveryBookedResultIntactAndNoneHalfBooked()
    {
        string database = Path.Combine(_folder, "game.db");
        _server = GameServerProcess.Start(database, 0, "--no-bot", "--no-address-limits");

        var players = new List<(WireClient Client, UserLoginDataDto Login, UserDataDto User)>();
        for (int i = 0; i < 2 * Games; i++)
        {
            WireClient client = await WireClient.ConnectAsync(_server.Port);
            // Registered before the first exchange, so a client is disposed even if its login
            // fails.
            _clients.Add(client);
            client.Send(0, 2);
            var login = await client.ExpectAsync<UserLoginDataDto>(0, 4);
            var user = await client.ExpectAsync<UserDataDto>(2, 3);
            players.Add((client, login, user));
        }

        // Pair them one game at a time, so that each pair meets its own partner in the queue.
        var games = new List<(WireClient Black, WireClient White)>();
        var ids = new Dictionary<WireClient, int>();
        for (int g = 0; g < Games; g++)
        {
            // Players 2g and 2g + 1 form game g: game 3 is played by players 6 and 7.
            WireClient a = players[2 * g].Client, b = players[2 * g + 1].Client;
            a.Send(1, 1);
            await a.DrainAsync();
            b.Send(1, 1);
            await a.ExpectAsync(1, 0);
            await b.ExpectAsync(1, 0);
            int blackId = 0;
            foreach (WireClient side in new[] { a, b })
            {
                side.Send(5, 4);
                side.Send(5, 1);
                // The answer carries Black's user id. Both sides must receive it, and the value
                // read last decides the colours below.
                blackId = (int)(await side.ExpectAsync(5, 3)).value!;
            }

            games.Add(blackId == players[2 * g].User.id ? (a, b) : (b, a));
            ids[a] = players[2 * g].User.id;
            ids[b] = players[2 * g + 1].User.id;
        }

        // Every game ends by resignation, all at once; the server dies while the results are being booked.
        var firstResult = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The watch starts before the first resignation, so an early result is not missed, and
        // polls every millisecond to bring the kill close to it. The continuation completes the
        // source even when 20 seconds pass without a result, so the await below cannot hang; the
        // check that something was announced then fails instead.
        Task watch = Task.Run(() => Processes.Until(() => games.Any(g => g.White.HasReceived(5, 9)), 20, pollMilliseconds: 1))
            .ContinueWith(_ => firstResult.TrySetResult());
        foreach ((WireClient black, WireClient white) in games)
        {
            white.Send(5, 11);
        }

        await firstResult.Task;
        _server.KillHard();
        await watch;

        // A result the server announced before it died is one it had booked.
        var announced = games.Where(g => g.White.HasReceived(5, 9) || g.Black.HasReceived(5, 9)).ToList();
        Assert.NotEmpty(announced);

        _server = GameServerProcess.Start(database, 0, "--no-bot", "--no-address-limits");
        var start = players.ToDictionary(p => p.User.id, p => (Gold: (long)p.User.goldOne, Score: (long)p.User.dwScore));
        var booked = new List<(long Black, long White, long Winner, long WinnerGold, long LoserGold, long WinnerScore, long LoserScore)>();
        var now = new Dictionary<long, (long Gold, long Score)>();
        // Read-only, so the check cannot alter what it examines, and unpooled, so the file is
        // released when the block ends.
        using (var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using (SqliteCommand check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", (string?)check.ExecuteScalar());
            }

            using (SqliteCommand read = connection.CreateCommand())
            {
                read.CommandText = "SELECT black_id, white_id, winner, winner_gold, loser_gold, winner_score, loser_score FROM games";
                using SqliteDataReader rows = read.ExecuteReader();
                while (rows.Read())
                {
                    booked.Add((rows.GetInt64(0), rows.GetInt64(1), rows.GetInt64(2), rows.GetInt64(3), rows.GetInt64(4), rows.GetInt64(5), rows.GetInt64(6)));
                }
            }

            using (SqliteCommand read = connection.CreateCommand())
            {
                read.CommandText = "SELECT id, gold, score FROM users";
                using SqliteDataReader rows = read.ExecuteReader();
                while (rows.Read())
                {
                    now[rows.GetInt64(0)] = (rows.GetInt64(1), rows.GetInt64(2));
                }
            }
        }

        _output.WriteLine($"{announced.Count} results announced before the kill, {booked.Count} of {Games} games booked");
        // More games may be booked than announced, because the kill can fall between storing a
        // result and sending it. With 12 announced, 15 booked passes and 11 fails; more than 100
        // would mean a game booked twice.
        Assert.InRange(booked.Count, announced.Count, Games);
        foreach ((WireClient black, WireClient white) in announced)
        {
            Assert.Contains(booked, b => b.Black == ids[black] && b.White == ids[white]);
        }

        // Each player's gold and score are its start plus exactly the games booked for it: nothing half booked.
        var expected = start.ToDictionary(p => (long)p.Key, p => p.Value);
        foreach (var game in booked)
        {
            // White resigned every game.
            Assert.Equal(1, game.Winner);
            (long winner, long loser) = (game.Black, game.White);
            // Amounts are stored without a sign, so they are added for the winner and subtracted
            // for the loser. For example, with 1000 gold each and 50 booked on both sides, 1050
            // and 950 are expected.
            expected[winner] = (expected[winner].Gold + game.WinnerGold, expected[winner].Score + game.WinnerScore);
            expected[loser] = (expected[loser].Gold - game.LoserGold, expected[loser].Score - game.LoserScore);
        }

        // Players whose game was not booked are compared too, and must still have their starting
        // figures.
        foreach ((long id, (long gold, long score)) in expected)
        {
            // The id stands in both tuples only so that a failure message names the player.
            Assert.Equal((id, gold, score), (id, now[id].Gold, now[id].Score));
        }

        // A player whose result was announced logs in again and reads the booked figures.
        (WireClient _, UserLoginDataDto winnerLogin, UserDataDto winnerBefore) = players.First(p => p.Client == announced[0].Black);
        WireClient again = await WireClient.ConnectAsync(_server.Port);
        _clients.Add(again);
        // Logs in with the account and password the server issued at registration, which must have
        // survived the kill as well.
        again.Send(0, 3, new UserLoginDataDto(winnerLogin.account, winnerLogin.password));
        UserDataDto after = await again.ExpectAsync<UserDataDto>(2, 3);
        Assert.Equal((now[after.id].Gold, now[after.id].Score), (after.goldOne, after.dwScore));
        Assert.True(after.dwScore > winnerBefore.dwScore, "the announced winner's score did not survive the restart");
    }
}
