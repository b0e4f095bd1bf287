using Gomoku.Rules;
using Gomoku.Server.Bot;
using Gomoku.Server.Bot.Pattern;

namespace Gomoku.Server.Tests;

/// <summary>The pattern engine: its board against the referee, its threat search and its play.</summary>
public sealed class PatternEngineTests
{
    [Theory]
    [InlineData(1, 14)]
    [InlineData(2, 32)]
    [InlineData(3, 58)]
    public void BoardJudgesEveryCellAsTheRefereeDoesAfterPlacesAndRemoves(int seed, int stoneCount)
    {
        // Crowded corners give every shape and every edge its turn; stones taken off again check the
        // incremental entries against the board they should describe.
        var random = new Random(seed);
        foreach (var forbidden in new[] { true, false })
        {
            var board = new PatternBoard();
            for (var round = 0; round < 40; round++)
            {
                board.Clear(forbidden);
                var rules = new GameBoard();
                var left = random.Next(0, 7);
                var top = random.Next(0, 7);
                var placed = new List<int>();
                for (var i = 0; i < stoneCount; i++)
                {
                    var cell = (top + random.Next(9)) * 15 + left + random.Next(9);
                    if (board[cell] == 0)
                    {
                        board.Place(cell, random.Next(1, 3));
                        placed.Add(cell);
                    }
                }

                // Take a few back, so that removing is checked as well as placing.
                foreach (var cell in placed.Take(placed.Count / 4))
                {
                    board.Remove(cell);
                }

                for (var cell = 0; cell < 225; cell++)
                {
                    rules[cell % 15, cell / 15] = (Stone)board[cell];
                }

                for (var cell = 0; cell < 225; cell++)
                {
                    if (board[cell] != 0)
                    {
                        continue;
                    }

                    foreach (var colour in new[] { PatternBoard.Black, PatternBoard.White })
                    {
                        var verdict = Referee.JudgeIfPlaced(rules, cell % 15, cell / 15, (Stone)colour, forbidden);
                        var expected = verdict.Winner == (Stone)colour ? BotVerdict.Win
                            : verdict.Winner == Stone.None ? BotVerdict.None
                            : BotVerdict.Forbidden;
                        var actual = board.Judge(colour, cell);
                        Assert.True(expected == actual, $"round {round}, ({cell % 15}, {cell / 15}), colour {colour}, forbidden {forbidden}: referee {verdict.Finding}, engine {actual}");
                        var threat = board.Threat(colour, cell);
                        Assert.Equal(expected == BotVerdict.Win, threat == CellThreat.Win);
                        Assert.Equal(expected == BotVerdict.Forbidden, threat == CellThreat.Forbidden);
                    }
                }
            }
        }
    }

    [Fact]
    public void IncrementalThreatsAndValuesMatchAFreshBoard()
    {
        var random = new Random(11);
        var board = new PatternBoard();
        var fresh = new PatternBoard();
        board.Clear(true);
        var played = new List<int>();
        for (var step = 0; step < 400; step++)
        {
            if (played.Count > 0 && (random.Next(3) == 0 || played.Count > 60))
            {
                var at = random.Next(played.Count);
                board.Remove(played[at]);
                played.RemoveAt(at);
            }
            else
            {
                var cell = (3 + random.Next(9)) * 15 + 3 + random.Next(9);
                if (board[cell] == 0)
                {
                    board.Place(cell, random.Next(1, 3));
                    played.Add(cell);
                }
            }
        }

        fresh.Clear(true);
        foreach (var cell in played)
        {
            fresh.Place(cell, board[cell]);
        }

        Assert.Equal(fresh.Hash, board.Hash);
        foreach (var colour in new[] { PatternBoard.Black, PatternBoard.White })
        {
            Assert.Equal(fresh.ValueSum(colour), board.ValueSum(colour));
            for (var cell = 0; cell < 225; cell++)
            {
                Assert.Equal(fresh.Threat(colour, cell), board.Threat(colour, cell));
                Assert.Equal(fresh.IsNear(cell), board.IsNear(cell));
            }

            foreach (var threat in Enum.GetValues<CellThreat>().Where(t => t != CellThreat.Quiet))
            {
                Assert.Equal(fresh.Count(colour, threat), board.Count(colour, threat));
            }
        }
    }

