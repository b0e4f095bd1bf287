/*
 * Runs the arena in the mode the options name and writes the outcome to the given writer. Run
 * hands the threat and speed modes to their own runners, plays one Match per neighbouring pair of
 * levels for the ladder, and a single Match otherwise. Match plays its games in parallel through
 * ArenaGame, collects the results in a concurrent bag, then sorts them and passes them to Report
 * for the statistics. Score turns the counts into the line that both Report and the ladder summary
 * print.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>
/// Plays the bot against the greedy one-ply baseline, against itself (any two levels), each level
/// against the next, or against another build's bot, from seeded random openings, and writes each
/// game and then the results and the bot's thinking times.
/// </summary>
internal static class Arena
{
    public static void Run(ArenaOptions options, TextWriter output)
    {
        if (options.Mode == ArenaMode.Threats)
        {
            ThreatRun.Run(options, output);
            return;
        }

        if (options.Mode == ArenaMode.Speed)
        {
            SpeedRun.Run(options, output);
            return;
        }

        if (options.Mode != ArenaMode.Ladder)
        {
            Match(options, options.Level, options.RivalLevel, output);
            return;
        }

        // Each level against the one below it, the stronger one as the first engine.
        var summary = new List<string>();
        // Stops at 1 because the lowest level has nobody below it: three levels give the pairs 2-1
        // and 1-0. This relies on BotLevels.All running from weakest to strongest.
        for (var i = BotLevels.All.Count - 1; i > 0; i--)
        {
            // Match starts its own clock, so the time limit applies to each pair and not to the
            // ladder as a whole.
            var (wins, draws, played) = Match(options, BotLevels.All[i], BotLevels.All[i - 1], output);
            summary.Add($"ladder {BotLevels.All[i]} vs {BotLevels.All[i - 1]}: {Score(wins, draws, played)}");
            output.WriteLine();
        }

        foreach (var line in summary)
        {
            output.WriteLine(line);
        }
    }

    /// <summary>Plays the openings with the first engine on both colours; returns its wins and draws of the games played.</summary>
    private static (int Wins, int Draws, int Played) Match(ArenaOptions options, BotLevel level, BotLevel rivalLevel, TextWriter output)
    {
        var rivalName = options.Mode switch
        {
            ArenaMode.Greedy => "the greedy baseline",
            ArenaMode.Build => $"{rivalLevel} of the build in {options.RivalBuild}",
            _ => rivalLevel.ToString(),
        };
        output.WriteLine($"mode {options.Mode}: {level} against {rivalName}, {options.Openings} openings x 2 colours, {options.BudgetMs} ms per move, "
            + (options.RivalBudgetMs is { } rival ? $"rival {rival} ms, " : string.Empty)
            + (options.Tuning.Length > 0 ? $"first engine tuned {options.Tuning}, " : string.Empty)
            + (options.RivalTuning.Length > 0 ? $"rival tuned {options.RivalTuning}, " : string.Empty)
            + $"forbidden moves {(options.Forbidden ? "on" : "off")}, {options.Parallel} games at a time, seed {options.Seed}");

        var jobs = new List<(int Opening, int BotColour)>();
        // Both colours are played from each opening, so one that favours a colour helps both
        // engines alike. Ten openings make 20 games.
        for (var opening = 0; opening < options.Openings; opening++)
        {
            jobs.Add((opening, BotBoard.Black));
            jobs.Add((opening, BotBoard.White));
        }

        var results = new ConcurrentBag<GameResult>();
        // The clock is read only when a job starts: a game under way is played to its end, so the
        // wall time can exceed the limit.
        var deadline = Stopwatch.StartNew();
        var skipped = 0;
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, job =>
        {
            if (deadline.Elapsed > options.TimeLimit)
            {
                // Several jobs can get here at once, and a plain increment could lose counts.
                Interlocked.Increment(ref skipped);
                return;
            }

            var opening = ArenaGame.Opening(options.Seed, job.Opening);
            // New players for every game, seeded from the job's numbers, so their seeds do not
            // depend on which thread runs the job or when.
            var (first, second) = ArenaGame.Players(options, level, rivalLevel, job.Opening, job.BotColour);
            var result = ArenaGame.Play(options, opening, job.Opening, job.BotColour, first, second);
            results.Add(result);
            // Keeps the lines of games that finish together from running into each other. They
            // appear in order of finishing.
            lock (output)
            {
                output.WriteLine(result.Describe());
            }
        });

        // The bag gives no dependable order; sorting makes the report's order independent of
        // timing.
        List<GameResult> ordered = [.. results.OrderBy(r => r.Opening).ThenBy(r => r.BotColour)];
        Report(options, ordered, skipped, deadline.Elapsed, output);
        // Winner holds a colour: the first engine won if it equals its own colour, and Empty means
        // a draw. Skipped games are not among those played.
        return (ordered.Count(r => r.Winner == r.BotColour), ordered.Count(r => r.Winner == BotBoard.Empty), ordered.Count);
    }

    /// <summary>Wins, draws, and the score (a draw counts half) with its 95% interval.</summary>
    internal static string Score(int wins, int draws, int played)
    {
        if (played == 0)
        {
            return "no games";
        }

        var losses = played - wins - draws;
        var score = (wins + 0.5 * draws) / played;
        // The mean squared distance of the game scores 1, 0.5 and 0 from their average. With 6
        // wins, 2 draws and 2 losses the score is 0.7 and the variance (6 × 0.09 + 2 × 0.04 + 2 ×
        // 0.49) / 10 = 0.16.
        var variance = (wins * Math.Pow(1 - score, 2) + draws * Math.Pow(0.5 - score, 2) + losses * score * score) / played;
        // 1.96 standard errors, the normal approximation of a 95% interval. The same ten games
        // give 1.96 × √0.016 ≈ 0.248, printed as 70.0% ± 24.8%.
        var margin = 1.96 * Math.Sqrt(variance / played);
        return $"wins {wins}, draws {draws}, losses {losses} of {played}, score {100 * score:F1}% ± {100 * margin:F1}% (95%)";
    }

    private static void Report(ArenaOptions options, List<GameResult> results, int skipped, TimeSpan wall, TextWriter output)
    {
        var played = results.Count;
        var wins = results.Count(r => r.Winner == r.BotColour);
        var draws = results.Count(r => r.Winner == BotBoard.Empty);
        var losses = played - wins - draws;
        // Sorted because Percentile needs rising values and the last one is printed as the
        // maximum.
        var times = results.SelectMany(r => r.MoveMilliseconds).Order().ToArray();
        var forbiddenLosses = results.Count(r => r.EndedByForbidden && r.Winner != r.BotColour);
        output.WriteLine();
        output.WriteLine($"games {played} (skipped {skipped} at the time limit), wall time {wall.TotalSeconds:F0} s");
        // Average throws on an empty list and the rates divide by the number played, so the rest
        // needs at least one game.
        if (played == 0)
        {
            return;
        }

        var label = options.Mode == ArenaMode.Greedy ? "bot" : "first engine";
        output.WriteLine($"{label}: wins {wins}, draws {draws}, losses {losses}, win rate {100.0 * wins / played:F1}%");
        output.WriteLine($"{label} score: {Score(wins, draws, played)}");
        output.WriteLine($"thinking time per game: {label} mean {results.Average(r => r.MoveMilliseconds.Sum()) / 1000:F2} s, "
            + $"rival mean {results.Average(r => r.RivalMilliseconds.Sum()) / 1000:F2} s");
        // Index 0 holds the first engine's total for the game, index 1 the rival's.
        var cpuFirst = results.Average(r => r.CpuSeconds[0]);
        var cpuRival = results.Average(r => r.CpuSeconds[1]);
        output.WriteLine($"{(ThreadCpu.IsCpuTime ? "CPU" : "wall time (no thread CPU clock here)")} per game: {label} mean {cpuFirst:F2} s, "
            + $"rival mean {cpuRival:F2} s, ratio {(cpuRival > 0 ? cpuFirst / cpuRival : 0):F2}");
        output.WriteLine($"as Black: {results.Count(r => r.BotColour == BotBoard.Black && r.Winner == r.BotColour)}/{results.Count(r => r.BotColour == BotBoard.Black)}, "
            + $"as White: {results.Count(r => r.BotColour == BotBoard.White && r.Winner == r.BotColour)}/{results.Count(r => r.BotColour == BotBoard.White)}");
        output.WriteLine($"games lost by a forbidden move of the {label}: {forbiddenLosses}");
        if (times.Length > 0)
        {
            output.WriteLine($"{label} moves {times.Length} (all, forced ones included): median {Percentile(times, 0.5):F0} ms, 95th {Percentile(times, 0.95):F0} ms, max {times[^1]:F0} ms");
        }

        // Play adds an entry only for decisions with a depth above zero, so this can be empty even
        // when moves were timed.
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

    /// <summary>
    /// Picks an existing value without interpolating: of 10 values, 0.5 takes index 5 and 0.95
    /// index 9. The Min keeps a fraction of 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
}
