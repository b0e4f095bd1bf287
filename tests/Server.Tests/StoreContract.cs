/*
 * Runs the same behaviour tests against each game store implementation: accounts, passwords,
 * boxes, bookings, ranking and concurrent use. A derived class supplies the database, and each
 * test asks for a fresh one, so ids, counts and rankings start from nothing. Tests of persistence
 * dispose one store and open another on the same database; tests of cluster behaviour keep two
 * open at once. The threaded tests collect exceptions in a queue and join their threads before
 * asserting on the final state.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Gomoku.Server.Data;

namespace Gomoku.Server.Tests;

/// <summary>
/// What every store must do, run against each implementation. <see cref="NewDatabaseAsync"/> makes
/// an empty database and returns a way to open stores on it (several stores on one database are
/// several nodes of a cluster, or a restart).
/// </summary>
public abstract class StoreContract
{
    /// <summary>
    /// Ten iterations keep account creation cheap; the tests make many accounts with this one hash
    /// of "pw".
    /// </summary>
    private static readonly PasswordHash Hash = PasswordHash.Create("pw", 10);
    /// <summary>
    /// Shared, so that a hash made with the server key is verified with the same key.
    /// </summary>
    private static readonly PasswordHasher Hasher = new(new byte[PasswordHasher.ServerKeyBytes]);

    /// <summary>
    /// The returned function is called more than once in some tests: each call must open a further
    /// store on the same data, and that data must outlive a disposed store.
    /// </summary>
    protected abstract Task<Func<IGameStore>> NewDatabaseAsync();

    /// <summary>
    /// The winner is 1 for black, 2 for white and 0 for a draw. The id alone tells games apart in
    /// these tests, so reusing it means booking the same game again.
    /// </summary>
    private static GameRecord Game(string id, UserRecord black, UserRecord white, int winner) =>
        new(id, black.Id, white.Id, winner, "five", "7,7;8,8", DateTimeOffset.UtcNow, DateTimeOffset.UtcNow);

    [Fact]
    public async Task Booking_a_game_again_pays_nothing_twice()
    {
        using IGameStore store = (await NewDatabaseAsync())();
        // Black owns less than the 20,000 stake and fewer points than the 30 it would lose, so
        // both limits are reached in one game.
        UserRecord black = store.CreateAccount("b", Hash, "玩家", 15_000, 10);
        UserRecord white = store.CreateAccount("w", Hash, "玩家", 200_000, 1000);
        GameRecord game = Game("g1", black, white, 2);

        BookingResult first = store.BookGame(game, stake: 20_000, winScore: 50, lossScore: 30);
        // The repeat goes through the waiting form, so a game booked by one form must be
        // recognised by the other.
        BookingResult again = await store.BookGameAsync(game, stake: 20_000, winScore: 50, lossScore: 30);

        // The loser pays what it has, the winner gains exactly that, and the loser's score stops at zero.
        Assert.Equal((true, 15_000, 15_000, 50, 10), (first.NewlyBooked, first.WinnerGold, first.LoserGold, first.WinnerScore, first.LoserScore));
        // The repeat reports the amounts of the first booking and differs only in the flag, so a
        // caller can still show the result.
        Assert.Equal((false, 15_000, 15_000, 50, 10), (again.NewlyBooked, again.WinnerGold, again.LoserGold, again.WinnerScore, again.LoserScore));
        Assert.Equal((0L, 0), (store.GetUser(black.Id)!.Gold, store.GetUser(black.Id)!.Score));
        // 200,000 + 15,000 gold and 1000 + 50 points, each added once despite two calls.
        Assert.Equal((215_000L, 1050), (store.GetUser(white.Id)!.Gold, store.GetUser(white.Id)!.Score));
        Assert.Equal((first.Black, first.White), (again.Black, again.White));
        Assert.Equal(1, store.CountGames());
    }

    [Fact]
    public async Task The_profile_gives_the_place_in_ranking_order_the_record_and_the_latest_games_newest_first()
    {
        using IGameStore store = (await NewDatabaseAsync())();
        // The order of creation matters: this account is older than the one tied with it at 1000
        // points, which decides their places.
        UserRecord me = store.CreateAccount("me", Hash, "玩家", 100_000, 1000);
        UserRecord above = store.CreateAccount("up", Hash, "玩家", 100_000, 1200);
        UserRecord tied = store.CreateAccount("tie", Hash, "玩家", 100_000, 1000);
        UserRecord bot = store.CreateBot("bot-1", "棋痴", 100_000, 900);
        DateTimeOffset t0 = new(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);
        (string Id, UserRecord Black, UserRecord White, int Winner, string Moves)[] games =
        [
            ("p1", me, above, 1, "7,7;8,8;7,8"),
            ("p2", tied, me, 1, "7,7;-;undo 7,7;6,6"),
            ("p3", me, bot, 0, "7,7"),
            ("p4", bot, me, 2, "7,7;8,8;9,9;1,1"),
        ];
        // Game i starts 10 × i minutes after t0 and lasts five, so the last one, p4, ends at
        // minute 35.
        for (int i = 0; i < games.Length; i++)
        {
            var (id, black, white, winner, moves) = games[i];
            // Stake and scores are zero, so the bookings leave the ranking as the accounts were
            // created.
            store.BookGame(new GameRecord(id, black.Id, white.Id, winner, "five", moves, t0.AddMinutes(i * 10), t0.AddMinutes(i * 10 + 5)), 0, 0, 0);
        }

        PlayerProfile profile = store.Profile(me.Id, 3);

        // Ranked as the list is: by score, ties by the older account.
        Assert.Equal(2, profile.Place);
        Assert.Equal(3, store.Profile(tied.Id, 3).Place);
        // The totals cover all four games although only three are listed: p1 and p4 won, p2 lost,
        // p3 drawn.
        Assert.Equal((2, 1, 1), (profile.Wins, profile.Losses, profile.Draws));
        // A player's name gets digits added at creation, so only its first two characters can be
        // compared.
        Assert.Equal(["棋痴", "棋痴", "玩家"], profile.Recent.Select(g => g.Opponent[..2]));
        Assert.Equal([true, true, false], profile.Recent.Select(g => g.OpponentIsComputer));
        // Seen from this player: 1 is won, 2 drawn and 0 lost, unlike the winner number of a game.
        // The list runs p4, p3, p2.
        Assert.Equal([1, 2, 0], profile.Recent.Select(g => g.Result));
        Assert.Equal([false, true, false], profile.Recent.Select(g => g.PlayedBlack));
        // The list of p2 has four entries but counts as one move: with 7,7 undone, only 6,6 is
        // left.
        Assert.Equal([4, 1, 1], profile.Recent.Select(g => g.Moves));
        Assert.Equal(t0.AddMinutes(35), profile.Recent[0].EndedAt);
    }

    [Fact]
    public async Task Video_boxes_stay_within_the_daily_count_and_the_interval_across_a_reopen()
    {
        Func<IGameStore> open = await NewDatabaseAsync();
        var limits = new VideoBoxLimits(PerDay: 3, MinInterval: TimeSpan.FromSeconds(30));
        var morning = new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
        UserRecord player;
        var granted = new List<bool>();
        using (IGameStore store = open())
        {
            player = store.CreateAccount("v", Hash, "玩家", 0, 0);
            UserRecord other = store.CreateAccount("o", Hash, "玩家", 0, 0);
            // Claims at 0, 30 and 60 seconds succeed. Those at 10 and 29.9 come too early, and
            // being refused they must not restart the interval, or the claim at 30 would fail too.
            foreach (double seconds in (double[])[0, 10, 29.9, 30, 60])
            {
                granted.Add(store.ClaimVideoBox(player.Id, morning.AddSeconds(seconds), limits).Granted);
            }

            // Counted per account.
            Assert.True(store.ClaimVideoBox(other.Id, morning.AddSeconds(1), limits).Granted);
        }

        using IGameStore reopened = open();
        // Two hours later the interval is long over, but the day's three boxes are used up, and
        // the reopened store must still know it.
        granted.Add(reopened.ClaimVideoBox(player.Id, morning.AddHours(2), limits).Granted);
        (UserRecord nextDay, bool grantedNextDay) = reopened.ClaimVideoBox(player.Id, morning.AddHours(16), limits);
        Assert.Equal([true, false, false, true, true, false], granted);
        // 08:00 plus 16 hours is midnight, the first moment of the next day, so the daily count
        // starts again.
        Assert.True(grantedNextDay);
        // Three boxes from the first day and one from the next; refused claims add none.
        Assert.Equal(4, nextDay.Boxes);
    }

    [Fact]
    public async Task Results_against_the_computer_are_kept_per_player_once_per_game_newest_first_and_survive_a_reopen()
    {
        Func<IGameStore> open = await NewDatabaseAsync();
        var start = new DateTimeOffset(2026, 12, 24, 20, 0, 0, TimeSpan.Zero);
        int player, other;
        using (IGameStore store = open())
        {
            player = store.CreateAccount("p", Hash, "玩家", 1, 1000).Id;
            other = store.CreateAccount("o", Hash, "玩家", 1, 1000).Id;
            store.RecordBotGame("g1", player, 0, BotGameOutcome.Won, start);
            store.RecordBotGame("g2", player, 1, BotGameOutcome.Lost, start.AddMinutes(5));
            // Game g2 is already recorded as lost, so this second result must be ignored; the list
            // below still shows it as lost.
            store.RecordBotGame("g2", player, 1, BotGameOutcome.Won, start.AddMinutes(6));
            store.RecordBotGame("g3", other, 3, BotGameOutcome.Drawn, start.AddMinutes(7));
            store.RecordBotGame("g4", player, 1, BotGameOutcome.Drawn, start.AddMinutes(9));
        }

        using IGameStore reopened = open();
        // The limit of 10 is above the number of games, so all of this player's results come back.
        IReadOnlyList<BotGameResult> recent = reopened.RecentBotGames(player, 10);

        Assert.Equal([(1, BotGameOutcome.Drawn), (1, BotGameOutcome.Lost), (0, BotGameOutcome.Won)], recent.Select(r => (r.Level, r.Outcome)));
        Assert.Equal(start.AddMinutes(9), recent[0].EndedAt);
        Assert.Equal(2, reopened.RecentBotGames(player, 2).Count);
        Assert.Equal([(3, BotGameOutcome.Drawn)], reopened.RecentBotGames(other, 10).Select(r => (r.Level, r.Outcome)));
        // An id without games gives an empty list, not an error.
        Assert.Empty(reopened.RecentBotGames(-5, 10));
    }

    [Fact]
    public async Task Passwords_are_stored_as_salted_hashes_with_their_count()
    {
        using IGameStore store = (await NewDatabaseAsync())();
        // Both accounts get the same password and count, so any difference between the stored
        // hashes comes from the salt.
        store.CreateAccount("a", PasswordHash.Create("same", 1234), "玩家", 1, 1);
        store.CreateAccount("b", PasswordHash.Create("same", 1234), "玩家", 1, 1);
        PasswordHash a = store.FindAccount("a")!.Password!;
        PasswordHash b = store.FindAccount("b")!.Password!;

        Assert.Equal((PasswordHash.Pbkdf2Sha256, 1234), (a.Algorithm, a.Iterations));
        Assert.NotEqual(a.Salt, b.Salt);
        // Byte arrays are compared here by content, so this shows that equal passwords do not give
        // equal keys.
        Assert.NotEqual(a.Key, b.Key);
        Assert.True(Hasher.Verify(a, "same").Proved);
        Assert.False(Hasher.Verify(a, "Same").Proved);
        Assert.True(store.AccountExists("a"));
        // Account names are told apart by case, whatever collation the database uses.
        Assert.False(store.AccountExists("A"));

        // An upgraded hash replaces the old one whole, and only that account's.
        string password = PasswordHasher.NewPassword();
        // This hash comes from the hasher with its server key, unlike the two above, so the
        // algorithm must be replaced together with salt, key and count.
        PasswordHash keyed = Hasher.Hash(password, PasswordOrigin.ServerMade);
        store.ReplacePassword(store.FindAccount("a")!.Id, keyed);
        PasswordHash stored = store.FindAccount("a")!.Password!;
        // Arrays inside a tuple would be compared by reference, so salt and key are turned into
        // hex text first.
        Assert.Equal((keyed.Algorithm, keyed.Iterations, Convert.ToHexString(keyed.Salt), Convert.ToHexString(keyed.Key)), (stored.Algorithm, stored.Iterations, Convert.ToHexString(stored.Salt), Convert.ToHexString(stored.Key)));
        Assert.Equal(PasswordCheck.Right, Hasher.Verify(stored, password).Check);
        Assert.Equal(b.Key, store.FindAccount("b")!.Password!.Key);
        Assert.Null(store.FindAccount("nobody"));
    }

    [Fact]
    public async Task Accounts_bots_renames_and_boxes_keep_their_rules_and_survive_a_reopen()
    {
        Func<IGameStore> open = await NewDatabaseAsync();
        UserRecord player, bot;
        using (IGameStore store = open())
        {
            player = store.CreateAccount("p", Hash, "玩家", 150_000, 1000);
            bot = store.CreateBot("bot-1", "电脑", 2_000_000, 1200);
            // The given name is only the beginning: the store appends four digits to it.
            Assert.Matches("^玩家[0-9]{4}$", player.Name);
            Assert.InRange(player.GameNumber, 10_000_000, 99_999_999);
            // A bot can be found by its account name but has no password to log in with.
            Assert.Null(store.FindAccount("bot-1")!.Password);
            Assert.True(store.FindAccount("bot-1")!.IsBot);

            // Too little gold: nothing changes.
            Assert.Null(store.Rename(player.Id, "贵", 150_001));
            // Compares the whole record, so a refused rename may not have touched any of its
            // fields.
            Assert.Equal(player, store.GetUser(player.Id));
            // 150,000 less the price of 100,000 leaves 50,000. A refused rename would give the
            // default tuple and fail the comparison.
            Assert.Equal(("新名字", 50_000L), store.Rename(player.Id, "新名字", 100_000) is { } r ? (r.Name, r.Gold) : default);

            // Opening with no boxes is no error: the user comes back unchanged with nothing won.
            Assert.Equal((0, 0), store.OpenBoxes(player.Id, 10, () => 7) is var none ? (none.User.Boxes, none.Won) : default);
            store.GrantBox(player.Id);
            store.GrantBox(player.Id);
            Assert.Equal(3, store.GrantBox(player.Id).Boxes);
            (UserRecord afterOne, int wonOne) = store.OpenBoxes(player.Id, 1, () => 10_000);
            (UserRecord afterAll, int wonAll) = store.OpenBoxes(player.Id, 10, () => 20_000);
            // The second call asks for 10 boxes but only two are left, so it wins 2 × 20,000. Gold
            // goes from 50,000 to 60,000 and then 100,000.
            Assert.Equal((2, 10_000, 0, 40_000, 100_000L), (afterOne.Boxes, wonOne, afterAll.Boxes, wonAll, afterAll.Gold));
            // Set last before the store closes, so that the reopened store shows whether it was
            // saved.
            store.SetBarred(player.Id, true);
        }

        using IGameStore reopened = open();
        Assert.Equal((player.Id, player.GameNumber, "新名字", 100_000L, 0, 1000, false), reopened.GetUser(player.Id) is { } u
            ? (u.Id, u.GameNumber, u.Name, u.Gold, u.Boxes, u.Score, u.IsBot) : default);
        Assert.True(reopened.FindAccount("p")!.Barred);
        Assert.True(Hasher.Verify(reopened.FindAccount("p")!.Password!, "pw").Proved);
        // Compares the full record made at creation, and shows that the player is not listed among
        // the bots.
        Assert.Equal([bot], reopened.ListBots());
        // An unknown id gives null, not an exception.
        Assert.Null(reopened.GetUser(987_654));
    }

    [Fact]
    public async Task The_ranking_orders_by_score_leaves_out_barred_accounts_and_its_stamp_follows_changes()
    {
        using IGameStore store = (await NewDatabaseAsync())();
        UserRecord a = store.CreateAccount("a", Hash, "玩家", 100_000, 1000);
        UserRecord b = store.CreateAccount("b", Hash, "玩家", 100_000, 1000);
        UserRecord c = store.CreateAccount("c", Hash, "玩家", 100_000, 900);
        (string stamp, IReadOnlyList<RankingRow> rows) = store.Ranking();
        // The first two tie at 1000 points, so the lower id, the older account, comes first.
        Assert.Equal([a.Id, b.Id, c.Id], rows.Select(r => r.Id));
        // Reading the ranking must not move its stamp, or a caller comparing stamps would see a
        // change where there is none.
        Assert.Equal(stamp, store.RankingStamp);
        Assert.Equal(stamp, store.Ranking().Stamp);

        store.BookGame(Game("g1", b, a, 1), stake: 100, winScore: 50, lossScore: 30);
        (string afterGame, IReadOnlyList<RankingRow> rowsAfterGame) = store.Ranking();
        Assert.NotEqual(stamp, afterGame);
        // The winner has black here: 1000 + 50 for it and 1000 − 30 for the loser, which breaks
        // the tie the other way round.
        Assert.Equal([(b.Id, 1050), (a.Id, 970), (c.Id, 900)], rowsAfterGame.Select(r => (r.Id, r.Score)));

        // A draw moves no score and keeps the stamp.
        store.BookGame(Game("g2", b, a, 0), stake: 100, winScore: 50, lossScore: 30);
        Assert.Equal(afterGame, store.RankingStamp);

        store.Rename(c.Id, "改名", 0);
        // No score changed, but the rows carry names, so a ranking held under the old stamp would
        // show the old one.
        Assert.NotEqual(afterGame, store.RankingStamp);
        Assert.Equal("改名", store.Ranking().Rows[2].Name);

        // Barring and letting in again move the ranking by themselves, with no other change after them.
        string beforeBar = store.Ranking().Stamp;
        store.SetBarred(b.Id, true);
        // Without a new stamp, a list cached earlier would go on showing the barred account.
        Assert.NotEqual(beforeBar, store.RankingStamp);
        Assert.DoesNotContain(store.Ranking().Rows, r => r.Id == b.Id);
        store.SetBarred(b.Id, false);
        Assert.Contains(store.Ranking().Rows, r => r.Id == b.Id);
    }

    /// <summary>
    /// Accounts created from many threads at once, some high enough to enter the list and some
    /// not, while another thread keeps reading (and so caching) the ranking: once the creations
    /// are answered, the ranking is exactly the top of what was created, and so is a second
    /// store's on the same database.
    /// </summary>
    [Fact]
    public async Task The_ranking_is_right_after_concurrent_account_creations_read_while_they_run()
    {
        // Both stores are read while only the first creates accounts, so the second has to notice
        // changes it did not make itself.
        Func<IGameStore> open = await NewDatabaseAsync();
        using IGameStore store = open();
        using IGameStore other = open();
        const int Threads = 8, PerThread = 12;
        var created = new ConcurrentBag<UserRecord>();
        using var done = new CancellationTokenSource();
        var failures = new ConcurrentQueue<Exception>();
        // Reading without pause makes it likely that a list is cached just as an account is being
        // created, which is when a stale list could stick.
        var reader = new Thread(() =>
        {
            while (!done.IsCancellationRequested)
            {
                try
                {
                    store.Ranking();
                    other.Ranking();
                }
                catch (Exception e)
                {
                    // An exception leaving a thread's method would end the test process, so it is
                    // kept for the assertion below.
                    failures.Enqueue(e);
                }
            }
        }) { IsBackground = true };
        reader.Start();
        (string stampBefore, _) = store.Ranking();
        // Creates 96 accounts, 32 of them with scores from 1000 to 1049; with the 60 made
        // afterwards, more than 50 compete for the list.
        Parallel.For(0, Threads * PerThread, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            // Every third account starts with a score that puts it near the top; the others at 0 and 1.
            int score = i % 3 == 0 ? 1000 + (i * 7 % 50) : i % 2;
            created.Add(store.CreateAccount($"c{i}", Hash, "玩家", 100, score));
        });

        // The waiting form as the server calls it: all at once, from one thread.
        foreach (UserRecord user in await Task.WhenAll(Enumerable.Range(0, 60).Select(i => store.CreateAccountAsync($"w{i}", Hash, "玩家", 100, 1000 + (i % 40)))))
        {
            created.Add(user);
        }

        // The reader has to be finished before the checks, so that its failures are complete and
        // no read is still running.
        done.Cancel();
        reader.Join();

        // The list holds 50 rows, by score and then by lower id. This is worked out from the
        // answered creations, independently of the store's query.
        int[] expected = [.. created.OrderByDescending(u => u.Score).ThenBy(u => u.Id).Take(50).Select(u => u.Id)];
        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.Take(3)));
        Assert.NotEqual(stampBefore, store.RankingStamp);
        Assert.Equal(expected, store.Ranking().Rows.Select(r => r.Id));
        Assert.Equal(expected, other.Ranking().Rows.Select(r => r.Id));
        // Stamps agree between stores, so they depend on the shared data and not on how often each
        // store has read it.
        Assert.Equal(store.RankingStamp, other.RankingStamp);
    }

    /// <summary>
    /// Two stores on one database stand for two nodes that both try to book the same games at
    /// the same moment: each game is booked once, and the gold moved is exactly what the
    /// bookings report.
    /// </summary>
    [Fact]
    public async Task Two_stores_on_one_database_book_each_game_once_between_them()
    {
        Func<IGameStore> open = await NewDatabaseAsync();
        using IGameStore one = open();
        using IGameStore two = open();
        // With 40 games at a stake of 1,000, no player can run out of its million, so no stake is
        // cut short.
        UserRecord[] players = Enumerable.Range(0, 6).Select(i => one.CreateAccount($"p{i}", Hash, "玩家", 1_000_000, 1000)).ToArray();
        long goldBefore = players.Sum(p => one.GetUser(p.Id)!.Gold);

        const int Games = 40;
        var results = new ConcurrentBag<BookingResult>();
        // Calls 2g and 2g + 1 book the same game, the even one through the first store and the odd
        // one through the second.
        Parallel.For(0, Games * 2, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Calls 14 and 15 both give g = 7: black is player 1 and white is (7 + 1 + 1) % 6 = 3.
            // The offset between them runs from 1 to 5, so nobody plays against themselves.
            int g = i / 2;
            // Every pair of players, in both colours, so that bookings also overlap in their players.
            UserRecord black = players[g % 6], white = players[(g + 1 + (g / 6 % 5)) % 6];

            results.Add((i % 2 == 0 ? one : two).BookGame(Game($"game-{g}", black, white, 1 + (g % 2)), 1_000, 5, 3));
        });

        // Of the two calls for each game exactly one may report it as new, whichever store came
        // first.
        Assert.Equal(Games, results.Count(r => r.NewlyBooked));
        Assert.Equal(Games, two.CountGames());
        // Repeats report the same amounts again, so only new bookings are summed. Where the loser
        // pays what the winner gains, a game adds zero.
        long moved = results.Where(r => r.NewlyBooked).Sum(r => (long)r.WinnerGold - r.LoserGold);
        Assert.Equal(goldBefore + moved, players.Sum(p => two.GetUser(p.Id)!.Gold));
    }

    /// <summary>
    /// Many threads create accounts, rename, grant and open boxes, book games and read the ranking
    /// on one store while every core is kept busy. Bounded by both an operation count and a wall
    /// clock, so a slow machine only does less work; every failure is collected and reported.
    /// </summary>
    [Fact]
    public async Task Concurrent_store_work_under_cpu_load_never_fails_a_request()
    {
        using IGameStore store = (await NewDatabaseAsync())();
        // The seed accounts stand in for a worker that has not created its own yet.
        UserRecord seedA = store.CreateAccount("seed-a", Hash, "玩家", 1_000_000, 1000);
        UserRecord seedB = store.CreateAccount("seed-b", Hash, "玩家", 1_000_000, 1000);

        var failures = new ConcurrentQueue<Exception>();
        var clock = Stopwatch.StartNew();
        // The time is checked before each operation, so one already begun still runs to its end.
        TimeSpan budget = TimeSpan.FromSeconds(8);
        const int Workers = 24;
        const int OpsPerWorker = 60;
        int booked = 0;
        using var stopHogs = new CancellationTokenSource();
        // One thread per processor, at a higher priority than the workers, which therefore have to
        // compete for every core.
        Thread[] hogs = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            // Keeps the cores busy so the workers are preempted in the middle of their transactions.
            double x = 1;
            while (!stopHogs.IsCancellationRequested)
            {
                x = Math.Sqrt(x + 1);
            }

            // Uses the result, so that the calculation cannot be dropped as having no effect.
            GC.KeepAlive(x);
        }) { IsBackground = true, Priority = ThreadPriority.AboveNormal }).ToArray();
        foreach (Thread hog in hogs)
        {
            hog.Start();
        }

        Thread[] workers = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            // Each worker has its own variable, null until its first creation and then replaced by
            // each later one.
            UserRecord? mine = null;
            for (int i = 0; i < OpsPerWorker && clock.Elapsed < budget; i++)
            {
                try
                {
                    // Workers start at different steps, so different operations meet. Worker 2
                    // begins by granting a box to a seed account and creates its own account at i
                    // = 4.
                    switch ((w + i) % 6)
                    {
                        case 0:
                            mine = store.CreateAccount($"acc-{w}-{i}", Hash, "玩家", 20_000, 100);
                            break;
                        case 1:
                            // An account short of gold gets null back, which is no failure here;
                            // only exceptions count.
                            store.Rename(mine?.Id ?? seedA.Id, $"n{w}-{i}", 10);
                            break;
                        case 2:
                            store.GrantBox(mine?.Id ?? seedB.Id);
                            break;
                        case 3:
                            store.OpenBoxes(mine?.Id ?? seedB.Id, 3, () => 5);
                            break;
                        case 4:
                            // The id is unique to worker and step, while black is the same account
                            // throughout, so all bookings contend for its row.
                            var game = new GameRecord($"g-{w}-{i}", seedA.Id, mine?.Id ?? seedB.Id, 1 + (i % 2), "five", "7,7",
                                DateTimeOffset.UtcNow, DateTimeOffset.UtcNow);
                            if (store.BookGame(game, 100, 5, 3).NewlyBooked)
                            {
                                // Several workers add to this count, so a plain increment could
                                // lose some and make the final comparison fail.
                                Interlocked.Increment(ref booked);
                            }

                            // Booking again must change nothing and must not fail either.
                            store.BookGame(game, 100, 5, 3);
                            break;
                        default:
                            store.Ranking();
                            break;
                    }
                }
                catch (Exception e)
                {
                    // The worker goes on after a failure, so one error does not hide later ones.
                    failures.Enqueue(e);
                }
            }
        })).ToArray();
        foreach (Thread worker in workers)
        {
            worker.Start();
        }

        foreach (Thread worker in workers)
        {
            worker.Join();
        }

        // The load ends only after the last worker is done, so all of their work runs under it.
        stopHogs.Cancel();
        foreach (Thread hog in hogs)
        {
            hog.Join();
        }

        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.Take(5)));
        // Equal counts show that the repeated bookings added no game and that no booking reported
        // as new was lost.
        Assert.Equal(booked, store.CountGames());
    }
}
