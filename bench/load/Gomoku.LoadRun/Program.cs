/*
 * Drives a load run from the command line and prints its figures. Main picks the mode, hands
 * worker and cluster runs to LoadWorker and ClusterRun, and for the other two owns the temporary
 * folder, the database and the server process, which it releases in its finally block. RunAsync
 * creates accounts, pairs them, encodes all moves, lets MoveSender send them on a fixed schedule
 * while OnMove handlers time the relays, and then reports; RunReloginAsync times logins after a
 * restart instead. Main must set s_source and s_storeArguments before the first connection or
 * server start reads them. LoadWorker uses the argument, batching and measuring helpers as well.
 */
using System.Diagnostics;
using System.Globalization;
using Gomoku.TestSupport;
using Protocol;
using Protocol.Dto.AccountDto;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.LoadRun;

/// <summary>
/// The bounded load run: one server process on loopback, N simulated players in this process,
/// N/2 games at once, each game making one move a second on its own scripted line. Reports the
/// relay time of every move (from the intended send time to its arrival at the opponent), the
/// errors, and the server's CPU and memory. Stops by itself.
/// <para>
/// <c>--mode relogin</c> measures the storm after a restart instead: N accounts are created,
/// the server is restarted on the same database, and all N log in again at once.
/// </para>
/// </summary>
internal static class Program
{
    /// <summary>
    /// The exit code is 0 for a run without errors, 1 when errors or missing relays were counted, 2
    /// for unusable arguments and 3 when the time limit passed.
    /// </summary>
    private static async Task<int> Main(string[] args)
    {
        // The players' receive loops run on the socket event threads, so that an arrival is
        // timed when it arrives and not when a pool thread gets round to it.
        Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");

        int connections = IntArg(args, "--connections", 2000);
        int moves = IntArg(args, "--moves", 60);
        string mode = StringArg(args, "--mode") ?? "play";
        // A worker leaves before the checks below, so neither the usage test nor the time limit
        // applies to it.
        if (mode == "worker")
        {
            return await LoadWorker.RunAsync(args);
        }

        string? serverDll = StringArg(args, "--server") ?? FindServer();
        string store = StringArg(args, "--store") ?? "sqlite";

        // A loopback source address of the run's own (127.0.0.2, …): its ports for outgoing
        // connections are not shared with whatever else holds connections from 127.0.0.1.
        s_source = StringArg(args, "--source") is { } source ? System.Net.IPAddress.Parse(source) : null;
        // The number of connections must be even because every game takes two of them.
        if (serverDll is null || connections < 2 || connections % 2 != 0 || moves < 1 || mode is not ("play" or "relogin" or "cluster") || store is not ("sqlite" or "postgres"))
        {
            Console.Error.WriteLine("usage: Gomoku.LoadRun [--mode play|relogin|cluster] [--connections EVEN] [--moves N] [--store sqlite|postgres] [--nodes N] [--workers N] [--cross SHARE] [--server path/to/Gomoku.Server.dll]");
            return 2;
        }

        // The cluster run branches off before the time limit, the folder and the server are set
        // up, so none of these cover it.
        if (mode == "cluster")
        {
            return await ClusterRun.RunAsync(args, serverDll);
        }

        // Bounded: the moves, plus the account creation at a slow store's pace, plus slack.
        using var watchdog = new CancellationTokenSource(TimeSpan.FromSeconds(moves + 180 + (connections * 0.03)));
        // With 60 moves and 2000 connections the limit is 60 + 180 + 60 = 300 seconds.
        watchdog.Token.Register(() =>
        {
            Console.Error.WriteLine("load run: the time limit passed; giving up");
            Environment.Exit(3);
        });

        string folder = Directory.CreateTempSubdirectory("gomoku-load-").FullName;
        // Declared outside the try so that the finally block can release whichever of the two was
        // started when a later step throws.
        Gomoku.TestSupport.Services.PostgresServer? postgres = null;
        GameServerProcess? server = null;
        try
        {
            if (store == "postgres")
            {
                // A durable PostgreSQL of the run's own; the server's pool is its default size.
                postgres = await Gomoku.TestSupport.Services.PostgresServer.StartAsync(durable: true, maxConnections: 150);
                // Must be set before StartServer, which adds these to the server's arguments. The
                // re-login run starts its second server with the same ones and so finds the same
                // accounts and key.
                s_storeArguments = ["--postgres", await postgres.NewDatabaseAsync(), "--password-key", Path.Combine(folder, "password.key")];
                Console.WriteLine("store: PostgreSQL (durable: every commit flushed)");
            }
            else
            {
                Console.WriteLine("store: SQLite (group commit, synchronous=FULL)");
            }

            server = StartServer(serverDll, folder, connections);
            int port = server.Port;
            if (mode == "relogin")
            {
                (int result, server) = await RunReloginAsync(server, serverDll, folder, port, connections);
                return result;
            }

            return await RunAsync(server, port, connections, moves);
        }
        finally
        {
            // The order matters: the server stops while its database is still up, and the folder
            // with its files goes last.
            if (server is not null)
            {
                StopServer(server);
                server.Dispose();
            }

            if (postgres is not null)
            {
                await postgres.DisposeAsync();
            }

            // A folder that cannot be deleted does not change the result of the run.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>The store's options for every server this run starts (none: SQLite in the run's folder).</summary>
    private static string[] s_storeArguments = [];

    /// <summary>
    /// Creates <paramref name="connections"/> accounts, restarts the server on the same database
    /// and key, connects everyone again, then sends every login at once and times the storm
    /// from the first login sent to the last record received.
    /// </summary>
    private static async Task<(int Result, GameServerProcess Server)> RunReloginAsync(GameServerProcess server, string serverDll, string folder, int port, int connections)
    {
        Console.WriteLine($"server process {server.ProcessId} on 127.0.0.1:{port}; re-login storm of {connections} accounts");
        (LoadClient[] clients, UserLoginDataDto[] logins) = await CreateAccountsAsync(port, connections);
        foreach (LoadClient client in clients)
        {
            client.Dispose();
        }

        // The first server has to be gone before the second opens the same database in the same
        // folder.
        StopServer(server);
        server.Dispose();
        server = StartServer(serverDll, folder, connections);
        // The new process has its own port, so the old one must not be used for the connections
        // below.
        port = server.Port;
        Console.WriteLine($"server restarted as process {server.ProcessId} on 127.0.0.1:{port}");

        var again = new LoadClient[connections];
        // Connecting is done in batches and ahead of the clock, so the storm measures logins and
        // not the opening of sockets.
        await ForEachBatchAsync(connections, 200, async i => again[i] = await LoadClient.ConnectAsync(port, s_source));
        Console.WriteLine($"{connections} connections open again");

        (double cpuBefore, _, _) = ServerUsage(server.ProcessId);
        // An entry stays 0 when its login was never answered; the filter on t > 0 below drops
        // those from the percentiles.
        var done = new long[connections];
        int refused = 0;
        long start = Stopwatch.GetTimestamp();
        Task[] waits = new Task[connections];
        // All logins go out in one plain loop before any answer is awaited, so waiting does not
        // space them out.
        for (int i = 0; i < connections; i++)
        {
            again[i].Send(WireCode.Account.Login, logins[i]);
        }

        long allSent = Stopwatch.GetTimestamp();
        for (int i = 0; i < connections; i++)
        {
            // The loop variable is shared by all the lambdas, so each needs a copy of its own;
            // otherwise a task could run with a later value.
            int index = i;
            waits[i] = Task.Run(async () =>
            {
                try
                {
                    await again[index].ExpectAsync(WireCode.Account.LoginAccepted, TimeSpan.FromSeconds(120));
                    await again[index].ExpectAsync(WireCode.Hall.LoginUserData, TimeSpan.FromSeconds(120));
                    // Stamped after the second answer, so a login counts as done when the player's
                    // record has arrived, not when the login was accepted.
                    done[index] = Stopwatch.GetTimestamp() - start;
                }
                catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
                {
                    Interlocked.Increment(ref refused);
                }
            });
        }

        await Task.WhenAll(waits);
        (double cpuAfter, long rss, _) = ServerUsage(server.ProcessId);
        // Sorted in ascending order, as Percentile needs; the last entry is then the slowest login
        // and gives the length of the whole storm.
        long[] times = [.. done.Where(t => t > 0).Order()];
        double wall = times.Length == 0 ? 0 : times[^1] / (double)Stopwatch.Frequency;
        int errors = again.Sum(c => c.Errors);
        Console.WriteLine();
        Console.WriteLine($"re-login storm: {times.Length} of {connections} logins in {wall:0.00} s ({(wall > 0 ? times.Length / wall : 0):0} a second; all sent within {Ms(allSent - start)} ms)");
        Console.WriteLine($"login answered after: p50 {Ms(Percentile(times, 0.50))} ms, p99 {Ms(Percentile(times, 0.99))} ms, max {Ms(times.LastOrDefault())} ms");
        Console.WriteLine($"errors: {errors + refused} (socket {errors}, no answer {refused})");
        Console.WriteLine($"server CPU during the storm: {cpuAfter - cpuBefore:0.00} s CPU; memory {rss / 1024.0:0.0} MiB resident");
        foreach (LoadClient client in again)
        {
            client.Dispose();
        }

        // The restarted server goes back to Main, which replaces its own reference and so stops
        // the process that is running now.
        return (errors + refused == 0 ? 0 : 1, server);
    }

    /// <summary>New accounts (0/2) for <paramref name="count"/> connections, each answered with its credentials and record.</summary>
    private static async Task<(LoadClient[] Clients, UserLoginDataDto[] Logins)> CreateAccountsAsync(int port, int count)
    {
        var clients = new LoadClient[count];
        var logins = new UserLoginDataDto[count];
        long start = Stopwatch.GetTimestamp();
        // Results are stored by index, so clients[i] and logins[i] belong to the same account in
        // whatever order the answers come. A timeout is not caught here and ends the run.
        await ForEachBatchAsync(count, 200, async i =>
        {
            LoadClient client = await LoadClient.ConnectAsync(port, s_source);
            client.Send(WireCode.Account.CreateAccount);
            // The credentials are needed by the re-login run; the play run discards them and keeps
            // the clients.
            logins[i] = (UserLoginDataDto)(await client.ExpectAsync(WireCode.Account.AccountCreated, TimeSpan.FromSeconds(30))).value!;
            client.UserId = ((UserDataDto)(await client.ExpectAsync(WireCode.Hall.LoginUserData, TimeSpan.FromSeconds(30))).value!).id;
            clients[i] = client;
        });
        double seconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        Console.WriteLine($"accounts created and logged in: {count} in {seconds:0.0} s ({count / seconds:0} a second)");
        return (clients, logins);
    }

    private static async Task<int> RunAsync(GameServerProcess server, int port, int connections, int moves)
    {
        int games = connections / 2;
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"server process {server.ProcessId} on 127.0.0.1:{port}; {connections} connections, {games} games, {moves} moves per game");

        using GcLog? gcLog = GcLog.StartIfAsked(server.ProcessId);
        (double cpuStart, _, _) = ServerUsage(server.ProcessId);
        (LoadClient[] clients, _) = await CreateAccountsAsync(port, connections);
        // ServerUsage gives totals since the process began, so a phase's cost is the difference
        // between the readings at its two ends.
        double cpuLoggedIn = ServerUsage(server.ProcessId).CpuSeconds;

        var black = new LoadClient[games];
        var white = new LoadClient[games];
        await ForEachBatchAsync(games, 100, async g =>
        {
            // Game g takes two neighbouring clients: game 3 is played by clients 6 and 7.
            LoadClient a = clients[2 * g], b = clients[2 * g + 1];
            a.Send(WireCode.Match.OpenRoom);
            int key = (int)(await a.ExpectAsync(WireCode.Match.RoomKey, TimeSpan.FromSeconds(30))).value!;
            b.Send(WireCode.Match.JoinRoom, key);
            // Both sides must have seen their opponent before either asks for the colours.
            await a.ExpectAsync(WireCode.Match.OpponentFound, TimeSpan.FromSeconds(30));
            await b.ExpectAsync(WireCode.Match.OpponentFound, TimeSpan.FromSeconds(30));
            // Each player's answer overwrites the last, so b's is the one compared with a's id
            // below.
            int blackId = 0;
            foreach (LoadClient c in (LoadClient[])[a, b])
            {
                c.Send(WireCode.Fight.AskOwnId);
                c.Send(WireCode.Fight.AskPlayers);
                blackId = (int)(await c.ExpectAsync(WireCode.Fight.BlackId, TimeSpan.FromSeconds(30))).value!;
                await c.ExpectAsync(WireCode.Fight.Players, TimeSpan.FromSeconds(30));
            }

            (black[g], white[g]) = blackId == a.UserId ? (a, b) : (b, a);
        });
        Console.WriteLine($"games paired: {clock.Elapsed.TotalSeconds:0.0} s");
        double cpuPaired = ServerUsage(server.ProcessId).CpuSeconds;

        // Scripted lines, packets ready to send, and the schedule.
        var lines = new (int X, int Y)[games][];
        var packets = new byte[games][][];
        var relays = new byte[games][][];
        // Encoding is finished before the schedule is set, so the sender has ready bytes to pass
        // on. Each iteration writes to its own game's slots.
        Parallel.For(0, games, g =>
        {
            // LoadWorker seeds its lines the same way, from the run-wide game number plus one, so
            // a game has the same seed in both modes.
            lines[g] = ScriptedLine.Make(seed: g + 1, moves);
            packets[g] = new byte[moves][];
            relays[g] = new byte[moves][];
            for (int k = 0; k < moves; k++)
            {
                var check = new CheckDto(k % 2 == 0 ? 1 : 2, lines[g][k].X, lines[g][k].Y, 0);
                packets[g][k] = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(WireCode.Fight.Move, check)));
                // Kept without the packet framing, since the handler compares it with the bare
                // message.
                relays[g][k] = EncodeTool.EncodeMsg(new NetMsg(WireCode.Fight.MoveRelayed, check));
            }
        });

