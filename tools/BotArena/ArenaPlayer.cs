/*
 * Gives the arena one way to ask for a move, whatever kind of player answers. LocalBot wraps a
 * searching bot of this build and hands back its decision along with the point; GreedyPlayer wraps
 * the baseline and has no decision to give, so callers must allow for null. A tuning text is
 * turned into a style by LocalBot.Tuned, which ArenaOptions also calls to reject bad text early
 * and SpeedRun to build its own bots.
 */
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
    /// <summary>
    /// One bot serves all moves of this player. Nothing here calls its Forget method, as SpeedRun
    /// does before a cold search, so whatever the bot remembers carries over from one Choose to the
    /// next.
    /// </summary>
    private readonly GomokuBot _bot;

    /// <summary>
    /// An empty tuning builds the bot from the level itself; any other text first changes that
    /// level's style, so the same tuning can give different bots at different levels. Seed and
    /// thread count are passed on either way.
    /// </summary>
    public LocalBot(BotLevel level, string tuning, int seed, int threads = 1)
    {
        _bot = tuning.Length == 0 ? new GomokuBot(level, seed, threads: threads) : new GomokuBot(Tuned(BotStyle.For(level), tuning), seed, threads: threads);
    }

    public (GridPoint Point, BotDecision? Decision) Choose(Stone[] stones, Stone colour, bool forbidden, TimeSpan budget)
    {
        var decision = _bot.ChooseMove(stones, colour, forbidden, budget);
        return (decision.Point, decision);
    }

    /// <summary>
    /// "novct", "nothreat", "novariety", "k=24/14/9" (move
    /// limits), "vct=DEPTH/NODES", "vcf=DEPTH/NODES", "time=QUIET/CRITICAL" (shares of the budget, in
    /// percent, after which no new iteration starts).
    /// </summary>
    internal static BotStyle Tuned(BotStyle style, string tuning)
    {
        // Parts apply from left to right, each to the style left by the one before, so the later
        // of two that set the same value wins. "novct,vct=12/5000" ends with depth 12 and 5000
        // nodes; the other way round the depth ends at 0 and the nodes stay at 5000. Empty parts
        // are dropped, but blanks are not trimmed: " novct" is unknown.
        foreach (var part in tuning.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first matching arm wins, so "vctdefence=" with a slash must stand before the one
            // without: "vctdefence=6/4000" sets depth and nodes, "vctdefence=6" sets the depth and
            // keeps the nodes. The equals sign in each prefix keeps "vct=" from catching
            // "vctshare=" or "vctdefence=". Shares are typed in percent and stored as fractions:
            // "time=40/80" becomes 0.4 and 0.8. Each arm makes a copy, so the caller's style stays
            // as it was.
            style = part switch
            {
                "novct" => style with { VctDepth = 0 },
                "nothreat" => style with { ThreatReplies = false },
                "novariety" => style with { VarietyMargin = 0 },
                "novctdefence" => style with { VctDefenceDepth = 0 },
                "likelyloss" => style with { ProveLosses = false },
                "killers" => style with { Killers = true },
                "pnvct" => style with { ProofNumberVct = true },
                _ when part.StartsWith("threatext=", StringComparison.Ordinal) => style with { ThreatExtensions = Numbers(part, 2)[0], ThreatExtensionMoves = Numbers(part, 2)[1] },
                "dfsvct" => style with { ProofNumberVct = false },
                "nokillers" => style with { Killers = false },
                _ when part.StartsWith("null=", StringComparison.Ordinal) => style with { NullMoveReduction = Numbers(part, 1)[0] },
                _ when part.StartsWith("vctdefence=", StringComparison.Ordinal) && part.Contains('/') => style with { VctDefenceDepth = Numbers(part, 2)[0], VctDefenceNodes = Numbers(part, 2)[1] },
                _ when part.StartsWith("vctdefence=", StringComparison.Ordinal) => style with { VctDefenceDepth = Numbers(part, 1)[0] },
                _ when part.StartsWith("win=", StringComparison.Ordinal) => style with { WindowScores = Numbers(part, 6) },
                _ when part.StartsWith("frontier=", StringComparison.Ordinal) => style with { FrontierLimits = Numbers(part, 2) },
                _ when part.StartsWith("three=", StringComparison.Ordinal) => style with { OwnThree = Numbers(part, 2)[0], TheirThree = Numbers(part, 2)[1] },
                _ when part.StartsWith("lmr2=", StringComparison.Ordinal) => style with { DeepReductionAfter = Numbers(part, 1)[0] },
                _ when part.StartsWith("vctshare=", StringComparison.Ordinal) => style with { VctShare = Numbers(part, 1)[0] / 100.0 },
                _ when part.StartsWith("leafvcf=", StringComparison.Ordinal) => style with { LeafVcfDepth = Numbers(part, 2)[0], LeafVcfNodes = Numbers(part, 2)[1] },
                _ when part.StartsWith("vct=", StringComparison.Ordinal) => style with { VctDepth = Numbers(part, 2)[0], VctNodes = Numbers(part, 2)[1] },
                _ when part.StartsWith("vcf=", StringComparison.Ordinal) => style with { VcfDepth = Numbers(part, 2)[0], VcfNodes = Numbers(part, 2)[1] },
                _ when part.StartsWith("time=", StringComparison.Ordinal) => style with { QuietShare = Numbers(part, 2)[0] / 100.0, CriticalShare = Numbers(part, 2)[1] / 100.0 },
                "shapes" => style with { Evaluation = BotMeasure.Shapes, Ordering = BotMeasure.Shapes, ShapeThreats = true },
                "shapeeval" => style with { Evaluation = BotMeasure.Shapes },
                "shapeorder" => style with { Ordering = BotMeasure.Shapes },
                "shapethreats" => style with { ShapeThreats = true },
                "botheval" => style with { Evaluation = BotMeasure.Both },
                "bothorder" => style with { Ordering = BotMeasure.Both },
                _ when part.StartsWith("order=", StringComparison.Ordinal) => Shaped(style, w => w with { Order = Numbers(part, 9) }),
                _ when part.StartsWith("mine=", StringComparison.Ordinal) => Shaped(style, w => w with { Mine = Numbers(part, 9) }),
                _ when part.StartsWith("theirs=", StringComparison.Ordinal) => Shaped(style, w => w with { Theirs = Numbers(part, 9) }),
                _ when part.StartsWith("orderbonus=", StringComparison.Ordinal) => Shaped(style, w => w with { OrderBonus = Numbers(part, 8) }),
                _ when part.StartsWith("minebonus=", StringComparison.Ordinal) => Shaped(style, w => w with { MineBonus = Numbers(part, 8) }),
                _ when part.StartsWith("theirsbonus=", StringComparison.Ordinal) => Shaped(style, w => w with { TheirsBonus = Numbers(part, 8) }),
                _ when part.StartsWith("variety=", StringComparison.Ordinal) => style with { VarietyMargin = Numbers(part, 2)[0], VarietyStones = Numbers(part, 2)[1] },
                _ when part.StartsWith("quiet=", StringComparison.Ordinal) => style with { QuietExtensions = Numbers(part, 1)[0] },
                _ when part.StartsWith("k=", StringComparison.Ordinal) => style with { MoveLimits = Numbers(part, 3) },
                _ => throw new ArgumentException($"unknown tuning '{part}'"),
            };
        }

        return style;
    }

    /// <summary>
    /// Builds a new ShapeScores from the changed weights instead of altering the old one, which the
    /// caller's style still holds. Since it starts from the style's current weights, "mine="
    /// followed by "theirs=" keeps both changes.
    /// </summary>
    private static BotStyle Shaped(BotStyle style, Func<ShapeWeights, ShapeWeights> change) =>
        style with { Shapes = new ShapeScores(change(style.Shapes.Weights)) };

    /// <summary>
    /// Reads the values after the first equals sign and insists on exactly the given count, so
    /// callers can index the result without a check. "k=24/14/9" with a count of 3 gives 24, 14 and
    /// 9; "k=24/14" has too few, and "k=24//9" has three pieces but an empty one that is no number.
    /// Negative and overflowing values are refused too.
    /// </summary>
    private static int[] Numbers(string part, int count)
    {
        var values = part[(part.IndexOf('=') + 1)..].Split('/');
        if (values.Length != count || !values.All(v => int.TryParse(v, out var n) && n >= 0))
        {
            throw new ArgumentException($"'{part}' needs {count} whole numbers separated by /");
        }

        // Each piece has just passed TryParse under the same rules, so this second parse cannot
        // fail.
        return [.. values.Select(int.Parse)];
    }
}

/// <summary>The greedy one-ply baseline.</summary>
internal sealed class GreedyPlayer(int seed) : IArenaPlayer
{
    private readonly GreedyBot _bot = new(seed);

    /// <summary>
    /// The budget is not handed on, so the time settings have no effect on this player.
    /// </summary>
    public (GridPoint Point, BotDecision? Decision) Choose(Stone[] stones, Stone colour, bool forbidden, TimeSpan budget) =>
        (_bot.ChooseMove(stones, colour, forbidden), null);
}
