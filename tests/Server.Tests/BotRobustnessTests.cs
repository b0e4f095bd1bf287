/*
 * Plays GomokuBot on random boards and on a full one, and checks its answer with the rules through
 * BotFixture.Judge. The theory draws stones, side and rule from a seeded Random, so a failing
 * board can be drawn again. It asks for an empty cell, and for Black one that is not a forbidden
 * shape whenever such a cell exists. The fact covers the board that has no answer, where
 * ChooseMove must throw.
 */
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

public sealed class BotRobustnessTests
{
    [Theory]
    [InlineData(1, 0, 40)]
    [InlineData(2, 40, 120)]
    [InlineData(3, 120, 224)]
    public void AnswersAnEmptyLegalCellOnAnyBoard(int seed, int minStones, int maxStones)
    {
        // Random boards need not come from a real game: lopsided counts, fives already standing,
        // crowded edges and nearly full boards must all get a playable answer.
        var random = new Random(seed);
        var bot = new GomokuBot(tableBits: 12);
        for (var round = 0; round < 24; round++)
        {
            var stones = new byte[BotBoard.Size * BotBoard.Size];
            // The upper bound of Next is exclusive, hence the + 1. At the largest target, 224
            // stones on 225 points, one cell is still empty for the bot.
            var target = random.Next(minStones, maxStones + 1);
            var placed = 0;
            while (placed < target)
            {
                var cell = random.Next(stones.Length);
                if (stones[cell] == 0)
                {
                    stones[cell] = (byte)random.Next(1, 3);
                    placed++;
                }
            }

            var colour = random.Next(1, 3);
            var forbidden = random.Next(2) == 0;

            var decision = bot.ChooseMove(stones, colour, forbidden, TimeSpan.FromMilliseconds(15));

            Assert.Equal(0, stones[decision.Point.Y * BotBoard.Size + decision.Point.X]);
            var legalExists = Enumerable.Range(0, stones.Length).Any(i =>
                stones[i] == 0 && !BotFixture.Judge(stones, i % BotBoard.Size, i / BotBoard.Size, colour, forbidden).IsForbiddenShape);
            var verdict = BotFixture.Judge(stones, decision.Point.X, decision.Point.Y, colour, forbidden);
            // If all the empty cells are forbidden shapes for Black, any of them is accepted.
            // White's answer is held to emptiness alone.
            Assert.False(legalExists && colour == BotBoard.Black && verdict.IsForbiddenShape, $"round {round}: forbidden {verdict.Finding} at ({decision.Point.X}, {decision.Point.Y})");
        }
    }

    [Fact]
    public void RefusesAFullBoard()
    {
        var stones = new byte[BotBoard.Size * BotBoard.Size];
        for (var i = 0; i < stones.Length; i++)
        {
            stones[i] = (byte)(i % 3 == 0 ? 1 : 2);
        }

        Assert.Throws<ArgumentException>(() => new GomokuBot().ChooseMove(stones, BotBoard.Black, true, TimeSpan.FromMilliseconds(10)));
    }
}