        long second = Stopwatch.Frequency;
        // The schedule begins a second from now, which leaves time to attach the handlers and to
        // collect garbage. The next line takes the same instant as a UTC time for the parts that
        // do not work in Stopwatch ticks.
        long start = Stopwatch.GetTimestamp() + second;
        DateTime firstMove = DateTime.UtcNow.AddSeconds(1);
        gcLog?.MarkOrigin(firstMove);
        var intended = new long[games, moves];
        var sent = new long[games, moves];
        var fromSend = new long[games * moves];
        var received = new int[games];
        var latencies = new long[games * moves];
        int latencyCount = 0;
        int wrong = 0;
        for (int g = 0; g < games; g++)
        {
            for (int k = 0; k < moves; k++)
            {
                // Games are spread evenly over each second. With 1000 games, game 500 sends move 0
                // half a second after the start and move 2 at 2.5 s.
                intended[g, k] = start + g * second / games + k * second;
            }

            // The handler outlives this iteration and g goes on changing, so it needs its own
            // copy.
            int game = g;
            LoadClient.MoveReceived onMove = (message, arrived) =>
            {
                // The relay must be exactly the move the line scripted, in order.
                int k = Interlocked.Increment(ref received[game]) - 1;
                // The range test comes first because a relay beyond the last scripted move has no
                // entry to compare with; it counts as wrong.
                if (k >= moves || !message.SequenceEqual(relays[game][k]))
                {
                    Interlocked.Increment(ref wrong);
                    return;
                }

                // Handlers of different games can run at the same time; the increment gives each
                // arrival a slot of its own, used in both arrays.
                int slot = Interlocked.Increment(ref latencyCount) - 1;
                latencies[slot] = arrived - intended[game, k];
                fromSend[slot] = arrived - Volatile.Read(ref sent[game, k]);
            };
            white[g].OnMove = onMove;
            black[g].OnMove = onMove;
        }

