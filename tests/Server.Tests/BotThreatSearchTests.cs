using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

/// <summary>
/// The search for a win by fours remembers the positions where it found none, across calls and
/// moves: what it remembers must belong to the same attacker and the same rules.
/// </summary>
public sealed class BotThreatSearchTests
{
    // Black's move at (6, 7) makes two fours at once: a win with free rules, a forbidden double
    // four with Black's forbidden moves on. White has no four to make.
    private const string DoubleFour = """
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . O . . . . . . . .
        . . . . . . X . . . . . . . .
        . . . . . . X . . . . . . . .
        . . . . . . X . . . . . . . .
        . . O X X X . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . O .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        . . . . . . . . . . . . . . .
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailureRememberedForOneSideOrRuleSetDoesNotHideAnotherWin(bool firstForbidden)
    {
        var board = BotFixture.Board(BotFixture.Diagram(DoubleFour));
        var search = new ThreatSearch(board) { WindowCandidates = true };

        // White has no win by fours; Black has none with forbidden moves on.
        Search(board, search, forbidden: true);
        Assert.False(search.TryVcf(BotBoard.White, 24, 60_000, long.MaxValue, out _));
        Assert.False(search.TryVcf(BotBoard.Black, 24, 60_000, long.MaxValue, out _));
        if (!firstForbidden)
        {
            Search(board, search, forbidden: false);
            Assert.False(search.TryVcf(BotBoard.White, 24, 60_000, long.MaxValue, out _));
        }

        // The same stones, free rules: Black's double four wins at once.
        Search(board, search, forbidden: false);
        Assert.True(search.TryVcf(BotBoard.Black, 24, 60_000, long.MaxValue, out var move));
        Assert.Equal(BotBoard.Index(6, 7), move);

        // And once more with forbidden moves on: still no win, whatever was found in between.
        Search(board, search, forbidden: true);
        Assert.False(search.TryVcf(BotBoard.Black, 24, 60_000, long.MaxValue, out _));
    }

    private static void Search(BotBoard board, ThreatSearch search, bool forbidden)
    {
        board.Forbidden = forbidden;
        search.Begin(forbidden, CancellationToken.None);
    }
}
