/*
 * Checks the verdict the board gives on a stone: which lines win, which shapes are only logged,
 * and which ones cost black the game. The tests record stones through a RulesFixture, which swaps
 * the manager's static callbacks for lists, then ask CheckPlayerChessIsWin or a single detector
 * and compare the result with the captured log, notices, winners and lines. The callbacks and the
 * manager instance are shared by the whole process, so a test that touches the board holds its own
 * fixture and disposes it at the end. The last tests find the open-three methods by reflection and
 * compare them with tables kept here.
 */
using System.Reflection;
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

/// <summary>
/// Test classes in the same collection do not run in parallel, which matters because the fixture
/// replaces static callbacks and resets the singleton.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class RulesVerdictTests
{
    private const ChessPiecesType Black = ChessPiecesType.Black;
    private const ChessPiecesType White = ChessPiecesType.White;

    /// <summary>
    /// The line starts with the tested stone and then lists its neighbours outwards, here (6, 7) to
    /// (3, 7). A five is reported through the return value, the line callback and the log; the
    /// winner callback stays unused.
    /// </summary>
    [Fact]
    public void FiveWinsMarksItsLineAndLogsTheColour()
    {
        using var world = new RulesFixture();
        world.Record(Black, "3,7 4,7 5,7 6,7 7,7");

        Assert.True(world.Manager.CheckPlayerChessIsWin(RulesFixture.At(7, 7), Black, true));

        Assert.Equal([[RulesFixture.At(7, 7), RulesFixture.At(6, 7), RulesFixture.At(5, 7), RulesFixture.At(4, 7), RulesFixture.At(3, 7)]], world.WinLines);
        Assert.Equal(["log: 出现5连---------------------棋子类型:Black"], world.Log);
        Assert.Empty(world.Winners);
        Assert.Empty(world.Notices);
    }

    /// <summary>
    /// With the switch off, six stones in a row still count as a five. The line handed over is not
    /// cut to five: the tested stone, (8, 7) and the four stones from (6, 7) to (3, 7) make six.
    /// </summary>
    [Fact]
    public void FiveFoundOnTheNegativeSideAfterAStoneOnThePositiveHandsOverSixPositions()
    {
        using var world = new RulesFixture();
        world.Record(White, "3,7 4,7 5,7 6,7 7,7 8,7");

        Assert.True(world.Manager.CheckPlayerChessIsWin(RulesFixture.At(7, 7), White, false));

        Assert.Equal(6, Assert.Single(world.WinLines).Count);
    }

    /// <summary>
    /// The list goes in holding an unrelated point, (1, 1), which must be gone afterwards. The
    /// expected order is the stone, then upwards from it, then downwards from it. The row scan
    /// fails because the five stands in the column, and the three calls together hand only one line
    /// to the callback.
    /// </summary>
    [Fact]
    public void FiveScanFillsTheWinningLineByReference()
    {
        using var world = new RulesFixture();
        world.Record(Black, "7,5 7,6 7,7 7,8 7,9");
        Vector3 stone = RulesFixture.At(7, 7);
        Vector3 cursor = stone;
        List<Vector3> line = [RulesFixture.At(1, 1)];

        Assert.False(world.Manager.IsHaveFive_you3(stone, ref cursor, Black, ref line));
        Assert.True(world.Manager.IsHaveFive_shang1(stone, ref cursor, Black, ref line));

        Assert.Equal([stone, RulesFixture.At(7, 8), RulesFixture.At(7, 9), RulesFixture.At(7, 6), RulesFixture.At(7, 5)], line);
        Assert.True(world.Manager.IsAllHaveFive(stone, ref cursor, Black));
        Assert.Single(world.WinLines);
    }

    /// <summary>
    /// One verdict to check. Own must include the tested stone, Switch is passed on as the last
    /// argument of CheckPlayerChessIsWin, a null Notice means that nobody is penalised, and Logs
    /// leaves out the "log: " prefix. For example, stones at x 3, 4, 5, 7, 9, 10, 11 form two fours
    /// on one row: filling 6 completes 3 to 7, and filling 8 completes 7 to 11.
    /// </summary>
    public sealed record Case(string Name, string Own, string Other, ChessPiecesType Colour, bool Switch, bool Wins, string? Notice, string[] Logs)
    {
        /// <summary>
        /// Gives the test runner a readable case name instead of the record's full list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    // The stone under test is always (7, 7), and is part of Own.
    public static TheoryData<Case> Cases => new()
    {
        new("black double three", "7,7 7,8 7,9 6,7 8,7", "", Black, true, false, "出现三三禁手",
            ["出现双活三---------------------棋子类型:Black"]),
        new("black double three against the edge is one three", "7,0 7,1 7,2 6,0 8,0", "", Black, true, false, null, []),
        new("black double four from X X X E S E X X X", "7,7 3,7 4,7 5,7 9,7 10,7 11,7", "", Black, true, false, "出现四四禁手",
            ["出现双四联---------------------棋子类型:Black"]),
        new("black overline", "7,7 4,7 5,7 6,7 8,7 9,7", "", Black, true, false, "出现长连禁手",
            ["出现六联---------------------棋子类型:Black"]),
        new("black overline with a five on another axis", "7,7 4,7 5,7 6,7 8,7 9,7 7,8 7,9 7,10 7,11", "", Black, true, false, "出现长连禁手",
            ["出现六联---------------------棋子类型:Black"]),
        new("black three, stone, three with open ends", "7,7 4,7 5,7 6,7 8,7 9,7 10,7", "", Black, true, false, "出现四四禁手",
            ["出现双四联---------------------棋子类型:Black"]),
        new("black three, stone, three blocked at both ends", "7,7 4,7 5,7 6,7 8,7 9,7 10,7", "3,7 11,7", Black, true, false, null, []),
        new("black split line with two threes and one four", "7,7 5,7 8,7 10,7", "", Black, true, false, null,
            ["出现双活三---------------------棋子类型:Black"]),
        new("black double three with a four elsewhere", "7,7 7,8 7,9 6,7 8,7 8,8 9,9 10,10", "", Black, true, false, null,
            ["出现双活三---------------------棋子类型:Black"]),
        new("black five with a double three", "7,7 3,7 4,7 5,7 6,7 7,8 7,9 6,8 8,6", "", Black, true, true, null,
            ["出现5连---------------------棋子类型:Black"]),
        new("black double three with the switch off", "7,7 7,8 7,9 6,7 8,7", "", Black, false, false, null, []),
        new("black overline with the switch off is a five", "7,7 8,7 9,7 10,7 11,7 6,7", "", Black, false, true, null,
            ["出现5连---------------------棋子类型:Black"]),
        new("white overline three and two", "7,7 4,7 5,7 6,7 8,7 9,7", "", White, true, false, null,
            ["出现六联---------------------棋子类型:White"]),
        new("white double three", "7,7 7,8 7,9 6,7 8,7", "", White, true, false, null,
            ["出现双活三---------------------棋子类型:White"]),
        new("white double four", "7,7 3,7 4,7 5,7 9,7 10,7 11,7", "", White, true, false, null,
            ["出现双四联---------------------棋子类型:White"]),
    };

    /// <summary>
    /// White and black log the same shape, but only black draws a notice, and then White is
    /// declared the winner while the method itself returns false. The cases also fix precedence: a
    /// five beats a double three, whereas an overline costs black the game even with a five on
    /// another axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void VerdictLogsWhatItSawAndPenalisesOnlyBlack(Case c)
    {
        using var world = new RulesFixture();
        ChessPiecesType other = c.Colour == Black ? White : Black;
        // An empty Other records nothing, because the fixture drops empty entries when it splits
        // the text.
        world.Record(other, c.Other);
        world.Record(c.Colour, c.Own);
        // The edge case is tested at (7, 0) and is recognised by the start of its Own text, so a
        // new case on that point must list "7,0" first.
        Vector3 stone = c.Own.StartsWith("7,0", StringComparison.Ordinal) ? RulesFixture.At(7, 0) : RulesFixture.At(7, 7);

        bool wins = world.Manager.CheckPlayerChessIsWin(stone, c.Colour, c.Switch);

        Assert.Equal(c.Wins, wins);
        Assert.Equal(c.Logs.Select(l => "log: " + l), world.Log);
        if (c.Notice is null)
        {
            Assert.Empty(world.Notices);
            Assert.Empty(world.Winners);
        }
        else
        {
            Assert.Equal([c.Notice], world.Notices);
            Assert.Equal([White], world.Winners);
        }
    }

    /// <summary>
    /// A fractional coordinate and a whole one outside the board are both refused with false and an
    /// error line, whichever way the switch is set, and without an exception.
    /// </summary>
    [Fact]
    public void VerdictOnANonIntersectionIsAnError()
    {
        using var world = new RulesFixture();

        Assert.False(world.Manager.CheckPlayerChessIsWin(RulesFixture.At(7.5f, 7), Black, true));
        Assert.False(world.Manager.CheckPlayerChessIsWin(RulesFixture.At(15, 7), Black, false));

        Assert.Equal(["error: chess pos is error", "error: chess pos is error"], world.Log);
    }

    [Fact]
    public void DetectorEntryPointsAgreeWithTheVerdict()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;
        // The row holds the double four described by the 3, 4, 5, 7, 9, 10, 11 pattern, and the
        // column adds one open three at y 7, 8 and 9.
        world.Record(Black, "7,7 3,7 4,7 5,7 9,7 10,7 11,7 7,8 7,9");
        Vector3 stone = RulesFixture.At(7, 7);
        Vector3 cursor = stone;
        int siCount = 0;

        // siCount is passed by reference and accumulates over the four axes. Column and rising
        // diagonal leave it at 0, the row adds 2, and the falling diagonal adds nothing.
        manager.IsHaveSi_shang1(stone, ref cursor, Black, ref siCount);
        manager.IsHaveSi_shangyou2(stone, ref cursor, Black, ref siCount);
        Assert.Equal(0, siCount);
        manager.IsHaveSi_you3(stone, ref cursor, Black, ref siCount);
        manager.IsHaveSi_youxia4(stone, ref cursor, Black, ref siCount);

        Assert.Equal(2, siCount);
        Assert.Equal(2, manager.IsAllHaveSiCount(stone, ref cursor, Black));
        Assert.True(manager.IsAllHaveSi(stone, ref cursor, Black));
        // The single open three in the column is not enough here; this check stays false.
        Assert.False(manager.IsAllHaveHuoSan(stone, ref cursor, Black));
        Assert.False(manager.IsAllHaveLiu(stone, ref cursor, Black));

        // Filling 8 and 12 joins x 7 to 12 into six stones, so the row alone reports an overline.
        world.Record(Black, "8,7 12,7");
        Assert.True(manager.IsHaveLiu_you3(stone, ref cursor, Black));
        Assert.False(manager.IsHaveLiu_shang1(stone, ref cursor, Black));
        Assert.False(manager.IsHaveLiu_shangyou2(stone, ref cursor, Black));
        Assert.False(manager.IsHaveLiu_youxia4(stone, ref cursor, Black));
        Assert.True(manager.IsAllHaveLiu(stone, ref cursor, Black));
    }

    private static readonly string[] AxisNames = ["Shang1", "ShangYou2", "You3", "YouXia4"];
    /// <summary>
    /// Runs parallel to AxisNames: the same index must give the name and the step of one axis. Y
    /// grows upwards, so (1, -1) leads down to the right.
    /// </summary>
    private static readonly (int Dx, int Dy)[] AxisSteps = [(0, 1), (1, 1), (1, 0), (1, -1)];

    // Own stones of each shape as offsets from the new stone, with the empty cells it needs.
    private static readonly int[][] ShapeStones =
    [
        [1, 2], [2, 3], [1, 3], [-1, 1], [-2, 1], [-1, 2], [-2, -1], [-3, -1], [-3, -2],
    ];

    /// <summary>
    /// Nine shapes on four axes give 36 cases. Shapes count from 1 because the number is part of
    /// the method name, while axes count from 0 as array indexes.
    /// </summary>
    public static TheoryData<int, int> EveryShapeOnEveryAxis()
    {
        var data = new TheoryData<int, int>();
        for (int shape = 1; shape <= 9; shape++)
        {
            for (int axis = 0; axis < 4; axis++)
            {
                data.Add(shape, axis);
            }
        }

        return data;
    }

    /// <summary>
    /// Builds one shape on one axis, calls all the open-three methods and expects exactly one to
    /// answer true, so overlapping cases fail too. Shape 6 on axis 3 has offsets -1 and 2 with step
    /// (1, -1), which puts stones at (6, 8) and (9, 5) and must match only IsHuoSan_QX_6_YouXia4.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryShapeOnEveryAxis))]
    public void EachOpenThreeEntryPointTestsItsOwnCaseOnItsOwnAxis(int shape, int axis)
    {
        using var world = new RulesFixture();
        (int dx, int dy) = AxisSteps[axis];
        world.Manager.RecordChessMsg(RulesFixture.At(7, 7), Black);
        foreach (int offset in ShapeStones[shape - 1])
        {
            world.Manager.RecordChessMsg(RulesFixture.At(7 + offset * dx, 7 + offset * dy), Black);
        }

        var matching = new List<string>();
        foreach (MethodInfo method in typeof(CheckerboardManager).GetMethods().Where(m => m.Name.StartsWith("IsHuoSan_QX_", StringComparison.Ordinal)))
        {
            // Invoke writes by-reference results back into the array, so a new one for each method
            // keeps a moved position from reaching the next call.
            object?[] args = [RulesFixture.At(7, 7), RulesFixture.At(7, 7), Black];
            if ((bool)method.Invoke(world.Manager, args)!)
            {
                matching.Add(method.Name);
            }
        }

        Assert.Equal([$"IsHuoSan_QX_{shape}_{AxisNames[axis]}"], matching);
    }

    /// <summary>
    /// Guards the name-based search above: a missing, extra or renamed method shows up here. Both
    /// sides are sorted because reflection promises no order.
    /// </summary>
    [Fact]
    public void ThereAreThirtySixOpenThreeEntryPoints()
    {
        string[] names = typeof(CheckerboardManager).GetMethods().Select(m => m.Name).Where(n => n.StartsWith("IsHuoSan_QX_", StringComparison.Ordinal)).ToArray();

        string[] expected = Enumerable.Range(1, 9).SelectMany(c => AxisNames.Select(a => $"IsHuoSan_QX_{c}_{a}")).ToArray();
        Assert.Equal(expected.Order(), names.Order());
    }
}
