/*
 * Checks the shapes that a new stone makes on its line, from the lookup tables up to the threats
 * and values that BotBoard draws from them. Fixed nine-cell lines pin down LineShapes itself. A
 * long random run then compares each kept shape with the table entry for the line read afresh, and
 * with the fives that the referee's own scans find. The helpers CheckQuickAnswersAgainstTheReferee
 * and CheckFivesWithTheReferee do that second comparison, for the whole board and for one line. A
 * hand-made position covers Black's forbidden moves.
 */
using Gomoku.Rules;
using Gomoku.Server.Bot;

namespace Gomoku.Server.Tests;

public sealed class BotShapeTests
{
    /// <summary>
    /// The index is the axis number, shared with BotBoard.ShapeAt and, through a cast, with the
    /// rules' Axis. Reordering the entries would make the tests read a different line from the one
    /// the board answers for.
    /// </summary>
    private static readonly (int Dx, int Dy)[] Steps = [(0, 1), (1, 1), (1, 0), (1, -1)];

    /// <summary>
    /// Lines of nine cells, the new stone at the centre ('_'): '.' empty, 'X' Black, 'O' White,
    /// '#' beyond the edge. Expected shape for the colour placed, with any row of five or more
    /// winning, and with only exactly five winning.
    /// </summary>
    [Theory]
    [InlineData("XXXX_....", BotBoard.Black, "Five", "Five")]
    [InlineData("XXXX_X...", BotBoard.Black, "Five", "Overline")]
    [InlineData("OOOO_O...", BotBoard.White, "Five", "None")]
    [InlineData(".XXX_....", BotBoard.Black, "OpenFour", "OpenFour")]
    [InlineData("OXXX_....", BotBoard.Black, "Four", "Four")]
    [InlineData("#XXX_O...", BotBoard.Black, "None", "None")]
    [InlineData("XXX._.XXX", BotBoard.Black, "OpenFour", "OpenFour")]
    [InlineData(".X.X_....", BotBoard.Black, "OpenThree", "OpenThree")]
    [InlineData("XX.X_.X..", BotBoard.Black, "Four", "Four")]
    [InlineData("X.XX_X...", BotBoard.Black, "OpenFour", "Four")]
    [InlineData("X.XX_....", BotBoard.Black, "Four", "Four")]
    [InlineData("X.XX_X.X.", BotBoard.Black, "OpenFour", "Three")]
    [InlineData("XXX._XXX.", BotBoard.Black, "OpenFour", "OpenFour")]
    [InlineData("..XX_XX..", BotBoard.Black, "Five", "Five")]
    [InlineData("..XX_XXX.", BotBoard.Black, "OpenFour", "Overline")]
    [InlineData("..XX_....", BotBoard.Black, "OpenThree", "OpenThree")]
    [InlineData("..X._X...", BotBoard.Black, "OpenThree", "OpenThree")]
    [InlineData("..XX_O...", BotBoard.Black, "Three", "Three")]
    [InlineData("#.XX_O...", BotBoard.Black, "None", "None")]
    [InlineData("OXX._....", BotBoard.Black, "Three", "Three")]
    [InlineData("X..X_X...", BotBoard.White, "None", "None")]
    [InlineData(".OO._....", BotBoard.White, "OpenThree", "OpenThree")]
    [InlineData("...X_....", BotBoard.Black, "OpenTwo", "OpenTwo")]
    [InlineData("..OX_O...", BotBoard.Black, "None", "None")]
    [InlineData("...O_X...", BotBoard.Black, "Two", "Two")]
    [InlineData("...._....", BotBoard.Black, "None", "None")]
    [InlineData("X.XX_.XX.", BotBoard.Black, "Four", "Four")]
    public void TablesGiveTheShapeTheNewStoneMakesOnItsLine(string line, int colour, string anyFive, string exactFive)
    {
        // These two checks guard the table of cases: a line of the wrong length or with its centre
        // misplaced would otherwise test another shape than the one written.
        Assert.Equal(9, line.Length);
        Assert.Equal('_', line[4]);
        Span<int> codes = stackalloc int[9];
        for (var i = 0; i < 9; i++)
        {
            // The centre '_' falls to the default and is coded as empty, so the key describes the
            // line before the stone is placed. The colour is passed separately.
            codes[i] = line[i] switch
            {
                'X' => BotBoard.Black,
                'O' => BotBoard.White,
                '#' => BotBoard.Wall,
                _ => BotBoard.Empty,
            };
        }

        var key = LineShapes.KeyOf(codes);
        // In "X.XX_X..." the new stone makes four in a row at cells 2 to 5. Filling 6 gives
        // exactly five, while filling 1 joins cell 0 into six. That is two winning cells when any
        // row counts, an OpenFour, but one when only exactly five wins, a Four.
        Assert.Equal(anyFive, LineShapes.ShapeOf(key, colour, exactFive: false).ToString());
        Assert.Equal(exactFive, LineShapes.ShapeOf(key, colour, exactFive: true).ToString());
    }