    [Theory]
    // An open three: the stone at the end of the row makes an open four.
    [InlineData("_XXX__", 4, (int)LinePattern.OpenFour)]
    [InlineData("OXXX__", 5, (int)LinePattern.Four)]
    [InlineData("_XX___", 4, (int)LinePattern.OpenThree)]
    [InlineData("_X_X__", 2, (int)LinePattern.OpenThree)]
    [InlineData("OXX___", 4, (int)LinePattern.Three)]
    [InlineData("__X___", 4, (int)LinePattern.OpenTwo)]
    [InlineData("XXXX__", 4, (int)LinePattern.Five)]
    public void LineShapesOfAStoneOnARow(string row, int x, int expected)
    {
        // The row starts at column 4 of row 7, away from every edge.
        var board = new PatternBoard();
        board.Clear(false);
        for (var i = 0; i < row.Length; i++)
        {
            if (row[i] != '_')
            {
                board.Place(7 * 15 + 4 + i, row[i] == 'X' ? PatternBoard.Black : PatternBoard.White);
            }
        }

        Assert.Equal((LinePattern)expected, LinePatterns.ShapeOf(board.Entry(PatternBoard.Black, 7 * 15 + 4 + x, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FindsTheWinByFoursWhereTwoClosedThreesCross(bool forbidden)
    {
        // White's row (5..7, 5) is closed on the left, its column (8, 6..8) at the bottom: (8, 5) makes two fours.
        var search = new PatternSearch(tableBits: 12);
        var stones = new byte[225];
        foreach (var (x, y) in new[] { (5, 5), (6, 5), (7, 5), (8, 6), (8, 7), (8, 8) })
        {
            stones[y * 15 + x] = PatternBoard.White;
        }

        foreach (var (x, y) in new[] { (4, 5), (8, 9), (0, 0), (14, 14), (0, 14), (14, 0) })
        {
            stones[y * 15 + x] = PatternBoard.Black;
        }

        var (move, score, reason) = search.Choose(stones, PatternBoard.White, forbidden, TimeSpan.FromSeconds(60), 4, default);
        Assert.Equal("vcf", reason);
        Assert.True(score > PatternSearch.WinThreshold);
        Assert.Equal(5 * 15 + 8, move);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FindsTheWinThatStartsWithAnOpenThree(bool forbidden)
    {
        // White: two open twos, across (7..8, 7) and down (9, 8..9), and the diagonal (8, 7)-(9, 8) between:
        // Black has no four to answer with, so threes win; no line has three stones, so fours alone do not.
        var stones = new byte[225];
        foreach (var (x, y) in new[] { (7, 7), (8, 7), (9, 8), (9, 9) })
        {
            stones[y * 15 + x] = PatternBoard.White;
        }

        foreach (var (x, y) in new[] { (0, 0), (14, 14), (0, 14), (14, 0) })
        {
            stones[y * 15 + x] = PatternBoard.Black;
        }

        // On a node budget and no clock, so that a loaded machine finds it too.
        var search = new PatternSearch(tableBits: 12);
        var move = search.ThreatWin(stones, PatternBoard.White, forbidden, 7, 200_000);
        Assert.True(move >= 0, "no win found");
        Assert.True(search.Board.Threat(PatternBoard.White, move) >= CellThreat.Three, $"({move % 15}, {move / 15}) is no threat");
        Assert.True(search.Vcf(PatternBoard.White, 30) < 0, "a win by fours alone");
    }

    [Fact]
    public void CountsTheRefereesLongFiveAsAFourToAnswerAThreeWith()
    {
        // From an arena game, Black to move. White's column f3, f5..f8 is six with f4: an overline, no
        // five. But White's f2 makes it seven, which the referee counts a five, so f2 is a four White
        // can answer an open three with. The threat search once played h6 as a proved win and lost so.
        var record = "i6 e7 e5 f8 h5 f6 g4 f3 g5 f5 g6 f7 f9 g7 g3 g2 k8 j7 h7 c7 d7 g8";
        var stones = new byte[225];
        var colour = PatternBoard.Black;
        foreach (var move in record.Split(' '))
        {
            stones[(move[0] - 'a') + (int.Parse(move[1..], System.Globalization.CultureInfo.InvariantCulture) - 1) * 15] = (byte)colour;
            colour = PatternBoard.Opponent(colour);
        }

        var search = new PatternSearch(tableBits: 12);
        var h6 = 5 * 15 + 7;
        Assert.NotEqual(h6, search.ThreatWin(stones, PatternBoard.Black, true, 7, 200_000));
        Assert.True(search.Board.MayFourCount(PatternBoard.White) > 0);
    }

    [Theory]
    [InlineData(nameof(BotProofTests.PositionA), 8, true)]
    [InlineData(nameof(BotProofTests.PositionA), 8, false)]
    [InlineData(nameof(BotProofTests.PositionB), 11, true)]
    [InlineData(nameof(BotProofTests.PositionB), 11, false)]
    public void ClaimsNoWinWhereTheDefenceHoldsOrTheOpponentWins(string name, int depth, bool forbidden)
    {
        var stones = BotFixture.Diagram(name == nameof(BotProofTests.PositionA) ? BotProofTests.PositionA : BotProofTests.PositionB);
        var search = new PatternSearch(tableBits: 16);

        var (move, score, _) = search.Choose(stones, PatternBoard.White, forbidden, TimeSpan.FromSeconds(60), depth, default);

        Assert.False(score > PatternSearch.WinThreshold, $"claimed {score} for ({move % 15}, {move / 15})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void PlaysWholeGamesAsBlackAgainstTheMasterWithoutAForbiddenStone(int seed)
    {
        // The seeds vary both sides' early moves; every stone goes past the referee.
        var engine = new GomokuBot(BotStyle.For(BotLevel.Master) with { Pattern = new() }, seed);
        var master = new GomokuBot(BotLevel.Master, seed);
        var engineColour = Stone.Black;
        var rules = new GameBoard();
        var stones = new Stone[225];
        var mover = Stone.Black;
        for (var ply = 0; ply < 225; ply++)
        {
            var bot = mover == engineColour ? engine : master;
            var decision = bot.ChooseMove(stones, mover, true, TimeSpan.FromMilliseconds(150));
            var (x, y) = (decision.Point.X, decision.Point.Y);
            Assert.Equal(Stone.None, rules[x, y]);
            var verdict = Referee.JudgeIfPlaced(rules, x, y, mover, true);
            if (mover == Stone.Black)
            {
                Assert.False(verdict.IsForbiddenShape, $"Black played the forbidden ({x}, {y}) at ply {ply}: {verdict.Finding}");
            }

            rules[x, y] = mover;
            stones[y * 15 + x] = mover;
            if (verdict.EndsGame)
            {
                return;
            }

            mover = mover == Stone.Black ? Stone.White : Stone.Black;
        }
    }
}
