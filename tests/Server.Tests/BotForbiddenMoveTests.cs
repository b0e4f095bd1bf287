/*
 * Checks that the bot, playing Black with forbidden moves on, keeps off cells the referee judges a
 * forbidden shape. One test sets single positions, each with a known forbidden cell; the other
 * plays a game against a greedy White from a random opening. In both, the verdict comes from the
 * referee through BotFixture, not from the bot's own board.
 */
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

public sealed class BotForbiddenMoveTests
{
    private static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Each row holds a name, the black stones, the white stones, the forbidden cell and the
    /// finding expected there. In the overline row, a stone at (5, 7) joins x 2 to 4 with 6 and 7,
    /// six in a row.
    /// </summary>
    public static TheoryData<string, (int X, int Y)[], (int X, int Y)[], int, int, Finding> Traps => new()
    {
        // Two open twos crossing at (7, 7).
        { "double three", [(7, 5), (7, 6), (5, 7), (6, 7)], [(10, 10), (11, 3), (3, 11), (12, 12)], 7, 7, Finding.DoubleThree },
        // Two split threes crossing at (7, 7): two threats of five at once, if it were allowed.
        { "double four", [(7, 3), (7, 4), (7, 5), (3, 7), (4, 7), (5, 7)], [(10, 10), (11, 3), (3, 11), (12, 12), (13, 1), (1, 13)], 7, 7, Finding.DoubleFour },
        // Three and two with a gap: filling it makes six.
        { "overline", [(2, 7), (3, 7), (4, 7), (6, 7), (7, 7)], [(10, 10), (11, 3), (3, 11), (12, 12), (13, 1)], 5, 7, Finding.Overline },
        // White's four can only be blocked at (10, 6), where Black would make a double three.
        { "forbidden block", [(10, 1), (8, 6), (9, 6), (11, 7), (12, 8)], [(10, 2), (10, 3), (10, 4), (10, 5)], 10, 6, Finding.DoubleThree },
    };

    [Theory]
    [MemberData(nameof(Traps))]
    public void AsBlackNeverPlaysTheForbiddenCell(string trap, (int X, int Y)[] black, (int X, int Y)[] white, int x, int y, Finding finding)
    {
        var stones = BotFixture.Position(BotBoard.Black, black, white);
        // Proves first that the cell is forbidden for the expected reason; otherwise avoiding it
        // would show nothing.
        Assert.Equal(finding, BotFixture.Judge(stones, x, y, BotBoard.Black, true).Finding);

        var decision = new GomokuBot().ChooseMove(stones, BotBoard.Black, true, Budget);

        Assert.NotEqual((x, y), (decision.Point.X, decision.Point.Y));
        // Dodging the known cell is not enough: the move chosen instead must not be a forbidden
        // shape either.
        Assert.False(BotFixture.Judge(stones, decision.Point.X, decision.Point.Y, BotBoard.Black, true).IsForbiddenShape, trap);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void AsBlackPlaysAWholeGameWithoutAForbiddenMove(int seed)
    {
        var stones = new byte[BotBoard.Size * BotBoard.Size];
        var bot = new GomokuBot();
        var greedy = new GreedyBot(seed);
        var random = new Random(seed);
        var colour = BotBoard.Black;
        for (var i = 0; i < 3; i++)
        {
            int x = random.Next(5, 10), y = random.Next(5, 10);
            // A repeated cell is skipped without changing the colour, so turns still alternate:
            // three stones leave White to move, two leave Black.
            if (stones[y * BotBoard.Size + x] == 0)
            {
                stones[y * BotBoard.Size + x] = (byte)colour;
                colour = BotBoard.Opponent(colour);
            }
        }

        // At most 3 opening stones and 120 moves fill 123 of the 225 cells, so an empty cell is
        // left for each turn.
        for (var move = 0; move < 120; move++)
        {
            var (x, y) = colour == BotBoard.Black
                ? ToPoint(bot.ChooseMove(stones, colour, true, TimeSpan.FromMilliseconds(40)))
                : ToPoint(greedy.ChooseMove(BotFixture.Stones(stones), (Stone)colour, true));
            // Judged before the stone is written, because the referee expects an empty cell.
            var verdict = BotFixture.Judge(stones, x, y, colour, true);
            if (colour == BotBoard.Black)
            {
                Assert.False(verdict.IsForbiddenShape, $"Black played {verdict.Finding} at ({x}, {y})");
            }

            stones[y * BotBoard.Size + x] = (byte)colour;
            if (verdict.EndsGame)
            {
                break;
            }

            colour = BotBoard.Opponent(colour);
        }
    }

    private static (int X, int Y) ToPoint(BotDecision decision) => ToPoint(decision.Point);

    private static (int X, int Y) ToPoint(GridPoint point) => (point.X, point.Y);
}
