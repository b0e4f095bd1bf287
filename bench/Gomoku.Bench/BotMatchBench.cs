using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Gomoku.BotArena;

namespace Gomoku.Bench;

/// <summary>
/// A bounded load run rather than a micro-benchmark: the bot at one second per move against the
/// greedy one-ply baseline, 100 games from 50 seeded openings of two to four stones, each opening
/// played with the bot on both colours, forbidden moves on. Played once; the games, the win rate
/// and the bot's median and maximum time per move are written to the log. Target: at least 95%
/// wins. No new game starts after 20 minutes.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class BotMatchBench
{
    [Benchmark]
    public void HundredGamesAgainstTheGreedyBaseline() =>
        Arena.Run(
            new ArenaOptions
            {
                Openings = 50,
                BudgetMs = 1000,
                Parallel = Math.Max(1, Environment.ProcessorCount - 1),
                TimeLimit = TimeSpan.FromMinutes(20),
            },
            Console.Out);
}