        using GcWatch? gcWatch = GcWatch.TryStart(server.ProcessId);

        // The moves begin with the schedule's first second and go out until its last; a little after
        // it they are over (the events are read as they come, and the loop below sees the sender's end
        // up to a second late). What the server did in the second before (a quiet moment after the
        // pairing, say) is not theirs.
        gcWatch?.CountBetween(firstMove, firstMove.AddSeconds(moves).AddMilliseconds(100));
        (double cpuBefore, _, _) = ServerUsage(server.ProcessId);
        // With 60 moves the window closes 60.1 s after the start.
        CpuWindow window = CpuWindow.Start([server.ProcessId], start, start + (moves * second) + (second / 10));

        // This process's own collections stop the sender and every receive loop, and their pause
        // would be counted as relay time (one of 89.5 ms made a p99.9 of 65 ms): the moves run in a
        // region without collections, after a full one, when the runtime grants it.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        bool noCollections = LoadGc.TryStartNoCollections();
        // The baselines are read after the forced collection, so its pause and count are not
        // charged to the moves.
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        int gcBefore = GC.CollectionCount(0);
        // Created at its full size, so that it does not grow and copy itself while the moves are
        // being timed.
        var sendLate = new List<long>(games * moves);
        // Ascending game numbers are also the order of the due times within each second, which
        // MoveSender expects.
        Thread sender = MoveSender.Start([.. Enumerable.Range(0, games)], moves, intended, (g, k, now) =>
        {
            // Stored before the packet is sent, so that even the fastest relay reads a time that
            // is set.
            Volatile.Write(ref sent[g, k], now);
            (k % 2 == 0 ? black[g] : white[g]).SendPacket(packets[g][k]);
        }, sendLate);
        // The server's CPU from the schedule's first second to its last is the moves' own: the
        // quiet moment before the first and after the last are outside it.
        TimeSpan untilFirst = firstMove - DateTime.UtcNow;
        // If the preparation took longer than the second left for it, the first moves are already
        // due and there is nothing to wait for.
        if (untilFirst > TimeSpan.Zero)
        {
            await Task.Delay(untilFirst);
        }

