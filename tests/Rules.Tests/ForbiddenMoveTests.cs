/*
 * Checks how the referee and the line scans treat black's forbidden shapes, on boards that
 * LineDrawing builds from text drawings. BlackCases feeds two theories: one judges each position
 * with the forbidden-move switch on and compares finding, counts and winner, the other judges the
 * same positions with it off. The remaining tests cover the board edge, white's exemption and the
 * numbered open-three shapes on each axis. Each test makes its own board, so they can run in any
 * order.
 */
using Gomoku.Rules;

namespace Rules.Tests;

public sealed class ForbiddenMoveTests
{
    private const Axis V = Axis.Vertical;
    private const Axis R = Axis.RisingDiagonal;
    private const Axis H = Axis.Horizontal;
    private const Axis F = Axis.FallingDiagonal;

    /// <summary>
    /// A count left at -1 is not checked, which suits cases where only the finding matters. The
    /// lines go through one shared stone, so each drawing holds its own S.
    /// </summary>
    public sealed record Case(string Name, (Axis Axis, string Drawing)[] Lines, Finding Finding, int OpenThrees = -1, int Fours = -1)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The split line shows how counts and finding interact: in E X E S X E X E the offsets -3 to 2
    /// make one open three and -1 to 4 another, yet the three own stones around S also make a four.
    /// One four cancels the double three, so the finding is None with counts 2 and 1.
    /// </summary>
    public static TheoryData<Case> BlackCases => new()
    {
        new("solid three vertical and solid three horizontal, no four",
            [(V, "ESXXE"), (H, "EXSXE")], Finding.DoubleThree, OpenThrees: 2, Fours: 0),
        new("split line E X E S X E X E is two open threes and one four",
            [(H, "EXESXEXE")], Finding.None, OpenThrees: 2, Fours: 1),
        new("double three with one four elsewhere",
            [(V, "ESXXE"), (H, "EXSXE"), (R, "SXXXEE")], Finding.None, OpenThrees: 2, Fours: 1),
        new("X X X E S E X X X with open ends counts six, two fours",
            [(H, "EXXXESEXXXE")], Finding.DoubleFour, OpenThrees: 0, Fours: 2),
        new("X X X E S E X X X blocked at both ends",
            [(H, "OXXXESEXXXO")], Finding.None, Fours: 0),
        new("two lines of S X X X E with an empty cell before the stone",
            [(V, "ESXXXE"), (F, "ESXXXE")], Finding.DoubleFour, OpenThrees: 0, Fours: 2),
        new("O X X X S O: both sides blocked, no four",
            [(H, "OXXXSO")], Finding.None, Fours: 0),
        new("three, stone, two: overline",
            [(H, "XXXSXX")], Finding.Overline),
        new("overline beats a five on another axis",
            [(H, "XXXSXX"), (V, "SXXXX")], Finding.Overline),
        new("five stones on one side is an overline",
            [(H, "SXXXXX")], Finding.Overline),
        new("four, stone, one: overline",
            [(H, "XXXXSX")], Finding.Overline),
        new("four, stone, two: no overline, and four on one side is five",
            [(H, "XXXXSXX")], Finding.Five),
        // Seven with three on each side: neither overline nor five, but the four scan counts six
        // own stones there, so with an end open the stone is a double four.
        new("three, stone, three with open ends",
            [(H, "EXXXSXXXE")], Finding.DoubleFour, Fours: 2),
        new("three, stone, three blocked at both ends",
            [(H, "OXXXSXXXO")], Finding.None, Fours: 0),
        new("five with a double three wins",
            [(H, "XXXXS"), (V, "ESXXE"), (R, "EXSXE")], Finding.Five),
        new("five with a double four wins",
            [(H, "XXXXS"), (V, "ESXXXE"), (R, "ESXXXE")], Finding.Five),
        new("one open three is no double three",
            [(H, "EXSXE")], Finding.None, OpenThrees: 1, Fours: 0),
        new("two open threes on one axis with the four they make",
            [(V, "E X X E S E X X E")], Finding.None, OpenThrees: 2, Fours: 1),
    };

    [Theory]
    [MemberData(nameof(BlackCases))]
    public void BlackShapesWithTheSwitchOn(Case c)
    {
        // Point (7, 7) is the middle of the board, so even a drawing with five cells on each side
        // of S fits on each axis.
        GameBoard board = LineDrawing.Board(7, 7, Stone.Black, c.Lines);

        Verdict verdict = Referee.Judge(board, 7, 7, Stone.Black, forbiddenMoves: true);

        Assert.Equal(c.Finding, verdict.Finding);
        if (c.OpenThrees >= 0)
        {
            Assert.Equal(c.OpenThrees, verdict.OpenThreeCount);
        }

        if (c.Fours >= 0)
        {
            Assert.Equal(c.Fours, verdict.FourCount);
        }

        // A forbidden shape hands the game to white, so findings other than Five and None expect
        // white as winner.
        Stone expectedWinner = c.Finding switch
        {
            Finding.Five => Stone.Black,
            Finding.None => Stone.None,
            _ => Stone.White,
        };
        Assert.Equal(expectedWinner, verdict.Winner);
    }

