/*
 * Plays one worker's share of the games, from planning them to storing raw relay times. RunAsync
 * goes through its steps in a fixed order, waiting in Expect for the command that opens each, and
 * each step feeds the next: connected clients, room keys and colours, encoded packets, timed
 * moves. Arrays indexed by a game's position in the plan list carry the state along, and a game
 * marked in failed is left out of the later steps. While MoveSender's thread sends, the clients'
 * OnMove handlers record arrivals, so counters and send times shared between them go through
 * Interlocked and Volatile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Protocol;
using Protocol.Dto.AccountDto;
using CheckDto = Protocol.Dto.CheckDto.CheckDto;

namespace Gomoku.LoadRun;

/// <summary>
/// One load process of a run spread over several (<c>--mode worker</c>, started by
/// <see cref="ClusterRun"/>): it holds both players of every game it was given, each connected
/// straight to the node the run names for it from this process's own loopback source address,
/// and does what the run tells it on standard input, one step at a time: <c>create</c> (accounts),
/// <c>pair</c> (rooms), <c>start UNIX_MS</c> (the moves, on the run's common clock), <c>exit</c>.
/// It answers each step with one line (<c>accounts</c>, <c>paired</c>, <c>result</c>) and writes
/// the relay times of its moves to files for the run to merge.
/// </summary>
internal static class LoadWorker
{
    /// <summary>
    /// Returns 0 once the run says exit, even when some games failed: failures are told through the
    /// counts in the answer lines, not through the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int index = Program.IntArg(args, "--index", 0);
        int workers = Program.IntArg(args, "--workers", 1);
        int games = Program.IntArg(args, "--games", 0);
        int moves = Program.IntArg(args, "--moves", 30);
        // Empty entries are dropped, but an entry that is not a number throws. At least one port
        // is needed as soon as there is a game, because the plan divides by the number of ports.
        int[] ports = (Program.StringArg(args, "--ports") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        IPAddress source = IPAddress.Parse(Program.StringArg(args, "--source") ?? "127.0.0.1");
        double crossShare = double.Parse(Program.StringArg(args, "--cross") ?? "0.5", CultureInfo.InvariantCulture);
        string output = Program.StringArg(args, "--out") ?? Path.GetTempPath();

        // This process's games: every workers-th of the run's, so that its moves are spread over each second.
        var mine = new List<Plan>();
        // g is the game's number in the whole run, j its position among this worker's games.
        // Worker 1 of 4 with 10 games takes 1, 5 and 9 as positions 0, 1 and 2.
        for (int g = index, j = 0; g < games; g += workers, j++)
        {
            int opener = j % ports.Length;
            // Dividing by the number of ports gives every opener node in one round of the rotation
            // the same choice. With two ports and a share of 0.5, positions 0 to 99 (rounds 0 to
            // 49) cross and positions 100 to 199 stay on one node.
            bool across = ports.Length > 1 && (j / ports.Length) % 100 < crossShare * 100;
            mine.Add(new Plan(g, opener, across ? (opener + 1) % ports.Length : opener, across));
        }

        int n = mine.Count;
        var openers = new LoadClient?[n];
        var joiners = new LoadClient?[n];
        var failed = new bool[n];
        int connectFailures = 0, createFailures = 0, pairFailures = 0;
        string? failure = null;
        // Tasks of one batch can fail at the same time, so the count is raised atomically, and
        // CompareExchange keeps the text of the first failure while later ones leave it alone.
        void Fail(int i, ref int counter, Exception e)
        {
            failed[i] = true;
            Interlocked.Increment(ref counter);
            Interlocked.CompareExchange(ref failure, e.GetType().Name + ": " + e.Message, null);
        }

        Expect(Console.ReadLine(), "create");
        // The clock starts after the command has arrived, so waiting for the run is not part of
        // the reported time.
        long clock = Stopwatch.GetTimestamp();
        await Program.ForEachBatchAsync(n, 100, async i =>
        {
            // The opener is connected and given its account before the joiner is tried. A failure
            // returns from the whole game, so no joiner is connected for an opener that has
            // failed.
            foreach (bool first in (bool[])[true, false])
            {
                LoadClient client;
                try
                {
                    client = await LoadClient.ConnectAsync(ports[first ? mine[i].OpenerNode : mine[i].JoinerNode], source);
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException)
                {
                    Fail(i, ref connectFailures, e);
                    return;
                }

                (first ? openers : joiners)[i] = client;
                // The client is already in its array here, so one whose account fails is still
                // disposed at the end.
                try
                {
                    client.Send(WireCode.Account.CreateAccount);
                    await client.ExpectAsync(WireCode.Account.AccountCreated, TimeSpan.FromSeconds(60));
                    // The id is kept because the pairing compares it with the id of the black
                    // player to tell the colours apart.
                    client.UserId = ((UserDataDto)(await client.ExpectAsync(WireCode.Hall.LoginUserData, TimeSpan.FromSeconds(60))).value!).id;
                }
                catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
                {
                    Fail(i, ref createFailures, e);
                    return;
                }
            }
        });
        Console.WriteLine($"accounts {Seconds(clock):0.00} {2 * n - connectFailures - createFailures} {connectFailures} {createFailures}");

        Expect(Console.ReadLine(), "pair");
        clock = Stopwatch.GetTimestamp();
        var black = new LoadClient?[n];
        var white = new LoadClient?[n];

        // Room keys are drawn by each node on its own, so two nodes can hand out the same key at
        // once; a batch whose keys repeat draws them again (a new room replaces the owner's old one).
        for (int from = 0; from < n; from += 100)
        {
            // Games that failed while connecting have no usable pair of clients, so they are
            // filtered out before anything is sent for them.
            int[] batch = [.. Enumerable.Range(from, Math.Min(100, n - from)).Where(i => !failed[i])];
            var keys = new Dictionary<int, int>();
            try
            {
                int[] pending = batch;
                // Ten rounds at most, and fewer when no key is left to draw again. The first round
                // asks for the whole batch, later ones for the games still pending.
                for (int round = 0; round < 10 && pending.Length > 0; round++)
                {
                    int[] got = await Task.WhenAll(pending.Select(async i =>
                    {
                        openers[i]!.Send(WireCode.Match.OpenRoom);
                        return (int)(await openers[i]!.ExpectAsync(WireCode.Match.RoomKey, TimeSpan.FromSeconds(60))).value!;
                    }));
                    for (int p = 0; p < pending.Length; p++)
                    {
                        keys[pending[p]] = got[p];
                    }

                    // Every holder of a repeated key goes back to pending, as does a game with key
                    // 0. With keys 5, 5, 7 and 0 for games 0 to 3, games 0, 1 and 3 draw again
                    // while game 2 keeps 7, and the new keys are checked against that 7 too.
                    pending = [.. keys.GroupBy(k => k.Value).Where(k => k.Key == 0 || k.Count() > 1).SelectMany(k => k.Select(e => e.Key))];
                }
            }
            catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
            {
                // WhenAll reports one failed wait for all the draws together, so the whole batch
                // is given up, each of its games counts as a pairing failure, and the next batch
                // goes on.
                foreach (int i in batch)
                {
                    Fail(i, ref pairFailures, e);
                }

                continue;
            }

            // Each game catches its own timeout or closed channel, so here, unlike in the key
            // rounds, one failure leaves the rest of the batch playing.
            await Task.WhenAll(batch.Select(async i =>
            {
                try
                {
                    LoadClient a = openers[i]!, b = joiners[i]!;
                    b.Send(WireCode.Match.JoinRoom, keys[i]);
                    await a.ExpectAsync(WireCode.Match.OpponentFound, TimeSpan.FromSeconds(60));
                    await b.ExpectAsync(WireCode.Match.OpponentFound, TimeSpan.FromSeconds(60));
                    // Both players ask, and the second answer overwrites the first; the comparison
                    // below uses the one the joiner received.
                    int blackId = 0;
                    foreach (LoadClient c in (LoadClient[])[a, b])
                    {
                        c.Send(WireCode.Fight.AskOwnId);
                        c.Send(WireCode.Fight.AskPlayers);
                        blackId = (int)(await c.ExpectAsync(WireCode.Fight.BlackId, TimeSpan.FromSeconds(60))).value!;
                        await c.ExpectAsync(WireCode.Fight.Players, TimeSpan.FromSeconds(60));
                    }

                    (black[i], white[i]) = blackId == a.UserId ? (a, b) : (b, a);
                }
                catch (Exception e) when (e is OperationCanceledException or System.Threading.Channels.ChannelClosedException)
                {
                    Fail(i, ref pairFailures, e);
                }
            }));
        }

        // Positions stay in ascending order, and the run-wide game numbers rise with them.
        // MoveSender relies on that: it walks the games in this order and expects their due times
        // to rise within each second.
        int[] playing = [.. Enumerable.Range(0, n).Where(i => !failed[i])];
        string joinersCross = string.Join(",", playing.Where(i => mine[i].Cross).Select(i => joiners[i]!.UserId));
        File.WriteAllText(Path.Combine(output, $"worker-{index}-cross-users.txt"), joinersCross);
        Console.WriteLine($"paired {Seconds(clock):0.00} {playing.Length} {pairFailures} {playing.Count(i => mine[i].Cross)}");

        // Scripted lines, packets ready to send, and the relays each player must see, in order.
        var packets = new byte[n][][];
        var relays = new byte[n][][];
        // Everything is encoded before the start command is read, which keeps that work out of the
        // timed moves. Each iteration fills the slots of its own game, so the loop needs no lock;
        // failed games keep null slots.
        Parallel.ForEach(playing, i =>
        {
            (int X, int Y)[] line = ScriptedLine.Make(seed: mine[i].Game + 1, moves);
            packets[i] = new byte[moves][];
            relays[i] = new byte[moves][];
            for (int k = 0; k < moves; k++)
            {
                // Even moves carry 1 and odd moves 2, in step with the sender below, which lets
                // black send the even moves and white the odd ones.
                var check = new CheckDto(k % 2 == 0 ? 1 : 2, line[k].X, line[k].Y, 0);
                packets[i][k] = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(WireCode.Fight.Move, check)));
                // The relay is kept without the packet framing, because the handler compares it
                // with the bare message it is given.
                relays[i][k] = EncodeTool.EncodeMsg(new NetMsg(WireCode.Fight.MoveRelayed, check));
            }
        });

        string start = Expect(Console.ReadLine(), "start");
        long second = Stopwatch.Frequency;
        long startUnixMs = long.Parse(start, CultureInfo.InvariantCulture);
        // Turns the common wall-clock instant into this process's Stopwatch ticks. If the start is
        // 1500 ms ahead and the frequency is 1,000,000,000, the origin lies 1,500,000,000 ticks
        // from now. A start already past gives an origin in the past, and the due moves then go
        // out without waiting.
        long origin = Stopwatch.GetTimestamp() + ((startUnixMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) * second / 1000);
        var intended = new long[n, moves];
        var sent = new long[n, moves];
        // A worker's games may all be of one kind, so each array has room for every move; the two
        // counts tell how much of each is filled.
        var sameActual = new long[n * moves];
        var crossActual = new long[n * moves];
        var received = new int[n];
        var same = new long[n * moves];
        var cross = new long[n * moves];
        int sameCount = 0, crossCount = 0, wrong = 0;
        foreach (int i in playing)
        {
            for (int k = 0; k < moves; k++)
            {
                // The offset uses the run-wide number and the run's total, so the workers' sends
                // interleave. With 1000 games, game 250 sends move 3 at 3.25 s after the origin.
                intended[i, k] = origin + (mine[i].Game * second / games) + (k * second);
            }

            int game = i;
            bool isCross = mine[i].Cross;
            LoadClient.MoveReceived onMove = (message, arrived) =>
            {
                // Both players share this handler, so the count runs over the moves of both
                // colours and the n-th arrival must be the n-th scripted move.
                int k = Interlocked.Increment(ref received[game]) - 1;
                if (k >= moves || !message.SequenceEqual(relays[game][k]))
                {
                    Interlocked.Increment(ref wrong);
                    return;
                }

                long fromSend = arrived - Volatile.Read(ref sent[game, k]);
                if (isCross)
                {
                    // The increment reserves a slot no other thread gets, and using it in both
                    // arrays keeps the two times of one move together.
                    int slot = Interlocked.Increment(ref crossCount) - 1;
                    cross[slot] = arrived - intended[game, k];
                    crossActual[slot] = fromSend;
                }
                else
                {
                    int slot = Interlocked.Increment(ref sameCount) - 1;
                    same[slot] = arrived - intended[game, k];
                    sameActual[slot] = fromSend;
                }
            };
            black[i]!.OnMove = onMove;
            white[i]!.OnMove = onMove;
        }

        var late = new List<long>(playing.Length * moves);
        (double cpuBefore, _, _) = Program.ServerUsage(Environment.ProcessId);
        Thread sender = MoveSender.Start(playing, moves, intended, (i, k, now) =>
        {
            // The time is stored before the packet leaves, so a relay that comes back at once
            // finds it set.
            Volatile.Write(ref sent[i, k], now);
            (k % 2 == 0 ? black[i] : white[i])!.SendPacket(packets[i][k]);
        }, late);
        // After the join the sender no longer adds to the lateness list, which is read below.
        sender.Join();
        // Gives the last relays time to arrive before they are counted; the CPU figure covers
        // these two seconds as well.
        await Task.Delay(2000);
        (double cpuAfter, long rss, _) = Program.ServerUsage(Environment.ProcessId);

        // A wrong relay has raised received too, so it is not reported a second time as missing.
        int missing = playing.Sum(i => Math.Max(0, moves - received[i]));
        int socketErrors = openers.Concat(joiners).Sum(c => c?.Errors ?? 0);
        Write(Path.Combine(output, $"worker-{index}-same.bin"), same.AsSpan(0, sameCount));
        Write(Path.Combine(output, $"worker-{index}-cross.bin"), cross.AsSpan(0, crossCount));
        Write(Path.Combine(output, $"worker-{index}-same-actual.bin"), sameActual.AsSpan(0, sameCount));
        Write(Path.Combine(output, $"worker-{index}-cross-actual.bin"), crossActual.AsSpan(0, crossCount));
        long[] lateSorted = [.. late.Order()];
        // The fields are told apart by position alone, so their order is part of the protocol with
        // the run. The invariant culture keeps the decimal point.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {socketErrors} {wrong} {missing} {Program.Ms(Program.Percentile(lateSorted, 0.99))} {Program.Ms(lateSorted.LastOrDefault())} {cpuAfter - cpuBefore:0.00} {rss / 1024.0:0.0} {GC.CollectionCount(0)}"));
        if (failure is not null)
        {
            Console.WriteLine($"first failure: {failure}");
        }

        Expect(Console.ReadLine(), "exit");
        foreach (LoadClient? client in openers.Concat(joiners))
        {
            client?.Dispose();
        }

        return 0;
    }

    private static double Seconds(long since) => (Stopwatch.GetTimestamp() - since) / (double)Stopwatch.Frequency;

    /// <summary>
    /// Writes the values as raw 8-byte integers in the machine's byte order, without a header: the
    /// file's length divided by 8 is their number. They are Stopwatch ticks in order of arrival,
    /// not sorted.
    /// </summary>
    private static void Write(string path, ReadOnlySpan<long> values)
    {
        using FileStream file = File.Create(path);
        file.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values));
    }

    /// <summary>The run's next command, which must be <paramref name="word"/>; returns what follows it.</summary>
    private static string Expect(string? line, string word)
    {
        if (line is null || !line.StartsWith(word, StringComparison.Ordinal))
        {
            // The run is gone or confused: nothing sensible is left to do.
            Console.Error.WriteLine($"worker: expected '{word}', got '{line}'; stopping");
            Environment.Exit(4);
        }

        // Exit does not return, so the line is present and begins with the word here: "start 1500"
        // gives "1500", and a bare "create" gives an empty string.
        return line[word.Length..].Trim();
    }

    /// <summary>
    /// Game is the number in the whole run, not the position in this worker's list; the two nodes
    /// are positions in the list of ports, not port numbers.
    /// </summary>
    private sealed record Plan(int Game, int OpenerNode, int JoinerNode, bool Cross);
}
