/*
 * Checks what sets the bot's levels apart: how often each overlooks a threat of five, whether it
 * repeats itself without a seed, and the suffix it adds to its name. The first test counts misses
 * over 40 seeds on one position, which stays unchanged because the bot is given a copy of the
 * board.
 */
using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

public sealed class BotLevelTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(100);

    [Theory]
    [InlineData(BotLevel.Beginner, 1, 39)]
    [InlineData(BotLevel.Amateur, 0, 20)]
    [InlineData(BotLevel.Master, 0, 0)]
    public void OnlyTheWeakLevelsOverlookAThreatOfFiveAndTheirSlipsStayNearTheStones(BotLevel level, int fewestMisses, int mostMisses)
    {
        // Black's four on row 7 is open at (9, 7); (4, 7) is already blocked.
        var stones = BotFixture.Position(BotBoard.White, [(4, 7), (6, 9), (10, 10)], [(5, 7), (6, 7), (7, 7), (8, 7)]);
        var misses = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            var decision = new GomokuBot(level, seed).ChooseMove(stones, BotBoard.White, true, Budget);
            Assert.Equal(0, stones[decision.Point.Y * BotBoard.Size + decision.Point.X]);
            // A slip must still look plausible: (9, 7), beside the stone at (8, 7), has distance
            // 1.
            Assert.InRange(Distance(stones, decision.Point.X, decision.Point.Y), 1, 2);
            if ((decision.Point.X, decision.Point.Y) != (9, 7))
            {
                misses++;
            }
        }

        // For the beginner, 1 to 39 misses out of 40 means it must both overlook the threat and
        // block it at least once; the master may not miss at all.
        Assert.InRange(misses, fewestMisses, mostMisses);
    }

    [Fact]
    public void WithoutASeedEveryLevelPlaysTheSameWayEachTime()
    {
        var stones = BotFixture.Position(BotBoard.White, [(7, 8), (9, 9)], [(7, 7), (8, 8), (6, 9)]);
        foreach (var level in BotLevels.All)
        {
            // A fixed depth on an ample budget, so that no clock decides.
            var first = new GomokuBot(level).ChooseMove(stones, BotBoard.White, true, TimeSpan.FromSeconds(5), maxDepth: 3);
            // A new bot is built so that nothing kept from the first search can shape the second.
            var again = new GomokuBot(level).ChooseMove(stones, BotBoard.White, true, TimeSpan.FromSeconds(5), maxDepth: 3);
            Assert.Equal(first.Point, again.Point);
        }
    }

    [Theory]
    [InlineData(BotLevel.Beginner, "（电脑·新手）")]
    [InlineData(BotLevel.Master, "（电脑·大师）")]
    public void TheLevelShowsInTheComputersName(BotLevel level, string suffix) => Assert.Equal(suffix, level.NameSuffix());

    /// <summary>Chebyshev distance to the nearest stone.</summary>
    private static int Distance(byte[] stones, int x, int y)
    {
        // Stays at the maximum on an empty board, which would fail the caller's range check.
        var best = int.MaxValue;
        for (var i = 0; i < stones.Length; i++)
        {
            if (stones[i] != 0 && (i % BotBoard.Size, i / BotBoard.Size) != (x, y))
            {
                best = Math.Min(best, Math.Max(Math.Abs(i % BotBoard.Size - x), Math.Abs(i / BotBoard.Size - y)));
            }
        }

        return best;
    }
}
