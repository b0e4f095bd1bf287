using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

/// <summary>
/// A score above the win threshold is a promise: every defence was searched behind it. These
/// positions once drew a "proved" win from the search when the defender's refutation lay beyond
/// the per-node move limits.
/// </summary>
public sealed class BotProofTests
{
    // White to move. Black wins by force here; White has no win at all.
    internal const string PositionA = """
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . X . . . . . . .
        . . . . . . O . X . . . . . .
        . . . . . X O X . X . . . . .
        . . . . . . O X O . . . . . .
        . . . . . X X O . . . . . . .
        . . . . . O . . O . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        """;

    // White to move; level.
    internal const string PositionB = """
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . X . . .
        . . . . . . . . . . . . . . .
        . . . . . X O X . . . . . . .
        . . . . . . O X . . . . . . .
        . . . . X O O O . X . . . . .
        . . . . . . X . . . . . . . .
        . . . . . . . . O . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        """;

    [Theory]
    [InlineData(nameof(PositionA), 8, true, 1, true)]
    [InlineData(nameof(PositionA), 8, false, 1, true)]
    [InlineData(nameof(PositionB), 11, true, 1, true)]
    [InlineData(nameof(PositionB), 11, false, 1, true)]
    [InlineData(nameof(PositionA), 8, true, 4, true)]
    [InlineData(nameof(PositionB), 11, false, 4, true)]
    [InlineData(nameof(PositionA), 8, true, 1, false)]
    [InlineData(nameof(PositionB), 11, false, 1, false)]
    public void ClaimsNoWinWhereTheDefenceHoldsOrTheOpponentWins(string name, int depth, bool forbidden, int threads, bool proveLosses)
    {
        var stones = BotFixture.Diagram(name == nameof(PositionA) ? PositionA : PositionB);
        var style = BotStyle.For(BotLevel.Master) with { ProveLosses = proveLosses };

        var decision = new GomokuBot(style, threads: threads).ChooseMove(stones, BotBoard.White, forbidden, TimeSpan.FromSeconds(60), depth);

        Assert.False(decision.IsForcedWin, $"claimed {decision.Score} for ({decision.Point.X}, {decision.Point.Y}) at depth {decision.Depth}");
    }
}
