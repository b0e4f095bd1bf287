using System.Diagnostics;
using System.Text.RegularExpressions;
using Gomoku.TestSupport.Services;
using Npgsql;
using Protocol;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// Games that outlive their node, between three server processes behind HAProxy (Redis, PostgreSQL):
/// a node killed outright during a hundred running games, and every node restarted in turn during
/// play. The players are wire-level clients that reconnect through the balancer and log in again
/// as a client does, sending their last stone again when they cannot know it arrived.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterFailoverTests : IAsyncLifetime
{
    private const int Games = 100;

    // Black's five down column 7 against White's stones on column 0: nine stones, Black wins.
    private static readonly (int X, int Y)[] s_script = [(7, 5), (0, 0), (7, 6), (0, 2), (7, 7), (0, 4), (7, 8), (0, 6), (7, 9)];

    private static readonly Regex s_takenUp = new(@"game (\S+): taken up from node node2 ", RegexOptions.Compiled);

    private readonly ITestOutputHelper _output;
    private BalancedCluster? _cluster;

    public ClusterFailoverTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public async Task InitializeAsync() => _cluster = await BalancedCluster.StartAsync(3, "--no-bot", "--no-address-limits");

    public async Task DisposeAsync()
    {
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_node_killed_during_a_hundred_games_leaves_every_game_finished_and_booked_once_with_the_gold_conserved()
    {
        List<Table> tables = await SeatAsync(Games);
        long goldBefore = await GoldAsync(tables);

        // Four stones in every game, each seen by the other side, then a node dies outright.
        await Task.WhenAll(tables.Select(t => t.PlayAsync(0, 4)));
        GameServerProcess victim = _cluster!.Nodes[1];
        var clock = Stopwatch.StartNew();
        long killedAt = Stopwatch.GetTimestamp();
        victim.KillHard();
        _output.WriteLine($"node2 killed with {tables.Count} games at four stones");

        await Task.WhenAll(tables.Select(t => t.PlayAsync(4, s_script.Length)));
        double[] resumed = [.. tables.SelectMany(t => (Player[])[t.Black, t.White]).Where(p => p.LoggedInAgainAt > killedAt)
            .Select(p => Stopwatch.GetElapsedTime(killedAt, p.LoggedInAgainAt).TotalMilliseconds).Order()];
        _output.WriteLine($"every game over {clock.ElapsedMilliseconds} ms after the kill; {tables.Sum(t => t.Reconnections)} reconnections; " +
            $"players back in their games after the kill: first {resumed.FirstOrDefault():0} ms, median {resumed.ElementAtOrDefault(resumed.Length / 2):0} ms, last {resumed.LastOrDefault():0} ms");
        // The dead node's games spread over the two live nodes, each game taken up by one of them once,
        // and neither live node was declared dead meanwhile (a node told so stops itself).
        GameServerProcess[] live = [.. _cluster.Nodes.Where(n => n != victim)];
        string[][] taken = [.. live.Select(n => s_takenUp.Matches(n.Output).Select(m => m.Groups[1].Value).ToArray())];
        for (int i = 0; i < live.Length; i++)
        {
            _output.WriteLine($"{_cluster.NameOf(live[i])} took up {taken[i].Length} games");
        }

        string[] all = [.. taken.SelectMany(t => t)];
        Assert.Equal(all.Length, all.Distinct().Count());
        Assert.All(taken, t => Assert.True(t.Length >= all.Length / 5, $"the dead node's games are not spread: {string.Join(" and ", taken.Select(x => x.Length))}"));
        Assert.All(live, n => Assert.False(n.HasExited, $"{_cluster.NameOf(n)} stopped:\n{n.Output}"));

        await CheckBookedOnceAsync(tables, goldBefore);
    }

    [Fact]
    public async Task The_games_of_the_last_node_killed_are_taken_up_by_a_node_started_later()
    {
        List<Table> tables = await SeatAsync(20);
        long goldBefore = await GoldAsync(tables);

        // Two nodes stop and hand their games to the third, which is then killed with all of them.
        await Task.WhenAll(tables.Select(t => t.PlayAsync(0, 2)));
        _cluster!.Nodes[0].Stop(TimeSpan.FromSeconds(15));
        _cluster.Nodes[2].Stop(TimeSpan.FromSeconds(15));
        await Task.WhenAll(tables.Select(t => t.PlayAsync(2, 4)));
        GameServerProcess last = _cluster.Nodes[1];
        var clock = Stopwatch.StartNew();
        last.KillHard();

        // Node1 starts again while the membership still names the killed node as active; it joins
        // once that entry is stale, takes every game up, and the players finish them there.
        using GameServerProcess old = _cluster.Restart(0, TimeSpan.FromSeconds(1));
        _output.WriteLine($"node1 listening again {clock.ElapsedMilliseconds} ms after the last node was killed");
        await Task.WhenAll(tables.Select(t => t.PlayAsync(4, s_script.Length)));
        _output.WriteLine($"every game over {clock.ElapsedMilliseconds} ms after the kill");
        Assert.Equal(tables.Count, s_takenUp.Matches(_cluster.Nodes[0].Output).Count);
        await CheckBookedOnceAsync(tables, goldBefore);
    }

    [Fact]
    public async Task A_rolling_restart_of_every_node_during_play_loses_no_game()
    {
        List<Table> tables = await SeatAsync(30);
        long goldBefore = await GoldAsync(tables);

        // Each node in turn stops (SIGTERM: it hands its games over) and comes back, two stones apart.
        for (int node = 0; node < 3; node++)
        {
            await Task.WhenAll(tables.Select(t => t.PlayAsync(2 * node, 2 * node + 2)));
            var clock = Stopwatch.StartNew();
            using GameServerProcess old = _cluster!.Restart(node, TimeSpan.FromSeconds(15));
            _output.WriteLine($"node{node + 1} restarted in {clock.ElapsedMilliseconds} ms: " +
                string.Join(" | ", old.Output.Split('\n').Where(l => l.Contains("handed", StringComparison.Ordinal)).Select(l => l.Trim())));
        }

        await Task.WhenAll(tables.Select(t => t.PlayAsync(6, s_script.Length)));
        _output.WriteLine($"{tables.Sum(t => t.Reconnections)} reconnections; slowest resumption {tables.Max(t => t.SlowestResumeMs)} ms");
        await CheckBookedOnceAsync(tables, goldBefore);
    }

    /// <summary>New accounts through the balancer, paired two by two by ranked matching, past the players exchange.</summary>
    private async Task<List<Table>> SeatAsync(int games)
    {
        var players = new List<Player>();
        for (int i = 0; i < 2 * games; i++)
        {
            players.Add(await Player.CreateAsync(_cluster!.Balancer.Port));
        }

        var tables = new List<Table>();
        for (int g = 0; g < games; g++)
        {
            Player a = players[2 * g], b = players[2 * g + 1];
            a.Client.Send(1, 1);
            await a.Client.DrainAsync();
            b.Client.Send(1, 1);
            await a.Client.ExpectAsync(1, 0);
            await b.Client.ExpectAsync(1, 0);
            int blackId = 0;
            foreach (Player p in (Player[])[a, b])
            {
                p.Client.Send(5, 4);
                p.Client.Send(5, 1);
                blackId = (int)(await p.Client.ExpectAsync(5, 3)).value!;
            }

            tables.Add(blackId == a.Id ? new Table(a, b) { Logs = LogsAbout } : new Table(b, a) { Logs = LogsAbout });
            a.StartReading();
            b.StartReading();
        }

        return tables;
    }

    /// <summary>What the nodes logged about two users, for a failure's message.</summary>
    private string LogsAbout(int one, int two) => string.Join("\n", _cluster!.Nodes.SelectMany(n => n.Output.Split('\n'))
        .Where(l => l.Contains("warn:", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal) || l.Contains($"user {one} ", StringComparison.Ordinal) || l.Contains($"user {two} ", StringComparison.Ordinal) || l.Contains($"{one} (Black)", StringComparison.Ordinal) || l.Contains($"{two} (Black)", StringComparison.Ordinal)));

    private async Task<long> GoldAsync(List<Table> tables)
    {
        await using var db = new NpgsqlConnection(_cluster!.Store);
        await db.OpenAsync();
        int[] ids = [.. tables.SelectMany(t => (int[])[t.Black.Id, t.White.Id])];
        await using var sum = new NpgsqlCommand("SELECT COALESCE(SUM(gold), 0) FROM users WHERE id = ANY(@ids)", db);
        sum.Parameters.AddWithValue("ids", ids);
        return Convert.ToInt64(await sum.ExecuteScalarAsync());
    }

    /// <summary>
    /// Every game ended with Black's five on both boards, alike; each pair's game is booked exactly
    /// once, Black the winner; the players' gold moved by exactly what the bookings say.
    /// </summary>
    private async Task CheckBookedOnceAsync(List<Table> tables, long goldBefore)
    {
        foreach (Table t in tables)
        {
            Assert.True(t.Black.Board.SetEquals(t.White.Board), $"the boards of game {t.Black.Id}-{t.White.Id} differ");
            Assert.True(t.Black.Board.SetEquals(s_script), $"game {t.Black.Id}-{t.White.Id} has other stones than were played");
            Assert.Equal(s_script.Length, t.Black.Board.Count);
            Assert.Equal((1, 0), (t.Black.Result, t.White.Result));
        }

        await using var db = new NpgsqlConnection(_cluster!.Store);
        await db.OpenAsync();
        await using var booked = new NpgsqlCommand("SELECT black_id, white_id, winner, winner_gold, loser_gold FROM games", db);
        var rows = new List<(int Black, int White, int Winner, int WinnerGold, int LoserGold)>();
        await using (NpgsqlDataReader reader = await booked.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                rows.Add((reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4)));
            }
        }

        Assert.Equal(tables.Count, rows.Count);
        foreach (Table t in tables)
        {
            Assert.Single(rows, r => r.Black == t.Black.Id && r.White == t.White.Id && r.Winner == 1);
        }

        long moved = rows.Sum(r => (long)r.WinnerGold - r.LoserGold);
        Assert.Equal(goldBefore + moved, await GoldAsync(tables));
    }

    /// <summary>One game's two players, playing the script from a stone to a stone.</summary>
    private sealed class Table(Player black, Player white)
    {
        public Player Black { get; } = black;

        public Player White { get; } = white;

        public int Reconnections => Black.Reconnections + White.Reconnections;

        public long SlowestResumeMs => Math.Max(Black.SlowestResumeMs, White.SlowestResumeMs);

        public Func<int, int, string>? Logs { get; init; }

        /// <summary>
        /// Plays stones <paramref name="from"/> to <paramref name="to"/> (exclusive), each until the
        /// other side saw it; a player whose connection dies reconnects and, as the mover, sends its
        /// stone again (the server refuses a stone it already has). At the script's end both read the result.
        /// </summary>
        public async Task PlayAsync(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                (Player mover, Player waiter) = i % 2 == 0 ? (Black, White) : (White, Black);
                (int x, int y) = s_script[i];
                lock (mover.Board)
                {
                    mover.Board.Add((x, y));
                }

                var deadline = Stopwatch.StartNew();
                bool sent = false;
                while (!waiter.Has((x, y)))
                {
                    Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"stone {i} of game {Black.Id}-{White.Id} did not reach the other side within 60 s; " +
                        $"the mover got {mover.Client.ReceivedText()}; the other side got {waiter.Client.ReceivedText()}\n{Logs?.Invoke(Black.Id, White.Id)}");
                    if (!sent || mover.Client.Closed)
                    {
                        await mover.EnsureConnectedAsync();
                        mover.TrySend(5, 6, new CheckDto(i % 2 == 0 ? 1 : 2, x, y, 0));
                        sent = true;
                    }

                    if (!await waiter.ReadUntilAsync((x, y), TimeSpan.FromSeconds(2)))
                    {
                        await waiter.EnsureConnectedAsync();
                        if (mover.Client.Closed)
                        {
                            sent = false;
                        }
                    }
                }
            }

            if (to == s_script.Length)
            {
                await Black.ResultAsync();
                await White.ResultAsync();
            }
        }
    }

    /// <summary>A wire-level player: its account, its current connection, its board as it saw it.</summary>
    private sealed class Player
    {
        private readonly int _balancer;

        private Player(int balancer, WireClient client, UserLoginDataDto login, int id)
        {
            _balancer = balancer;
            Client = client;
            Login = login;
            Id = id;
        }

        public WireClient Client { get; private set; }

        public UserLoginDataDto Login { get; }

        public int Id { get; }

        public HashSet<(int X, int Y)> Board { get; } = [];

        public int? Result { get; private set; }

        public int Reconnections { get; private set; }

        public long SlowestResumeMs { get; private set; }

        /// <summary>When the last login after a lost connection was accepted (a <see cref="Stopwatch"/> timestamp).</summary>
        public long LoggedInAgainAt { get; private set; }

        public static async Task<Player> CreateAsync(int balancer)
        {
            WireClient client = await WireClient.ConnectAsync(balancer);
            client.Send(0, 2);
            UserLoginDataDto login = await client.ExpectAsync<UserLoginDataDto>(0, 4);
            UserDataDto user = await client.ExpectAsync<UserDataDto>(2, 3);
            return new Player(balancer, client, login, user.id);
        }

        public void TrySend(int op, int sub, object? value)
        {
            try
            {
                Client.Send(op, sub, value);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
            {
            }
        }

        /// <summary>Whether the stone at <paramref name="point"/> is on this board.</summary>
        public bool Has((int X, int Y) point)
        {
            lock (Board)
            {
                return Board.Contains(point);
            }
        }

        /// <summary>Everything the connection receives lands on the board (or as the result) as it arrives.</summary>
        public void StartReading()
        {
            WireClient client = Client;
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    try
                    {
                        Take(await client.NextAsync());
                    }
                    catch (TimeoutException)
                    {
                    }
                    catch (Exception e) when (e is IOException or ObjectDisposedException)
                    {
                        return;
                    }
                }
            });
        }

        /// <summary>Waits until the stone at <paramref name="point"/> is on this board; false when it did not come in time or the connection died.</summary>
        public async Task<bool> ReadUntilAsync((int X, int Y) point, TimeSpan patience)
        {
            var clock = Stopwatch.StartNew();
            while (!Has(point) && !Client.Closed && clock.Elapsed < patience && Result is null)
            {
                await Task.Delay(20);
            }

            return Has(point);
        }

        public async Task ResultAsync()
        {
            var clock = Stopwatch.StartNew();
            while (Result is null)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"player {Id} got no result within 60 s");
                await EnsureConnectedAsync();
                await Task.Delay(20);
            }
        }

        /// <summary>
        /// A dead connection is replaced as a client does it: a new one through the balancer, the login
        /// again (an account still counted online elsewhere is tried again shortly), and the
        /// reconnection notice; what the server sends again lands on the board as before.
        /// </summary>
        public async Task EnsureConnectedAsync()
        {
            if (!Client.Closed)
            {
                return;
            }

            var clock = Stopwatch.StartNew();
            while (true)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"player {Id} could not log in again within 60 s");
                Client.Dispose();
                try
                {
                    Client = await WireClient.ConnectAsync(_balancer, TimeSpan.FromSeconds(25));
                    Client.Send(0, 3, new UserLoginDataDto(Login.account, Login.password));
                    NetMsg answer = await Client.ExpectAnyAsync((0, 16), (0, 6), (0, 5));
                    if (answer.subCode == 16)
                    {
                        StartReading();
                        Client.Send(0, 17);
                        Reconnections++;
                        SlowestResumeMs = Math.Max(SlowestResumeMs, clock.ElapsedMilliseconds);
                        LoggedInAgainAt = Stopwatch.GetTimestamp();
                        return;
                    }
                }
                catch (Exception e) when (e is TimeoutException or IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
                {
                }

                await Task.Delay(300);
            }
        }

        private void Take(NetMsg msg)
        {
            if (msg is { opCode: 5, subCode: 7, value: CheckDto move })
            {
                lock (Board)
                {
                    Board.Add(((int)move.x, (int)move.y));
                }
            }
            else if (msg is { opCode: 5, subCode: 9, value: WinChessDto result })
            {
                Result = result.winUserID;
            }
        }
    }
}
