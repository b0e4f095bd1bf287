/*
 * Drives one load run from start to exit code, with the servers and load processes as children of
 * this process. RunAsync starts the store, the nodes and the workers, then takes the workers
 * through create, pair and start, reading one reply line from each worker per step. Node turns a
 * server's log lines into counters while the run goes on, and Worker turns a child's output into a
 * queue of replies. Latency samples come back as files in a shared temporary folder, which Read
 * merges for the report. The finally block takes everything down in the reverse order of
 * dependence.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Gomoku.TestSupport;
using Gomoku.TestSupport.Services;
using Npgsql;

namespace Gomoku.LoadRun;

/// <summary>
/// <c>--mode cluster</c>: the load spread over server nodes and load processes. It starts a
/// durable PostgreSQL (the store of every node), with more than one node a Redis (membership) and
/// the nodes as separate server processes, each on its own port, then several load processes
/// (<see cref="LoadWorker"/>), each from its own loopback source address (127.0.0.2 and up) and
/// holding both players of its games. A share of the games have their two players on different
/// nodes: the joiner's node hands it to the room's node, and every move of that game crosses
/// between the two. The nodes' own log lines of those hand-overs are counted and checked against
/// the games planned that way. With <c>--nodes 1</c> the same load goes to one node alone.
/// </summary>
internal static partial class ClusterRun
{
    /// <summary>
    /// Returns 0 when there were no errors and no missing relays, 1 when there were, and 2 for
    /// arguments out of range; the watchdog ends the process with 3.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, string serverDll)
    {
        int connections = Program.IntArg(args, "--connections", 30000);
        int moves = Program.IntArg(args, "--moves", 30);
        int nodeCount = Program.IntArg(args, "--nodes", 3);
        // Rounds up to one process per 8,000 connections, with at least two: 30,000 gives 37,999 /
        // 8,000 = 4.
        int workers = Program.IntArg(args, "--workers", Math.Max(2, (connections + 7999) / 8000));
        string crossShare = Program.StringArg(args, "--cross") ?? "0.5";
        // Clustered nodes run with the collector docs/cluster.md gives operators (server collector,
        // four heaps of a fixed count whose threads are not pinned to the first four cores, since
        // the run's three nodes share one machine, and a young budget of at most 64 MiB a heap);
        // --node-gc workstation starts them as a node alone runs, to compare. A node alone
        // (--nodes 1) always runs with the project's own settings.
        string nodeGc = Program.StringArg(args, "--node-gc") ?? (nodeCount > 1 ? "server" : "workstation");
        // Has to be set before the first Node.Start, which copies it into the node's environment.
        // A value other than server leaves it empty, so the node starts without these settings.
        Node.Collector = nodeGc == "server"
            ? new Dictionary<string, string>
            {
                ["DOTNET_gcServer"] = "1",
                ["DOTNET_GCHeapCount"] = "4",
                ["DOTNET_GCDynamicAdaptationMode"] = "0",
                ["DOTNET_GCNoAffinitize"] = "1",
                ["DOTNET_GCGen0MaxBudget"] = "0x4000000",
            }
            : [];
        // A game takes two connections, so an odd count leaves one without a game.
        int games = connections / 2;
        if (nodeCount < 1 || workers < 1 || workers > 200 || connections / workers > 18000)
        {
            Console.Error.WriteLine("cluster run: --nodes ≥ 1, and --workers so that no load process holds more than 18,000 connections (one process may hold 20,000 files)");
            return 2;
        }

        // Bounded: account creation and pairing at a slow pace, the moves, and slack.
        using var watchdog = new CancellationTokenSource(TimeSpan.FromSeconds(moves + 300 + (connections * 0.02)));
        // With the defaults this fires after 30 + 300 + 600 = 930 seconds.
        watchdog.Token.Register(() =>
        {
            Console.Error.WriteLine("cluster run: the time limit passed; giving up");
            Environment.Exit(3);
        });

        Console.WriteLine($"machine load average before the run: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores");
        Console.WriteLine($"cluster run: {nodeCount} node(s), {connections} connections, {games} games, {moves} moves per game, {workers} load processes, cross-node share {crossShare}");
        Console.WriteLine($"nodes' collector: {nodeGc} ({string.Join(" ", Node.Collector.Select(e => $"{e.Key}={e.Value}"))}); LOAD_SERVER_ENV: {Environment.GetEnvironmentVariable("LOAD_SERVER_ENV") ?? "none"}");
        string folder = ServiceProcess.SharedFolder("gomoku-load-cluster-");
        var nodes = new List<Node>();
        var workerProcesses = new List<Worker>();
        PostgresServer? postgres = null;
        RedisServer? redis = null;
        try
        {
            // Durable: every commit flushed, as a real store. Each node's pool stays below its share.
            postgres = await PostgresServer.StartAsync(durable: true, maxConnections: (nodeCount * 60) + 20);
            // The pool of 50 fits under the 60 server connections reckoned per node: three nodes
            // may open 150 of the 200 allowed, which leaves room for other sessions.
            string store = new NpgsqlConnectionStringBuilder(await postgres.NewDatabaseAsync()) { MaxPoolSize = 50, Timeout = 30 }.ToString();
            if (nodeCount > 1)
            {
                redis = await RedisServer.StartAsync();
            }

            string key = Path.Combine(folder, "password.key");
            // The 200 on top absorb an uneven spread: 30,000 connections over three nodes give a
            // limit of 10,200 each.
            int perNode = (connections / nodeCount) + 200;
            for (int i = 0; i < nodeCount; i++)
            {
                // The first node makes the password key that every node shares; the others start together.
                if (i == 1)
                {
                    // Reached at i = 1, this starts nodes 1 to the last in one go, and the break
                    // then ends the loop. Node.Start is synchronous, hence a Task.Run for each.
                    await Task.WhenAll(Enumerable.Range(1, nodeCount - 1).Select(n => Task.Run(() =>
                    {
                        Node node = Node.Start(serverDll, folder, n, store, redis?.Endpoint, key, perNode);
                        // The starts finish on several threads, and List does not allow concurrent
                        // adds.
                        lock (nodes)
                        {
                            nodes.Add(node);
                        }
                    })));
                    break;
                }

                nodes.Add(Node.Start(serverDll, folder, i, store, redis?.Endpoint, key, perNode));
            }

            // Parallel starts add nodes in the order they finish. The ports given to the workers,
            // and the arrays of CPU and memory figures below, follow this list's order.
            nodes.Sort((a, b) => a.Index.CompareTo(b.Index));
            foreach (Node node in nodes)
            {
                Console.WriteLine($"node {node.Name}: process {node.Server.ProcessId} on 127.0.0.1:{node.Server.Port}");
            }

            string ports = string.Join(",", nodes.Select(n => n.Server.Port));
            // The load processes run this same assembly again, with --mode worker choosing their
            // role.
            string self = typeof(ClusterRun).Assembly.Location;
            for (int w = 0; w < workers; w++)
            {
                workerProcesses.Add(Worker.Start(self, w,
                [
                    "--mode", "worker", "--index", w.ToString(CultureInfo.InvariantCulture), "--workers", workers.ToString(CultureInfo.InvariantCulture),
                    "--games", games.ToString(CultureInfo.InvariantCulture), "--moves", moves.ToString(CultureInfo.InvariantCulture),
                    "--ports", ports, "--source", $"127.0.0.{2 + w}", "--cross", crossShare, "--out", folder,
                ]));
            }

            // Accounts: every load process at once.
            var clock = Stopwatch.StartNew();
            // The command goes to every worker before the first reply is awaited, so that they
            // create accounts at the same time.
            foreach (Worker worker in workerProcesses)
            {
                worker.Send("create");
            }

            int created = 0, connectFailed = 0, createFailed = 0;
            foreach (Worker worker in workerProcesses)
            {
                // Field 0 is the reply word, and the counts start at field 2.
                string[] f = (await worker.ReplyAsync("accounts")).Split(' ');
                created += int.Parse(f[2], CultureInfo.InvariantCulture);
                connectFailed += int.Parse(f[3], CultureInfo.InvariantCulture);
                createFailed += int.Parse(f[4], CultureInfo.InvariantCulture);
            }

            // The replies are read in turn, so this is the time until the slowest worker had
            // answered.
            double createSeconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine($"accounts created and logged in: {created} in {createSeconds:0.0} s ({created / createSeconds:0} a second); connections refused or failed: {connectFailed}, creations unanswered: {createFailed}");

            // Pairing one load process after the other: a room key is unique on its node only, and
            // each process can only see repeats among its own rooms.
            clock.Restart();
            int paired = 0, pairFailed = 0, crossPlanned = 0;
            foreach (Worker worker in workerProcesses)
            {
                worker.Send("pair");
                // Awaiting the reply inside the loop is what keeps the pairing sequential; the
                // next worker gets its command only after this one is done.
                string[] f = (await worker.ReplyAsync("paired")).Split(' ');
                paired += int.Parse(f[2], CultureInfo.InvariantCulture);
                pairFailed += int.Parse(f[3], CultureInfo.InvariantCulture);
                crossPlanned += int.Parse(f[4], CultureInfo.InvariantCulture);
            }

            Console.WriteLine($"games paired: {paired} in {clock.Elapsed.TotalSeconds:0.0} s ({pairFailed} failed), {crossPlanned} of them planned with the players on two nodes");

            // What the nodes themselves say about the games that cross between them.
            var planned = new HashSet<int>();
            // Each worker's file holds a comma-separated list of user ids, possibly empty. The
            // file must exist by now, as a missing one throws and ends the run.
            for (int w = 0; w < workers; w++)
            {
                foreach (string id in File.ReadAllText(Path.Combine(folder, $"worker-{w}-cross-users.txt")).Split(',', StringSplitOptions.RemoveEmptyEntries))
                {
                    planned.Add(int.Parse(id, CultureInfo.InvariantCulture));
                }
            }

            // Node log lines arrive through asynchronous callbacks; the pause gives those about
            // the last pairings time to be counted.
            await Task.Delay(500);
            // Counts only adopted users who appear in the workers' plans, so the result can be set
            // against crossPlanned.
            int adoptedPlanned = nodes.Sum(n => n.Adopted.Count(planned.Contains));
            foreach (Node node in nodes)
            {
                Console.WriteLine($"node {node.Name}: {node.Descriptors()} descriptors open, served {node.Adopted.Count} players whose connections are on other nodes, handed {node.HandedOver} of its own to other nodes");
            }

            Console.WriteLine($"games across nodes by the nodes' own count: {adoptedPlanned} of the {crossPlanned} planned ({(paired > 0 ? 100.0 * adoptedPlanned / paired : 0):0.0}% of the games)");

            // A watch can be null, and the run then goes on without collection figures for that
            // node.
            var watches = nodes.Select(n => (Node: n, Watch: GcWatch.TryStart(n.Server.ProcessId))).ToList();
            var before = nodes.Select(n => Program.ServerUsage(n.Server.ProcessId).CpuSeconds).ToArray();
            var peak = new long[nodes.Count];
            // The start lies two seconds ahead so that every worker can have its command before
            // the first move is due. Unix milliseconds give separate processes a common instant.
            long startMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 2000;

            // The moves begin at the schedule's start and go out until its last second; a little after
            // it they are over. What the nodes do before (after the pairing) or after is not theirs.
            foreach ((Node _, GcWatch? watch) in watches)
            {
                watch?.CountBetween(DateTimeOffset.FromUnixTimeMilliseconds(startMs).UtcDateTime, DateTimeOffset.FromUnixTimeMilliseconds(startMs + (moves * 1000L) + 100).UtcDateTime);
            }
            // Translates the wall-clock start into this process's Stopwatch ticks: the
            // milliseconds left, times ticks per second, divided by 1,000. Multiplying first keeps
            // the integer division from losing the fraction of a second.
            long startTicks = Stopwatch.GetTimestamp() + ((startMs - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) * Stopwatch.Frequency / 1000);
            // Covers the same span as the collection watches: the moves' seconds plus a tenth. It
            // is set up before the workers are told to start, so its beginning still lies ahead.
            CpuWindow window = CpuWindow.Start([.. nodes.Select(n => n.Server.ProcessId)], startTicks, startTicks + (moves * Stopwatch.Frequency) + (Stopwatch.Frequency / 10));
            foreach (Worker worker in workerProcesses)
            {
                worker.Send($"start {startMs}");
            }

            // All the waits begin here, each with its own limit of the moves' length plus 60
            // seconds. That covers the two-second lead and the time to write results.
            Task<string>[] results = [.. workerProcesses.Select(w => w.ReplyAsync("result", TimeSpan.FromSeconds(moves + 60)))];
            var wall = Stopwatch.StartNew();
            // Samples resident memory about once a second until every reply is in. A failed reply
            // also ends the loop, since WhenAny does not throw; its exception comes out at the
            // await further down. A short spike between two samples is missed here and shows only
            // in the process's own peak.
            while (!Task.WhenAll(results).IsCompleted)
            {
                await Task.WhenAny(Task.WhenAll(results), Task.Delay(1000));
                for (int i = 0; i < nodes.Count; i++)
                {
                    peak[i] = Math.Max(peak[i], Program.ServerUsage(nodes[i].Server.ProcessId).RssKiB);
                }
            }

            // Runs from just after the start commands to the last reply, so it includes the lead
            // of about two seconds and the workers' finishing work.
            double seconds = wall.Elapsed.TotalSeconds;
            var after = nodes.Select(n => Program.ServerUsage(n.Server.ProcessId)).ToArray();
            string loadAfter = File.ReadAllText("/proc/loadavg").Trim();
            int socketErrors = 0, wrong = 0, missing = 0;
            double lateP99 = 0, lateMax = 0, workerCpu = 0, workerMemory = 0;
            foreach (Task<string> result in results)
            {
                // Fields 1 to 7 are socket errors, wrong relays, missing relays, lateness p99,
                // lateness maximum, CPU seconds and memory in MiB. Counts and CPU add up over the
                // workers; for lateness and memory the worst worker stands for all, because
                // percentiles cannot be summed.
                string[] f = (await result).Split(' ');
                socketErrors += int.Parse(f[1], CultureInfo.InvariantCulture);
                wrong += int.Parse(f[2], CultureInfo.InvariantCulture);
                missing += int.Parse(f[3], CultureInfo.InvariantCulture);
                lateP99 = Math.Max(lateP99, double.Parse(f[4], CultureInfo.InvariantCulture));
                lateMax = Math.Max(lateMax, double.Parse(f[5], CultureInfo.InvariantCulture));
                workerCpu += double.Parse(f[6], CultureInfo.InvariantCulture);
                workerMemory = Math.Max(workerMemory, double.Parse(f[7], CultureInfo.InvariantCulture));
            }

            // Percentiles are taken over the merged raw samples of all workers, not over
            // per-worker percentiles, which could not be combined correctly.
            long[] same = Read(folder, workers, "same");
            long[] cross = Read(folder, workers, "cross");
            // Two sorted arrays joined end to end are not sorted, and Figures needs ascending
            // order.
            long[] all = [.. same.Concat(cross).Order()];
            long[] sameActual = Read(folder, workers, "same-actual");
            long[] crossActual = Read(folder, workers, "cross-actual");
            long[] allActual = [.. sameActual.Concat(crossActual).Order()];
            // With the defaults, 15,000 games of 30 moves make 450,000.
            int expected = games * moves;
            Console.WriteLine();
            Console.WriteLine($"moves relayed: {all.Length} of {expected} in {seconds:0.0} s");
            Console.WriteLine($"move relay from the intended send time: {Figures(all)}");
            if (nodeCount > 1)
            {
                Console.WriteLine($"  games on one node ({same.Length} moves): {Figures(same)}");
                Console.WriteLine($"  games across nodes ({cross.Length} moves): {Figures(cross)}");
            }

            // The same relays timed from when the load process actually sent each move: its own
            // lateness (a busy machine, its collections) taken out.
            Console.WriteLine($"move relay from the actual send time: {Figures(allActual)}");
            if (nodeCount > 1)
            {
                Console.WriteLine($"  games on one node, from the actual send time ({sameActual.Length} moves): {Figures(sameActual)}");
                Console.WriteLine($"  games across nodes, from the actual send time ({crossActual.Length} moves): {Figures(crossActual)}");
            }

            Console.WriteLine($"goal: relay p99 < 5 ms over three nodes, zero errors");
            Console.WriteLine($"sender lateness (part of the first figures): p99 {lateP99} ms, max {lateMax} ms (worst load process)");
            // Missing relays stay out of this sum and are printed separately, but they fail the
            // run as well through the return value.
            int errors = socketErrors + wrong + connectFailed + createFailed + pairFailed;
            Console.WriteLine($"errors: {errors} (socket {socketErrors}, wrong relays {wrong}, connections refused or failed {connectFailed}, creations unanswered {createFailed}, pairings failed {pairFailed}), missing relays: {missing}");
            double cpuAll = 0;
            for (int i = 0; i < nodes.Count; i++)
            {
                // The first reading was taken before the start commands, so this difference
                // contains the idle lead. The window figures below leave it out.
                double cpu = after[i].CpuSeconds - before[i];
                cpuAll += cpu;
                Console.WriteLine($"node {nodes[i].Name} CPU during the moves: {cpu / seconds * 100:0.0}% of one core on average ({cpu:0.00} s CPU); memory {after[i].RssKiB / 1024.0:0.0} MiB resident at the end, peak during the moves {peak[i] / 1024.0:0.0} MiB, peak of the process {after[i].PeakKiB / 1024.0:0.0} MiB; {Program.ServerThreads(nodes[i].Server.ProcessId)} threads");
            }

            // Divided by the window's own length instead of the wall time, so these percentages
            // describe the moves alone.
            double[] inWindow = window.Used();
            for (int i = 0; i < nodes.Count; i++)
            {
                Console.WriteLine($"node {nodes[i].Name} CPU in the moves' window (the schedule's {moves} s and 0.1 s): {inWindow[i] / window.Seconds * 100:0.0}% of one core on average ({inWindow[i]:0.00} s CPU)");
            }

            // CPU seconds times 1e6 over relayed moves: 45 s for 450,000 moves would be 100 µs
            // each. With no relays it prints 0 and avoids dividing by zero.
            Console.WriteLine($"nodes' CPU in all in the moves' window: {inWindow.Sum():0.00} s, {(all.Length > 0 ? inWindow.Sum() * 1e6 / all.Length : 0):0.0} µs per relayed move");
            Console.WriteLine($"nodes' CPU in all during the moves: {cpuAll:0.00} s, {(all.Length > 0 ? cpuAll * 1e6 / all.Length : 0):0.0} µs per relayed move; nodes' memory in all {after.Sum(a => a.RssKiB) / 1024.0:0.0} MiB");
            Console.WriteLine($"load processes: {workerCpu:0.00} s CPU during the moves in all, at most {workerMemory:0.0} MiB resident each");
            Console.WriteLine($"machine load average after the moves: {loadAfter}");
            foreach ((Node node, GcWatch? watch) in watches)
            {
                if (watch is not null)
                {
                    // Each node is charged an equal share of the relayed moves, 150,000 of 450,000
                    // with three nodes, whatever it really carried.
                    watch.Report(all.Length / nodes.Count, $"node {node.Name}");
                    watch.Dispose();
                }
            }

            return errors == 0 && missing == 0 ? 0 : 1;
        }
        finally
        {
            // What the nodes log while they let go of 30,000 connections and leave the cluster is
            // not part of the run.
            foreach (Node node in nodes)
            {
                // The teardown also runs after a failure partway through the start, so the lists
                // may be short and postgres or redis still null. Workers stop before the nodes
                // they are connected to, and the nodes before the Redis and PostgreSQL they depend
                // on.
                node.Quiet();
            }

            foreach (Worker worker in workerProcesses)
            {
                worker.Stop();
            }

            // Stopping blocks, so each node gets its own task and the grace periods of 8 seconds
            // overlap instead of adding up.
            await Task.WhenAll(nodes.Select(n => Task.Run(() =>
            {
                n.Server.Stop(TimeSpan.FromSeconds(8));
                n.Server.Dispose();
            })));
            if (redis is not null)
            {
                await redis.DisposeAsync();
            }

            if (postgres is not null)
            {
                await postgres.DisposeAsync();
            }

            try
            {
                // Comes after the child processes have been stopped, since they were given this
                // folder to work in. A failed delete leaves the folder behind without changing the
                // run's outcome.
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// Expects ascending input: the last element is printed as the maximum, or 0 when there are no
    /// samples.
    /// </summary>
    private static string Figures(long[] sorted) => $"p50 {Program.Ms(Program.Percentile(sorted, 0.50))} ms, p90 {Program.Ms(Program.Percentile(sorted, 0.90))} ms, p99 {Program.Ms(Program.Percentile(sorted, 0.99))} ms, p99.9 {Program.Ms(Program.Percentile(sorted, 0.999))} ms, max {Program.Ms(sorted.LastOrDefault())} ms";

    /// <summary>
    /// Joins the workers' samples of one kind into an ascending array. A worker without such a file
    /// adds nothing.
    /// </summary>
    private static long[] Read(string folder, int workers, string kind)
    {
        var all = new List<long>();
        for (int w = 0; w < workers; w++)
        {
            string path = Path.Combine(folder, $"worker-{w}-{kind}.bin");
            if (File.Exists(path))
            {
                byte[] bytes = File.ReadAllBytes(path);
                // The file is raw 64-bit integers in the machine's byte order, so writer and
                // reader must agree on that: 24 bytes give three samples.
                all.AddRange(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, long>(bytes).ToArray());
            }
        }

        long[] sorted = [.. all];
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>
    /// Takes 42 out of "user 42 adopted from node"; OnLine parses the group as an int.
    /// </summary>
    [GeneratedRegex(@"user (\d+) adopted from node")]
    private static partial Regex AdoptedLine();

    /// <summary>
    /// Reads the console logger's heading, a level, a colon and a category before a bracket: "warn:
    /// A.B[7]" gives warn and A.B.
    /// </summary>
    [GeneratedRegex(@"\b(warn|fail): ([\w.]+)\[")]
    private static partial Regex SourceOf();

    /// <summary>One server process of the run, with what its log says about players handed between nodes.</summary>
    private sealed class Node
    {
        private int _warnings;
        /// <summary>
        /// Counts per logger and level. It is concurrent because log callbacks add to it from other
        /// threads than the one that prints it.
        /// </summary>
        private readonly ConcurrentDictionary<string, int> _bySource = new();

        /// <summary>
        /// Private because a Node is not usable until Start has given it a Server.
        /// </summary>
        private Node(int index, string name)
        {
            Index = index;
            Name = name;
        }

        public int Index { get; }

        public string Name { get; }

        public GameServerProcess Server { get; private set; } = null!;

        /// <summary>
        /// Filled by log callbacks while RunAsync reads it, hence a concurrent collection.
        /// </summary>
        public ConcurrentBag<int> Adopted { get; } = [];

        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int HandedOver;

        public static Node Start(string dll, string folder, int index, string postgres, string? redis, string key, int maxConnections)
        {
            // Index 0 becomes A and 2 becomes C. The object exists before its process so that the
            // output callbacks have somewhere to count; they use Name and the counters, not
            // Server, which is assigned once the start returns.
            var node = new Node(index, ((char)('A' + index)).ToString());
            var arguments = new List<string>
            {
                "--no-bot", "--no-address-limits", "--max-connections", maxConnections.ToString(CultureInfo.InvariantCulture),
                "--postgres", postgres, "--password-key", key, "--node-name", node.Name,
            };
            // A lone node gets no --cluster argument, since RunAsync has no Redis endpoint to
            // pass.
            if (redis is not null)
            {
                arguments.AddRange(["--cluster", redis]);
            }

            node.Server = GameServerProcess.Start(new GameServerStart
            {
                ServerDll = dll,
                Database = Path.Combine(folder, $"unused-{index}.db"),
                Arguments = arguments,
                Environment = NodeEnvironment(),
                OnOutput = node.OnLine,
                OnError = line => Console.Error.WriteLine($"node {node.Name}: {line}"),
            });
            return node;
        }

        public static Dictionary<string, string> Collector { get; set; } = [];

        // The runtime settings a node starts with: the collector's, then LOAD_SERVER_ENV ("KEY=VALUE;…"),
        // as for one server, over them.
        private static Dictionary<string, string> NodeEnvironment()
        {
            // Works on a copy, so that one node's overrides do not change the shared Collector.
            var environment = new Dictionary<string, string>(Collector);
            foreach (string variable in Environment.GetEnvironmentVariable("LOAD_SERVER_ENV")?.Split(';', StringSplitOptions.RemoveEmptyEntries) ?? [])
            {
                // Splits at the first equals sign only: "A=1;B=x=y;C" sets A to 1, B to x=y and C
                // to an empty string.
                string[] pair = variable.Split('=', 2);
                environment[pair[0]] = pair.Length > 1 ? pair[1] : "";
            }

            return environment;
        }

        /// <summary>
        /// Counts the entries Linux lists under /proc for the process. If that folder is gone or
        /// unreadable with an I/O error, the report shows -1 instead of ending the run.
        /// </summary>
        public int Descriptors()
        {
            try
            {
                return Directory.GetFiles($"/proc/{Server.ProcessId}/fd").Length;
            }
            catch (IOException)
            {
                return -1;
            }
        }

        /// <summary>
        /// Volatile because the teardown sets it while log callbacks on other threads read it.
        /// </summary>
        private volatile bool _quiet;

        /// <summary>
        /// Prints the warning summary and mutes later warnings. Hand-over counts and the lines
        /// starting with "stopped" or "relay stage" still pass, as OnLine tests them before this
        /// flag.
        /// </summary>
        public void Quiet()
        {
            _quiet = true;
            Console.WriteLine($"node {Name}: {_warnings} warning or error lines during the run{(_warnings > 20 ? " (the first 20 shown)" : "")}");
            foreach ((string source, int count) in _bySource.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)))
            {
                Console.WriteLine($"node {Name}:   {count,7} from {source}");
            }
        }

        /// <summary>
        /// Runs for each output line of the node. The first matching branch wins, so a hand-over
        /// line is counted as such and never as a warning, even if it contains "warn" or "fail".
        /// </summary>
        private void OnLine(string line)
        {
            Match adopted = AdoptedLine().Match(line);
            if (adopted.Success)
            {
                Adopted.Add(int.Parse(adopted.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            else if (line.Contains(" is served by node ", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref HandedOver);
            }
            else if (line.StartsWith("stopped", StringComparison.Ordinal) || line.StartsWith("relay stage ", StringComparison.Ordinal))
            {
                Console.WriteLine($"node {Name}: {line}");
            }
            else if (!_quiet && (line.Contains("warn", StringComparison.Ordinal) || line.Contains("fail", StringComparison.Ordinal)))
            {
                // By the logger that wrote it, so that a node's time-outs, stalls and membership
                // changes can be told apart beyond the first lines shown.
                Match source = SourceOf().Match(line);
                // The key puts the logger before the level, such as "A.B warn". A line that
                // contains the words but has no such heading goes under "other lines".
                _bySource.AddOrUpdate(source.Success ? $"{source.Groups[2].Value} {source.Groups[1].Value}" : "other lines", 1, (_, n) => n + 1);
                // Testing the value returned by the increment lets exactly 20 lines through, even
                // with concurrent callbacks; later ones are still counted.
                if (Interlocked.Increment(ref _warnings) <= 20)
                {
                    Console.WriteLine($"node {Name}: {line}");
                }
            }
        }
    }

    /// <summary>One load process: commands on its standard input, one answer line per step on its output.</summary>
    private sealed class Worker
    {
        private readonly Process _process;
        /// <summary>
        /// Unbounded, so that the output callback can store a reply without waiting for RunAsync to
        /// ask for it.
        /// </summary>
        private readonly Channel<string> _replies = Channel.CreateUnbounded<string>();

        private Worker(Process process, int index)
        {
            _process = process;
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output. Completing the channel makes a waiting
                // ReplyAsync fail at once when the worker has died, instead of sitting out its
                // time limit.
                if (e.Data is not { } line)
                {
                    // TryComplete returns false when the channel is already closed, where Complete
                    // would throw inside the callback.
                    _replies.Writer.TryComplete();
                }
                else if (line.StartsWith("accounts ", StringComparison.Ordinal) || line.StartsWith("paired ", StringComparison.Ordinal) || line.StartsWith("result ", StringComparison.Ordinal))
                {
                    _replies.Writer.TryWrite(line);
                }
                else
                {
                    Console.WriteLine($"load process {index}: {line}");
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    Console.Error.WriteLine($"load process {index}: {e.Data}");
                }
            };
            // Reading begins only after both handlers are attached, so no early line is lost.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public static Worker Start(string dll, int index, string[] arguments)
        {
            var start = new ProcessStartInfo(Processes.Dotnet) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(dll);
            foreach (string a in arguments)
            {
                start.ArgumentList.Add(a);
            }

            return new Worker(Process.Start(start) ?? throw new InvalidOperationException("a load process did not start"), index);
        }

        /// <summary>
        /// The worker reads whole lines; the flush makes sure the command leaves the buffer now,
        /// which matters for a start with a fixed time.
        /// </summary>
        public void Send(string command)
        {
            _process.StandardInput.WriteLine(command);
            _process.StandardInput.Flush();
        }

        /// <summary>
        /// Takes the next reply in order of arrival and checks that it belongs to the step in
        /// progress, so a worker out of step fails loudly. Calls for one worker must follow its
        /// commands one by one. The wait is cancelled with an exception after the timeout, 600
        /// seconds unless given.
        /// </summary>
        public async Task<string> ReplyAsync(string word, TimeSpan? timeout = null)
        {
            using var cancel = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(600));
            string line = await _replies.Reader.ReadAsync(cancel.Token);
            return line.StartsWith(word + " ", StringComparison.Ordinal)
                ? line
                : throw new InvalidOperationException($"a load process answered '{line}' where '{word}' was due");
        }

        /// <summary>
        /// Asks the worker to exit, allows 10 seconds, then kills it. The worker may end between
        /// the check and the write, and the resulting pipe or state exception is ignored so that
        /// the rest of the teardown goes on.
        /// </summary>
        public void Stop()
        {
            try
            {
                if (!_process.HasExited)
                {
                    Send("exit");
                    if (!_process.WaitForExit(10_000))
                    {
                        _process.Kill();
                    }
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
            }

            _process.Dispose();
        }
    }
}
