using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>
/// The search speed on the same positions to the same depth: mid-game positions (a seeded opening
/// played on by the amateur, two plies deep, to 16 to 24 stones, where no threat decides the move), each searched cold by this build's master,
/// and by the other build's bot when one is given, one at a time.
/// </summary>
internal static class SpeedRun
{
    public static void Run(ArenaOptions options, TextWriter output)
    {
        // Only positions that the alpha-beta search decides: a threat or a block takes no search.
        var positions = new List<(Stone[] Stones, Stone ToMove)>();
        var probe = new GomokuBot(BotLevel.Master);
        for (var i = 0; positions.Count < options.Openings && i < 20 * options.Openings; i++)
        {
            var (stones, toMove) = Position(options.Seed, i);
            probe.Forget();
            if (probe.ChooseMove(stones, toMove, options.Forbidden, TimeSpan.FromSeconds(10), 2).Reason.StartsWith("depth", StringComparison.Ordinal))
            {
                positions.Add((stones, toMove));
            }
        }

        output.WriteLine($"mode speed: {positions.Count} positions, depth {options.Depth}, forbidden moves {(options.Forbidden ? "on" : "off")}");
        var local = options.Tuning.Length == 0 ? new GomokuBot(BotLevel.Master) : new GomokuBot(LocalBot.Tuned(BotStyle.For(BotLevel.Master), options.Tuning));
        var (nodes, elapsed) = Measure(positions, (stones, toMove) =>
        {
            local.Forget();
            var decision = local.ChooseMove(stones, toMove, options.Forbidden, TimeSpan.FromMinutes(10), options.Depth);
            return (decision.Nodes, decision.Elapsed);
        });
        output.WriteLine(Line("this build", nodes, elapsed, positions.Count));
        if (options.RivalBuild is null && options.RivalTuning.Length > 0)
        {
            // The same build with other tunings, on the same positions.
            var other = new GomokuBot(LocalBot.Tuned(BotStyle.For(BotLevel.Master), options.RivalTuning));
            var (otherNodes, otherElapsed) = Measure(positions, (stones, toMove) =>
            {
                other.Forget();
                var decision = other.ChooseMove(stones, toMove, options.Forbidden, TimeSpan.FromMinutes(10), options.Depth);
                return (decision.Nodes, decision.Elapsed);
            });
            output.WriteLine(Line($"this build with {options.RivalTuning}", otherNodes, otherElapsed, positions.Count));
        }

        if (options.RivalBuild is { } folder)
        {
            var rival = new ForeignBot(folder, BotLevel.Master, 0);
            var (rivalNodes, rivalElapsed) = Measure(positions, (stones, toMove) => rival.SearchToDepth(stones, toMove, options.Forbidden, options.Depth));
            output.WriteLine(Line($"the build in {folder}", rivalNodes, rivalElapsed, positions.Count));
        }
    }

    private static (long Nodes, TimeSpan Elapsed) Measure(List<(Stone[] Stones, Stone ToMove)> positions, Func<Stone[], Stone, (long Nodes, TimeSpan Elapsed)> search)
    {
        long nodes = 0;
        var elapsed = TimeSpan.Zero;
        var cpu = ThreadCpu.Seconds();
        foreach (var (stones, toMove) in positions)
        {
            var (n, e) = search(stones, toMove);
            nodes += n;
            elapsed += e;
        }

        _lastCpu = ThreadCpu.Seconds() - cpu;
        return (nodes, elapsed);
    }

    // The searching thread's own CPU time of the last measurement: on a busy machine the wall
    // clock also counts the time the thread waited for a core.
    private static double _lastCpu;

    private static string Line(string name, long nodes, TimeSpan elapsed, int count) =>
        $"{name}: {nodes} positions in {elapsed.TotalSeconds:F2} s, {nodes / Math.Max(elapsed.TotalSeconds, 1e-3) / 1000:F0} k positions/s, {elapsed.TotalMilliseconds / count:F0} ms per search, CPU {_lastCpu * 1000 / count:F0} ms per search";

    private static (Stone[] Stones, Stone ToMove) Position(int seed, int index) => Position(seed, index, 16, 25);

    internal static (Stone[] Stones, Stone ToMove) Position(int seed, int index, int fewest, int mostBelow)
    {
        var stones = new Stone[BotBoard.Size * BotBoard.Size];
        var colour = Stone.Black;
        foreach (var (x, y) in ArenaGame.Opening(seed, index))
        {
            stones[y * BotBoard.Size + x] = colour;
            colour = colour == Stone.Black ? Stone.White : Stone.Black;
        }

        var random = new Random(ArenaGame.Mix(seed, index, 7));
        var target = random.Next(fewest, mostBelow);
        var player = new GomokuBot(BotLevel.Amateur, ArenaGame.Mix(seed, index));
        var referee = new GameBoard();
        for (var i = 0; i < stones.Length; i++)
        {
            referee[i % BotBoard.Size, i / BotBoard.Size] = stones[i];
        }

        var placed = stones.Count(s => s != Stone.None);
        while (placed < target)
        {
            var point = player.ChooseMove(stones, colour, true, TimeSpan.FromSeconds(10), 2).Point;
            stones[point.Y * BotBoard.Size + point.X] = colour;
            referee[point.X, point.Y] = colour;
            placed++;
            if (Referee.Judge(referee, point.X, point.Y, colour, true).EndsGame)
            {
                // A finished game is no position to search: take it back and stop here.
                stones[point.Y * BotBoard.Size + point.X] = Stone.None;
                break;
            }

            colour = colour == Stone.Black ? Stone.White : Stone.Black;
        }

        return (stones, colour);
    }
}