    [Theory]
    [InlineData(3, 20)]
    [InlineData(4, 45)]
    public void IncrementalShapesMatchTheBoardReadAfreshAndTheRefereesFives(int seed, int stones)
    {
        var random = new Random(seed);
        var board = new BotBoard();
        var played = new List<int>();
        for (var round = 0; round < 30; round++)
        {
            // Stones go on and come off in a crowded corner, so every edge and shape comes up.
            for (var step = 0; step < stones; step++)
            {
                // Unlike an either-or step, a removal is followed by an attempt to place, so the
                // board tends to fill up over the rounds.
                if (played.Count > 0 && random.Next(4) == 0)
                {
                    var at = random.Next(played.Count);
                    board.Remove(played[at]);
                    played.RemoveAt(at);
                }

                // Even rounds use columns 0 to 8 and odd rounds 6 to 14, which brings both side
                // edges into play on the same board.
                var cell = BotBoard.Index(random.Next(9) + (round % 2) * 6, random.Next(9));
                if (board[cell] == BotBoard.Empty)
                {
                    board.Place(cell, random.Next(1, 3));
                    played.Add(cell);
                }
            }

            foreach (var forbidden in new[] { true, false })
            {
                // The rule is switched on a board that already holds stones, so what follows also
                // checks that shapes and values come out right after a switch. Evaluate takes no
                // rule of its own, so the fresh board must be set alike before comparing.
                board.Forbidden = forbidden;
                var fresh = BotFixture.Board(board.ToArray());
                fresh.Forbidden = forbidden;
                Assert.Equal(fresh.Evaluate(BotBoard.Black), board.Evaluate(BotBoard.Black));
                Assert.Equal(fresh.Evaluate(BotBoard.White), board.Evaluate(BotBoard.White));
                var rules = BotFixture.RulesBoard(board.ToArray());
                // The exhaustive part tries out each quiet move on the board, so it is kept to
                // rounds 0, 6, 12, 18 and 24.
                CheckQuickAnswersAgainstTheReferee(board, forbidden, exhaustive: round % 6 == 0);
                foreach (var cell in BotBoard.Intersections)
                {
                    if (board[cell] != BotBoard.Empty)
                    {
                        continue;
                    }

                    foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
                    {
                        Assert.Equal(fresh.MoveValue(cell, colour), board.MoveValue(cell, colour));
                        Assert.Equal(fresh.Threats(cell, colour), board.Threats(cell, colour));
                        for (var axis = 0; axis < 4; axis++)
                        {
                            var shape = board.ShapeAt(cell, axis, colour);
                            Assert.Equal(LineShapes.ShapeOf(KeyByReading(board, cell, axis), colour, forbidden), shape);
                            CheckFivesWithTheReferee(rules, cell, axis, colour, forbidden, shape);
                        }
                    }
                }
            }
        }
    }