        (double cpuFirst, _, _) = ServerUsage(server.ProcessId);
        var samples = new List<(double Cpu, long Rss)>();
        while (sender.IsAlive)
        {
            await Task.Delay(1000);
            (double cpu, long rss, _) = ServerUsage(server.ProcessId);
            samples.Add((cpu, rss));
        }

        sender.Join();
        long wallEnd = Stopwatch.GetTimestamp();
        (double cpuLast, _, _) = ServerUsage(server.ProcessId);
        // Read before the region is ended, so a collection that follows its end is not counted as
        // the moves' own.
        TimeSpan runnerPaused = GC.GetTotalPauseDuration() - pausedBefore;
        int runnerCollections = GC.CollectionCount(0) - gcBefore;
        // The region is ended only if it was granted. A false result with noCollections set means
        // it had ended early, and the report tells the two cases apart.
        bool regionHeld = noCollections && LoadGc.EndNoCollections();
        // The last relays may still be on their way; they are counted after this wait.
        await Task.Delay(2000);
        (double cpuAfter, long rssEnd, long rssPeak) = ServerUsage(server.ProcessId);

        // Wrong relays are added to the socket errors, so either kind alone makes the run fail.
        int errors = clients.Sum(c => c.Errors) + wrong;
        int missing = 0;
        for (int g = 0; g < games; g++)
        {
            // Wrong relays have raised received as well, so they do not show up again as missing;
            // the lower bound of 0 keeps a game with surplus relays from hiding another's gaps.
            missing += Math.Max(0, moves - received[g]);
        }

