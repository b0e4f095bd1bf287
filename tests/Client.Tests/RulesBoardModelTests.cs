/*
 * Tests the board model behind CheckerboardManager: choosing an intersection for a tap, recording
 * and taking back stones, the win verdict and neighbour lookups. Each test creates its own
 * RulesFixture, which supplies an initialised manager and collects notices, log lines and marker
 * moves instead of showing them. The grid is a dictionary keyed by position, so an exact key
 * decides whether a point exists. One undo record, returnChessPos with returnChessType, is shared
 * by RecordChessMsg and ReturnChess.
 */
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class RulesBoardModelTests
{
    /// <summary>
    /// A tap must pass two tests: lie within the margin, from -1 to 15 on both axes, and be less
    /// than 1 from its nearest intersection. (14.6, 14.6) is about 0.85 from (14, 14) and is taken;
    /// (15, 15) is inside the margin but about 1.41 away and is refused.
    /// </summary>
    public static TheoryData<float, float, float, float> Taps => new()
    {
        // tap x, tap y, chosen x, chosen y; (-1, -1) is no intersection
        { 0.5f, 0.5f, 0, 0 },          // equally near four: smaller x, then smaller y
        { 7, 7.5f, 7, 7 },
        { 7.5f, 7.5f, 7, 7 },
        { 14.4f, 7, 14, 7 },
        { -0.5f, 3.2f, 0, 3 },
        { 14.6f, 14.6f, 14, 14 },
        { 3.2f, 9.7f, 3, 10 },
        { 15.2f, 3, -1, -1 },          // outside the margin
        { 3, -1.5f, -1, -1 },
        { -0.9f, -0.9f, -1, -1 },      // inside the margin, nearest intersection 1.27 away
        { -1, 5, -1, -1 },             // exactly one spacing away is not near enough
        { 15, 15, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TapGoesToTheNearestIntersectionStrictlyWithinOneSpacing(float x, float y, float expectedX, float expectedY)
    {
        using var world = new RulesFixture();

        Assert.Equal(new Vector3(expectedX, expectedY, 0), world.Manager.ComputeDownChessPiecesPos(new Vector3(x, y, 0)));
    }

    [Fact]
    public void InitBuildsTheIntersectionsColumnByColumnWithTheMarginBounds()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;

        Vector3[] keys = [.. manager.mCheckerboard!.mAllChessPiecesDic.Keys];
        Assert.Equal(225, keys.Length);
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)], keys[..3]);
        // Index is x * 15 + y, as y runs through 0 to 14 before x grows: 15 is (1, 0) and 224 is
        // (14, 14).
        Assert.Equal(new Vector3(1, 0, 0), keys[15]);
        Assert.Equal(new Vector3(14, 14, 0), keys[224]);
        Assert.All(manager.mCheckerboard.mAllChessPiecesDic, e => Assert.Equal((e.Key, ChessPiecesType.None), (e.Value.mChessPos, e.Value.mChessType)));
        // The maximum of 15 is the last intersection, 14, plus one spacing of margin. The bounds
        // themselves still count as inside, as the last two checks show with 15.01 against -1 and
        // 15.
        Assert.Equal((1f, 15f, 15f), (manager.checkerDistance, manager.maxXValue, manager.maxYValue));
        // The initial undo position is also a real intersection, so the type None, not the
        // position, says that there is nothing to take back.
        Assert.Equal((new Vector3(0, 0, 0), ChessPiecesType.None), (manager.returnChessPos, manager.returnChessType));
        Assert.True(manager.MCheckChessPicecsIsOverstepTheBoundary(new Vector3(15.01f, 0, 0)));
        Assert.False(manager.MCheckChessPicecsIsOverstepTheBoundary(new Vector3(-1, 15, 0)));
    }

    [Fact]
    public void PlacingTestTellsNoIntersectionEmptyAndTaken()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;

        // 1 means empty, 0 taken and -1 no such intersection.
        Assert.Equal(1, manager.CheckNowPosIsCanDownChess(RulesFixture.At(14, 14)));
        Assert.Equal(-1, manager.CheckNowPosIsCanDownChess(RulesFixture.At(15, 0)));
        Assert.Equal(-1, manager.CheckNowPosIsCanDownChess(RulesFixture.At(3.5f, 2)));
        // The lookup uses the whole vector, so a z of 1 misses although (3, 2) is on the grid.
        Assert.Equal(-1, manager.CheckNowPosIsCanDownChess(new Vector3(3, 2, 1)));

        manager.RecordChessMsg(RulesFixture.At(14, 14), ChessPiecesType.White);

        Assert.Equal(0, manager.CheckNowPosIsCanDownChess(RulesFixture.At(14, 14)));
        Assert.Equal((RulesFixture.At(14, 14), ChessPiecesType.White), (manager.returnChessPos, manager.returnChessType));
    }

    [Fact]
    public void OnlyTheLastStoneCanBeTakenBackAndOnlyOnce()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;
        manager.RecordChessMsg(RulesFixture.At(5, 5), ChessPiecesType.Black);
        manager.RecordChessMsg(RulesFixture.At(0, 0), ChessPiecesType.White);

        manager.ReturnChess();

        Assert.Equal(1, manager.CheckNowPosIsCanDownChess(RulesFixture.At(0, 0)));
        Assert.Equal(0, manager.CheckNowPosIsCanDownChess(RulesFixture.At(5, 5)));
        // Taking back empties the intersection and sets the recorded type to None but keeps the
        // position. That None is what makes the second call refuse with a notice; the earlier
        // black stone stays, as there is no deeper history.
        Assert.Equal((RulesFixture.At(0, 0), ChessPiecesType.None), (manager.returnChessPos, manager.returnChessType));
        Assert.Empty(world.Notices);

        manager.ReturnChess();

        Assert.Equal(["无法悔棋"], world.Notices);
        Assert.Equal(0, manager.CheckNowPosIsCanDownChess(RulesFixture.At(5, 5)));
    }

    [Fact]
    public void NothingCanBeTakenBackRightAfterInit()
    {
        using var world = new RulesFixture();

        world.Manager.ReturnChess();

        Assert.Equal(["无法悔棋"], world.Notices);
        Assert.All(world.Manager.mCheckerboard!.mAllChessPiecesDic.Values, p => Assert.Equal(ChessPiecesType.None, p.mChessType));
    }

    [Fact]
    public void NoticesGoToTheMessageOverlay()
    {
        using var world = new RulesFixture();
        world.UseRealNotices();

        world.Manager.ReturnChess();

        // Exactly one log line, so the refused undo writes nothing besides its notice.
        Assert.Contains("无法悔棋", Assert.Single(world.Log));
    }

    [Fact]
    public void RecordingOffTheGridIsLoggedAndKeepsTheUndoRecord()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;
        manager.RecordChessMsg(RulesFixture.At(3, 4), ChessPiecesType.Black);

        // Two positions off the grid, then an invalid type on a valid one. Each is refused before
        // anything is written: the undo record still names (3, 4), and (4, 4) stays empty.
        manager.RecordChessMsg(RulesFixture.At(3.5f, 4), ChessPiecesType.White);
        manager.RecordChessMsg(RulesFixture.At(3, 15), ChessPiecesType.White);
        manager.RecordChessMsg(RulesFixture.At(4, 4), ChessPiecesType.Error);

        Assert.Equal(["error: chess pos is error", "error: chess pos is error", "error: chess type is error: Error"], world.Log);
        Assert.Equal((RulesFixture.At(3, 4), ChessPiecesType.Black), (manager.returnChessPos, manager.returnChessType));
        Assert.Equal(1, manager.CheckNowPosIsCanDownChess(RulesFixture.At(4, 4)));
    }

    [Fact]
    public void RecordingOverwritesWhateverWasThereAndTheVerdictSeesIt()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;
        world.Record(ChessPiecesType.White, "3,7 4,7 5,7 6,7 7,7");
        // White holds x = 3 to 7 on row 7, and the verdict is asked from (6, 7), inside the line,
        // not from its end.
        Assert.True(manager.CheckPlayerChessIsWin(RulesFixture.At(6, 7), ChessPiecesType.White, false));

        // Recording does not check whether the point is taken, so callers must ask
        // CheckNowPosIsCanDownChess first. Replacing the end stone leaves White four in a row, and
        // the verdict follows the board as it now stands.
        manager.RecordChessMsg(RulesFixture.At(7, 7), ChessPiecesType.Black);

        Assert.Equal(ChessPiecesType.Black, manager.mCheckerboard!.mAllChessPiecesDic[RulesFixture.At(7, 7)].mChessType);
        Assert.False(manager.CheckPlayerChessIsWin(RulesFixture.At(6, 7), ChessPiecesType.White, false));
    }

    [Fact]
    public void SelectionMarkerMovesOnlyToAnEmptyIntersection()
    {
        using var world = new RulesFixture();
        world.Record(ChessPiecesType.Black, "6,6");

        // A taken point and one between intersections leave the marker alone; the third point is
        // empty and moves it.
        world.Manager.ActiveSelectFarm(RulesFixture.At(6, 6));
        world.Manager.ActiveSelectFarm(RulesFixture.At(6.5f, 6));
        world.Manager.ActiveSelectFarm(RulesFixture.At(7, 6));

        Assert.Equal([RulesFixture.At(7, 6)], world.Markers);
    }

    [Fact]
    public void AfterClearEveryOperationIsRefusedUntilTheNextInit()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;
        world.Record(ChessPiecesType.Black, "1,1");

        manager.Clear();

        Assert.Null(manager.mCheckerboard);
        // Without a board each query gives its own refusal value instead of throwing: (-1, -1, 0),
        // -1, Error or false.
        Assert.Equal(new Vector3(-1, -1, 0), manager.ComputeDownChessPiecesPos(RulesFixture.At(1, 1)));
        Assert.Equal(-1, manager.CheckNowPosIsCanDownChess(RulesFixture.At(1, 1)));
        Assert.Equal(ChessPiecesType.Error, manager.CheckShang1(RulesFixture.At(1, 0)));
        Assert.False(manager.CheckPlayerChessIsWin(RulesFixture.At(1, 1), ChessPiecesType.Black, true));
        manager.ActiveSelectFarm(RulesFixture.At(2, 2));
        Assert.Empty(world.Markers);
        Assert.Contains("error: chess pos is error", world.Log);

        manager.Init();

        // Init builds an empty board, so the stone recorded at (1, 1) before Clear is gone.
        Assert.Equal(1, manager.CheckNowPosIsCanDownChess(RulesFixture.At(1, 1)));
    }

    [Fact]
    public void NeighbourStepsLookOneSpacingAwayAndGiveErrorBeyondTheEdge()
    {
        using var world = new RulesFixture();
        CheckerboardManager manager = world.Manager;
        world.Record(ChessPiecesType.Black, "7,8 8,7 6,6 8,6");
        world.Record(ChessPiecesType.White, "8,8 7,6 6,7 6,8");
        Vector3 centre = RulesFixture.At(7, 7);

        // The numbers in the names run clockwise from y + 1: 1 is (7, 8), 2 is (8, 8), 3 is (8,
        // 7), and so on to 8 at (6, 8). The expected colours below follow the same order.
        ChessPiecesType[] around =
        [
            manager.CheckShang1(centre), manager.CheckShangYou2(centre), manager.CheckYou3(centre), manager.CheckYouXia4(centre),
            manager.CheckXia5(centre), manager.CheckXiaZuo6(centre), manager.CheckZuo7(centre), manager.CheckZuoShang8(centre),
        ];

        Assert.Equal(
            [ChessPiecesType.Black, ChessPiecesType.White, ChessPiecesType.Black, ChessPiecesType.Black,
             ChessPiecesType.White, ChessPiecesType.Black, ChessPiecesType.White, ChessPiecesType.White],
            around);
        Assert.Equal(ChessPiecesType.Error, manager.CheckZuo7(RulesFixture.At(0, 3)));
        Assert.Equal(ChessPiecesType.Error, manager.CheckShang1(RulesFixture.At(3, 14)));
        Assert.Equal(ChessPiecesType.Error, manager.CheckXiaZuo6(RulesFixture.At(0, 0)));
        Assert.Equal(ChessPiecesType.Error, manager.CheckYou3(RulesFixture.At(3.5f, 2)));
        // The starting point need not be on the grid: one step up from (0, -1) is (0, 0), which
        // exists and is empty, so the answer is None, not Error.
        Assert.Equal(ChessPiecesType.None, manager.CheckShang1(RulesFixture.At(0, -1)));
    }
}
