/*
 * Sets the bot small tactical positions and judges the move it picks by what that move achieves.
 * BotFixture.Position takes the stones of the named colour first and the other side's second, and
 * ChooseMove then answers for one side. Where several moves are good, the tests ask BotFixture
 * about the board afterwards instead of expecting a fixed point. Longer wins are also played out,
 * against a blocker or the bot itself, because a claimed win proves little until it is carried
 * through.
 */
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

public sealed class BotTacticsTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(200);

    // Threat searches get a share of the budget; a generous one keeps a busy machine from cutting
    // them short. They answer as soon as the win is found, so the tests stay quick.
    private static readonly TimeSpan ThreatBudget = TimeSpan.FromMilliseconds(1500);

    /// <summary>
    /// The second value is the forbidden flag; it is varied for White too, since the rule changes
    /// what Black may answer.
    /// </summary>
    public static TheoryData<int, bool> ColoursAndRules => new()
    {
        { BotBoard.Black, true },
        { BotBoard.Black, false },
        { BotBoard.White, true },
        { BotBoard.White, false },
    };

    [Theory]
    [MemberData(nameof(ColoursAndRules))]
    public void CompletesAnOpenFour(int colour, bool forbidden)
    {
        // Both ends, (4, 7) and (9, 7), are empty and either one wins, so the winner is checked
        // and not the point.
        var stones = BotFixture.Position(colour, [(5, 7), (6, 7), (7, 7), (8, 7)], [(5, 8), (6, 8), (7, 8), (12, 12)]);

        var decision = new GomokuBot().ChooseMove(stones, colour, forbidden, Budget);

        Assert.Equal((Stone)colour, BotFixture.Judge(stones, decision.Point.X, decision.Point.Y, colour, forbidden).Winner);
        Assert.True(decision.IsForcedWin);
    }

    /// <summary>
    /// Black with forbidden moves on is left out: the winning move here is a double four, which
    /// that rule denies to Black.
    /// </summary>
    [Theory]
    [InlineData(BotBoard.White, true)]
    [InlineData(BotBoard.White, false)]
    [InlineData(BotBoard.Black, false)]
    public void WinsByThreeMovesOfContinuousFours(int attacker, bool forbidden)
    {
        // A dead four on the row starts it; the column and the upper row then meet in a double four.
        var stones = BotFixture.Position(
            attacker,
            [(3, 7), (4, 7), (5, 7), (6, 8), (6, 9), (3, 10), (4, 10), (5, 10)],
            [(2, 7), (6, 11), (2, 10), (12, 2), (13, 4), (1, 13), (12, 13), (2, 1)]);
        // Neither a five nor a double threat may be one move away, or the win would not need the
        // search for continuous fours.
        Assert.Empty(BotFixture.FivePoints(stones, attacker, forbidden));
        Assert.False(BotFixture.HasDoubleThreatMove(stones, attacker, forbidden));

        var first = new GomokuBot().ChooseMove((byte[])stones.Clone(), attacker, forbidden, ThreatBudget);
        var (winner, moves) = BotFixture.PlayAgainstBlocker(stones, attacker, forbidden, 3, ThreatBudget);

        Assert.Equal("vcf", first.Reason);
        Assert.Equal(attacker, winner);
        // For example (6, 7) makes a four and is blocked at (7, 7); (6, 10) then threatens both
        // (6, 6) and (7, 10), and the third move completes five.
        Assert.Equal(3, moves);
    }

    /// <summary>
    /// Black with forbidden moves on is left out, because (7, 7) would be a forbidden double three.
    /// </summary>
    [Theory]
    [InlineData(BotBoard.White, true)]
    [InlineData(BotBoard.White, false)]
    [InlineData(BotBoard.Black, false)]
    public void WinsWithADoubleOpenThreeAgainstItsOwnDefence(int attacker, bool forbidden)
    {
        // (7, 7) makes two open threes: no fours yet, so only the search with threes sees the win.
        var stones = BotFixture.Position(attacker, [(7, 5), (7, 6), (5, 7), (6, 7)], [(11, 11), (3, 11), (11, 3), (12, 12)]);
        Assert.False(BotFixture.HasDoubleThreatMove(stones, attacker, forbidden));

        var first = new GomokuBot().ChooseMove((byte[])stones.Clone(), attacker, forbidden, ThreatBudget);
        var (winner, moves) = BotFixture.PlayAgainstBot(stones, attacker, forbidden, 4, ThreatBudget);

        Assert.Equal(("vct", 7, 7), (first.Reason, first.Point.X, first.Point.Y));
        Assert.Equal(attacker, winner);
        // The shortest line is (7, 7), an open four, then five; the limit leaves one move to
        // spare.
        Assert.True(moves <= 4);
    }

    [Theory]
    [MemberData(nameof(ColoursAndRules))]
    public void BlocksTheOpponentsFour(int colour, bool forbidden)
    {
        // The bot's own stone on (2, 2) closes one end of the diagonal, which leaves (7, 7) as the
        // only block.
        var stones = BotFixture.Position(colour, [(2, 2), (9, 4), (9, 11)], [(3, 3), (4, 4), (5, 5), (6, 6)]);

        var decision = new GomokuBot().ChooseMove(stones, colour, forbidden, Budget);

        Assert.Equal((7, 7), (decision.Point.X, decision.Point.Y));
    }

    [Theory]
    [MemberData(nameof(ColoursAndRules))]
    public void StopsAnOpenThreeBeforeItBecomesAnOpenFour(int colour, bool forbidden)
    {
        var opponent = BotBoard.Opponent(colour);
        var stones = BotFixture.Position(colour, [(7, 9), (8, 10), (3, 3)], [(6, 7), (7, 7), (8, 7), (11, 11)]);
        // Shows that the threat is real before the bot moves; otherwise the same check after its
        // move would pass for nothing.
        Assert.True(BotFixture.HasDoubleThreatMove(stones, opponent, forbidden));

        var decision = new GomokuBot().ChooseMove(stones, colour, forbidden, Budget);
        stones[decision.Point.Y * BotBoard.Size + decision.Point.X] = (byte)colour;

        Assert.False(BotFixture.HasDoubleThreatMove(stones, opponent, forbidden));
    }

    [Fact]
    public void AsWhiteForcesBlackOntoAForbiddenBlock()
    {
        // Black's only block of the column four at (10, 6) would be a double three.
        var stones = BotFixture.Position(BotBoard.White, [(10, 2), (10, 3), (10, 4)], [(10, 1), (8, 6), (9, 6), (11, 7), (12, 8)]);
        Assert.Equal(Finding.DoubleThree, BotFixture.Judge(stones, 10, 6, BotBoard.Black, true).Finding);
        // With free rules Black may block on (10, 6), so the same stones must not be reported as a
        // forced win.
        Assert.False(new GomokuBot().ChooseMove(stones, BotBoard.White, false, Budget).IsForcedWin);

        var decision = new GomokuBot().ChooseMove(stones, BotBoard.White, true, ThreatBudget);
        // Two moves suffice: (10, 5) makes the four, and (10, 6) completes it because Black may
        // not play there.
        var (winner, _) = BotFixture.PlayAgainstBlocker(stones, BotBoard.White, true, 2, ThreatBudget);

        Assert.True(decision.IsForcedWin);
        Assert.Equal(BotBoard.White, winner);
    }

    [Fact]
    public void StopsSearchingWhenCancelledAndStillAnswersALegalMove()
    {
        var stones = BotFixture.Position(BotBoard.Black, [(7, 7), (8, 8)], [(7, 8), (9, 9)]);
        using var cancel = new CancellationTokenSource();
        // Cancelled before the call, with a budget of five minutes, so a quick answer can only
        // come from heeding the token.
        cancel.Cancel();

        var decision = new GomokuBot().ChooseMove(BotFixture.Stones(stones), Stone.Black, true, TimeSpan.FromMinutes(5), cancel.Token);

        Assert.Equal(0, stones[decision.Point.Y * BotBoard.Size + decision.Point.X]);
    }

    [Fact]
    public void RefusesBoardsItCannotPlayOn()
    {
        var bot = new GomokuBot();
        // The three refusals are a wrong cell count (225 is 15 × 15), a colour that is neither 1
        // nor 2, and a cell holding an unknown value.
        Assert.Throws<ArgumentException>(() => bot.ChooseMove(new byte[100], BotBoard.Black, true, Budget));
        Assert.Throws<ArgumentOutOfRangeException>(() => bot.ChooseMove(new byte[225], 3, true, Budget));
        var strange = new byte[225];
        strange[10] = 7;
        Assert.Throws<ArgumentException>(() => bot.ChooseMove(strange, BotBoard.Black, true, Budget));
    }
}