        double wall = (wallEnd - start) / (double)second;
        // Copies the filled slots alone: the zeros in unused ones would pull the percentiles down.
        long[] relay = latencies[..latencyCount];
        Array.Sort(relay);
        long[] late = [.. sendLate.Order()];
        long[] actual = fromSend[..latencyCount];
        // Sorted separately from the first array, so equal positions no longer belong to the same
        // move.
        Array.Sort(actual);
        Console.WriteLine();
        Console.WriteLine($"moves relayed: {relay.Length} of {games * moves} in {wall:0.0} s");
        Console.WriteLine($"move relay from the intended send time: p50 {Ms(Percentile(relay, 0.50))} ms, p90 {Ms(Percentile(relay, 0.90))} ms, p99 {Ms(Percentile(relay, 0.99))} ms, p99.9 {Ms(Percentile(relay, 0.999))} ms, max {Ms(relay.LastOrDefault())} ms");
        Console.WriteLine($"move relay from the actual send time: p50 {Ms(Percentile(actual, 0.50))} ms, p90 {Ms(Percentile(actual, 0.90))} ms, p99 {Ms(Percentile(actual, 0.99))} ms, p99.9 {Ms(Percentile(actual, 0.999))} ms, max {Ms(actual.LastOrDefault())} ms");
        Console.WriteLine($"sender lateness (part of the first figures): p50 {Ms(Percentile(late, 0.50))} ms, p99 {Ms(Percentile(late, 0.99))} ms, max {Ms(late.LastOrDefault())} ms");
        Console.WriteLine($"this process's own garbage collections during the moves: {runnerCollections}, paused {runnerPaused.TotalMilliseconds:0.0} ms in all"
            + (noCollections ? (regionHeld ? " (no-collection region held)" : " (no-collection region ended early)") : " (no-collection region refused)"));
        Console.WriteLine($"errors: {errors} (socket {clients.Sum(c => c.Errors)}, wrong relays {wrong}), missing relays: {missing}");
        // The last CPU reading came after the two-second wait, so the time it is divided by
        // includes those two seconds.
        Console.WriteLine($"server CPU during the moves: {(cpuAfter - cpuBefore) / (wall + 2) * 100:0.0}% of one core on average ({cpuAfter - cpuBefore:0.00} s CPU)");
        double inWindow = window.Used()[0];
        Console.WriteLine($"server CPU in the moves' window (the schedule's {moves} s and 0.1 s): {inWindow / window.Seconds * 100:0.0}% of one core on average ({inWindow:0.00} s CPU)");
        Console.WriteLine($"server CPU over the whole run: {cpuAfter:0.00} s CPU (start and logins {cpuLoggedIn:0.00} s, pairing {cpuPaired - cpuLoggedIn:0.00} s, from the pairing to 2 s after the last move {cpuAfter - cpuPaired:0.00} s)");
        // The cost of a move is CPU microseconds over relays that arrived as scripted: 6 s for
        // 60,000 of them is 100 µs. Without any it prints 0 instead of dividing by zero.
        Console.WriteLine($"server CPU by phase: accounts {cpuLoggedIn - cpuStart:0.00} s, pairing {cpuPaired - cpuLoggedIn:0.00} s, up to the first move {cpuFirst - cpuPaired:0.00} s, "
            + $"the moves from the first to the last {cpuLast - cpuFirst:0.00} s ({(relay.Length > 0 ? (cpuLast - cpuFirst) * 1e6 / relay.Length : 0):0.0} µs a relayed move), 2 s after the last {cpuAfter - cpuLast:0.00} s; whole run {cpuAfter - cpuStart:0.00} s, with the server's start {cpuAfter:0.00} s");
        Console.WriteLine($"server memory: {rssEnd / 1024.0:0.0} MiB resident at the end, peak {rssPeak / 1024.0:0.0} MiB; {ServerThreads(server.ProcessId)} threads");
        gcWatch?.Report(relay.Length);
        gcLog?.Report();
        HeapCensus.PrintIfAsked(server.ProcessId);
        foreach (LoadClient client in clients)
        {
            client.Dispose();
        }

