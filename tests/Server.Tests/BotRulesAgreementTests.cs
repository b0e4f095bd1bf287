/*
 * Checks what BotBoard and ThreatSearch work out quickly against slower ways to the same answer:
 * the referee, a board built afresh from the same stones, or placing a stone and counting. Boards
 * are filled from seeded randomness, mostly inside a nine by nine patch so that shapes crowd
 * together and meet the edges. Some tests build a new board each round, while others keep one
 * board through hundreds of places and removes, so that any drift in its running values shows up.
 * RefereesVerdict translates the referee's answer for the two tests that compare verdicts.
 */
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
            // The patch starts at 0 to 6 and spans nine cells, so its far side reaches at most 6 +
            // 8 = 14, the last line of the board.
            var left = random.Next(0, 7);
            var bottom = random.Next(0, 7);
            for (var i = 0; i < stoneCount; i++)
            {
                var x = left + random.Next(9);
                var y = bottom + random.Next(9);
                // A later draw may land on the same cell and replace its stone, so stoneCount is
                // an upper limit on the stones, not their exact number.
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
                    // The rule goes in as an argument, so both settings are asked of the same
                    // board without rebuilding it.
                    foreach (var forbidden in new[] { true, false })
                    {
                        var (verdict, expected) = RefereesVerdict(rules, x, y, colour, forbidden);
                        var actual = board.Judge(BotBoard.Index(x, y), colour, forbidden);
                        Assert.True(expected == actual, $"round {round}, ({x}, {y}), colour {colour}, forbidden {forbidden}: referee {verdict.Finding}, bot {actual}");
                        // IsForbidden must say the same as Judge: true exactly where the referee
                        // gives the game to the other side.
                        Assert.Equal(expected == BotVerdict.Forbidden, board.IsForbidden(BotBoard.Index(x, y), colour, forbidden));
                    }
                }
            }
        }
    }

    // What the referee says of a stone placed there, in the bot's terms.
    private static (Verdict Verdict, BotVerdict Expected) RefereesVerdict(GameBoard rules, int x, int y, int colour, bool forbidden)
    {
        var verdict = Referee.JudgeIfPlaced(rules, x, y, (Stone)colour, forbidden);
        // A stone that hands the game to the opponent is how the referee reports a forbidden move.
        // If Black completes six in a row with forbidden moves on, the winner is White, which is
        // neither Black nor None, so the expected verdict is Forbidden.
        var expected = verdict.Winner == (Stone)colour ? BotVerdict.Win
            : verdict.Winner == Stone.None ? BotVerdict.None
            : BotVerdict.Forbidden;
        return (verdict, expected);
    }

    [Fact]
    public void VerdictsStayTheRefereesThroughPlacesAndRemovesOutOfOrder()
    {
        // One board kept through a long run of places and removes, crowded in one corner and
        // then another, judged against the referee on a board built afresh after each stretch,
        // its ordering values against those read afresh from its windows.
        var random = new Random(21);
        var board = new BotBoard();
        // Each entry keeps the flag its stone was placed with, because Remove has to be given the
        // same flag to undo what Place did.
        var played = new List<(int Cell, bool Values)>();
        var forbiddenSeen = 0;
        for (var stretch = 0; stretch < 24; stretch++)
        {
            var (left, bottom) = (random.Next(0, 7), random.Next(0, 7));
            for (var step = 0; step < 40; step++)
            {
                // About one step in three takes a stone back, and above 70 stones every step does,
                // which keeps empty cells to judge. With nothing played yet the step has to be a
                // placement.
                if (played.Count > 0 && (random.Next(3) == 0 || board.StoneCount > 70))
                {
                    // Out of order too, each stone the way it was placed (with or without the kept values).
                    var at = random.Next(played.Count);
                    board.Remove(played[at].Cell, played[at].Values);
                    played.RemoveAt(at);
                }
                else
                {
                    var cell = BotBoard.Index(left + random.Next(9), bottom + random.Next(9));
                    // A draw that hits an occupied cell is dropped, so a step may change nothing.
                    if (board[cell] == BotBoard.Empty)
                    {
                        var values = random.Next(2) == 0;
                        board.Place(cell, random.Next(1, 3), values);
                        played.Add((cell, values));
                    }
                }
            }

            // The referee's board is rebuilt from the stones now standing, so it carries none of
            // the history that the kept board has been through.
            var stones = board.ToArray();
            var rules = BotFixture.RulesBoard(stones);
            foreach (var cell in BotBoard.Intersections)
            {
                if (board[cell] != BotBoard.Empty)
                {
                    continue;
                }

                var (x, y) = (BotBoard.XOf(cell), BotBoard.YOf(cell));
                foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
                {
                    foreach (var forbidden in new[] { true, false })
                    {
                        var (verdict, expected) = RefereesVerdict(rules, x, y, colour, forbidden);
                        Assert.True(expected == board.Judge(cell, colour, forbidden), $"stretch {stretch}, ({x}, {y}), colour {colour}, forbidden {forbidden}: referee {verdict.Finding}");
                        forbiddenSeen += expected == BotVerdict.Forbidden ? 1 : 0;
                    }

                    // The ordering values, brought up to date only when read (here, between stretches).
                    Assert.Equal(board.FreshWindowMoveValue(cell, colour), board.WindowMoveValue(cell, colour));
                }
            }
        }

        // Agreement would mean little if forbidden moves hardly came up, so the run must have met
        // more than 20. The count is per cell, colour and rule, added up over all the stretches.
        Assert.True(forbiddenSeen > 20, $"{forbiddenSeen} forbidden cells seen");
    }

    /// <summary>
    /// Runs 400 random places and removes on one board, then compares it with a board built in one
    /// go from its final stones. Equal values show that the running totals depend on the position
    /// alone and not on the order in which stones came and went.
    /// </summary>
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
        // The two boards received their stones in different orders, so equal keys also show that
        // the key does not depend on move order.
        Assert.Equal(fresh.Key, board.Key);
        Assert.Equal(fresh.Evaluate(BotBoard.Black), board.Evaluate(BotBoard.Black));
        Assert.Equal(fresh.WindowBalance(BotBoard.Black), board.WindowBalance(BotBoard.Black));
        foreach (var cell in BotBoard.Intersections)
        {
            if (board[cell] == BotBoard.Empty)
            {
                Assert.Equal(fresh.MoveValue(cell, BotBoard.Black), board.MoveValue(cell, BotBoard.Black));
                Assert.Equal(fresh.MoveValue(cell, BotBoard.White), board.MoveValue(cell, BotBoard.White));
            }
        }

        Span<int> expected = stackalloc int[64];
        Span<int> actual = stackalloc int[64];
        foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
        {
            var count = fresh.FourMoves(colour, expected);
            Assert.Equal(count, board.FourMoves(colour, actual));
            // Both lists are sorted first, because the order in which FourMoves writes its cells
            // may differ between the boards and is not part of what is checked.
            Assert.Equal(expected[..count].ToArray().Order(), actual[..count].ToArray().Order());
        }

        // The window ordering values and the cells near stones, kept through stones taken back
        // out of order, against a board built afresh and against a scan of every intersection.
        var near = new List<int>();
        foreach (var cell in BotBoard.Intersections)
        {
            Assert.Equal(fresh.Near(cell), board.Near(cell));
            if (board[cell] == BotBoard.Empty)
            {
                foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
                {
                    Assert.Equal(fresh.WindowMoveValue(cell, colour), board.WindowMoveValue(cell, colour));
                    Assert.Equal(fresh.WindowAttackValue(cell, colour), board.WindowAttackValue(cell, colour));
                    Assert.Equal(board.WindowMoveValue(cell, colour), board.FreshWindowMoveValue(cell, colour));
                }

                if (board.Near(cell) > 0)
                {
                    near.Add(cell);
                }
            }
        }

        var listed = new int[BotBoard.Size * BotBoard.Size];
        // Here the order does count: near was gathered in the order of Intersections, and
        // NearCells must list the same cells in that order. The call fills the array before the
        // range copies its first part.
        Assert.Equal(near, listed[..board.NearCells(listed)]);
    }

    /// <summary>
    /// Checks two shortcuts against trying the moves out. HasDoubleThreat answers for a whole
    /// position, whether some legal move leaves two winning cells, and LeavesTwoFives answers for a
    /// single cell.
    /// </summary>
    [Theory]
    [InlineData(11, 20)]
    [InlineData(12, 40)]
    public void TheDoubleThreatCheckWithoutPlacingAgreesWithPlacingAndCountingFives(int seed, int stoneCount)
    {
        var random = new Random(seed);
        // Two slots are enough, as the question is whether there are at least two winning cells,
        // not how many.
        Span<int> points = stackalloc int[2];
        var doubles = 0;
        for (var round = 0; round < 40; round++)
        {
            var stones = new byte[BotBoard.Size * BotBoard.Size];
            var (left, bottom) = (random.Next(0, 7), random.Next(0, 7));
            for (var i = 0; i < stoneCount; i++)
            {
                stones[(bottom + random.Next(9)) * BotBoard.Size + left + random.Next(9)] = (byte)random.Next(1, 3);
            }

            var board = BotFixture.Board(stones);
            var search = new ThreatSearch(board);
            foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
            {
                foreach (var forbidden in new[] { true, false })
                {
                    // The search's answer against every legal move placed in turn, where the
                    // colour has no winning cell yet (as the search's callers make sure).
                    if (board.HasFivePoint(colour, forbidden))
                    {
                        continue;
                    }

                    var any = false;
                    foreach (var cell in BotBoard.Intersections)
                    {
                        if (board[cell] == BotBoard.Empty && !board.IsForbidden(cell, colour, forbidden))
                        {
                            // The stone comes off again before the next cell is tried, so each
                            // move is judged on the same position and the search later sees the
                            // board as it was.
                            board.Place(cell, colour);
                            any |= board.FivePoints(colour, forbidden, points) >= 2;
                            board.Remove(cell);
                        }
                    }

                    // The rule is given to both the board and the search before the question is
                    // put, since HasDoubleThreat itself takes just the colour.
                    board.Forbidden = forbidden;
                    search.Begin(forbidden, CancellationToken.None);
                    Assert.True(any == search.HasDoubleThreat(colour), $"round {round}, colour {colour}, forbidden {forbidden}");
                }
            }

            // This pass is wider than the one above: cells forbidden to the colour are included,
            // and so are positions where it already has a winning cell. The two answers must agree
            // there too.
            foreach (var cell in BotBoard.Intersections)
            {
                if (board[cell] != BotBoard.Empty)
                {
                    continue;
                }

                foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
                {
                    foreach (var forbidden in new[] { true, false })
                    {
                        // The quick answer is taken while the cell is still empty, because it
                        // speaks of a stone that has not been placed.
                        var quick = board.LeavesTwoFives(cell, colour, forbidden);
                        board.Place(cell, colour);
                        var placed = board.FivePoints(colour, forbidden, points) >= 2;
                        board.Remove(cell);
                        Assert.True(placed == quick, $"round {round}, ({BotBoard.XOf(cell)}, {BotBoard.YOf(cell)}), colour {colour}, forbidden {forbidden}");
                        doubles += quick ? 1 : 0;
                    }
                }
            }
        }

        // Crowded boards hold plenty of moves that leave two fives: the check is not vacuous.
        Assert.True(doubles > 50, $"{doubles} moves leaving two fives");
    }
}
