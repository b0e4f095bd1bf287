/*
 * Supplies what one arena game needs: repeatable seeds, an opening, two players and the game loop.
 * Opening and Players both derive their seeds through Mix, so the same options and job give the
 * same opening stones and player seeds in every run. Play then asks the players for moves in turn,
 * checks that each is legal, lets the referee judge it, and gathers times and decisions into a
 * GameResult. It keeps two boards in step, the referee's and the flat array the players are shown.
 */
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>One game between the bot and its opponent, refereed by the server's own rules.</summary>
internal static class ArenaGame
{
    /// <summary>
    /// A seed made of several numbers, the same in every run (HashCode's differs from one process
    /// to the next, which made the "seeded" openings and positions change between runs).
    /// </summary>
    public static int Mix(params int[] values)
    {
        var hash = 2166136261u;
        foreach (var value in values)
        {
            // Each value is folded into the hash so far, so the order of the arguments matters.
            // The product is expected to wrap round.
            hash = (hash ^ (uint)value) * 16777619u;
            hash ^= hash >> 15;
        }

        // Clears the top bit, so the seed is never negative.
        return (int)(hash & 0x7FFFFFFF);
    }

    /// <summary>A seeded opening of two to four stones near the centre, Black first.</summary>
    public static List<(int X, int Y)> Opening(int seed, int index)
    {
        var random = new Random(Mix(seed, index));
        // The upper bound is excluded: 2, 3 or 4 stones.
        var count = random.Next(2, 5);
        var stones = new List<(int X, int Y)>();
        while (stones.Count < count)
        {
            // Both coordinates run from 4 to 10, which gives 49 points. A point drawn twice is
            // thrown away and drawn again.
            var point = (random.Next(4, 11), random.Next(4, 11));
            if (!stones.Contains(point))
            {
                stones.Add(point);
            }
        }

        return stones;
    }

    /// <summary>The first engine of <paramref name="options"/> against the rival, as their mode says.</summary>
    public static (IArenaPlayer First, IArenaPlayer Rival) Players(ArenaOptions options, BotLevel level, BotLevel rivalLevel, int openingIndex, int botColour)
    {
        // The colour is part of the seed, so the two games from one opening get different seeds.
        var seed = Mix(options.Seed, openingIndex, botColour);
        IArenaPlayer first = new LocalBot(level, options.Tuning, seed, options.Threads);
        IArenaPlayer rival = options.Mode switch
        {
            ArenaMode.Greedy => new GreedyPlayer(seed),
            ArenaMode.Build => new ForeignBot(options.RivalBuild!, rivalLevel, seed + 1),
            _ => new LocalBot(rivalLevel, options.RivalTuning, seed + 1),
        };
        return (first, rival);
    }

    /// <summary>
    /// The bot plays botColour and the rival the other colour. The opening's points must be
    /// distinct, since Put does not check them. Colours alternate from Black, so after three
    /// opening stones White is the first to choose.
    /// </summary>
    public static GameResult Play(ArenaOptions options, List<(int X, int Y)> opening, int openingIndex, int botColour, IArenaPlayer bot, IArenaPlayer rival)
    {
        var referee = new GameBoard();
        var stones = new Stone[BotBoard.Size * BotBoard.Size];
        var record = new System.Text.StringBuilder();
        var colour = BotBoard.Black;
        foreach (var (x, y) in opening)
        {
            Put(x, y, colour);
            colour = BotBoard.Opponent(colour);
        }

        // Separates the opening stones from the moves the players chose.
        record.Append('|');
        var budget = TimeSpan.FromMilliseconds(options.BudgetMs);
        var rivalBudget = TimeSpan.FromMilliseconds(options.RivalBudgetMs ?? options.BudgetMs);
        var times = new List<double>();
        var rivalTimes = new List<double>();
        var cpuSeconds = new double[2];
        var searches = new List<(int Depth, double NodesPerSecond, double Milliseconds)>();
        var reasons = new List<string>();
        // If the board fills up without a verdict, the loop ends and the game is a draw.
        while (referee.StoneCount < GameBoard.Size * GameBoard.Size)
        {
            int x, y;
            if (colour == botColour)
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var cpu = ThreadCpu.Seconds();
                var (point, decision) = bot.Choose(stones, (Stone)colour, options.Forbidden, budget);
                cpuSeconds[0] += ThreadCpu.Seconds() - cpu;
                times.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (decision is { } seen)
                {
                    // Reasons that begin with "depth" are gathered under one name, so the report
                    // counts them as a single kind.
                    reasons.Add(seen.Reason.StartsWith("depth", StringComparison.Ordinal) ? "search" : seen.Reason);
                    if (seen.Depth > 0)
                    {
                        // The floor of one millisecond avoids dividing by zero: 500 nodes in no
                        // measurable time count as 500,000 per second.
                        searches.Add((seen.Depth, seen.Nodes / Math.Max(seen.Elapsed.TotalSeconds, 1e-3), seen.Elapsed.TotalMilliseconds));
                    }
                }

                (x, y) = (point.X, point.Y);
            }
            else
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var cpu = ThreadCpu.Seconds();
                var (point, _) = rival.Choose(stones, (Stone)colour, options.Forbidden, rivalBudget);
                cpuSeconds[1] += ThreadCpu.Seconds() - cpu;
                rivalTimes.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                (x, y) = (point.X, point.Y);
            }

            // The bounds test comes first, so the square is read only for a point on the board.
            if (!GameBoard.Contains(x, y) || referee[x, y] != Stone.None)
            {
                // An illegal move loses on the spot; it marks a fault worth looking at.
                record.Append($" illegal({x},{y})");
                // The mover's opponent wins. The refused stone was never placed, so it is not in
                // the count.
                return new GameResult(openingIndex, botColour, BotBoard.Opponent(colour), referee.StoneCount, false, times, rivalTimes, cpuSeconds, searches, reasons, record.ToString());
            }

            // Placed before judging, because the referee is given the board with the new stone on
            // it.
            Put(x, y, colour);
            var verdict = Referee.Judge(referee, x, y, (Stone)colour, options.Forbidden);
            if (verdict.EndsGame)
            {
                return new GameResult(openingIndex, botColour, (int)verdict.Winner, referee.StoneCount, verdict.IsForbiddenShape, times, rivalTimes, cpuSeconds, searches, reasons, record.ToString());
            }

            colour = BotBoard.Opponent(colour);
        }

        return new GameResult(openingIndex, botColour, BotBoard.Empty, referee.StoneCount, false, times, rivalTimes, cpuSeconds, searches, reasons, record.ToString());

        // Opening stones and moves both pass through here, which keeps the two boards and the
        // record in agreement. The point x 7, y 7 is recorded as h8.
        void Put(int x, int y, int stone)
        {
            referee[x, y] = (Stone)stone;
            stones[y * BotBoard.Size + x] = (Stone)stone;
            record.Append(' ').Append((char)('a' + x)).Append(y + 1);
        }
    }
}