        return errors == 0 && missing == 0 ? 0 : 1;
    }

    /// <summary>
    /// Null when no --source was given. Every connection that CreateAccountsAsync and
    /// RunReloginAsync open is passed this value.
    /// </summary>
    private static System.Net.IPAddress? s_source;

    /// <summary>
    /// Rounded to three decimals, which is to the microsecond: at a frequency of 1,000,000,000,
    /// 1,234,567 ticks give 1.235.
    /// </summary>
    internal static double Ms(long ticks) => Math.Round(ticks * 1000.0 / Stopwatch.Frequency, 3);

    /// <summary>
    /// The array must be in ascending order. For 10 values and p = 0.50 the index is 5, the sixth
    /// value; the upper bound keeps p = 1 on the last one, and an empty array gives 0.
    /// </summary>
    internal static long Percentile(long[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>CPU seconds used so far, resident and peak resident memory in KiB, from /proc.</summary>
    internal static (double CpuSeconds, long RssKiB, long PeakKiB) ServerUsage(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name stands in parentheses and may hold spaces, so the split starts
            // after the last ')'. The first field left is the process state, the third of the
            // whole line.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // These are user and kernel time, fields 14 and 15 of the whole line, in ticks of a
            // hundredth of a second: 250 and 50 make 3 seconds.
            double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            long rss = 0, peak = 0;
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                }
            }

            return (cpu, rss, peak);
        }
        catch (IOException)
        {
            // A process that has ended has no entry any more; zeros let the report go on.
            return (0, 0, 0);
        }
    }

    internal static string ServerThreads(int pid)
    {
        try
        {
            // The slice drops the eight characters of "Threads:"; a status without that line gives
            // "?".
            return File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("Threads:", StringComparison.Ordinal))?[8..].Trim() ?? "?";
        }
        catch (IOException)
        {
            return "?";
        }
    }

    internal static async Task ForEachBatchAsync(int count, int batch, Func<int, Task> work)
    {
        // A batch starts when all of the one before has finished: 250 items in batches of 100 run
        // as 100, 100 and 50. A failure in a batch surfaces after its other tasks have ended and
        // stops the loop.
        for (int from = 0; from < count; from += batch)
        {
            await Task.WhenAll(Enumerable.Range(from, Math.Min(batch, count - from)).Select(work));
        }
    }

    private static GameServerProcess StartServer(string dll, string folder, int connections)
    {
        var environment = new Dictionary<string, string>();
        foreach (string variable in Environment.GetEnvironmentVariable("LOAD_SERVER_ENV")?.Split(';', StringSplitOptions.RemoveEmptyEntries) ?? [])
        {
            // Split at the first '=' alone, so a value may contain more of them: "A=1;B=x=y" sets
            // A to "1" and B to "x=y". A name without '=' gets an empty value, and a repeated name
            // keeps its last one.
            string[] pair = variable.Split('=', 2);
            environment[pair[0]] = pair.Length > 1 ? pair[1] : "";
        }

        // The database path depends on the folder alone, so a second start with the same folder
        // opens the same file. The connection limit leaves 100 to spare above the players.
        return GameServerProcess.Start(new GameServerStart
        {
            ServerDll = dll,
            Database = Path.Combine(folder, "load.db"),
            Arguments = ["--no-bot", "--no-address-limits", "--max-connections", (connections + 100).ToString(CultureInfo.InvariantCulture), .. s_storeArguments],
            Environment = environment,
            OnOutput = line =>
            {
                if (line.Contains("warn", StringComparison.Ordinal) || line.Contains("fail", StringComparison.Ordinal)
                    || line.StartsWith("stopped", StringComparison.Ordinal))
                {
                    Console.WriteLine("server: " + line);
                }
            },
            OnError = line => Console.Error.WriteLine("server: " + line),
        });
    }

    // A graceful stop first: the server then reports its garbage collections.
    private static void StopServer(GameServerProcess server) => server.Stop(TimeSpan.FromSeconds(8));

    /// <summary>
    /// Walks up from the folder of the running program and tries Release before Debug at each
    /// level, so the nearest directory wins. Null makes Main print the usage.
    /// </summary>
    internal static string? FindServer()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (string configuration in (string[])["Release", "Debug"])
            {
                string candidate = Path.Combine(dir.FullName, "src", "Server", "bin", configuration, "net10.0", "Gomoku.Server.dll");
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        // The first occurrence of the name counts. A missing name, a name at the very end and a
        // value that is not a whole number all give the fallback, without a message.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }

    internal static string? StringArg(string[] args, string name)
    {
        // The argument after the name is returned as it stands; a name that is absent or comes
        // last gives null, which callers replace with their default.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