    [Fact]
    public void BlacksDoubleThreesDoubleFoursAndOverlinesAreNoThreatsWithForbiddenMovesOn()
    {
        // (7, 7) makes two open threes for Black, (12, 2) two fours, (6, 13) an overline.
        var stones = BotFixture.Position(BotBoard.Black,
            [(5, 7), (6, 7), (7, 5), (7, 6), (9, 2), (10, 2), (11, 2), (12, 3), (12, 4), (12, 5), (2, 13), (3, 13), (4, 13), (5, 13), (7, 13)],
            [(8, 2), (12, 6), (0, 3), (3, 0), (14, 4), (0, 10), (10, 9), (1, 12)]);
        var board = BotFixture.Board(stones);
        foreach (var (x, y) in new[] { (7, 7), (12, 2), (6, 13) })
        {
            // The referee confirms first that the position is built as intended: each of these
            // Black stones gives White the game.
            Assert.Equal(Stone.White, BotFixture.Judge(stones, x, y, BotBoard.Black, forbidden: true).Winner);
            var cell = BotBoard.Index(x, y);
            board.Forbidden = true;
            Assert.NotEqual(0, board.Threats(cell, BotBoard.Black) & ShapeScores.LooksForbidden);
            Assert.Equal(0, board.Threats(cell, BotBoard.Black) & (ShapeScores.MakesFour | ShapeScores.MakesOpenThree));
            // A move Black may not make must be worth nothing as an attack, although its lines
            // taken one by one look strong.
            Assert.Equal(0, board.AttackValue(cell, BotBoard.Black));
            Assert.Equal(0, board.Threats(cell, BotBoard.White) & ShapeScores.LooksForbidden);
            // Turning the rule off on the same board must bring the threats back, which shows that
            // they were held down by the rule and not missing from the shapes.
            board.Forbidden = false;
            Assert.NotEqual(0, board.Threats(cell, BotBoard.Black) & (ShapeScores.MakesFour | ShapeScores.MakesOpenThree));
            Assert.True(board.AttackValue(cell, BotBoard.Black) > 0);
        }
    }

    /// <summary>
    /// The cells that win at once are the referee's, and when the shapes rule out a move that
    /// leaves two such cells, the referee finds none either.
    /// </summary>
    private static void CheckQuickAnswersAgainstTheReferee(BotBoard board, bool forbidden, bool exhaustive)
    {
        var stones = board.ToArray();
        Span<int> found = stackalloc int[225];
        foreach (var colour in new[] { BotBoard.Black, BotBoard.White })
        {
            var expected = BotFixture.FivePoints(stones, colour, forbidden).Select(p => BotBoard.Index(p.X, p.Y)).Order().ToArray();
            var count = board.FivePoints(colour, forbidden, found);
            if (!expected.SequenceEqual(found[..count].ToArray().Order()))
            {
                var missing = expected.Except(found[..count].ToArray()).First();
                // Draws the board for the failure message, with '*' on a winning cell that the
                // board did not report and row 0 at the top.
                var text = string.Join("\n", Enumerable.Range(0, 15).Select(y => string.Concat(Enumerable.Range(0, 15).Select(x => BotBoard.Index(x, y) == missing ? '*' : ".XO"[stones[y * 15 + x]]))));
                Assert.Fail($"colour {colour} forbidden {forbidden} missing ({BotBoard.XOf(missing)}, {BotBoard.YOf(missing)}) threats {board.Threats(missing, colour)} shapes {string.Join(",", Enumerable.Range(0, 4).Select(a => board.ShapeAt(missing, a, colour)))}\n{text}");
            }
            Assert.Equal(expected.Length > 0, board.HasFivePoint(colour, forbidden));
            // NoDoubleThreatMove is checked in one direction: when it says there is no such move,
            // the referee must find none. A false answer claims nothing, so there is nothing to
            // test. Positions that already have a winning cell are left out as well.
            if (!exhaustive || expected.Length > 0 || !board.NoDoubleThreatMove(colour, forbidden))
            {
                continue;
            }

            var rules = BotFixture.RulesBoard(stones);
            foreach (var cell in BotBoard.Intersections)
            {
                var (x, y) = (BotBoard.XOf(cell), BotBoard.YOf(cell));
                // Moves that end the game at once, by winning or by being forbidden, are skipped,
                // as no later five matters after them.
                if (board[cell] != BotBoard.Empty || Referee.JudgeIfPlaced(rules, x, y, (Stone)colour, forbidden).Winner != Stone.None)
                {
                    continue;
                }

                stones[y * BotBoard.Size + x] = (byte)colour;
                Assert.True(BotFixture.FivePoints(stones, colour, forbidden).Count < 2, $"({x}, {y}) leaves {colour} two fives");
                // The trial stone is taken out again, so the next cell is tried on the original
                // position.
                stones[y * BotBoard.Size + x] = 0;
            }
        }
    }

