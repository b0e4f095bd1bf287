using System.Collections.Concurrent;
using System.Diagnostics;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>
/// Plays the bot against the greedy one-ply baseline, or against itself, from seeded random
/// openings, and writes each game and then the results and the bot's thinking times.
/// </summary>
internal static class Arena
{
    public static void Run(ArenaOptions options, TextWriter output)
    {
        output.WriteLine($"mode {options.Mode}, {options.Openings} openings x 2 colours, {options.BudgetMs} ms per move, "
            + (options.RivalBudgetMs is { } rival ? $"rival {rival} ms, " : string.Empty)
            + (options.Tuning.Length > 0 ? $"first engine without {options.Tuning}, " : string.Empty)
            + (options.RivalTuning.Length > 0 ? $"rival without {options.RivalTuning}, " : string.Empty)
            + $"forbidden moves {(options.Forbidden ? "on" : "off")}, {options.Parallel} games at a time, seed {options.Seed}");

        var jobs = new List<(int Opening, int BotColour)>();
        for (var opening = 0; opening < options.Openings; opening++)
        {
            jobs.Add((opening, BotBoard.Black));
            jobs.Add((opening, BotBoard.White));
        }

        var results = new ConcurrentBag<GameResult>();
        var deadline = Stopwatch.StartNew();
        var skipped = 0;
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, job =>
        {
            if (deadline.Elapsed > options.TimeLimit)
            {
                Interlocked.Increment(ref skipped);
                return;
            }

            var opening = ArenaGame.Opening(options.Seed, job.Opening);
            var result = ArenaGame.Play(options, opening, job.Opening, job.BotColour);
            results.Add(result);
            lock (output)
            {
                output.WriteLine(result.Describe());
            }
        });

        Report(options, [.. results.OrderBy(r => r.Opening).ThenBy(r => r.BotColour)], skipped, deadline.Elapsed, output);
    }

    private static void Report(ArenaOptions options, List<GameResult> results, int skipped, TimeSpan wall, TextWriter output)
    {
        var played = results.Count;
        var wins = results.Count(r => r.Winner == r.BotColour);
        var draws = results.Count(r => r.Winner == BotBoard.Empty);
        var losses = played - wins - draws;
        var times = results.SelectMany(r => r.MoveMilliseconds).Order().ToArray();
        var forbiddenLosses = results.Count(r => r.EndedByForbidden && r.Winner != r.BotColour);
        output.WriteLine();
        output.WriteLine($"games {played} (skipped {skipped} at the time limit), wall time {wall.TotalSeconds:F0} s");
        if (played == 0)
        {
            return;
        }

        var label = options.Mode == ArenaMode.Greedy ? "bot" : "first engine";
        output.WriteLine($"{label}: wins {wins}, draws {draws}, losses {losses}, win rate {100.0 * wins / played:F1}%");
        output.WriteLine($"as Black: {results.Count(r => r.BotColour == BotBoard.Black && r.Winner == r.BotColour)}/{results.Count(r => r.BotColour == BotBoard.Black)}, "
            + $"as White: {results.Count(r => r.BotColour == BotBoard.White && r.Winner == r.BotColour)}/{results.Count(r => r.BotColour == BotBoard.White)}");
        output.WriteLine($"games lost by a forbidden move of the {label}: {forbiddenLosses}");
        if (times.Length > 0)
        {
            output.WriteLine($"{label} moves {times.Length} (all, forced ones included): median {Percentile(times, 0.5):F0} ms, 95th {Percentile(times, 0.95):F0} ms, max {times[^1]:F0} ms");
        }

        var searches = results.SelectMany(r => r.Searches).ToArray();
        if (searches.Length > 0)
        {
            var depths = searches.Select(s => (double)s.Depth).Order().ToArray();
            var rates = searches.Select(s => s.NodesPerSecond).Order().ToArray();
            var searchTimes = searches.Select(s => s.Milliseconds).Order().ToArray();
            output.WriteLine($"{label} moves decided by the alpha-beta search {searches.Length}: median {Percentile(searchTimes, 0.5):F0} ms, max {searchTimes[^1]:F0} ms, "
                + $"median depth {Percentile(depths, 0.5):F0}, max depth {depths[^1]:F0}, median {Percentile(rates, 0.5) / 1000:F0} k positions/s");
        }

        var claimedButLost = results.Count(r => r.Winner != r.BotColour && r.Reasons.Any(x => x is "vcf" or "vct"));
        output.WriteLine($"{label} moves by kind: {string.Join(", ", results.SelectMany(r => r.Reasons).CountBy(r => r).OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}"))}; games lost after a proved win: {claimedButLost}");
        output.WriteLine($"moves per game: median {Percentile([.. results.Select(r => (double)r.Moves).Order()], 0.5):F0}");
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
}
