/*
 * Compares Referee.Judge with the Naive method on seeded random boards. The theory fills a board,
 * then puts down eight probe stones one by one and compares finding, counts and five line after
 * each. Naive looks for an overline, then a five, then open threes and fours, and returns at the
 * first of the early two that it meets; At and Run do its cell lookups and run counting. Probe
 * stones stay on the board, so later probes in a round see the earlier ones.
 */
using Gomoku.Rules;

namespace Rules.Tests;

/// <summary>
/// Judges many random positions twice: with the fast referee, and with a slow, literal reading
/// of the rules that looks every cell up by coordinates. Dense random boards put plenty of
/// stones against the edges and corners, where a stepping fault would show.
/// </summary>
public sealed class NaiveRulesAgreementTests
{
    /// <summary>
    /// The order matters: Naive returns the first five it meets, and its line is compared point by
    /// point with the referee's, so another order could fail on a stone with fives on two axes.
    /// </summary>
    private static readonly (int Dx, int Dy)[] Directions = [(0, 1), (1, 1), (1, 0), (1, -1)];

    // Own cells ('X') and empty cells ('E') of the nine open-three shapes, by offset.
    private static readonly (int Offset, char Cell)[][] Shapes =
    [
        [(-1, 'E'), (1, 'X'), (2, 'X'), (3, 'E')],
        [(-1, 'E'), (1, 'E'), (2, 'X'), (3, 'X'), (4, 'E')],
        [(-1, 'E'), (1, 'X'), (2, 'E'), (3, 'X'), (4, 'E')],
        [(-2, 'E'), (-1, 'X'), (1, 'X'), (2, 'E')],
        [(-3, 'E'), (-2, 'X'), (-1, 'E'), (1, 'X'), (2, 'E')],
        [(-2, 'E'), (-1, 'X'), (1, 'E'), (2, 'X'), (3, 'E')],
        [(-3, 'E'), (-2, 'X'), (-1, 'X'), (1, 'E')],
        [(-4, 'E'), (-3, 'X'), (-2, 'E'), (-1, 'X'), (1, 'E')],
        [(-4, 'E'), (-3, 'X'), (-2, 'X'), (-1, 'E'), (1, 'E')],
    ];

    [Theory]
    [InlineData(1, 0.35)]
    [InlineData(2, 0.55)]
    [InlineData(3, 0.75)]
    public void FastRefereeAgreesWithALiteralReadingOfTheRules(int seed, double density)
    {
        var random = new Random(seed);
        for (int round = 0; round < 400; round++)
        {
            var board = new GameBoard();
            for (int x = 0; x < GameBoard.Size; x++)
            {
                for (int y = 0; y < GameBoard.Size; y++)
                {
                    if (random.NextDouble() < density)
                    {
                        // About one stone in three is white, which makes long black runs more
                        // frequent than an even split would.
                        board[x, y] = random.Next(3) == 0 ? Stone.White : Stone.Black;
                    }
                }
            }

            for (int probe = 0; probe < 8; probe++)
            {
                int sx = random.Next(GameBoard.Size);
                int sy = random.Next(GameBoard.Size);
                Stone mover = random.Next(2) == 0 ? Stone.Black : Stone.White;
                // The probe replaces whatever the point held, as both judges expect the mover's
                // stone to be in place.
                board[sx, sy] = mover;
                bool forbidden = random.Next(4) != 0;

                Verdict fast = Referee.Judge(board, sx, sy, mover, forbidden);
                (Finding finding, int threes, int fours, GridPoint[] line) = Naive(board, sx, sy, mover, forbidden);

                string where = $"seed {seed}, round {round}, stone ({sx}, {sy}) {mover}, forbidden {forbidden}";
                Assert.True(finding == fast.Finding, $"{where}: expected {finding}, got {fast.Finding}");
                Assert.True(threes == fast.OpenThreeCount, $"{where}: open threes {threes} vs {fast.OpenThreeCount}");
                Assert.True(fours == fast.FourCount, $"{where}: fours {fours} vs {fast.FourCount}");
                Assert.Equal(line, fast.GetFiveLine());
            }
        }
    }