    private static int KeyByReading(BotBoard board, int cell, int axis)
    {
        var (x, y) = (BotBoard.XOf(cell), BotBoard.YOf(cell));
        var (dx, dy) = Steps[axis];
        Span<int> line = stackalloc int[9];
        for (var k = -4; k <= 4; k++)
        {
            // Offsets -4 to 4 go to places 0 to 8, with the cell itself at 4. Near an edge the
            // coordinates run off the board, so At has to answer for those points too: from column
            // 1 along a row, offset -4 asks for column -3.
            line[k + 4] = board.At(x + k * dx, y + k * dy);
        }

        return LineShapes.KeyOf(line);
    }

    /// <summary>
    /// After the stone is placed, the cells of the same line where the referee sees a five that
    /// needs it are counted: none is Three or less, one is Four, two or more are OpenFour. Lines
    /// with a stone of the colour five cells away, which the tables do not see, are left out.
    /// </summary>
    private static void CheckFivesWithTheReferee(GameBoard rules, int cell, int axis, int colour, bool forbidden, LineShape shape)
    {
        var (x, y) = (BotBoard.XOf(cell), BotBoard.YOf(cell));
        var (dx, dy) = Steps[axis];
        int At(int k) => BotBoard.IsOnBoard(x + k * dx, y + k * dy) ? (int)rules[x + k * dx, y + k * dy] : BotBoard.Wall;
        // The tables see four cells each way. A stone of the colour at distance five could join a
        // row completed at distance four and turn five into six, which the key cannot show. Shapes
        // that already hold five or more have no further five to count.
        if (At(5) == colour || At(-5) == colour || shape is LineShape.Five or LineShape.Overline)
        {
            return;
        }

        // A five on this line, by the rules' own scans of it (an overline first, with forbidden moves on).
        bool Five(int k)
        {
            // Tries a stone at offset k and takes it back, so the cell must be empty when this is
            // called. That is why the caller keeps to offsets where At gives Empty.
            var (kx, ky) = (x + k * dx, y + k * dy);
            rules[kx, ky] = (Stone)colour;
            var five = !(forbidden && LineScans.IsOverline(rules, kx, ky, (Stone)colour, (Axis)axis))
                && LineScans.IsFive(rules, kx, ky, (Stone)colour, (Axis)axis, out _, out _);
            rules[kx, ky] = Stone.None;
            return five;
        }

        // Records which cells would already make five without the new stone. ToDictionary runs the
        // trials at once, which it must, because the next line changes the board they are read
        // from.
        var before = Enumerable.Range(-4, 9).Where(k => k != 0 && At(k) == BotBoard.Empty).ToDictionary(k => k, Five);
        rules[x, y] = (Stone)colour;
        // Cells that were winning before do not count, since their five does not need the new
        // stone.
        var fives = before.Keys.Count(k => !before[k] && Five(k));
        rules[x, y] = Stone.None;
        // The number of fives settles OpenFour and Four. With none, the referee cannot tell the
        // lesser shapes apart, so a table shape below Four is accepted as it is. If the table says
        // Four or more with no five found, Three is expected and the check fails. This relies on
        // LineShape being ordered by strength.
        var expected = fives >= 2 ? LineShape.OpenFour : fives == 1 ? LineShape.Four : shape < LineShape.Four ? shape : LineShape.Three;
        Assert.True(expected == shape, $"({x}, {y}) axis {axis} colour {colour} forbidden {forbidden}: {fives} fives, table {shape}, line {string.Concat(Enumerable.Range(-6, 13).Select(k => k == 0 ? '_' : ".XO#"[At(k)]))}");
    }
}
