using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

/// <summary>One side of an arena game: picks a move on the 225-intersection board.</summary>
internal interface IArenaPlayer
{
    /// <summary>The move, and what the search saw when the player is a bot of this build.</summary>
    (GridPoint Point, BotDecision? Decision) Choose(Stone[] stones, Stone colour, bool forbidden, TimeSpan budget);
}

/// <summary>A bot of this build at a level, or with parts of its search switched off.</summary>
internal sealed class LocalBot : IArenaPlayer
{
    private readonly GomokuBot _bot;

    public LocalBot(BotLevel level, string tuning, int seed)
    {
        _bot = tuning.Length == 0 ? new GomokuBot(level, seed) : new GomokuBot(Tuned(BotStyle.For(level), tuning), seed);
    }

    public (GridPoint Point, BotDecision? Decision) Choose(Stone[] stones, Stone colour, bool forbidden, TimeSpan budget)
    {
        var decision = _bot.ChooseMove(stones, colour, forbidden, budget);
        return (decision.Point, decision);
    }

    /// <summary>"novct", "nothreat", "w=0/1/12/120/1200/1200" (window values), "k=24/14/9" (move limits).</summary>
    private static BotStyle Tuned(BotStyle style, string tuning)
    {
        foreach (var part in tuning.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            style = part switch
            {
                "novct" => style with { VctDepth = 0 },
                "nothreat" => style with { ThreatReplies = false },
                _ when part.StartsWith("w=", StringComparison.Ordinal) => style with { WindowValues = Numbers(part) },
                _ when part.StartsWith("k=", StringComparison.Ordinal) => style with { MoveLimits = Numbers(part) },
                _ => throw new ArgumentException($"unknown tuning '{part}'"),
            };
        }

        return style;
    }

    private static int[] Numbers(string part) => [.. part[2..].Split('/').Select(int.Parse)];
}

/// <summary>The greedy one-ply baseline.</summary>
internal sealed class GreedyPlayer(int seed) : IArenaPlayer
{
    private readonly GreedyBot _bot = new(seed);

    public (GridPoint Point, BotDecision? Decision) Choose(Stone[] stones, Stone colour, bool forbidden, TimeSpan budget) =>
        (_bot.ChooseMove(stones, colour, forbidden), null);
}