    /// <summary>
    /// Points off the grid read as Error, which is neither own nor None, so they end a run and
    /// block a four just as an opponent's stone does.
    /// </summary>
    private static Stone At(GameBoard board, int x, int y) =>
        x is >= 0 and < GameBoard.Size && y is >= 0 and < GameBoard.Size ? board[x, y] : Stone.Error;

    /// <summary>
    /// Counts own stones outwards from (x, y), leaving that stone itself out, and adds them to
    /// line, when given, in walking order.
    /// </summary>
    private static int Run(GameBoard board, int x, int y, int dx, int dy, Stone own, int limit, List<GridPoint>? line)
    {
        int run = 0;
        for (int i = 1; i <= limit; i++)
        {
            if (At(board, x + i * dx, y + i * dy) != own)
            {
                break;
            }

            line?.Add(new GridPoint(x + i * dx, y + i * dy));
            run++;
        }

        return run;
    }

    private static (Finding, int, int, GridPoint[]) Naive(GameBoard board, int x, int y, Stone own, bool forbidden)
    {
        if (forbidden)
        {
            foreach ((int dx, int dy) in Directions)
            {
                int p = Run(board, x, y, dx, dy, own, 5, null);
                int n = Run(board, x, y, -dx, -dy, own, 5, null);
                // Three and two make 5, an overline, but four and two make 6, which passes here
                // and becomes a five below because one side holds four.
                if (p == 5 || n == 5 || p + n == 5)
                {
                    return (Finding.Overline, 0, 0, []);
                }
            }
        }

        foreach ((int dx, int dy) in Directions)
        {
            var line = new List<GridPoint> { new(x, y) };
            int p = Run(board, x, y, dx, dy, own, 4, line);
            // Returns before the other side is walked, so this line has exactly five points. With
            // p at 2 and n at 4 the line below has seven.
            if (p == 4)
            {
                return (Finding.Five, 0, 0, [.. line]);
            }

            int n = Run(board, x, y, -dx, -dy, own, 4, line);
            if (n == 4 || p + n == 4)
            {
                return (Finding.Five, 0, 0, [.. line]);
            }
        }

        if (!forbidden)
        {
            return (Finding.None, 0, 0, []);
        }

        int threes = 0;
        foreach ((int dx, int dy) in Directions)
        {
            foreach ((int Offset, char Cell)[] shape in Shapes)
            {
                bool all = true;
                foreach ((int offset, char cell) in shape)
                {
                    Stone s = At(board, x + offset * dx, y + offset * dy);
                    all &= cell == 'X' ? s == own : s == Stone.None;
                }

                threes += all ? 1 : 0;
            }
        }

        int fours = 0;
        foreach ((int dx, int dy) in Directions)
        {
            int count = 0;
            bool blockedBoth = true;
            foreach (int sign in new[] { 1, -1 })
            {
                // Each side may cross one empty cell. A second empty cell ends it unblocked; an
                // opponent's stone or the edge ends it blocked.
                bool passed = false;
                bool blocked = false;
                for (int i = 1; i <= 5; i++)
                {
                    Stone s = At(board, x + sign * i * dx, y + sign * i * dy);
                    if (s == own)
                    {
                        count++;
                    }
                    else if (s == Stone.None && !passed)
                    {
                        passed = true;
                    }
                    else
                    {
                        blocked = s != Stone.None;
                        break;
                    }
                }

                blockedBoth &= blocked;
            }

            // E X X X E S E X X X E has three stones a side, so count is 6 and gives two fours;
            // with O at both ends blockedBoth holds and the result is 0. One blocked side alone
            // leaves the count standing.
            fours += blockedBoth ? 0 : count >= 6 ? 2 : count >= 3 ? 1 : 0;
        }

        // A single four cancels a double three, so threes 2 with fours 1 gives None.
        Finding finding = threes > 1 && fours == 0 ? Finding.DoubleThree : fours > 1 ? Finding.DoubleFour : Finding.None;
        return (finding, threes, fours, []);
    }
}
