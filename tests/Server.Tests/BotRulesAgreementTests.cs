using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

public sealed class BotRulesAgreementTests
{
    [Theory]
    [InlineData(1, 12)]
    [InlineData(2, 30)]
    [InlineData(3, 55)]
    public void SearchBoardJudgesEveryCellAsTheRefereeDoes(int seed, int stoneCount)
    {
        // Crowded corners of the board give every shape and every edge case its turn.
        var random = new Random(seed);
        for (var round = 0; round < 60; round++)
        {
            var stones = new byte[BotBoard.Size * BotBoard.Size];
            var left = random.Next(0, 7);
            var bottom = random.Next(0, 7);
            for (var i = 0; i < stoneCount; i++)
            {
                var x = left + random.Next(9);
                var y = bottom + random.Next(9);
                stones[y * BotBoard.Size + x] = (byte)random.Next(1, 3);
            }

            var board = BotFixture.Board(stones);
            var rules = BotFixture.RulesBoard(stones);
            for (var cell = 0; cell < stones.Length; cell++)
            {
                if (stones[cell] != 0)
                {
                    continue;
                }

                var (x, y) = (cell % BotBoard.Size, cell / BotBoard.Size);
                foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
                {
                    foreach (var forbidden in new[] { true, false })
                    {
                        var verdict = Referee.JudgeIfPlaced(rules, x, y, (Stone)colour, forbidden);
                        var expected = verdict.Winner == (Stone)colour ? BotVerdict.Win
                            : verdict.Winner == Stone.None ? BotVerdict.None
                            : BotVerdict.Forbidden;
                        var actual = board.Judge(BotBoard.Index(x, y), colour, forbidden);
                        Assert.True(expected == actual, $"round {round}, ({x}, {y}), colour {colour}, forbidden {forbidden}: referee {verdict.Finding}, bot {actual}");
                        Assert.Equal(expected == BotVerdict.Forbidden, board.IsForbidden(BotBoard.Index(x, y), colour, forbidden));
                    }
                }
            }
        }
    }

    [Fact]
    public void IncrementalCountsMatchAFreshBoardAndTheirDefinitionAfterPlacingAndRemoving()
    {
        var random = new Random(7);
        var board = new BotBoard();
        var played = new List<int>();
        for (var step = 0; step < 400; step++)
        {
            if (played.Count > 0 && (random.Next(3) == 0 || board.StoneCount > 150))
            {
                var index = random.Next(played.Count);
                board.Remove(played[index]);
                played.RemoveAt(index);
            }
            else
            {
                var cell = BotBoard.Index(random.Next(15), random.Next(15));
                if (board[cell] == BotBoard.Empty)
                {
                    board.Place(cell, random.Next(1, 3));
                    played.Add(cell);
                }
            }
        }

        var fresh = BotFixture.Board(board.ToArray());
        Assert.Equal(fresh.Key, board.Key);
        Assert.Equal(fresh.Evaluate(BotBoard.Black), board.Evaluate(BotBoard.Black));
        foreach (var cell in BotBoard.Intersections)
        {
            if (board[cell] == BotBoard.Empty)
            {
                Assert.Equal(MoveValueByCounting(board, cell, BotBoard.Black), board.MoveValue(cell, BotBoard.Black));
                Assert.Equal(MoveValueByCounting(board, cell, BotBoard.White), board.MoveValue(cell, BotBoard.White));
            }
        }

        Span<int> expected = stackalloc int[64];
        Span<int> actual = stackalloc int[64];
        foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
        {
            var count = fresh.FourMoves(colour, expected);
            Assert.Equal(count, board.FourMoves(colour, actual));
            Assert.Equal(expected[..count].ToArray().Order(), actual[..count].ToArray().Order());
        }
    }

    /// <summary>
    /// The ordering value from its definition: over every five-cell segment through the cell, what
    /// one more stone adds to a segment free of the opponent, plus 7/8 of what the opponent holds in
    /// a segment free of our stones.
    /// </summary>
    private static int MoveValueByCounting(BotBoard board, int cell, int colour)
    {
        var values = BotBoard.DefaultWindowValues;
        var (x, y) = (BotBoard.XOf(cell), BotBoard.YOf(cell));
        var attack = 0;
        var defence = 0;
        foreach (var (dx, dy) in new[] { (0, 1), (1, 1), (1, 0), (1, -1) })
        {
            for (var start = -4; start <= 0; start++)
            {
                int own = 0, other = 0, inside = 0;
                for (var k = start; k < start + 5; k++)
                {
                    var stone = board.At(x + k * dx, y + k * dy);
                    inside += stone == BotBoard.Wall ? 0 : 1;
                    own += stone == colour ? 1 : 0;
                    other += stone == BotBoard.Opponent(colour) ? 1 : 0;
                }

                if (inside < 5)
                {
                    continue;
                }

                attack += other == 0 ? values[own + 1] - values[own] : 0;
                defence += own == 0 ? values[other] : 0;
            }
        }

        return attack + defence * 7 / 8;
    }
}
