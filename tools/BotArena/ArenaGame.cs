using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>One game between the bot and its opponent, refereed by the server's own rules.</summary>
internal static class ArenaGame
{
    /// <summary>A seeded opening of two to four stones near the centre, Black first.</summary>
    public static List<(int X, int Y)> Opening(int seed, int index)
    {
        var random = new Random(HashCode.Combine(seed, index));
        var count = random.Next(2, 5);
        var stones = new List<(int X, int Y)>();
        while (stones.Count < count)
        {
            var point = (random.Next(4, 11), random.Next(4, 11));
            if (!stones.Contains(point))
            {
                stones.Add(point);
            }
        }

        return stones;
    }

    private static GomokuBot Engine(string tuning) =>
        new(useVct: !tuning.Contains("novct", StringComparison.Ordinal), useThreatReplies: !tuning.Contains("nothreat", StringComparison.Ordinal),
            windowValues: Numbers(tuning, "w="),
            moveLimits: Numbers(tuning, "k="));

    private static int[]? Numbers(string tuning, string prefix)
    {
        // "w=0/1/12/120/1200/1200" sets the window values, "k=24/14/9" the move limits.
        var part = tuning.Split(',').FirstOrDefault(p => p.StartsWith(prefix, StringComparison.Ordinal));
        return part?[2..].Split('/').Select(int.Parse).ToArray();
    }

    public static GameResult Play(ArenaOptions options, List<(int X, int Y)> opening, int openingIndex, int botColour)
    {
        var referee = new GameBoard();
        var stones = new byte[BotBoard.Size * BotBoard.Size];
        var record = new System.Text.StringBuilder();
        var colour = BotBoard.Black;
        foreach (var (x, y) in opening)
        {
            Put(x, y, colour);
            colour = BotBoard.Opponent(colour);
        }

        record.Append('|');
        var bot = Engine(options.Tuning);
        var rival = options.Mode == ArenaMode.Self ? Engine(options.RivalTuning) : null;
        var greedy = options.Mode == ArenaMode.Greedy ? new GreedyBot(HashCode.Combine(options.Seed, openingIndex, botColour)) : null;
        var budget = TimeSpan.FromMilliseconds(options.BudgetMs);
        var times = new List<double>();
        var searches = new List<(int Depth, double NodesPerSecond, double Milliseconds)>();
        var reasons = new List<string>();
        while (referee.StoneCount < GameBoard.Size * GameBoard.Size)
        {
            int x, y;
            if (colour == botColour)
            {
                var decision = bot.ChooseMove(stones, colour, options.Forbidden, budget);
                times.Add(decision.Elapsed.TotalMilliseconds);
                reasons.Add(decision.Reason.StartsWith("depth", StringComparison.Ordinal) ? "search" : decision.Reason);
                if (decision.Depth > 0)
                {
                    searches.Add((decision.Depth, decision.Nodes / Math.Max(decision.Elapsed.TotalSeconds, 1e-3), decision.Elapsed.TotalMilliseconds));
                }
                (x, y) = (decision.X, decision.Y);
            }
            else if (rival is not null)
            {
                var decision = rival.ChooseMove(stones, colour, options.Forbidden, TimeSpan.FromMilliseconds(options.RivalBudgetMs ?? options.BudgetMs));
                (x, y) = (decision.X, decision.Y);
            }
            else
            {
                (x, y) = greedy!.ChooseMove(stones, colour, options.Forbidden);
            }

            if (!GameBoard.Contains(x, y) || referee[x, y] != Stone.None)
            {
                // An illegal move loses on the spot; it marks a fault worth looking at.
                record.Append($" illegal({x},{y})");
                return new GameResult(openingIndex, botColour, BotBoard.Opponent(colour), referee.StoneCount, false, times, searches, reasons, record.ToString());
            }

            Put(x, y, colour);
            var verdict = Referee.Judge(referee, x, y, (Stone)colour, options.Forbidden);
            if (verdict.EndsGame)
            {
                return new GameResult(openingIndex, botColour, (int)verdict.Winner, referee.StoneCount, verdict.IsForbiddenShape, times, searches, reasons, record.ToString());
            }

            colour = BotBoard.Opponent(colour);
        }

        return new GameResult(openingIndex, botColour, BotBoard.Empty, referee.StoneCount, false, times, searches, reasons, record.ToString());

        void Put(int x, int y, int stone)
        {
            referee[x, y] = (Stone)stone;
            stones[y * BotBoard.Size + x] = (byte)stone;
            record.Append(' ').Append((char)('a' + x)).Append(y + 1);
        }
    }
}