    [Theory]
    [MemberData(nameof(BlackCases))]
    public void WithTheSwitchOffOnlyFivesCount(Case c)
    {
        GameBoard board = LineDrawing.Board(7, 7, Stone.Black, c.Lines);

        Verdict verdict = Referee.Judge(board, 7, 7, Stone.Black, forbiddenMoves: false);

        // The case's own finding does not apply with the switch off, so the expectation comes from
        // the five scan. An overline beside a vertical S X X X X, for instance, turns from
        // Overline into Five.
        bool isFive = LineScans.TryFindFive(board, 7, 7, Stone.Black, out _, out _, out _);
        Assert.Equal(isFive ? Finding.Five : Finding.None, verdict.Finding);
        Assert.Equal((0, 0), (verdict.OpenThreeCount, verdict.FourCount));
    }

    [Fact]
    public void ThreeAgainstTheEdgeIsNotOpen()
    {
        // The stone on row 0: the vertical three E S X X E loses its lower end to the edge.
        GameBoard board = LineDrawing.Board(7, 0, Stone.Black, (V, "SXXE"), (H, "EXSXE"));

        Verdict verdict = Referee.Judge(board, 7, 0, Stone.Black, true);

        // The horizontal three still counts, which leaves one, short of the two a double three
        // takes.
        Assert.Equal(1, verdict.OpenThreeCount);
        Assert.Equal(Finding.None, verdict.Finding);
        Assert.False(verdict.EndsGame);
    }

    [Fact]
    public void WhiteIsNeverPenalised()
    {
        (Axis, string)[][] shapes =
        [
            [(V, "ESXXE"), (H, "EXSXE")],
            [(V, "ESXXXE"), (F, "ESXXXE")],
            [(H, "XXXSXX")],
        ];
        // Paired with shapes by index, so both arrays must keep the same order.
        Finding[] found = [Finding.DoubleThree, Finding.DoubleFour, Finding.Overline];

        for (int i = 0; i < shapes.Length; i++)
        {
            GameBoard board = LineDrawing.Board(7, 7, Stone.White, shapes[i]);
            Verdict verdict = Referee.Judge(board, 7, 7, Stone.White, forbiddenMoves: true);
            // The shape is still found and flagged for white, but it gives neither side the win.
            Assert.Equal(found[i], verdict.Finding);
            Assert.True(verdict.IsForbiddenShape);
            Assert.Equal(Stone.None, verdict.Winner);
        }
    }

    public static TheoryData<int, Axis> EveryShapeOnEveryAxis()
    {
        var data = new TheoryData<int, Axis>();
        for (int shape = 1; shape <= 9; shape++)
        {
            foreach (Axis axis in Enum.GetValues<Axis>())
            {
                data.Add(shape, axis);
            }
        }

        return data;
    }

    // Cells -4..+4 of each shape, as the rule book draws them ('.' is not looked at).
    private static readonly string[] Shapes =
    [
        "...ESXXE.", "...ESEXXE", "...ESXEXE", "..EXSXE..", ".EXESXE..",
        "..EXSEXE.", ".EXXSE...", "EXEXSE...", "EXXESE...",
    ];

    [Theory]
    [MemberData(nameof(EveryShapeOnEveryAxis))]
    public void EachOpenThreeShapeMatchesOnEachAxisAndFailsWhenAnEmptyEndIsTaken(int shape, Axis axis)
    {
        string drawing = Shapes[shape - 1];
        GameBoard board = LineDrawing.Board(7, 7, Stone.Black, (axis, drawing));

        Assert.True(LineScans.IsOpenThree(board, 7, 7, Stone.Black, axis, shape));
        // The other axes hold nothing but the stone itself, so a match there would mean the scan
        // steps in the wrong direction.
        foreach (Axis other in Enum.GetValues<Axis>().Where(a => a != axis))
        {
            Assert.False(LineScans.IsOpenThree(board, 7, 7, Stone.Black, other, shape));
        }

        // Each empty cell of the shape must be empty: an opponent's stone there breaks it.
        (int dx, int dy) = GameBoard.DirectionOf(axis);
        for (int cell = 0; cell < drawing.Length; cell++)
        {
            if (drawing[cell] != 'E')
            {
                continue;
            }

            // S stands at index 4 in each drawing, so the index less 4 is the distance from the
            // stone: in shape 1 the empty cells at 3 and 7 lie at offsets -1 and 3.
            int offset = cell - 4;
            board[7 + offset * dx, 7 + offset * dy] = Stone.White;
            Assert.False(LineScans.IsOpenThree(board, 7, 7, Stone.Black, axis, shape));
            // Emptied again so that the next cell is tested alone; a stone left behind would make
            // the later checks pass by itself.
            board[7 + offset * dx, 7 + offset * dy] = Stone.None;
        }
    }

    [Fact]
    public void SplitThreeIsRecognisedOnTheRisingDiagonal()
    {
        // From S the cells are empty at -2, own at -1, empty at 1, own at 2 and empty at 3. That
        // is shape 6 and no other, hence the count of one.
        GameBoard board = LineDrawing.Board(7, 7, Stone.Black, (R, "EXSEXE"));

        Assert.True(LineScans.IsOpenThree(board, 7, 7, Stone.Black, R, 6));
        Assert.Equal(1, LineScans.CountOpenThrees(board, 7, 7, Stone.Black));
    }

    [Fact]
    public void OpenThreeShapeNumbersOutsideOneToNineAreRejected()
    {
        var board = new GameBoard();
        board[7, 7] = Stone.Black;

        // 0 and 10 are the nearest numbers outside the range, so a bounds check that is off by one
        // would show.
        Assert.Throws<ArgumentOutOfRangeException>(() => LineScans.IsOpenThree(board, 7, 7, Stone.Black, H, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LineScans.IsOpenThree(board, 7, 7, Stone.Black, H, 10));
    }
}
